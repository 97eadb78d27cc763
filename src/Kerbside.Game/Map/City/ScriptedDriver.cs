using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Map;

/// <summary>
/// A plain pursuit driver for checks and measurements: steers at a point a little ahead on a polyline and holds a
/// target speed with throttle and brake. Not the racing AI; it only has to keep a car on the City's roads.
/// </summary>
internal sealed class ScriptedDriver : Component, ICarControl
{
    public List<Vector3> Path = new();
    public bool Loop;
    public float TargetSpeed = 20f;
    public float LookAhead = 14f;
    /// <summary>Slow to this share of the target speed into sharp bends.</summary>
    public float CornerSlowdown = 0.5f;

    public float Acceleration { get; private set; }
    public float BrakeReverse { get; private set; }
    public float Horizontal { get; private set; }
    public float Pitch => 0f;
    public bool HandBrake => false;
    public bool Boost { get; set; }

    private CarController? _car;
    private int _index;

    /// <summary>Index of the path point the car last passed; counts up without wrapping on a loop.</summary>
    public int Progress { get; private set; }
    public bool Finished => !Loop && _index >= Path.Count - 1 && _car != null && Flat(Path[^1] - _car.Transform.Position).Length() < 6f;

    public void Drive(CarController car, List<Vector3> path, bool loop)
    {
        _car = car;
        Path = path;
        Loop = loop;
        _index = 0;
        Progress = 0;
        car.CarControl = this;
    }

    protected override void FixedUpdate()
    {
        if (_car == null || !_car.IsAlive || Path.Count < 2) return;
        var pos = _car.Transform.Position;
        // Move on past every point the car has reached or gone beyond.
        for (var guard = 0; guard < 8; guard++)
        {
            var next = NextIndex(_index);
            if (next < 0) break;
            var here = Path[_index];
            var passed = Vector3.Dot(Flat(pos - here), Flat(Path[next] - here)) > 0f;
            if (!passed && Flat(here - pos).Length() > 5f) break;
            _index = next;
            Progress++;
        }
        var target = PointAhead(pos, LookAhead);
        var fwd = Flat(_car.Transform.Forward);
        var to = Flat(target - pos);
        if (to.LengthSquared() < 1e-6f || fwd.LengthSquared() < 1e-6f) return;
        var angle = CityPlan.SignedTurn(fwd, to);
        Horizontal = Math.Clamp(angle / 25f, -1f, 1f);
        // Slow for the sharpest bend within braking distance ahead.
        var bend = 0f;
        var reach = MathF.Max(30f, _car.SpeedInMs * 3f);
        var near = PointAhead(pos, 2f);
        var previous = near;
        for (var d = 8f; d <= reach; d += 6f)
        {
            var p = PointAhead(pos, d);
            var leg = Flat(p - previous);
            if (leg.LengthSquared() > 1f)
            {
                bend = MathF.Max(bend, MathF.Abs(CityPlan.SignedTurn(Flat(previous - near).LengthSquared() > 1f ? Flat(previous - near) : to, leg)));
                previous = p;
            }
        }
        var wanted = TargetSpeed * (1f - (1f - CornerSlowdown) * Math.Clamp(bend / 60f, 0f, 1f));
        var speed = _car.SpeedInMs;
        if (Finished)
        {
            Acceleration = 0f;
            BrakeReverse = speed > 0.5f ? 1f : 0f;
            return;
        }
        Acceleration = speed < wanted ? Math.Clamp((wanted - speed) * 0.5f + 0.3f, 0f, 1f) : 0f;
        BrakeReverse = speed > wanted + 1f ? Math.Clamp((speed - wanted) * 0.25f, 0f, 1f) : 0f;
    }

    private int NextIndex(int i) => i + 1 < Path.Count ? i + 1 : Loop ? 0 : -1;

    /// <summary>
    /// The point <paramref name="distance"/> metres along the path from the car's nearest point on the leg it is
    /// driving, so the car is drawn back onto the line rather than aimed at a far corner.
    /// </summary>
    private Vector3 PointAhead(Vector3 pos, float distance)
    {
        var i = _index;
        var prev = i > 0 ? i - 1 : Loop ? Path.Count - 1 : -1;
        var from = pos with { Y = Path[i].Y };
        if (prev >= 0)
        {
            var a = Path[prev];
            var ab = Flat(Path[i] - a);
            var t = ab.LengthSquared() < 1e-6f ? 1f : Math.Clamp(Vector3.Dot(Flat(pos - a), ab) / ab.LengthSquared(), 0f, 1f);
            from = a + ab * t;
        }
        for (var guard = 0; guard <= Path.Count; guard++)
        {
            var seg = Flat(Path[i] - from);
            var len = seg.Length();
            if (len >= distance && len > 1e-4f) return from + seg / len * distance;
            distance -= len;
            from = Path[i];
            var next = NextIndex(i);
            if (next < 0) return Path[i];
            i = next;
        }
        return Path[i];
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
