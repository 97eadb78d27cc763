using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.AI;

/// <summary>One authored point of an AI path with the room to overtake beside it and its speed limit.</summary>
public struct WaypointData
{
    /// <summary>Where the waypoint is; a missing transform counts as the world origin.</summary>
    public Transform? Point;
    public float OvertakeZoneLeft;
    public float OvertakeZoneRight;
    /// <summary>Metres per second.</summary>
    public float SpeedLimit;

    public WaypointData(Transform? point, float overtakeZoneLeft, float overtakeZoneRight, float speedLimit)
    {
        Point = point;
        OvertakeZoneLeft = overtakeZoneLeft;
        OvertakeZoneRight = overtakeZoneRight;
        SpeedLimit = speedLimit;
    }
}

/// <summary>A point on a path: where it is, which way the path runs there, and its blended attributes.</summary>
public readonly record struct RoutePoint(Vector3 Position, Vector3 Direction, float OvertakeZoneLeft, float OvertakeZoneRight, float SpeedLimit);

/// <summary>
/// Waypoints joined into a smooth curve (Catmull-Rom through the points) and queried by distance along it.
/// Positions and distances are cached when the path wakes; call <see cref="Prepare"/> after moving waypoints.
/// </summary>
public class AIPath : Component
{
    private static readonly List<AIPath> _paths = new();
    private static AIPath? _firstPath;

    public bool LoopedPath = true;
    public float MaxSpeedLimit = 150f;
    public BaseAIConfigAsset? AIConfigAsset;
    public List<WaypointData> Waypoints = new();
    /// <summary>False for a line only its own drivers follow (a race course): never offered to cars without a path.</summary>
    public bool Listed = true;

    private readonly List<Vector3> _points = new();
    private readonly List<float> _distances = new();
    private bool _registered;

    /// <summary>Every live path.</summary>
    public static IReadOnlyList<AIPath> AIPaths => _paths;

    /// <summary>The path AI cars without one of their own follow: the first registered into an empty list.</summary>
    public static AIPath? FirstPath => Alive(_firstPath) ? _firstPath : null;

    public int PointsCount { get; private set; }
    public IReadOnlyList<Vector3> Points => _points;
    public IReadOnlyList<float> Distances => _distances;
    public float Length { get; private set; }
    public Transform? GetLastPoint => Waypoints.Count > 0 ? Waypoints[^1].Point : null;

    // Scratch of the last evaluation.
    public int P0n, P1n, P2n, P3n;
    public Vector3 P0, P1, P2, P3;
    public float I;

    /// <summary>
    /// A path object with a waypoint child per point, all with the same attributes, prepared and registered
    /// once it is fully built.
    /// </summary>
    public static AIPath Create(string name, IReadOnlyList<Vector3> points, bool looped, float speedLimit,
        float overtakeZoneLeft = 0f, float overtakeZoneRight = 0f, Transform? parent = null, bool listed = true)
    {
        using (CreationBatch.Begin())
        {
            var go = new GameObject(name, parent);
            var path = go.AddComponent<AIPath>();
            path.LoopedPath = looped;
            path.Listed = listed;
            for (var i = 0; i < points.Count; i++)
            {
                var wp = new GameObject($"Waypoint{i}", go.Transform);
                wp.Transform.Position = points[i];
                path.Waypoints.Add(new WaypointData(wp.Transform, overtakeZoneLeft, overtakeZoneRight, speedLimit));
            }
            return path;
        }
    }

    protected override void Awake()
    {
        Register();
        Prepare();
    }

    protected override void OnDestroy()
    {
        _paths.Remove(this);
        // A destroyed first path must not keep steering new AI cars onto a dead curve.
        if (_firstPath == this) _firstPath = _paths.Count > 0 ? _paths[0] : null;
    }

    private void Register()
    {
        if (_registered || !Listed) return;
        _registered = true;
        _paths.RemoveAll(p => !Alive(p));
        if (_paths.Count == 0) _firstPath = this;
        _paths.Add(this);
    }

