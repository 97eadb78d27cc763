using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Engine;

/// <summary>
/// Owns the Jitter2 world and keeps it in step with the scene. Each fixed step: transforms moved by code are pushed
/// into bodies, wheels apply their forces, the world steps, body poses are written back to transforms, then trigger
/// and collision callbacks run. Bodies with interpolation get a blended pose written to their transform after the
/// frame's steps; the physics pose is put back before the next step, so game code in physics calls sees the
/// physics pose.
/// </summary>
public sealed class PhysicsModule : EngineModule, IBroadPhaseFilter, INarrowPhaseFilter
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
    private readonly List<Collider> _staticColliders = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<Collider> _rebind = new();
    private readonly List<Collider> _pendingBinds = new(64);
    private readonly List<Collider> _layerDirty = new(64);
    internal readonly uint[] _layerMatrix = new uint[32];
    private readonly HashSet<(JBody, JBody)> _ignoredBodyPairs = new();

    // Trigger and collision bookkeeping.
    // Sized up front so pairs coming and going in play do not grow them.
    private readonly Dictionary<(object, object), ContactPair> _triggerPairs = new(256);
    private readonly List<ContactPair> _triggerList = new(256);
    private readonly Dictionary<(object, object), ContactPair> _collisionPairs = new(512);
    private readonly List<ContactPair> _collisionList = new(512);
    private readonly Stack<ContactPair> _pairPool = new(512);

    internal readonly QueryState Queries;
    // Smooths contacts on the inner edges of triangle meshes, so bodies slide over road meshes without bumps.
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();

    public PhysicsModule()
    {
        World = new World();
        World.Gravity = new JVector(0f, -9.81f, 0f);
        World.BroadPhaseFilter = this;
        World.NarrowPhaseFilter = this;
        Array.Fill(_layerMatrix, uint.MaxValue);
        Queries = new QueryState(this);
        GameObject.LayerChanged += OnLayerChanged;
    }

    // Checked at the next step: a layer flipped and back within a frame (the camera's ray trick) costs nothing.
    private void OnLayerChanged(GameObject go)
    {
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { _registered: true, _layerDirty: false } c)
            {
                c._layerDirty = true;
                _layerDirty.Add(c);
            }
    }

    private void FlushLayerChanges()
    {
        for (var i = 0; i < _layerDirty.Count; i++)
        {
            var c = _layerDirty[i];
            c._layerDirty = false;
            if (!c._registered || c._destroyed) continue;
            var layer = c.GameObject.Layer;
            if (layer == c._boundLayer) continue;
            c._boundLayer = layer;
            ClearContacts(c);
        }
        _layerDirty.Clear();
    }

    /// <summary>Colliders left without a body when theirs went away are bound again (static or to a parent body).</summary>
    internal void FlushPendingBinds()
    {
        if (_pendingBinds.Count == 0) return;
        for (var i = 0; i < _pendingBinds.Count; i++)
        {
            var c = _pendingBinds[i];
            if (c._pendingBind && c._registered && !c._destroyed) Bind(c);
            c._pendingBind = false;
        }
        _pendingBinds.Clear();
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

    // ---- layer matrix ----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1));
        if (ignore)
        {
            _layerMatrix[layer1] &= ~(1u << layer2);
            _layerMatrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerMatrix[layer1] |= 1u << layer2;
            _layerMatrix[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => (_layerMatrix[layer1 & 31] & (1u << (layer2 & 31))) == 0;

    internal void IgnoreBodyPair(JBody a, JBody b, bool ignore)
    {
        if (ignore)
        {
            _ignoredBodyPairs.Add((a, b));
            _ignoredBodyPairs.Add((b, a));
            a.ClearContactCache();
        }
        else
        {
            _ignoredBodyPairs.Remove((a, b));
            _ignoredBodyPairs.Remove((b, a));
        }
    }

    // ---- registration ----

    internal static Collider? OwnerOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape s => s.Owner,
        ColliderTriangle t => t.Owner,
        _ => null,
    };

    internal Collider? ColliderOfShape(ulong shapeId) => _shapeOwners.TryGetValue(shapeId, out var c) ? c : null;

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject._components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb._body != null && !rb._destroyed) return rb;
        }
        return null;
    }

    internal void RegisterCollider(Collider c)
    {
        if (c._registered) return;
        c._registered = true;
        Bind(c);
    }

    internal void UnregisterCollider(Collider c)
    {
        if (!c._registered) return;
        Unbind(c);
        c._registered = false;
        c._pendingBind = false;
        DropPairs(c);
    }

    internal void RebuildCollider(Collider c, bool keepMass)
    {
        if (!c._registered || c is WheelCollider) return;
        var rb = c._attached;
        if (rb != null && rb._body != null)
        {
            RemoveShapes(c, rb._body, MassInertiaUpdateMode.Preserve);
            BuildCompoundShape(c, rb);
            if (!keepMass) RebindShapes(rb, keepMass: false);
            else PlaceShapes(rb, recomputeInertia: false);
        }
        else
        {
            Unbind(c);
            Bind(c);
        }
    }

    private void Bind(Collider c)
    {
        c._pendingBind = false;
        c._boundLayer = c.GameObject.Layer;
        if (c is WheelCollider w)
        {
            var owner = FindOwner(c);
            w._attached = owner;
            owner?._wheels.Add(w);
            return;
        }
        var rb = FindOwner(c);
        if (rb != null)
        {
            c._attached = rb;
            rb._colliders.Add(c);
            BuildCompoundShape(c, rb);
            RebindShapes(rb, keepMass: false);
        }
        else
        {
            c._attached = null;
            BuildStatic(c);
        }
    }

    private void Unbind(Collider c)
    {
        if (c is WheelCollider w)
        {
            w._attached?._wheels.Remove(w);
            w._attached = null;
            return;
        }
        var rb = c._attached;
        if (rb != null)
        {
            rb._colliders.Remove(c);
            if (rb._body != null)
            {
                RemoveShapes(c, rb._body, MassInertiaUpdateMode.Preserve);
                RebindShapes(rb, keepMass: false);
            }
            c._shapes.Clear();
            c._attached = null;
        }
        else if (c._staticBody != null)
        {
            foreach (var s in c._shapes) _shapeOwners.Remove(s.ShapeId);
            World.Remove(c._staticBody);
            c._staticBody = null;
            c._shapes.Clear();
            _staticColliders.Remove(c);
        }
    }

    private void RemoveShapes(Collider c, JBody body, MassInertiaUpdateMode mode)
    {
        foreach (var s in c._shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
            if (s.RigidBody == body) body.RemoveShape(s, mode);
        }
        c._shapes.Clear();
    }

    private void BuildStatic(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var body = World.CreateRigidBody();
        body.Tag = c;
        c._staticBody = body;
        c._builtScale = scale;
        if (!c.BuildStaticTriangles(scale, c._shapes))
        {
            var inner = c.BuildShape(scale);
            if (inner != null)
            {
                var shape = new ColliderShape(c, inner) { Translation = (c.Center * scale).ToJitter() };
                c._shapes.Add(shape);
            }
        }
        foreach (var s in c._shapes)
        {
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            _shapeOwners[s.ShapeId] = c;
        }
        body.Position = t.Position.ToJitter();
        body.Orientation = t.Rotation.ToJitter();
        body.MotionType = MotionType.Static;
        c._staticVersion = t.Version;
        _staticColliders.Add(c);
    }

    private void BuildCompoundShape(Collider c, Rigidbody rb)
    {
        var scale = c.Transform.LossyScale;
        c._builtScale = scale;
        var inner = c.BuildShape(scale);
        if (inner == null) return;
        var shape = new ColliderShape(c, inner);
        c._shapes.Add(shape);
        ComputeRelativePose(c, rb, out c._relPos, out c._relRot);
        PlaceShape(shape, c, rb);
        rb._body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapeOwners[shape.ShapeId] = c;
    }

    private static void ComputeRelativePose(Collider c, Rigidbody rb, out Vector3 pos, out Quaternion rot)
    {
        if (c.Transform == rb.Transform)
        {
            pos = Vector3.Zero;
            rot = Quaternion.Identity;
            return;
        }
        var bodyRot = rb.Transform.Rotation;
        var inv = Quaternion.Inverse(bodyRot);
        pos = Vector3.Transform(c.Transform.Position - rb.Transform.Position, inv);
        rot = Quaternion.Normalize(inv * c.Transform.Rotation);
    }

    private static void PlaceShape(ColliderShape shape, Collider c, Rigidbody rb)
    {
        var offset = c._relPos + Vector3.Transform(c.Center * c._builtScale, c._relRot) - rb.CenterOfMass;
        shape.Translation = offset.ToJitter();
        shape.Transformation = JMatrix.CreateFromQuaternion(c._relRot.ToJitter());
    }

    /// <summary>Re-places every shape around the current centre of mass.</summary>
    internal void PlaceShapes(Rigidbody rb, bool recomputeInertia)
    {
        var body = rb._body;
        if (body == null) return;
        foreach (var c in rb._colliders)
            foreach (var s in c._shapes)
                if (s is ColliderShape cs)
                {
                    PlaceShape(cs, c, rb);
                    cs.UpdateWorldBoundingBox();
                }
        if (recomputeInertia) UpdateMass(rb);
    }

    /// <summary>Recomputes the automatic centre of mass (unless set), places the shapes and the inertia.</summary>
    internal void RebindShapes(Rigidbody rb, bool keepMass)
    {
        if (rb._body == null) return;
        if (!rb.CenterOfMassSet)
        {
            var sum = Vector3.Zero;
            var vol = 0f;
            foreach (var c in rb._colliders)
                foreach (var s in c._shapes)
                    if (s is ColliderShape cs && !c.IsTrigger)
                    {
                        cs.OriginalShape.CalculateMassInertia(out _, out var com, out var m);
                        var centre = c._relPos + Vector3.Transform(c.Center * c._builtScale + com.ToNumerics(), c._relRot);
                        sum += centre * m;
                        vol += m;
                    }
            var newCom = vol > 0 ? sum / vol : Vector3.Zero;
            rb.SetCenterOfMassInternal(newCom, recomputeInertia: !keepMass);
        }
        else PlaceShapes(rb, recomputeInertia: !keepMass);
    }

    /// <summary>Mass and inertia from the solid shapes (triggers weigh nothing), scaled to the body's mass.</summary>
    internal void UpdateMass(Rigidbody rb)
    {
        var body = rb._body;
        if (body == null) return;
        try
        {
            var inertia = default(JSymmetricMatrix);
            var total = 0f;
            foreach (var c in rb._colliders)
            {
                if (c.IsTrigger) continue;
                foreach (var s in c._shapes)
                {
                    s.CalculateMassInertia(out var si, out _, out var sm);
                    inertia += si;
                    total += sm;
                }
            }
            if (total <= 0f)
            {
                body.SetMassInertia(rb.Mass);
                return;
            }
            var scaled = inertia * (rb.Mass / total);
            body.SetMassInertia(scaled, rb.Mass);
        }
        catch (ArgumentException e)
        {
            Log.Error($"[PhysicsModule::UpdateMass] '{rb.Name}': {e.Message}");
        }
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (rb._body != null) return;
        var body = World.CreateRigidBody();
        rb.ConfigureNewBody(body);
        rb._index = _bodies.Count;
        _bodies.Add(rb);
        UpdateMass(rb);
        // Take over colliders below that now have this body as their nearest one.
        _scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(_scratchColliders, includeInactive: true);
        for (var i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            c.EnsureOwnState();
            if (!c._registered || FindOwner(c) != rb) continue;
            Unbind(c);
            DropPairs(c);
            Bind(c);
        }
        _scratchColliders.Clear();
        if (rb._colliders.Count > 0) RebindShapes(rb, keepMass: false);
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        var body = rb._body;
        if (body == null) return;
        _rebind.Clear();
        _rebind.AddRange(rb._colliders);
        foreach (var w in rb._wheels) _rebind.Add(w);
        foreach (var c in rb._colliders)
        {
            foreach (var s in c._shapes) _shapeOwners.Remove(s.ShapeId);
            c._shapes.Clear();
            c._attached = null;
        }
        foreach (var w in rb._wheels) w._attached = null;
        rb._colliders.Clear();
        rb._wheels.Clear();
        World.Remove(body);
        rb._body = null;
        var last = _bodies.Count - 1;
        var idx = rb._index;
        if (idx >= 0 && idx <= last && _bodies[idx] == rb)
        {
            _bodies[idx] = _bodies[last];
            _bodies[idx]._index = idx;
            _bodies.RemoveAt(last);
        }
        rb._index = -1;
        DropPairs(rb);
        // Bound again lazily: when a whole car is switched off or destroyed, its colliders go next anyway.
        foreach (var c in _rebind)
        {
            DropPairs(c);
            if (!c._registered || c._destroyed || c._pendingBind) continue;
            c._pendingBind = true;
            _pendingBinds.Add(c);
        }
        _rebind.Clear();
    }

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

    /// <summary>Drops the solver contacts of a collider's body and wakes what touched it, so a change is felt at once.</summary>
    internal void ClearContacts(Collider c)
    {
        var body = c._attached?._body ?? c._staticBody;
        if (body == null) return;
        foreach (var arbiter in body.Contacts)
        {
            var other = arbiter.Body1 == body ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
        if (body.MotionType != MotionType.Static) body.SetActivationState(true);
        body.ClearContactCache();
    }

    // ---- frame hooks ----

    public override void BeginFrame()
    {
        _accumulator += Time.FrameDeltaTime;
        // Put interpolated bodies back on their physics pose so physics code reads the real pose.
        foreach (var rb in _bodies)
        {
            if (!rb._interpolatedWritten) continue;
            rb._interpolatedWritten = false;
            if (rb.Transform.Version != rb._syncedVersion) continue;
            rb.Transform.SetPositionAndRotation(rb._currPos, rb._currRot);
            rb.MarkSynced();
        }
    }

    public override void FixedStep()
    {
        var dt = Time.FixedDeltaTime;
        _accumulator -= dt;
        _step++;
        FlushPendingBinds();
        FlushLayerChanges();
        PushTransforms(dt);
        WheelCollider.SimulateAll(this, dt);
        for (var i = 0; i < _joints.Count; i++) _joints[i].PrepareStep(dt);
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var jb = b._body!;
            b._preStepVelocity = jb.Velocity.ToNumerics();
            b._preStepAngularVelocity = jb.AngularVelocity.ToNumerics();
            b._preStepCom = jb.Position.ToNumerics();
        }
        World.Step(dt, multiThread: false);
        for (var i = _joints.Count - 1; i >= 0; i--)
            if (i < _joints.Count) _joints[i].AfterStep(dt);
        PullTransforms(dt);
        DispatchTriggers();
        GatherCollisions();
        DispatchCollisions();
    }

    public override void AfterPhysics()
    {
        var dt = Time.FixedDeltaTime;
        if (_accumulator < 0 || _accumulator >= dt) _accumulator = Math.Clamp(_accumulator, 0f, dt);
        var alpha = InterpolationFactor;
        foreach (var rb in _bodies)
        {
            if (rb.Interpolation != RigidbodyInterpolation.Interpolate || rb._body == null || rb.IsKinematic) continue;
            if (rb.Transform.Version != rb._syncedVersion) continue;
            var pos = Vector3.Lerp(rb._prevPos, rb._currPos, alpha);
            var rot = Quaternion.Slerp(rb._prevRot, rb._currRot, alpha);
            rb.Transform.SetPositionAndRotation(pos, rot);
            rb.MarkSynced();
            rb._interpolatedWritten = true;
        }
    }

    public override void Shutdown()
    {
        GameObject.LayerChanged -= OnLayerChanged;
        _alive = false;
        if (_instance == this) _instance = null;
        World.Dispose();
    }

    private void PushTransforms(float dt)
    {
        _rebind.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body!;
            var t = rb.Transform;
            // Moved by code: take the transform's pose. A dynamic body under a moving parent (a hinged door)
            // keeps its own physics pose instead of being dragged along.
            if (t.Version != rb._syncedVersion && (t.Parent == null || rb.IsKinematic
                || t.LocalPosition != rb._syncedLocalPos || t.LocalRotation != rb._syncedLocalRot))
            {
                var pos = t.Position;
                var rot = t.Rotation;
                body.Orientation = rot.ToJitter();
                body.Position = (pos + Vector3.Transform(rb.CenterOfMass, rot)).ToJitter();
                body.SetActivationState(true);
                rb._prevPos = rb._currPos = pos;
                rb._prevRot = rb._currRot = rot;
                rb.MarkSynced();
            }
            else if (t.Version != rb._syncedVersion) rb.MarkSynced();
            if (rb._hasMoveTarget)
            {
                var target = rb._movePos + Vector3.Transform(rb.CenterOfMass, rb._moveRot);
                body.Velocity = ((target - body.Position.ToNumerics()) / dt).ToJitter();
                var dq = rb._moveRot * Quaternion.Inverse(body.Orientation.ToNumerics());
                if (dq.W < 0) dq = -dq;
                var angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                var s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
                body.AngularVelocity = s > 1e-6f ? (new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt)).ToJitter() : JVector.Zero;
                body.SetActivationState(true);
            }
            var cols = rb._colliders;
            for (var k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                var ct = c.Transform;
                if (ct == t) continue;
                if (!ct.IsChildOf(t))
                {
                    _rebind.Add(c);
                    continue;
                }
                ComputeRelativePose(c, rb, out var rp, out var rr);
                if (Vector3.DistanceSquared(rp, c._relPos) < 1e-10f && MathF.Abs(Quaternion.Dot(rr, c._relRot)) > 0.9999999f) continue;
                c._relPos = rp;
                c._relRot = rr;
                foreach (var s in c._shapes)
                    if (s is ColliderShape cs)
                    {
                        PlaceShape(cs, c, rb);
                        cs.UpdateWorldBoundingBox();
                    }
            }
        }
        for (var i = 0; i < _rebind.Count; i++)
        {
            var c = _rebind[i];
            Unbind(c);
            DropPairs(c);
            Bind(c);
        }
        _rebind.Clear();
        for (var i = 0; i < _staticColliders.Count; i++)
        {
            var c = _staticColliders[i];
            var t = c.Transform;
            if (t.Version == c._staticVersion) continue;
            if (t.LossyScale != c._builtScale)
            {
                _rebind.Add(c);
                continue;
            }
            var body = c._staticBody!;
            body.Position = t.Position.ToJitter();
            body.Orientation = t.Rotation.ToJitter();
            c._staticVersion = t.Version;
        }
        for (var i = 0; i < _rebind.Count; i++) RebuildCollider(_rebind[i], keepMass: true);
        _rebind.Clear();
    }

    private void PullTransforms(float dt)
    {
        // Roots first, so a body parented under another one is written after its parent has moved.
        for (var pass = 0; pass < 2; pass++)
            for (var i = 0; i < _bodies.Count; i++)
            {
                var rb = _bodies[i];
                if ((rb.Transform.Parent == null) != (pass == 0)) continue;
                PullTransform(rb);
            }
    }

    private static void PullTransform(Rigidbody rb)
    {
        var body = rb._body!;
        rb._prevPos = rb._currPos;
        rb._prevRot = rb._currRot;
        if (rb._hasMoveTarget)
        {
            rb._hasMoveTarget = false;
            body.Orientation = rb._moveRot.ToJitter();
            body.Position = (rb._movePos + Vector3.Transform(rb.CenterOfMass, rb._moveRot)).ToJitter();
        }
        else if (!body.IsActive || body.MotionType == MotionType.Static)
        {
            if (rb.Transform.Parent != null && rb.Transform.Version != rb._syncedVersion) WritePose(rb);
            return;
        }
        var rot = body.Orientation.ToNumerics();
        rb._currPos = body.Position.ToNumerics() - Vector3.Transform(rb.CenterOfMass, rot);
        rb._currRot = rot;
        WritePose(rb);
    }

    private static void WritePose(Rigidbody rb)
    {
        rb.Transform.SetPositionAndRotation(rb._currPos, rb._currRot);
        rb.MarkSynced();
    }

    // ---- filters (called from inside World.Step, single-threaded) ----

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var a = OwnerOf(proxyA);
        var b = OwnerOf(proxyB);
        if (a == null || b == null) return true;
        if ((_layerMatrix[a.GameObject.Layer] & (1u << b.GameObject.Layer)) == 0) return false;
        if (_ignoredBodyPairs.Count > 0 && proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb
            && _ignoredBodyPairs.Contains((sa.RigidBody, sb.RigidBody))) return false;
        return true;
    }

    bool INarrowPhaseFilter.Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = OwnerOf(shapeA);
        var b = OwnerOf(shapeB);
        if (a == null || b == null) return true;
        // Layers may change while a pair already overlaps; the broad phase only saw the old ones.
        if ((_layerMatrix[a.GameObject.Layer] & (1u << b.GameObject.Layer)) == 0) return false;
        if (_ignoredBodyPairs.Count > 0 && _ignoredBodyPairs.Contains((shapeA.RigidBody, shapeB.RigidBody))) return false;
        if (!a.IsTrigger && !b.IsTrigger)
        {
            if (shapeA is TriangleShape || shapeB is TriangleShape)
                return ((INarrowPhaseFilter)_edgeFilter).Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
        if (penetration >= 0f)
        {
            // Two triggers: the one without a body is the volume, so a car's own sensors count as the car.
            if (a.IsTrigger && (!b.IsTrigger || a._attached == null || b._attached != null)) RecordTrigger(a, b);
            else RecordTrigger(b, a);
        }
        return false;
    }

    // ---- triggers ----

    private static object EntityOf(Collider c) => (object?)c._attached ?? c;

    private void RecordTrigger(Collider trigger, Collider other)
    {
        // A trigger needs a body on one side; two static volumes never report.
        if (trigger._attached == null && other._attached == null) return;
        var key = ((object)trigger, EntityOf(other));
        if (!_triggerPairs.TryGetValue(key, out var pair))
        {
            pair = RentPair();
            pair.A = trigger;
            pair.B = key.Item2;
            pair.ColliderA = trigger;
            pair.ColliderB = other;
            _triggerPairs.Add(key, pair);
            _triggerList.Add(pair);
        }
        if (pair.Stamp != _step)
        {
            pair.Stamp = _step;
            pair.ColliderB = other;
        }
    }

    private void DispatchTriggers()
    {
        for (var i = 0; i < _triggerList.Count; i++)
        {
            var p = _triggerList[i];
            if (p.Dead) continue;
            var trigger = p.ColliderA;
            var other = p.ColliderB;
            if (p.Stamp == _step)
            {
                if (!p.Entered)
                {
                    p.Entered = true;
                    SendTrigger(trigger, other, 0);
                }
                else SendTrigger(trigger, other, 1);
            }
            else if (IsAsleep(other) && IsAsleep(trigger))
            {
                // Sleeping bodies are not re-tested; they stay inside quietly.
                p.Stamp = _step;
            }
            else
            {
                RemovePair(_triggerPairs, p);
                SendTrigger(trigger, other, 2);
            }
        }
        Compact(_triggerList);
    }

    private static bool IsAsleep(Collider c) => c._attached?._body is not { } b || !b.IsActive;

    private static void SendTrigger(Collider trigger, Collider other, int kind)
    {
        // The volume's side hears about the other collider, the other body's side about the volume.
        SendTriggerTo(trigger.GameObject, trigger._attached?.GameObject, other, kind);
        if (!trigger._registered || !other._registered) return;
        SendTriggerTo(other._attached?.GameObject ?? other.GameObject, other.GameObject, trigger, kind);
    }

    private static void SendTriggerTo(GameObject first, GameObject? second, Collider arg, int kind)
    {
        SendTriggerToObject(first, arg, kind);
        if (second != null && second != first) SendTriggerToObject(second, arg, kind);
    }

    private static void SendTriggerToObject(GameObject go, Collider arg, int kind)
    {
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._enableInEffect) continue;
            if (!arg._registered && kind != 2) return;
            try
            {
                switch (kind)
                {
                    case 0: if (c is ITriggerEnterHandler e) e.OnTriggerEnter(arg); break;
                    case 1: if (c is ITriggerStayHandler s) s.OnTriggerStay(arg); break;
                    default: if (c is ITriggerExitHandler x) x.OnTriggerExit(arg); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"[{c.GetType().Name}::OnTrigger] exception on '{go.Name}'");
            }
        }
    }

    // ---- collisions ----

    // Speculative contacts further apart than this are not touching yet.
    private const float TouchSlop = 0.005f;

    private void GatherCollisions()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb._body!;
            if (body.Contacts.Count == 0) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                var ourIsFirst = arbiter.Body1 == body;
                var c1 = ColliderOfShape(cd.Key.Key1);
                var c2 = ColliderOfShape(cd.Key.Key2);
                if (c1 == null || c2 == null) continue;
                var ours = ourIsFirst ? c1 : c2;
                var other = ourIsFirst ? c2 : c1;
                if (ours.IsTrigger || other.IsTrigger) continue;
                var p1 = arbiter.Body1.Position;
                var p2 = arbiter.Body2.Position;
                ContactPair? pair = null;
                ContactPair? staticPair = null;
                for (var k = 0; k < 4; k++)
                {
                    if ((cd.UsageMask & (1u << k)) == 0) continue;
                    ref var ct = ref GetContact(ref cd, k);
                    var a = (p1 + ct.RelativePosition1).ToNumerics();
                    var b = (p2 + ct.RelativePosition2).ToNumerics();
                    var n = ct.Normal.ToNumerics();
                    var separation = Vector3.Dot(b - a, n);
                    if (separation > TouchSlop) continue;
                    var ourNormal = ourIsFirst ? -n : n;
                    var point = (a + b) * 0.5f;
                    pair ??= PairFor(rb, other, ours, point);
                    var cp = new ContactPoint { Point = point, Normal = ourNormal, ThisCollider = ours, OtherCollider = other, Separation = separation, Impulse = ct.Impulse };
                    pair.Collision.AddContact(cp);
                    pair.Collision.Impulse += ourNormal * ct.Impulse;
                    if (other._attached == null)
                    {
                        staticPair ??= PairFor(other, rb, other, point, ours);
                        cp.Normal = -ourNormal;
                        cp.ThisCollider = other;
                        cp.OtherCollider = ours;
                        staticPair.Collision.AddContact(cp);
                        staticPair.Collision.Impulse -= ourNormal * ct.Impulse;
                    }
                }
            }
        }
    }

    private static ref ContactData.Contact GetContact(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>The pair record of a receiver (body or static collider) and the other side, reset once per step.</summary>
    private ContactPair PairFor(object receiver, object otherSide, Collider thisCollider, Vector3 point, Collider? otherColliderForStatic = null)
    {
        var otherEntity = otherSide is Collider oc ? EntityOf(oc) : otherSide;
        var key = (receiver, otherEntity);
        if (!_collisionPairs.TryGetValue(key, out var pair))
        {
            pair = RentPair();
            pair.A = receiver;
            pair.B = otherEntity;
            _collisionPairs.Add(key, pair);
            _collisionList.Add(pair);
        }
        if (pair.Stamp != _step)
        {
            pair.Stamp = _step;
            var col = pair.Collision;
            col._count = 0;
            col.Impulse = Vector3.Zero;
            var otherCollider = otherColliderForStatic ?? (Collider)otherSide;
            col.Collider = otherCollider;
            col.ThisCollider = thisCollider;
            col.Rigidbody = otherCollider._attached;
            pair.ColliderA = thisCollider;
            pair.ColliderB = otherCollider;
            var ourVel = thisCollider._attached?.GetPreStepPointVelocity(point) ?? Vector3.Zero;
            var otherVel = otherCollider._attached?.GetPreStepPointVelocity(point) ?? Vector3.Zero;
            col.RelativeVelocity = otherVel - ourVel;
        }
        return pair;
    }

    private void DispatchCollisions()
    {
        for (var i = 0; i < _collisionList.Count; i++)
        {
            var p = _collisionList[i];
            if (p.Dead) continue;
            int kind;
            if (p.Stamp == _step)
            {
                kind = p.Entered ? 1 : 0;
                p.Entered = true;
            }
            else
            {
                kind = 2;
                RemovePair(_collisionPairs, p);
                p.Collision._count = 0;
                p.Collision.Impulse = Vector3.Zero;
            }
            var receiverObject = p.A is Rigidbody rb ? rb.GameObject : ((Collider)p.A).GameObject;
            SendCollision(receiverObject, p.Collision, kind);
            var own = p.ColliderA.GameObject;
            if (own != receiverObject && (kind == 2 || p.ColliderA._registered)) SendCollision(own, p.Collision, kind);
        }
        Compact(_collisionList);
    }

    private static void SendCollision(GameObject go, Collision col, int kind)
    {
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c._enableInEffect) continue;
            try
            {
                switch (kind)
                {
                    case 0: if (c is ICollisionEnterHandler e) e.OnCollisionEnter(col); break;
                    case 1: if (c is ICollisionStayHandler s) s.OnCollisionStay(col); break;
                    default: if (c is ICollisionExitHandler x) x.OnCollisionExit(col); break;
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"[{c.GetType().Name}::OnCollision] exception on '{go.Name}'");
            }
        }
    }

    // ---- pair records ----

    internal sealed class ContactPair
    {
        public object A = null!;
        public object B = null!;
        public Collider ColliderA = null!;
        public Collider ColliderB = null!;
        public int Stamp = -1;
        public bool Entered;
        public bool Dead;
        public readonly Collision Collision = new();
    }

    private ContactPair RentPair()
    {
        var p = _pairPool.Count > 0 ? _pairPool.Pop() : new ContactPair();
        p.Stamp = -1;
        p.Entered = false;
        p.Dead = false;
        return p;
    }

    private void RemovePair(Dictionary<(object, object), ContactPair> map, ContactPair p)
    {
        map.Remove((p.A, p.B));
        p.Dead = true;
    }

    private void Compact(List<ContactPair> list)
    {
        var w = 0;
        for (var r = 0; r < list.Count; r++)
        {
            var p = list[r];
            if (p.Dead)
            {
                p.ColliderA = null!;
                p.ColliderB = null!;
                p.A = null!;
                p.B = null!;
                _pairPool.Push(p);
                continue;
            }
            list[w++] = p;
        }
        if (w < list.Count) list.RemoveRange(w, list.Count - w);
    }

    /// <summary>Forgets every pair involving a collider or body without raising exit (it was switched off).</summary>
    private void DropPairs(object who)
    {
        DropFrom(_triggerPairs, _triggerList, who);
        DropFrom(_collisionPairs, _collisionList, who);
    }

    private static void DropFrom(Dictionary<(object, object), ContactPair> map, List<ContactPair> list, object who)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (p.Dead) continue;
            if (p.A == who || p.B == who || p.ColliderA == who || p.ColliderB == who)
            {
                map.Remove((p.A, p.B));
                p.Dead = true;
            }
        }
    }
}
