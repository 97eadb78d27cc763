using System.Numerics;
using System.Runtime.CompilerServices;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Map;

/// <summary>
/// The City's traffic: keeps up to the density of vehicles on the lane graph around the player, adding them out
/// of sight and taking them away beyond the remove distance. Far vehicles slide along their lanes; near the player
/// they are rigid bodies on wheel colliders. Its three operations are the ones the traffic controller uses.
/// </summary>
public sealed partial class TrafficSystem : Component
{
    private readonly List<TrafficVehicle> _vehicles = new();
    private readonly List<int> _candidates = new();
    private readonly List<Obstacle> _obstacles = new();
    private readonly List<(TrafficVehicle a, TrafficVehicle b, double at)> _contacts = new();
    private Collider[] _overlap = new Collider[64];
    private Transform? _player;
    private TrafficNetwork? _network;
    private ObjectPool? _pool;
    private Random _rng = new(1);
    private float _addDistance, _removeDistance;
    private double _candidatesAt = double.NegativeInfinity;
    private string[] _templateNames = [];
    private float[] _templateWeights = [];
    // Per template, the first template of its model and the model's number of paints.
    private int[] _modelFirst = [], _modelPaints = [];
    // Each template's model once it has been built, so a spawn try costs no lookups.
    private GameObject?[] _templates = [];
    private TrafficModelDesign?[] _templateModels = [];
    /// <summary>The middle of each spawnable lane link, where the spawn candidates are measured from.</summary>
    private Vector3[] _laneMiddles = [];
    private float _weightSum;

    public TrafficDesign? Design { get; private set; }
    public TrafficNetwork? Network => _network;
    /// <summary>The number of vehicles the facility keeps alive.</summary>
    public int Density { get; private set; }
    public IReadOnlyList<TrafficVehicle> Vehicles => _vehicles;
    public bool IsRunning => _network != null && Design != null && _player != null;
    public int Spawned { get; private set; }
    public int Despawned { get; private set; }
    /// <summary>Two driving traffic vehicles ran into each other on their own (they never should).</summary>
    public int TrafficCollisions { get; private set; }

    /// <summary>
    /// Two driving vehicles touched. It counts as traffic running into traffic unless something else (the player's
    /// car shoving one of them into the other) hit either of them about then; that is settled a step later.
    /// </summary>
    internal void NoteTrafficContact(TrafficVehicle a, TrafficVehicle b) => _contacts.Add((a, b, Time.FixedTime));

    private void SettleContacts(double now)
    {
        for (var i = _contacts.Count - 1; i >= 0; i--)
        {
            var (a, b, at) = _contacts[i];
            if (now - at < 0.1) continue;
            _contacts.RemoveAt(i);
            if (Math.Abs(a.ExternalHitTime - at) < 0.5 || Math.Abs(b.ExternalHitTime - at) < 0.5) continue;
            TrafficCollisions++;
            Log.Warning($"[TrafficSystem::FixedUpdate] {a.Describe()} ran into {b.Describe()}");
        }
    }

    /// <summary>
    /// Starts traffic round <paramref name="player"/>: <paramref name="count"/> vehicles from <paramref name="vehiclePool"/>
    /// (the path of a traffic design), added no nearer than <paramref name="addDistance"/> and removed beyond
    /// <paramref name="removeDistance"/> metres. False (logged) when there is no lane graph or no usable design.
    /// </summary>
    public bool Initialize(Transform player, int count, object? vehiclePool, float addDistance, float removeDistance)
    {
        var path = vehiclePool as string ?? TrafficDesignLoader.DefaultPath;
        var design = TrafficDesignLoader.Load(path);
        var lanes = CityMap.Current?.Lanes;
        if (design == null || lanes == null || lanes.Edges.Count == 0)
        {
            Log.Error($"[TrafficSystem::Initialize] {(design == null ? $"no usable traffic design '{path}'" : "no lane graph on this map")}; no traffic");
            return false;
        }
        Initialize(player, count, design, lanes, addDistance, removeDistance);
        return true;
    }

