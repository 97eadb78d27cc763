using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Kerbside.Engine;

/// <summary>
/// Puts colliders onto bodies: a collider below a rigidbody becomes a shape of that body's compound, one with no
/// body above it becomes static scenery of its own. Keeps the shape → collider map that queries and contacts read,
/// and binds colliders again when their body goes away or their layer changes.
/// </summary>
internal sealed class ColliderBinder : IDisposable
{
    private readonly PhysicsModule _module;
    private readonly List<Collider> _staticColliders = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<Collider> _orphans = new();
    private readonly List<Collider> _pendingBinds = new(64);
    private readonly List<Collider> _layerDirty = new(64);

    private readonly BodyParking _parking;

    public ColliderBinder(PhysicsModule module)
    {
        _module = module;
        _parking = new BodyParking(module.World);
        GameObject.LayerChanged += OnLayerChanged;
    }

    public void Dispose() => GameObject.LayerChanged -= OnLayerChanged;

    /// <summary>The colliders that are static scenery, each on a static body of its own.</summary>
    public List<Collider> StaticColliders => _staticColliders;

    public static Collider? OwnerOf(IDynamicTreeProxy? proxy) => proxy switch
    {
        ColliderShape s => s.Owner,
        ColliderTriangle t => t.Owner,
        _ => null,
    };

    public Collider? ColliderOfShape(ulong shapeId) => _shapeOwners.TryGetValue(shapeId, out var c) ? c : null;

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

    public void FlushLayerChanges()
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
    public void FlushPendingBinds()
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

    public void RegisterCollider(Collider c)
    {
        if (c._registered) return;
        c._registered = true;
        if (c is not WheelCollider && BodyComingUp(c))
        {
            // Its body is switched on later in this same pass and takes it over then; binding it now would
            // build a static body only to drop it.
            c._boundLayer = c.GameObject.Layer;
            c._pendingBind = true;
            _pendingBinds.Add(c);
            return;
        }
        Bind(c);
    }

