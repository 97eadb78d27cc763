using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Merges the static meshes under a root into a few big meshes (one per material, layer and ground cell), so a
/// city block draws in a handful of calls. Renderers that are inactive or disabled at merge time are left out and
/// stay hidden; merged renderers stop drawing on their own, and switching one off later rebuilds its batch without it.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Default edge of the square ground cells batches are split into, so culling still works in a big map.</summary>
    public const float DefaultCellSize = 250f;

    /// <summary>
    /// Combines every active, enabled mesh renderer under <paramref name="root"/> (its own included) whose object name
    /// does not contain <paramref name="skipNamesContaining"/> (ordinal, case-insensitive). Returns the new objects,
    /// children of <paramref name="root"/>.
    /// </summary>
    public static IReadOnlyList<GameObject> Combine(GameObject root, string? skipNamesContaining = null, float cellSize = DefaultCellSize)
    {
        var candidates = new List<MeshRenderer>();
        root.GetComponentsInChildren(candidates);
        var members = new List<MeshRenderer>();
        foreach (var r in candidates)
        {
            if (!r.IsActiveAndEnabled || r._batch != null) continue;
            var mesh = r.DrawnMesh;
            if (mesh == null || !mesh.IsReadable || mesh.VertexCount == 0) continue;
            if (!string.IsNullOrEmpty(skipNamesContaining) && r.GameObject.Name.Contains(skipNamesContaining, StringComparison.OrdinalIgnoreCase)) continue;
            var transparent = false;
            for (var s = 0; s < r.MaterialCount; s++)
                if (r.RawMaterial(s)?.Shader == ShaderKind.Transparent) transparent = true;
            if (transparent) continue;
            members.Add(r);
        }
        if (members.Count == 0) return Array.Empty<GameObject>();
        var batch = new StaticBatch(root, members, cellSize);
        batch.Build();
        RenderModule.Current.AddBatch(batch);
        return batch.Objects;
    }
}

/// <summary>The merged meshes of one <see cref="StaticBatcher.Combine"/> call.</summary>
internal sealed class StaticBatch
{
    private readonly GameObject _root;
    private readonly List<MeshRenderer> _members;
    private readonly HashSet<MeshRenderer> _memberSet;
    private readonly float _cellSize;
    private readonly List<GameObject> _objects = new();
    private bool _dirty;
    private bool _building;

    public StaticBatch(GameObject root, List<MeshRenderer> members, float cellSize)
    {
        _root = root;
        _members = members;
        _memberSet = new HashSet<MeshRenderer>(members);
        _cellSize = cellSize;
        foreach (var m in members) m._batch = this;
    }

    public IReadOnlyList<GameObject> Objects => _objects;
    public bool IsGone => !_root.IsAlive;

    public bool IsMember(Renderer r) => r is MeshRenderer m && _memberSet.Contains(m);

    public void MemberChanged()
    {
        if (!_building) _dirty = true;
    }

    public void RebuildIfDirty()
    {
        if (!_dirty) return;
        _dirty = false;
        if (!_root.IsAlive) return;
        Build();
    }

    public void Build()
    {
        _building = true;
        try
        {
            var toWorldRoot = _root.Transform.WorldToLocalMatrix;
            var groups = new Dictionary<(Material? Material, int Layer, long Cell), MeshBuilder>();
            foreach (var r in _members)
            {
                if (!r.IsAlive || !r.IsActiveAndEnabled) continue;
                var mesh = r.DrawnMesh;
                if (mesh == null) continue;
                var world = r.Transform.LocalToWorldMatrix;
                var center = r.Bounds.Center;
                var cell = _cellSize > 0f
                    ? ((long)MathF.Floor(center.X / _cellSize) << 32) ^ (uint)(int)MathF.Floor(center.Z / _cellSize)
                    : 0L;
                var subs = Math.Min(mesh.SubMeshCount, r.MaterialCount);
                for (var s = 0; s < subs; s++)
                {
                    var key = (r.RawMaterial(s), r.GameObject.Layer, cell);
                    if (!groups.TryGetValue(key, out var builder))
                    {
                        builder = new MeshBuilder();
                        groups[key] = builder;
                    }
                    builder.Transform = world * toWorldRoot;
                    AddSubmesh(builder, mesh, s);
                }
            }
            var i = 0;
            foreach (var (key, builder) in groups)
            {
                GameObject go;
                if (i < _objects.Count && _objects[i].IsAlive) go = _objects[i];
                else
                {
                    go = new GameObject($"Combined Mesh ({_root.Name})", _root.Transform);
                    go.AddComponent<MeshFilter>();
                    go.AddComponent<MeshRenderer>();
                    if (i < _objects.Count) _objects[i] = go;
                    else _objects.Add(go);
                }
                go.Layer = key.Layer;
                var mesh = builder.ToMesh(go.Name);
                go.GetComponent<MeshFilter>()!.Mesh = mesh;
                go.GetComponent<MeshRenderer>()!.SharedMaterial = key.Material;
                i++;
            }
            for (var k = _objects.Count - 1; k >= i; k--)
            {
                EngineObject.Destroy(_objects[k]);
                _objects.RemoveAt(k);
            }
        }
        finally
        {
            _building = false;
        }
    }

    private static void AddSubmesh(MeshBuilder builder, Mesh mesh, int submesh)
    {
        if (mesh.SubMeshCount == 1)
        {
            builder.AddMesh(mesh);
            return;
        }
        // Copy just that submesh's triangles.
        var part = new Mesh();
        part.SetVertices(mesh.VertexData);
        part.SetNormals(mesh.NormalData);
        part.SetUv(mesh.UvData);
        part.SetColors(mesh.ColorData);
        part.Triangles = mesh.GetTriangles(submesh);
        builder.AddMesh(part);
    }
}