    public void Initialize(Transform player, int count, TrafficDesign design, LaneGraph lanes, float addDistance, float removeDistance)
    {
        ClearArea(Vector3.Zero, float.MaxValue);
        Design = design;
        _player = player;
        _network = new TrafficNetwork(lanes);
        _rng = new Random(design.Seed);
        _addDistance = addDistance;
        _removeDistance = MathF.Max(removeDistance, addDistance + 20f);
        Density = Math.Max(0, count);
        _candidatesAt = double.NegativeInfinity;
        TrafficModels.Register(design);
        var names = new List<string>();
        var weights = new List<float>();
        var templates = new List<PoolableTemplate>();
        var firsts = new List<int>();
        var paints = new List<int>();
        foreach (var m in design.Models)
            for (var c = 0; c < m.Colors.Count; c++)
            {
                firsts.Add(names.Count - c);
                paints.Add(m.Colors.Count);
                names.Add(m.TemplateName(c));
                weights.Add(m.Weight / m.Colors.Count);
                templates.Add(new PoolableTemplate { templateName = m.TemplateName(c), prewarmCount = m.Prewarm });
            }
        _templateNames = names.ToArray();
        _templateWeights = weights.ToArray();
        _modelFirst = firsts.ToArray();
        _modelPaints = paints.ToArray();
        _templates = new GameObject?[_templateNames.Length];
        _templateModels = new TrafficModelDesign?[_templateNames.Length];
        var net = _network;
        _laneMiddles = Array.ConvertAll(net.LaneEdges, e => net.PointOn(e, net.Length[e] * 0.5f));
        _weightSum = weights.Sum();
        if (_pool == null || !_pool.IsAlive)
        {
            var go = new GameObject("TrafficPool", Transform);
            go.SetActive(false);
            _pool = go.AddComponent<ObjectPool>();
            _pool.templates = templates;
            go.SetActive(true);
        }
    }

    /// <summary>The number of vehicles to keep; 0 lets none be added.</summary>
    public void SetDensity(int count) => Density = Math.Max(0, count);

    /// <summary>Takes away every traffic vehicle within <paramref name="radius"/> metres of <paramref name="point"/> (seen from above).</summary>
    public void ClearArea(Vector3 point, float radius)
    {
        var r2 = radius >= float.MaxValue ? float.PositiveInfinity : radius * radius;
        for (var i = _vehicles.Count - 1; i >= 0; i--)
            if (FlatDistanceSquared(_vehicles[i].Transform.Position, point) <= r2) Despawn(i);
    }

    protected override void OnDestroy() => _vehicles.Clear();

    // The per-step work is compiled fully at once: left to the tiered compiler it still ran unoptimised code
    // (at twice the cost) through a whole timed race.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void FixedUpdate()
    {
        if (!IsRunning) return;
        if (!_player!.IsAlive)
        {
            _player = null;
            return;
        }
        var now = Time.FixedTime;
        SettleContacts(now);
        for (var i = _vehicles.Count - 1; i >= 0; i--)
            if (!_vehicles[i].IsAlive || _vehicles[i].System != this) _vehicles.RemoveAt(i);
        ReadPoses();
        GatherObstacles();
        var camera = Camera.Main;
        var playerPos = _player.Position;
        for (var i = _vehicles.Count - 1; i >= 0; i--)
        {
            var v = _vehicles[i];
            var far = FlatDistanceSquared(v.Position, playerPos) > _removeDistance * _removeDistance;
            // The camera test only for the few that have waited long enough to go.
            var due = (v.State == TrafficVehicleState.Hit && now - v.HitTime > Design!.HitDespawnDelay)
                || (v.State == TrafficVehicleState.Driving && v.StillTime > Design!.StuckDespawnDelay);
            var gone = far || (due && !Seen(camera, v))
                || v.Position.Y < -5f || !float.IsFinite(v.Position.X + v.Position.Y + v.Position.Z);
            if (gone) Despawn(i);
        }
        for (var k = 0; k < Design!.SpawnsPerStep && _vehicles.Count < Density; k++) TrySpawn(camera, playerPos, now);
        TakePoses();
        for (var i = 0; i < _vehicles.Count; i++)
        {
            var v = _vehicles[i];
            if (v.State == TrafficVehicleState.Driving) Drive(v, i, Time.FixedDeltaTime, now, playerPos);
            else v.StillTime = 0f;
        }
    }

    private static bool Seen(Camera? camera, TrafficVehicle v) =>
        camera != null && v.View != null && camera.CanSee(v.View.Bounds, v.GameObject.Layer);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReadPoses()
    {
        foreach (var v in _vehicles)
        {
            var t = v.Transform;
            v.Position = v.IsPhysical ? v.Body.Position : t.Position;
            var f = Vector3.Transform(Vector3.UnitZ, v.IsPhysical ? v.Body.Rotation : t.Rotation);
            f.Y = 0f;
            v.Forward = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
            v.Velocity = v.IsPhysical ? v.Body.Velocity : v.Forward * v.Speed;
        }
    }

