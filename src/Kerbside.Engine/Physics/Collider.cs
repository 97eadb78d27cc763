using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Engine;


/// <summary>
/// Solid or trigger shape of an object. Without a <see cref="Rigidbody"/> in its parents it is static scenery;
/// otherwise it is part of the nearest parent body's compound shape. <see cref="Center"/> is in the object's local,
/// scaled space. Enabled, trigger and layer changes take effect at once on queries and contacts.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;
    internal List<RigidBodyShape> _shapes = new();
    internal StateToken? _token;
    internal Rigidbody? _attached;
    internal Jitter2.Dynamics.RigidBody? _staticBody;
    internal bool _registered;
    internal bool _pendingBind;
    internal bool _layerDirty;
    internal int _boundLayer;
    internal int _staticVersion = -1;
    // The object's transform, kept by a static collider for the per-step check that it has not moved.
    internal Transform? _staticTransform;
    // The local pose a collider on a child of its body had when it was last placed on the body.
    internal bool _followKnown;
    internal Vector3 _followLocalPos, _followLocalScale, _followBodyScale;
    internal Quaternion _followLocalRot;
    // Static and changed since the wheels' ground grid was built: tested on its own, its grid entries skipped.
    internal bool _groundLoose;
    internal Vector3 _relPos;
    internal Quaternion _relRot = Quaternion.Identity;
    internal Vector3 _builtScale;
    // The shape last taken off a body, put back when the collider joins a body again at the same scale.
    internal ColliderShape? _spareShape;
    internal Vector3 _spareScale;

    /// <summary>Local offset of the shape's centre from the object's pivot, in the object's scaled local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            PhysicsModule.Instance.RebuildCollider(this, keepMass: false);
        }
    }

    /// <summary>A trigger reports overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // Solver contacts of a solid collider must go away (and come back) at once; triggers weigh nothing.
            if (!_registered) return;
            PhysicsModule.Instance.ClearContacts(this);
            if (_attached != null) PhysicsModule.Instance.UpdateMass(_attached);
        }
    }

    /// <summary>The body this collider is part of; null for static scenery.</summary>
    public Rigidbody? AttachedRigidbody => _registered ? _attached : GetComponentInParent<Rigidbody>();

    /// <summary>The object's physics layer (a shortcut for <c>GameObject.Layer</c>).</summary>
    public int Layer => GameObject.Layer;

    /// <summary>World-space bounding box of the shape, or an empty box at the pivot when it has none.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_shapes.Count == 0) return (Transform.Position, Transform.Position);
            var box = _shapes[0].WorldBoundingBox;
            for (var i = 1; i < _shapes.Count; i++)
            {
                var b = _shapes[i].WorldBoundingBox;
                box = JBoundingBox.CreateMerged(box, b);
            }
            return (box.Min.ToNumerics(), box.Max.ToNumerics());
        }
    }

    /// <summary>True for colliders that add shapes to the world (wheel colliders do not).</summary>
    internal virtual bool HasShape => true;

    /// <summary>Builds the shape in the collider's own frame (pivot at the object's origin, object's scale applied).</summary>
    internal abstract RigidBodyShape? BuildShape(Vector3 scale);

    /// <summary>Static triangle meshes fill many shapes; primitives leave this to <see cref="BuildShape"/>.</summary>
    internal virtual bool BuildStaticTriangles(Vector3 scale, List<RigidBodyShape> output) => false;

    /// <summary>Rebuilds the shape after a size change; the body keeps its mass, inertia and centre of mass.</summary>
    protected void ShapeChanged() => PhysicsModule.Instance.RebuildCollider(this, keepMass: true);

    protected override void Awake() => EnsureOwnState();

    protected override void OnEnable()
    {
        EnsureOwnState();
        PhysicsModule.Instance.RegisterCollider(this);
    }

    internal void EnsureOwnState()
    {
        if (StateToken.IsStale(_token, this)) ResetRuntimeState();
        _token ??= new StateToken(this);
    }

    internal virtual void ResetRuntimeState()
    {
        _token = null;
        _shapes = new List<RigidBodyShape>();
        _attached = null;
        _staticBody = null;
        _registered = false;
        _pendingBind = false;
        _layerDirty = false;
        _staticVersion = -1;
        _groundLoose = false;
        _followKnown = false;
        _staticTransform = null;
        _spareShape = null;
    }

    protected override void OnDisable()
    {
        if (_registered) PhysicsModule.Instance.UnregisterCollider(this);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
