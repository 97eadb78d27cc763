using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Engine;

/// <summary>
/// Owns the Jitter2 world and keeps it in step with the scene. Each fixed step: transforms moved by code are pushed
/// into bodies, wheels apply their forces, the world steps, body poses are written back to transforms, then trigger
/// and collision callbacks run. Bodies with interpolation get a blended pose written to their transform after the
/// frame's steps; the physics pose is put back before the next step, so game code in physics calls sees the
/// physics pose. The work is done by its parts: <see cref="ColliderBinder"/> (colliders onto bodies),
/// <see cref="CompoundShape"/> (placement and mass), <see cref="TransformSync"/> (poses both ways),
/// <see cref="ContactFilter"/> (which pairs touch) and <see cref="ContactReports"/> (trigger and collision calls).
/// </summary>
public sealed class PhysicsModule : EngineModule
{
    private static PhysicsModule? _instance;

    /// <summary>The registered module, created and registered on first use.</summary>
    public static PhysicsModule Instance
    {
        get
        {
            if (_instance != null && _instance._alive) return _instance;
            var m = EngineLoop.GetModule<PhysicsModule>();
            if (m == null)
            {
                m = new PhysicsModule();
                EngineLoop.AddModule(m);
            }
            _instance = m;
            return m;
        }
    }

    internal static bool Exists => _instance != null && _instance._alive;

    public override int Order => -100;

    public World World { get; }
    public int StepCount => _step;

    private bool _alive = true;
    private int _step;
    private float _accumulator;
    internal readonly List<Rigidbody> _bodies = new();
    private readonly List<HingeJoint> _joints = new();

    internal readonly ColliderBinder Binder;
    internal readonly ContactFilter Filter;
    internal readonly ContactReports Reports;
    internal readonly TransformSync Sync;
    internal readonly QueryState Queries;
    internal readonly GroundIndex Ground;
    /// <summary>Set by a bench to see where the steps' time goes; null in play.</summary>
    internal PhysicsTimings? Timings;

    internal uint[] _layerMatrix => Filter.LayerMatrix;

    public PhysicsModule()
    {
        World = new World();
        World.Gravity = new JVector(0f, -9.81f, 0f);
        Reports = new ContactReports(this);
        Binder = new ColliderBinder(this);
        Filter = new ContactFilter(Reports);
        Sync = new TransformSync(this);
        Ground = new GroundIndex(Binder, World.DynamicTree, _bodies);
        World.BroadPhaseFilter = Filter;
        World.NarrowPhaseFilter = Filter;
        Queries = new QueryState(this);
    }

    public Vector3 Gravity
    {
        get => World.Gravity.ToNumerics();
        set => World.Gravity = value.ToJitter();
    }

