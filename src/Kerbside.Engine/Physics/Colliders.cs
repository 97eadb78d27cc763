using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kerbside.Engine;

/// <summary>A primitive shape placed in its body's frame, remembering the collider it came from.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Owner;
    public ColliderShape(Collider owner, RigidBodyShape shape) : base(shape, JVector.Zero) => Owner = owner;

    // The placement is a rotation and a shift: hand the ray to the inner shape's exact test instead of the
    // general support-map cast (several times faster for boxes and spheres, which every wheel probe hits).
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var m = Transformation;
        var o = JVector.TransposedTransform(origin - Translation, m);
        var d = JVector.TransposedTransform(direction, m);
        if (!OriginalShape.LocalRayCast(o, d, out var n, out lambda))
        {
            normal = JVector.Zero;
            return false;
        }
        normal = JVector.Transform(n, m);
        return true;
    }
}

/// <summary>One triangle of a static triangle mesh.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public readonly Collider Owner;
    public ColliderTriangle(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
}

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
    internal Vector3 _relPos;
    internal Quaternion _relRot = Quaternion.Identity;
    internal Vector3 _builtScale;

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
    }

    protected override void OnDisable()
    {
        if (_registered) PhysicsModule.Instance.UnregisterCollider(this);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths in the object's local (scaled) space; each must be above zero.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale)
    {
        var s = Abs(_size * scale);
        if (s.X <= 0 || s.Y <= 0 || s.Z <= 0) return null;
        return new BoxShape(s.X, s.Y, s.Z);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in metres before scale; the largest scale axis applies.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale)
    {
        var s = Abs(scale);
        var r = _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return r > 0 ? new SphereShape(r) : null;
    }
}

/// <summary>A capsule along the object's local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
    /// <summary>Total height including both caps.</summary>
    public float Height { get => _height; set { if (_height == value) return; _height = value; ShapeChanged(); } }
    public int Direction { get => _direction; set { if (_direction == value) return; _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override RigidBodyShape? BuildShape(Vector3 scale)
    {
        var s = Abs(scale);
        var along = _direction == 0 ? s.X : _direction == 1 ? s.Y : s.Z;
        var across = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        var r = _radius * across;
        if (r <= 0) return null;
        var length = MathF.Max(0f, _height * along - 2f * r);
        RigidBodyShape capsule = new CapsuleShape(r, length);
        if (_direction == 1) return capsule;
        // Jitter's capsule runs along Y; turn it onto the asked axis.
        var turn = _direction == 0 ? JMatrix.CreateRotationZ(MathF.PI / 2f) : JMatrix.CreateRotationX(MathF.PI / 2f);
        return new TransformedShape(capsule, JVector.Zero, turn);
    }
}

/// <summary>
/// A mesh given as vertices and triangle indices in the object's local space. On a rigid body (or with
/// <see cref="Convex"/>) it is the convex hull of the vertices; as static scenery it is the triangle mesh itself.
/// A triangle's front is the side from which its corners run clockwise (left-handed, like the renderer's
/// convention); rays only hit fronts, contacts work from both sides.
/// </summary>
public sealed class MeshCollider : Collider
{
    private const int MaxHullPoints = 128;
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private bool _convex;

    public Vector3[] Vertices => _vertices;
    public int[] Indices => _indices;

    /// <summary>Forces the convex hull even for static scenery.</summary>
    public bool Convex { get => _convex; set { if (_convex == value) return; _convex = value; ShapeChanged(); } }

    /// <summary>Sets (or replaces, e.g. after a dent) the mesh. The arrays are copied.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        ShapeChanged();
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale)
    {
        if (_vertices.Length < 4) return null;
        var points = new JVector[_vertices.Length];
        for (var i = 0; i < points.Length; i++) points[i] = (_vertices[i] * scale).ToJitter();
        try
        {
            // Support mapping walks every point, so a detailed mesh is cut down to points sampled on its hull.
            ReadOnlySpan<JVector> cloud = points;
            if (points.Length > MaxHullPoints) cloud = ShapeHelper.SampleHull(points, 2).ToArray();
            var hull = new PointCloudShape(cloud);
            hull.Shift = JVector.Zero;
            return hull;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"[MeshCollider::BuildShape] '{Name}' has no volume: {e.Message}");
            return null;
        }
    }

    internal override bool BuildStaticTriangles(Vector3 scale, List<RigidBodyShape> output)
    {
        if (_convex) return false;
        if (_indices.Length < 3) return true;
        var points = new JVector[_vertices.Length];
        for (var i = 0; i < points.Length; i++) points[i] = ((_vertices[i] * scale) + Center).ToJitter();
        var count = _indices.Length / 3 * 3;
        var idx = new int[count];
        Array.Copy(_indices, idx, count);
        // Mirrored objects flip the winding; keep triangles facing outwards.
        if (scale.X * scale.Y * scale.Z < 0)
            for (var i = 0; i < count; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh(points, idx, ignoreDegenerated: true);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Error($"[MeshCollider::BuildStaticTriangles] '{Name}' has a broken mesh: {e.Message}");
            return true;
        }
        var n = mesh.Indices.Length;
        for (var i = 0; i < n; i++) output.Add(new ColliderTriangle(this, mesh, i));
        return true;
    }
}
