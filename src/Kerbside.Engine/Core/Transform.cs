/*
 * Stores an object's pose relative to its parent and derives the world pose from it on demand.
 * Writes change the local fields and call MarkDirty, which flags the subtree; the next world read
 * calls Refresh, which brings the parent up to date first and then caches matrix, position and
 * rotation. World setters convert their value into the parent's space and end in the local
 * setters. Re-parenting goes through SetParentRaw for the links and root lists, while SetParent
 * adds the cycle check, pose conversion, scene move and activation refresh. Code that writes local
 * fields directly must call MarkDirty itself, or readers keep the old world pose.
 */
using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent.
/// Left-handed, Y up, Z forward, X right; Euler angles in degrees applied Z, then X, then Y.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> _children = new();

    /// <summary>
    /// Starts true, so the first world or Version read computes the cache and takes a version
    /// number.
    /// </summary>
    private bool _worldDirty = true;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    private int _version;
    private static int _lastVersion;

    /// <summary>
    /// Changes with every change of this transform or an ancestor and never takes a value any transform had before,
    /// so a cache copied along with a component cannot mistake a new object for the old one; lets caches know when
    /// to refresh. Handed out when a changed transform is next read, so a write never walks the subtree to bump it.
    /// </summary>
    public int Version
    {
        get
        {
            if (_worldDirty) Refresh();
            return _version;
        }
    }

    public Transform? Parent => _parent;
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    // ---- local pose ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalizing stops rounding errors from building up when rotations are multiplied again
        // and again.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    // ---- world pose ----

    public Vector3 Position
    {
        get { Refresh(); return _worldPosition; }
        set
        {
            // The conversion runs on the parent, since a local position is expressed in the
            // parent's space.
            LocalPosition = _parent == null ? value : _parent.InverseTransformPointUnscaledSafe(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent times local, so local is the parent's inverse times the
            // wanted value: under a parent turned 90 degrees about Y, a world turn of 120 about Y
            // is stored as 30.
            LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>Scale in world space, ignoring rotation's skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies axis by axis up the chain and is not cached, so the cost grows with
            // depth.
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _localToWorld; } }
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value, Vector3.UnitY);
    }
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        // Built from the given direction alone, so the previous rotation, including any roll about
        // this axis, is replaced.
        set => Rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    // ---- conversions ----

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Uses rotation only. For an unrotated root at (10,0,0) with scale 2, local (1,0,0) becomes
    /// (12,0,0) as a point, (2,0,0) as a vector and (1,0,0) as a direction.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
    /// <summary>Like a direction, but scaled too.</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    private Vector3 InverseTransformPointUnscaledSafe(Vector3 world)
    {
        var s = LossyScale;
        // A scale of nearly zero on any axis leaves the matrix without a usable inverse, so only
        // position and rotation are undone and the scale is ignored.
        if (MathF.Abs(s.X) < 1e-12f || MathF.Abs(s.Y) < 1e-12f || MathF.Abs(s.Z) < 1e-12f)
            return Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return InverseTransformPoint(world);
    }

    /// <summary>
    /// A local delta is rotated but not scaled, so (0,0,1) moves one world unit even at scale 2.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Quat.Euler(eulerDegrees);
        // The right-hand factor of a quaternion product acts first: q on the left turns about the
        // world axes, q on the right about the object's own.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        // Turns the offset from the pivot: from (3,0,0) around (1,0,0), 180 degrees about Y takes
        // offset (2,0,0) to (-2,0,0), giving (-1,0,0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left as
        // it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    // ---- hierarchy ----

    /// <summary>Re-parents; by default the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        // Starts at the new parent itself, so parenting to oneself is refused too. A cycle would
        // make the loops that climb to the root run forever.
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent {Name} under its own descendant");
        // Read before relinking, while the old parent chain still defines the world pose.
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        SetParentRaw(parent);
        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                var ps = parent.LossyScale;
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                // World scale 2 under a parent of scale 4 is stored as 0.5; where the parent's
                // scale is nearly zero, SafeDiv keeps the world value.
                _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
                _localPosition = parent.InverseTransformPointUnscaledSafe(worldPos);
            }
        }
        MarkDirty();
        var go = GameObject;
        // The object has a parent by now and SetParentRaw has taken it off its old root list, so
        // this only updates the scene references of its subtree.
        if (parent != null && go._scene != parent.GameObject._scene) SceneManager.MoveToScene(go, parent.GameObject._scene);
        Lifecycle.RefreshActive(go);
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>Links the hierarchy without touching the local pose or activation.</summary>
    internal void SetParentRaw(Transform? parent)
    {
        var go = GameObject;
        if (_parent != null) _parent._children.Remove(this);
        else go._scene?.RemoveRoot(go);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else if (!go._isTemplate && !go._destroyed)
        {
            // An object that already has a scene keeps it, so one detached from a persistent
            // parent stays persistent. Templates and destroyed objects are not listed as roots.
            go._scene ??= SceneManager.SceneForNewObjects;
            go._scene.AddRoot(go);
        }
        // Needed even if the pose is unchanged: a clean child under a dirty parent would be missed
        // by later MarkDirty walks and stay stale.
        MarkDirty();
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        var scene = GameObject._scene;
        return scene == null ? 0 : scene.IndexOfRoot(GameObject);
    }

    public void SetSiblingIndex(int index)
    {
        // Only siblings under a parent can be reordered; for a root this does nothing.
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        // The count is taken after the removal: of three children two remain, so int.MaxValue
        // clamps to 2, the last place.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string childName)
    {
        foreach (var c in _children)
            if (c.Name == childName) return c;
        return null;
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform? FindDeep(string childName)
    {
        // Each child's subtree is searched before the next child, so a deep match under the first
        // child wins over a direct second child.
        foreach (var c in _children)
        {
            if (c.Name == childName) return c;
            var deeper = c.FindDeep(childName);
            if (deeper != null) return deeper;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    // ---- caching ----

    // A dirty transform's whole subtree is dirty already (a child refreshes its parent before itself), so the walk
    // stops there: a pose written again before anyone read it costs nothing.
    private void MarkDirty()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    // Positive, so the -1 and 0 that caches start from never match; wraps round only after two billion reads.
    private static int NextVersion()
    {
        var v = ++_lastVersion;
        if (v <= 0) _lastVersion = v = 1;
        return v;
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        // Vectors multiply from the left, so scale applies first, then rotation, then translation,
        // and the parent's matrix last. Local position (1,0,0) under an unrotated parent at
        // (10,0,0) with scale 2 ends at (12,0,0).
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _worldRotation = _localRotation;
            _localToWorld = local;
            _worldPosition = _localPosition;
        }
        else
        {
            // Composed from quaternions rather than taken from the matrix, so scale and skew do
            // not disturb it. Reading the parent also refreshes it before this transform is marked
            // clean.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldPosition = _localToWorld.Translation;
        }
        _worldDirty = false;
        _version = NextVersion();
    }

    /// <summary>
    /// Parent and children stay as they are, so the world poses differ if the parents do.
    /// </summary>
    internal void CopyLocalPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