    /// <summary>How far the drawn pose is between the previous and the current physics step (0..1).</summary>
    public float InterpolationFactor
    {
        get
        {
            var dt = Time.FixedDeltaTime;
            return dt > 0 ? Math.Clamp(_accumulator / dt, 0f, 1f) : 1f;
        }
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Filter.IgnoreLayerCollision(layer1, layer2, ignore);

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => Filter.GetIgnoreLayerCollision(layer1, layer2);

    internal void IgnoreBodyPair(JBody a, JBody b, bool ignore) => Filter.IgnoreBodyPair(a, b, ignore);

    // ---- what bodies, colliders and joints call ----

    internal static Collider? OwnerOf(IDynamicTreeProxy? proxy) => ColliderBinder.OwnerOf(proxy);
    internal Collider? ColliderOfShape(ulong shapeId) => Binder.ColliderOfShape(shapeId);
    internal void FlushPendingBinds() => Binder.FlushPendingBinds();
    internal void RegisterCollider(Collider c) => Binder.RegisterCollider(c);
    internal void UnregisterCollider(Collider c) => Binder.UnregisterCollider(c);
    internal void RebuildCollider(Collider c, bool keepMass) => Binder.RebuildCollider(c, keepMass);
    internal void RegisterBody(Rigidbody rb) => Binder.RegisterBody(rb);
    internal void UnregisterBody(Rigidbody rb) => Binder.UnregisterBody(rb);
    internal void DropParkedBody(Rigidbody rb) => Binder.DropParkedBody(rb);
    internal void ClearContacts(Collider c) => ColliderBinder.ClearContacts(c);
    internal void PlaceShapes(Rigidbody rb, bool recomputeInertia) => CompoundShape.PlaceAll(rb, recomputeInertia);
    internal void RebindShapes(Rigidbody rb, bool keepMass) => CompoundShape.Recentre(rb, keepMass);
    internal void UpdateMass(Rigidbody rb) => CompoundShape.UpdateMass(rb);

    internal void RegisterJoint(HingeJoint j)
    {
        if (j._index >= 0) return;
        j._index = _joints.Count;
        _joints.Add(j);
    }

    internal void UnregisterJoint(HingeJoint j)
    {
        var idx = j._index;
        if (idx < 0) return;
        var last = _joints.Count - 1;
        _joints[idx] = _joints[last];
        _joints[idx]._index = idx;
        _joints.RemoveAt(last);
        j._index = -1;
    }

    // ---- frame hooks ----

    public override void BeginFrame()
    {
        _accumulator += Time.FrameDeltaTime;
        // A frame that runs no step has nobody reading the physics pose before the blended one is written again.
        var dt = Time.FixedDeltaTime;
        if (!(dt <= 0f || _accumulator >= dt * StepDueShare)) return;
        var lap = Timings != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0L;
        Sync.RestorePhysicsPoses();
        if (Timings != null) PhysicsTimings.Lap(ref Timings.Blend, ref lap);
    }

    // Restores a little early rather than late: the engine's own count of due steps is kept in doubles.
    private const float StepDueShare = 0.999f;

    public override void FixedStep()
    {
        var timings = Timings;
        var lap = timings != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0L;
        // In case the frame's start judged no step due: the wheels read the physics pose from their transforms.
        Sync.RestorePhysicsPoses();
        var dt = Time.FixedDeltaTime;
        _accumulator -= dt;
        _step++;
        Binder.FlushPendingBinds();
        Binder.FlushLayerChanges();
        Sync.PushTransforms(dt);
        if (timings != null)
        {
            timings.Steps++;
            PhysicsTimings.Lap(ref timings.Sync, ref lap);
        }
        WheelCollider.SimulateAll(this, dt);
        if (timings != null) lap = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var i = 0; i < _joints.Count; i++) _joints[i].PrepareStep(dt);
        Sync.RecordPreStepVelocities();
        World.Step(dt, multiThread: false);
        for (var i = _joints.Count - 1; i >= 0; i--)
            if (i < _joints.Count) _joints[i].AfterStep(dt);
        if (timings != null) PhysicsTimings.Lap(ref timings.Solver, ref lap);
        Sync.PullTransforms();
        if (timings != null) PhysicsTimings.Lap(ref timings.Pull, ref lap);
        Reports.DispatchTriggers();
        Reports.GatherCollisions();
        Reports.DispatchCollisions();
        if (timings != null) PhysicsTimings.Lap(ref timings.Reports, ref lap);
    }

    public override void AfterPhysics()
    {
        var dt = Time.FixedDeltaTime;
        if (_accumulator < 0 || _accumulator >= dt) _accumulator = Math.Clamp(_accumulator, 0f, dt);
        var lap = Timings != null ? System.Diagnostics.Stopwatch.GetTimestamp() : 0L;
        Sync.WriteInterpolatedPoses(InterpolationFactor);
        if (Timings != null)
        {
            Timings.Frames++;
            PhysicsTimings.Lap(ref Timings.Blend, ref lap);
        }
    }

    public override void Shutdown()
    {
        Binder.Dispose();
        _alive = false;
        if (_instance == this) _instance = null;
        World.Dispose();
    }
}