    /// <summary>Caches waypoint positions and cumulative distances and caps the speed limits.</summary>
    public void Prepare()
    {
        _points.Clear();
        _distances.Clear();
        Length = 0f;
        var count = Waypoints.Count;
        if (count > 1)
        {
            var sum = 0f;
            for (var i = 0; i < count; i++)
            {
                var p = WaypointPosition(i);
                _points.Add(p);
                _distances.Add(sum);
                sum += Vector3.Distance(p, WaypointPosition((i + 1) % count));
            }
            if (LoopedPath)
            {
                _distances.Add(sum);
                _points.Add(_points[0]);
            }
            Length = _distances[^1];
        }
        PointsCount = count;
        for (var i = 0; i < count; i++)
        {
            var w = Waypoints[i];
            w.SpeedLimit = Math.Clamp(w.SpeedLimit, 0f, MathF.Max(MaxSpeedLimit, 0f));
            Waypoints[i] = w;
        }
    }

    private Vector3 WaypointPosition(int i)
    {
        var t = Waypoints[i].Point;
        return Alive(t) ? t!.Position : Vector3.Zero;
    }

    public RoutePoint GetRoutePoint(float dist)
    {
        var position = GetRoutePosition(dist, out var left, out var right, out var limit);
        var delta = GetRoutePosition(dist + 0.1f, out _, out _, out _) - position;
        var length = delta.Length();
        var direction = length < 1e-5f ? Vector3.Zero : delta / length;
        return new RoutePoint(position, direction, left, right, limit);
    }

    public Vector3 GetRoutePosition(float dist, out float overtakeZoneLeft, out float overtakeZoneRight, out float speedLimit)
    {
        var entries = _distances.Count;
        if (entries == 0)
        {
            // Too few waypoints for a curve: stand on the only one there is, if any.
            if (Waypoints.Count == 1)
            {
                var w = Waypoints[0];
                overtakeZoneLeft = w.OvertakeZoneLeft;
                overtakeZoneRight = w.OvertakeZoneRight;
                speedLimit = w.SpeedLimit;
                return WaypointPosition(0);
            }
            overtakeZoneLeft = overtakeZoneRight = speedLimit = 0f;
            return Vector3.Zero;
        }

        float d;
        if (LoopedPath)
            d = Length > 0f ? Math.Clamp(dist - Length * MathF.Floor(dist / Length), 0f, Length) : 0f;
        else
            d = MathF.Min(dist, Length);

        // The first cumulative distance past d (the distances only grow): a halving search, not a walk.
        int lo = 0, hi = entries;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_distances[mid] > d) hi = mid;
            else lo = mid + 1;
        }
        var k = lo;

        var count = PointsCount;
        P1n = (k + count - 1) % count;
        P2n = k % count;
        var d1 = _distances[P1n];
        var d2 = _distances[k % entries];
        I = d2 == d1 ? 0f : Math.Clamp((d - d1) / (d2 - d1), 0f, 1f);

        var a = Waypoints[P1n];
        var b = Waypoints[P2n];
        overtakeZoneLeft = a.OvertakeZoneLeft + (b.OvertakeZoneLeft - a.OvertakeZoneLeft) * I;
        overtakeZoneRight = a.OvertakeZoneRight + (b.OvertakeZoneRight - a.OvertakeZoneRight) * I;
        speedLimit = a.SpeedLimit + (b.SpeedLimit - a.SpeedLimit) * I;

        if (LoopedPath)
        {
            P3n = (k + 1) % count;
            P0n = (k - 2 + 2 * count) % count;
        }
        else
        {
            P0n = Math.Max(k - 2, 0);
            P3n = Math.Min(k + 1, _points.Count - 1);
        }
        P0 = _points[P0n];
        P1 = _points[P1n];
        P2 = _points[P2n];
        P3 = _points[P3n];
        return CatmullRom(P0, P1, P2, P3, I);
    }

    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float i)
    {
        var i2 = i * i;
        var i3 = i2 * i;
        return 0.5f * (2f * p1 + (p2 - p0) * i + (2f * p0 - 5f * p1 + 4f * p2 - p3) * i2 + (-p0 + 3f * p1 - 3f * p2 + p3) * i3);
    }
}