    /// <summary>Moving bodies near the player that are not traffic: the player's car and any other car.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void GatherObstacles()
    {
        _obstacles.Clear();
        // Traffic's own bodies are skipped below anyway; leaving their layer out spares the query's shape tests.
        var mask = ~(GroundMask | (1 << TrafficModels.Layer));
        var n = Physics.OverlapSphereNonAlloc(_player!.Position, Design!.PhysicsRadius + 60f, _overlap, mask, QueryTriggerInteraction.Ignore);
        // A full buffer may have left out a car: grow it and look again (it stays grown).
        while (n == _overlap.Length)
        {
            _overlap = new Collider[_overlap.Length * 2];
            n = Physics.OverlapSphereNonAlloc(_player!.Position, Design!.PhysicsRadius + 60f, _overlap, mask, QueryTriggerInteraction.Ignore);
        }
        for (var i = 0; i < n; i++)
        {
            var rb = _overlap[i].AttachedRigidbody;
            if (rb == null || rb.IsKinematic || rb.GetComponent<TrafficVehicle>() != null) continue;
            var known = false;
            foreach (var o in _obstacles)
                if (o.Body == rb) known = true;
            if (known) continue;
            var f = Vector3.Transform(Vector3.UnitZ, rb.Rotation);
            f.Y = 0f;
            _obstacles.Add(new Obstacle(rb, rb.Position, f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ, rb.Velocity, 2.4f, 1.0f));
        }
    }

    private readonly record struct Obstacle(Rigidbody Body, Vector3 Position, Vector3 Forward, Vector3 Velocity, float HalfLength, float HalfWidth);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void TrySpawn(Camera? camera, Vector3 playerPos, double now)
    {
        var net = _network!;
        var d = Design!;
        if (now - _candidatesAt > 0.5)
        {
            _candidatesAt = now;
            _candidates.Clear();
            var min2 = _addDistance * _addDistance;
            var max = _removeDistance - 15f;
            var lanes = net.LaneEdges;
            for (var i = 0; i < lanes.Length; i++)
            {
                var dist2 = FlatDistanceSquared(_laneMiddles[i], playerPos);
                if (dist2 >= min2 && dist2 < max * max) _candidates.Add(lanes[i]);
            }
        }
        if (_candidates.Count == 0) return;
        var edge = _candidates[_rng.Next(_candidates.Count)];
        var s = (float)_rng.NextDouble() * net.Length[edge];
        var p = net.PointOn(edge, s);
        var dist = MathF.Sqrt(FlatDistanceSquared(p, playerPos));
        if (dist < _addDistance || dist > _removeDistance - 10f) return;
        var pick = SleepingPaint(PickTemplate());
        var name = _templateNames[pick];
        var model = TemplateModel(pick);
        if (model == null) return;
        var ground = p - new Vector3(0f, 0.05f, 0f);
        var rotation = Quat.LookRotation(net.Direction[edge], Vector3.UnitY);
        var centre = ground + new Vector3(0f, model.Height * 0.5f + 0.1f, 0f);
        if (dist < d.ViewSafeDistance && camera != null && camera.CanSee(new Bounds(centre, new Vector3(model.Length, model.Height, model.Length)), TrafficModels.Layer)) return;
        var gap2 = (d.SpawnGap + model.Length * 0.5f) * (d.SpawnGap + model.Length * 0.5f);
        foreach (var v in _vehicles)
            if (FlatDistanceSquared(v.Position, p) < gap2) return;
        foreach (var o in _obstacles)
            if (FlatDistanceSquared(o.Position, p) < gap2) return;
        var half = new Vector3(model.Width * 0.5f + 0.3f, model.Height * 0.5f, model.Length * 0.5f + 0.5f);
        if (Physics.OverlapBoxNonAlloc(centre, half, _overlap, rotation, ~GroundMask, QueryTriggerInteraction.Ignore) > 0) return;
        var go = ObjectPool.GetObjectFromPool(name, ground, rotation);
        var vehicle = go?.GetComponent<TrafficVehicle>();
        if (vehicle == null) return;
        var factor = d.SpeedFactorMin + (float)_rng.NextDouble() * (d.SpeedFactorMax - d.SpeedFactorMin);
        vehicle.Begin(this, Spawned, edge, s, MathF.Min(model.MaxSpeed, net.Speed[edge] * factor) * 0.7f, factor);
        vehicle.Position = ground;
        vehicle.Forward = net.Direction[edge] with { Y = 0f };
        _vehicles.Add(vehicle);
        Spawned++;
    }

