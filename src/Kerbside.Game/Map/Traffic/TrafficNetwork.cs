using System.Numerics;

namespace Kerbside.Game.Map;

/// <summary>
/// The lane graph as traffic reads it: straight links with their lengths and headings, the links leaving each
/// node, and for every junction link the links of the same junction whose paths come close to it (so two
/// vehicles are never let onto both at once).
/// </summary>
public sealed class TrafficNetwork
{
    /// <summary>Two straight junction paths closer than this, metres, may not be driven at the same time.</summary>
    public const float ConflictDistance = 3.2f;
    /// <summary>The same for a pair with a turn in it: a turning body sweeps wider than its path.</summary>
    public const float TurnConflictDistance = 4.6f;
    /// <summary>Sideways acceleration traffic allows itself through a turn, m/s².</summary>
    public const float TurnAcceleration = 2.5f;

    public readonly Vector3[] Nodes;
    public readonly int[] From, To;
    public readonly float[] Length, Speed;
    public readonly Vector3[] Direction;
    public readonly LaneEdgeKind[] Kind;
    /// <summary>Degrees a junction link turns (positive right), 0 for the others.</summary>
    public readonly float[] Turn;
    public readonly int[][] Out;
    /// <summary>For a junction link, the junction links that cross or merge with it; empty for others.</summary>
    public readonly int[][] Conflicts;
    /// <summary>The plain lane links, where vehicles may be placed.</summary>
    public readonly int[] LaneEdges;

    public TrafficNetwork(LaneGraph graph)
    {
        Nodes = graph.Nodes.ToArray();
        var n = graph.Edges.Count;
        From = new int[n];
        To = new int[n];
        Length = new float[n];
        Speed = new float[n];
        Direction = new Vector3[n];
        Kind = new LaneEdgeKind[n];
        Turn = new float[n];
        Conflicts = new int[n][];
        var byJunction = new Dictionary<int, List<int>>();
        var lanes = new List<int>();
        for (var i = 0; i < n; i++)
        {
            var e = graph.Edges[i];
            From[i] = e.From;
            To[i] = e.To;
            var d = Nodes[e.To] - Nodes[e.From];
            Length[i] = MathF.Max(0.01f, d.Length());
            Direction[i] = d / Length[i];
            Speed[i] = e.SpeedLimit;
            Kind[i] = e.Kind;
            Conflicts[i] = Array.Empty<int>();
            if (e.Kind == LaneEdgeKind.Junction)
            {
                if (!byJunction.TryGetValue(e.Junction, out var list)) byJunction[e.Junction] = list = new List<int>();
                list.Add(i);
            }
            else if (e.Kind == LaneEdgeKind.Lane && Length[i] > 8f) lanes.Add(i);
        }
        LaneEdges = lanes.ToArray();
        Out = new int[Nodes.Length][];
        for (var v = 0; v < Nodes.Length; v++) Out[v] = graph.OutgoingEdges(v).ToArray();
        var laneInto = new int[Nodes.Length];
        var laneFrom = new int[Nodes.Length];
        Array.Fill(laneInto, -1);
        Array.Fill(laneFrom, -1);
        for (var i = 0; i < n; i++)
        {
            if (Kind[i] != LaneEdgeKind.Lane) continue;
            laneInto[To[i]] = i;
            laneFrom[From[i]] = i;
        }
        foreach (var links in byJunction.Values)
            foreach (var j in links)
            {
                var inDir = laneInto[From[j]] >= 0 ? Direction[laneInto[From[j]]] : Direction[j];
                var outDir = laneFrom[To[j]] >= 0 ? Direction[laneFrom[To[j]]] : Direction[j];
                Turn[j] = CityPlan.SignedTurn(inDir, outDir);
                var angle = MathF.Abs(Turn[j]) * MathF.PI / 180f;
                if (angle < 0.2f) continue;
                // The circle through both ends that meets the lanes tangentially.
                var radius = Length[j] / (2f * MathF.Sin(angle * 0.5f));
                Speed[j] = MathF.Min(Speed[j], MathF.Max(3f, MathF.Sqrt(TurnAcceleration * radius)));
            }
        foreach (var links in byJunction.Values)
            foreach (var a in links)
                Conflicts[a] = links.Where(b => b != a && From[b] != From[a] && Crosses(a, b)).ToArray();
    }

    public bool IsConflict(int a, int b)
    {
        var list = Conflicts[a];
        for (var i = 0; i < list.Length; i++)
            if (list[i] == b) return true;
        return false;
    }

    private bool Crosses(int a, int b)
    {
        if (To[a] == To[b]) return true;
        var limit = MathF.Abs(Turn[a]) < 20f && MathF.Abs(Turn[b]) < 20f ? ConflictDistance : TurnConflictDistance;
        return SegmentDistance(Flat(Nodes[From[a]]), Flat(Nodes[To[a]]), Flat(Nodes[From[b]]), Flat(Nodes[To[b]])) < limit;
    }

    public Vector3 PointOn(int edge, float s) => Nodes[From[edge]] + Direction[edge] * Math.Clamp(s, 0f, Length[edge]);

    /// <summary>Distance along <paramref name="edge"/> of the point nearest <paramref name="p"/> seen from above.</summary>
    public float Project(int edge, Vector3 p)
    {
        var a = Nodes[From[edge]];
        var d = Direction[edge];
        return (p.X - a.X) * d.X + (p.Z - a.Z) * d.Z;
    }

    /// <summary>Sideways distance of <paramref name="p"/> from the line of <paramref name="edge"/>, seen from above.</summary>
    public float Lateral(int edge, Vector3 p)
    {
        var a = Nodes[From[edge]];
        var d = Direction[edge];
        return MathF.Abs((p.X - a.X) * d.Z - (p.Z - a.Z) * d.X);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float SegmentDistance(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        if (SegmentsIntersect(p1, p2, q1, q2)) return 0f;
        return MathF.Min(MathF.Min(PointSegment(p1, q1, q2), PointSegment(p2, q1, q2)),
            MathF.Min(PointSegment(q1, p1, p2), PointSegment(q2, p1, p2)));
    }

    private static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static bool SegmentsIntersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2)
    {
        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
        var r = p2 - p1;
        var s = q2 - q1;
        var den = Cross(r, s);
        if (MathF.Abs(den) < 1e-6f) return false;
        var t = Cross(q1 - p1, s) / den;
        var u = Cross(q1 - p1, r) / den;
        return t is >= 0f and <= 1f && u is >= 0f and <= 1f;
    }
}
