using System.Numerics;

namespace Kerbside.Engine;

/// <summary>What a mesh renderer's <see cref="CullGroup"/> remembers of it: the local poses from it up to the root and its mesh.</summary>
public sealed partial class MeshRenderer
{
    internal enum CullChain { Same, Moved, Broken }

    internal CullGroup? _cullGroup;
    internal int _cullIndex = -1;
    /// <summary>Counted into the group's box and culled with it: an unbatched, non-empty mesh when last noted.</summary>
    internal bool _cullCounted;
    private Transform? _cullTransform;
    private int _cullChanges;
    private Transform[] _cullChain = Array.Empty<Transform>();
    private Vector3[] _cullPosition = Array.Empty<Vector3>();
    private Quaternion[] _cullRotation = Array.Empty<Quaternion>();
    private Vector3[] _cullScale = Array.Empty<Vector3>();
    private Mesh? _cullMesh;
    private int _cullMeshVersion = -1;
    private bool _cullBatched;

    /// <summary>The mesh noted last (counted only with <see cref="_cullCounted"/>).</summary>
    internal Mesh? CullMesh => _cullMesh;

    /// <summary>Notes the transforms from this renderer's object up to (not including) <paramref name="root"/> and their local poses.</summary>
    internal void TakeCullChain(Transform root)
    {
        var self = Transform;
        var n = 0;
        for (var t = self; t != root && t != null; t = t.Parent) n++;
        if (_cullChain.Length != n)
        {
            _cullChain = new Transform[n];
            _cullPosition = new Vector3[n];
            _cullRotation = new Quaternion[n];
            _cullScale = new Vector3[n];
        }
        var k = 0;
        for (var t = self; k < n; t = t.Parent!, k++)
        {
            _cullChain[k] = t;
            _cullPosition[k] = t.LocalPosition;
            _cullRotation[k] = t.LocalRotation;
            _cullScale[k] = t.LocalScale;
        }
        _cullTransform = self;
        _cullChanges = ChainChanges();
    }

    // Each count only goes up, so an unchanged sum means none of them moved.
    private int ChainChanges()
    {
        var sum = 0;
        for (var k = 0; k < _cullChain.Length; k++) sum += _cullChain[k].LocalChanges;
        return sum;
    }

    /// <summary>Nothing between this renderer's object and the root has changed since noted (see <see cref="CullGroup"/>).</summary>
    internal bool CullPoseHolds() => ChainChanges() == _cullChanges;

    /// <summary>
    /// Compares the transforms up to <paramref name="root"/> with the noted ones: <see cref="CullChain.Same"/>,
    /// <see cref="CullChain.Moved"/> (same transforms, a new local pose, now noted) or <see cref="CullChain.Broken"/> (reparented).
    /// </summary>
    internal CullChain CheckCullChain(Transform root)
    {
        var t = _cullTransform;
        var moved = false;
        for (var k = 0; k < _cullChain.Length; k++)
        {
            if (t == null || !ReferenceEquals(t, _cullChain[k])) return CullChain.Broken;
            var p = t.LocalPosition;
            var r = t.LocalRotation;
            var s = t.LocalScale;
            if (p != _cullPosition[k] || r != _cullRotation[k] || s != _cullScale[k])
            {
                _cullPosition[k] = p;
                _cullRotation[k] = r;
                _cullScale[k] = s;
                moved = true;
            }
            t = t.Parent;
        }
        if (!ReferenceEquals(t, root)) return CullChain.Broken;
        _cullChanges = ChainChanges();
        return moved ? CullChain.Moved : CullChain.Same;
    }

    /// <summary>
    /// Notes the mesh culled now; true when it changed since last noted. Unless <paramref name="full"/>, the filter
    /// still holds the noted mesh, so only that mesh's version and the batch are looked at.
    /// </summary>
    internal bool CullMeshChanged(bool full)
    {
        var batched = _batch != null;
        var mesh = full ? DrawnMesh : _cullMesh;
        var version = mesh?.Version ?? -1;
        if (ReferenceEquals(mesh, _cullMesh) && version == _cullMeshVersion && batched == _cullBatched) return false;
        _cullMesh = mesh;
        _cullMeshVersion = version;
        _cullBatched = batched;
        _cullCounted = !batched && mesh is { VertexCount: > 0 };
        return true;
    }

    /// <summary>This renderer's object to its group root, from the noted local poses.</summary>
    internal Matrix4x4 LocalToCullRoot()
    {
        var m = Matrix4x4.Identity;
        for (var k = 0; k < _cullChain.Length; k++)
            m *= Matrix4x4.CreateScale(_cullScale[k]) * Matrix4x4.CreateFromQuaternion(_cullRotation[k]) * Matrix4x4.CreateTranslation(_cullPosition[k]);
        return m;
    }
}