    private int PickTemplate()
    {
        var r = (float)_rng.NextDouble() * _weightSum;
        for (var i = 0; i < _templateWeights.Length; i++)
        {
            r -= _templateWeights[i];
            if (r <= 0f) return i;
        }
        return _templateWeights.Length - 1;
    }

    /// <summary>
    /// The picked template, or another paint of the same model when the pool has no sleeping copy of it left: a new
    /// copy is a whole vehicle built in the middle of play, and the model (so how it drives) stays the one drawn.
    /// </summary>
    private int SleepingPaint(int pick)
    {
        if (HasSleepingCopy(pick)) return pick;
        var first = _modelFirst[pick];
        var count = _modelPaints[pick];
        for (var k = 1; k < count; k++)
        {
            var other = first + (pick - first + k) % count;
            if (HasSleepingCopy(other)) return other;
        }
        return pick;
    }

    private bool HasSleepingCopy(int index) =>
        ObjectPool.Pool.TryGetValue(_templateNames[index], out var entry) && entry.sleepingItems.Count > 0;

    /// <summary>The model of template <paramref name="index"/>, built on first use as the resources build it; null when it has none.</summary>
    private TrafficModelDesign? TemplateModel(int index)
    {
        var known = _templates[index];
        if (known != null && known.IsAlive) return _templateModels[index];
        var template = Resources.LoadTemplate(_templateNames[index]);
        _templates[index] = template;
        _templateModels[index] = template?.GetComponent<TrafficVehicle>()?.Model;
        return _templateModels[index];
    }

    private void Despawn(int index)
    {
        var v = _vehicles[index];
        _vehicles.RemoveAt(index);
        if (!v.IsAlive) return;
        v.End();
        ObjectPool.PushBackObject(v.GameObject);
        Despawned++;
    }

    /// <summary>Pairs of driving traffic vehicles whose footprints overlap now (a check for tests and the bench).</summary>
    public int CountOverlaps()
    {
        var count = 0;
        for (var i = 0; i < _vehicles.Count; i++)
            for (var j = i + 1; j < _vehicles.Count; j++)
                if (_vehicles[i].State == TrafficVehicleState.Driving && _vehicles[j].State == TrafficVehicleState.Driving
                    && Overlap(_vehicles[i], _vehicles[j])) count++;
        return count;
    }

    internal static bool Overlap(TrafficVehicle a, TrafficVehicle b)
    {
        var pa = a.Transform.Position;
        var pb = b.Transform.Position;
        if (FlatDistanceSquared(pa, pb) > 200f) return false;
        var fa = Flat(a.Transform.Forward);
        var fb = Flat(b.Transform.Forward);
        // Separating axes of two rectangles seen from above, each shrunk a little.
        Span<Vector2> axes = [fa, new Vector2(-fa.Y, fa.X), fb, new Vector2(-fb.Y, fb.X)];
        var d = new Vector2(pb.X - pa.X, pb.Z - pa.Z);
        foreach (var axis in axes)
        {
            var ra = Extent(axis, fa, a.HalfLength - 0.1f, a.HalfWidth - 0.1f);
            var rb = Extent(axis, fb, b.HalfLength - 0.1f, b.HalfWidth - 0.1f);
            if (MathF.Abs(Vector2.Dot(d, axis)) > ra + rb) return false;
        }
        return true;
    }

    private static float Extent(Vector2 axis, Vector2 fwd, float halfLength, float halfWidth) =>
        MathF.Abs(Vector2.Dot(axis, fwd)) * halfLength + MathF.Abs(axis.X * -fwd.Y + axis.Y * fwd.X) * halfWidth;

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        return f.LengthSquared() > 1e-8f ? Vector2.Normalize(f) : Vector2.UnitY;
    }

    internal static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    private static int GroundMask => (1 << Layers.Road) | (1 << Layers.Grass) | (1 << Layers.Dirt) | (1 << Layers.Sand) | (1 << CityLayers.Kerb)
        | (1 << CityLayers.Detail) | (1 << Layers.IgnoreRaycast) | (1 << Layers.Water);

    internal static bool IsGround(int layer) => (GroundMask & (1 << layer)) != 0;
}
