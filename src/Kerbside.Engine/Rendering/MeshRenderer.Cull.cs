using System.Numerics;

namespace Kerbside.Engine;

/// <summary>What a mesh renderer's <see cref="CullGroup"/> remembers of it: the local poses from it up to the root and its mesh.</summary>
public sealed partial class MeshRenderer
{
    internal CullGroup? _cullGroup;
    internal int _cullIndex = -1;
    private Transform[] _cullChain = Array.Empty<Transform>();
    private Vector3[] _cullPosition = Array.Empty<Vector3>();
    private Quaternion[] _cullRotation = Array.Empty<Quaternion>();
    private Vector3[] _cullScale = Array.Empty<Vector3>();
    private Mesh? _cullMesh;
    private int _cullMeshVersion = -1;

    /// <summary>The mesh counted into the group's box: the one culled renderer by renderer, none when batched or empty.</summary>
    internal Mesh? CullMesh => _cullMesh;

    /// <summary>Notes the transforms from this renderer's object up to (not including) <paramref name="root"/> and their local poses.</summary>
    internal void TakeCullChain(Transform root)
    {
        var n = 0;
        for (var t = Transform; t != root && t != null; t = t.Parent) n++;
        if (_cullChain.Length != n)
        {
            _cullChain = new Transform[n];
            _cullPosition = new Vector3[n];
            _cullRotation = new Quaternion[n];
            _cullScale = new Vector3[n];
        }
        var k = 0;
        for (var t = Transform; k < n; t = t.Parent!, k++)
        {
            _cullChain[k] = t;
            _cullPosition[k] = t.LocalPosition;
            _cullRotation[k] = t.LocalRotation;
            _cullScale[k] = t.LocalScale;
        }
        _cullMesh = null;
        _cullMeshVersion = -1;
    }

    internal enum CullChain { Same, Moved, Broken }

    /// <summary>
    /// Compares the transforms up to <paramref name="root"/> with the noted ones: <see cref="CullChain.Same"/>,
    /// <see cref="CullChain.Moved"/> (same transforms, a new local pose, now noted) or <see cref="CullChain.Broken"/> (reparented).
    /// </summary>
    internal CullChain CheckCullChain(Transform root)
    {
        var t = Transform;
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
        return moved ? CullChain.Moved : CullChain.Same;
    }

    /// <summary>Notes the mesh culled now; true when it is another one or changed since last noted.</summary>
    internal bool CullMeshChanged()
    {
        var mesh = _batch == null ? DrawnMesh : null;
        if (mesh is { VertexCount: 0 }) mesh = null;
        var version = mesh?.Version ?? -1;
        if (ReferenceEquals(mesh, _cullMesh) && version == _cullMeshVersion) return false;
        _cullMesh = mesh;
        _cullMeshVersion = version;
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