    // A rigidbody above the collider that is on and in an active object but not switched on yet: the collider
    // came first in an object's switch-on.
    private static bool BodyComingUp(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject._components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { _destroyed: false } rb)
                {
                    if (rb._body != null) return false;
                    if (rb._enabled && !rb._enableInEffect && rb.GameObject._activeInHierarchy) return true;
                }
        }
        return false;
    }

    public void UnregisterCollider(Collider c)
    {
        if (!c._registered) return;
        Unbind(c);
        c._registered = false;
        c._pendingBind = false;
        _module.Reports.DropPairs(c);
    }

    public void RebuildCollider(Collider c, bool keepMass)
    {
        if (c is WheelCollider) return;
        if (!c._registered)
        {
            // The kept shape no longer fits what the collider now describes.
            c._spareShape = null;
            return;
        }
        var rb = c._attached;
        if (rb != null && rb._body != null)
        {
            RemoveShapes(c, rb._body, MassInertiaUpdateMode.Preserve);
            c._spareShape = null;
            BuildCompoundShape(c, rb);
            if (!keepMass) CompoundShape.Recentre(rb, keepMass: false);
            else CompoundShape.PlaceAll(rb, recomputeInertia: false);
        }
        else
        {
            Unbind(c);
            c._spareShape = null;
            Bind(c);
        }
    }

    /// <summary>Takes a collider off its body or static body and binds it afresh, forgetting its contacts.</summary>
    public void Rebind(Collider c)
    {
        Unbind(c);
        _module.Reports.DropPairs(c);
        Bind(c);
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
            CompoundShape.Recentre(rb, keepMass: false);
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
                CompoundShape.Recentre(rb, keepMass: false);
            }
            c._shapes.Clear();
            c._attached = null;
        }
        else if (c._staticBody != null)
        {
            foreach (var s in c._shapes) _shapeOwners.Remove(s.ShapeId);
            _module.World.Remove(c._staticBody);
            c._staticBody = null;
            c._shapes.Clear();
            _staticColliders.Remove(c);
            _module.Ground.Changed(c);
        }
    }

    private void RemoveShapes(Collider c, JBody body, MassInertiaUpdateMode mode)
    {
        foreach (var s in c._shapes)
        {
            _shapeOwners.Remove(s.ShapeId);
            if (s.RigidBody == body) body.RemoveShape(s, mode);
        }
        KeepSpareShape(c);
        c._shapes.Clear();
    }

    // A collider switched off and on again (a pooled car) puts the same shape back instead of building one; every
    // input of a shape goes through RebuildCollider, which drops the kept one.
    private static void KeepSpareShape(Collider c)
    {
        c._spareShape = c._shapes.Count == 1 && c._shapes[0] is ColliderShape { RigidBody: null } s ? s : null;
        c._spareScale = c._builtScale;
    }

    private void BuildStatic(Collider c)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        var body = _module.World.CreateRigidBody();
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
        body.Place(t.Position.ToJitter(), t.Rotation.ToJitter());
        body.MotionType = MotionType.Static;
        c._staticVersion = t.Version;
        c._staticTransform = t;
        _staticColliders.Add(c);
        _module.Ground.Changed(c);
    }

    private void BuildCompoundShape(Collider c, Rigidbody rb)
    {
        var scale = c.Transform.LossyScale;
        c._builtScale = scale;
        var shape = c._spareShape is { RigidBody: null } spare && c._spareScale == scale ? spare : null;
        c._spareShape = null;
        if (shape == null)
        {
            var inner = c.BuildShape(scale);
            if (inner == null) return;
            shape = new ColliderShape(c, inner);
        }
        c._shapes.Add(shape);
        CompoundShape.ComputeRelativePose(c, rb, out c._relPos, out c._relRot);
        c._followKnown = false;
        CompoundShape.Place(shape, c, rb);
        rb._body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapeOwners[shape.ShapeId] = c;
    }

    public void RegisterBody(Rigidbody rb)
    {
        if (rb._body != null) return;
        var bodies = _module._bodies;
        var body = _parking.Take(rb) ?? _module.World.CreateRigidBody();
        rb.ConfigureNewBody(body);
        rb._index = bodies.Count;
        bodies.Add(rb);
        CompoundShape.UpdateMass(rb);
        // Take over colliders below that now have this body as their nearest one.
        _scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(_scratchColliders, includeInactive: true);
        var wheels = 0;
        for (var i = 0; i < _scratchColliders.Count; i++)
        {
            var c = _scratchColliders[i];
            if (c is WheelCollider) wheels++;
            c.EnsureOwnState();
            if (!c._registered || FindOwner(c) != rb) continue;
            Rebind(c);
        }
        _scratchColliders.Clear();
        // Room for every wheel below, on or off: one switched on later (traffic near the player) adds nothing.
        rb._wheels.EnsureCapacity(wheels);
        if (rb._colliders.Count > 0) CompoundShape.Recentre(rb, keepMass: false);
    }

    /// <summary>A destroyed body's kept Jitter body leaves the world.</summary>
    public void DropParkedBody(Rigidbody rb) => _parking.Drop(rb);

    public void UnregisterBody(Rigidbody rb)
    {
        var body = rb._body;
        if (body == null) return;
        _orphans.Clear();
        _orphans.AddRange(rb._colliders);
        foreach (var w in rb._wheels) _orphans.Add(w);
        _parking.Park(rb, body);
        foreach (var c in rb._colliders)
        {
            foreach (var s in c._shapes) _shapeOwners.Remove(s.ShapeId);
            KeepSpareShape(c);
            c._shapes.Clear();
            c._attached = null;
        }
        foreach (var w in rb._wheels) w._attached = null;
        rb._colliders.Clear();
        rb._wheels.Clear();
        rb._body = null;
        var bodies = _module._bodies;
        var last = bodies.Count - 1;
        var idx = rb._index;
        if (idx >= 0 && idx <= last && bodies[idx] == rb)
        {
            bodies[idx] = bodies[last];
            bodies[idx]._index = idx;
            bodies.RemoveAt(last);
        }
        rb._index = -1;
        var reports = _module.Reports;
        reports.DropPairs(rb);
        // Bound again lazily: when a whole car is switched off or destroyed, its colliders go next anyway.
        foreach (var c in _orphans)
        {
            reports.DropPairs(c);
            if (!c._registered || c._destroyed || c._pendingBind) continue;
            c._pendingBind = true;
            _pendingBinds.Add(c);
        }
        _orphans.Clear();
    }

    /// <summary>Drops the solver contacts of a collider's body and wakes what touched it, so a change is felt at once.</summary>
    public static void ClearContacts(Collider c)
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
}
