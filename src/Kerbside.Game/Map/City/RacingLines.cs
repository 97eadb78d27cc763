using System.Numerics;

namespace Kerbside.Game.Map;

/// <summary>The racing line of a race placement.</summary>
public static class RacingLines
{
    /// <summary>
    /// Catmull-Rom line from the race start through its gates in order, sampled about every
    /// <paramref name="spacing"/> metres; it passes exactly through each gate centre.
    /// </summary>
    public static List<Vector3> Build(RacePlacement race, float spacing = 5f)
    {
        var pts = new List<Vector3> { race.Start with { Y = 0 } };
        foreach (var g in race.Gates) pts.Add(g with { Y = 0 });
        var result = new List<Vector3>();
        if (pts.Count < 2) return result;
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            var p0 = pts[Math.Max(0, i - 1)];
            var p1 = pts[i];
            var p2 = pts[i + 1];
            var p3 = pts[Math.Min(pts.Count - 1, i + 2)];
            var steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(p1, p2) / MathF.Max(spacing, 0.1f)));
            for (var k = 0; k < steps; k++) result.Add(CatmullRom(p0, p1, p2, p3, k / (float)steps));
        }
        result.Add(pts[^1]);
        return result;
    }

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>Heading of each gate, degrees about Y: from the previous gate (or the start) towards it.</summary>
    public static float[] GateYaws(RacePlacement race)
    {
        var yaws = new float[race.Gates.Count];
        for (var i = 0; i < yaws.Length; i++)
        {
            var from = i == 0 ? race.Start : race.Gates[i - 1];
            var dir = race.Gates[i] - from;
            yaws[i] = MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI;
        }
        return yaws;
    }
}
