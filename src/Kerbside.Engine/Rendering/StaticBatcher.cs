using System.Numerics;

namespace Kerbside.Engine;

/// <summary>
/// Merges the static meshes under a root into a few big meshes (one per material, layer and ground cell), so a
/// city block draws in a handful of calls. Renderers that are inactive or disabled at merge time are left out and
/// stay hidden; merged renderers stop drawing on their own, and switching one off later rebuilds its batch without it.
/// Asked to, it bakes the sun and ambient light into the merged lit meshes, which then draw with the cheap shader.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Default edge of the square ground cells batches are split into, so culling still works in a big map.</summary>
    public const float DefaultCellSize = 250f;

    /// <summary>
    /// Combines every active, enabled mesh renderer under <paramref name="root"/> (its own included) whose object name
    /// does not contain <paramref name="skipNamesContaining"/> (ordinal, case-insensitive). Returns the new objects,
    /// children of <paramref name="root"/>. With <paramref name="bakeLighting"/> the lit batches carry the light of
    /// the sun and ambient in their vertex colours (see <see cref="LightBake"/>), baked again when either changes;
    /// point and spot lights no longer light them.
    /// </summary>
    public static IReadOnlyList<GameObject> Combine(GameObject root, string? skipNamesContaining = null, float cellSize = DefaultCellSize,
        bool bakeLighting = false)
    {
        var candidates = new List<MeshRenderer>();
        root.GetComponentsInChildren(candidates);
        var members = new List<MeshRenderer>();
        foreach (var r in candidates)
        {
            if (!StaticBatch.Draws(r) || r._batch != null) continue;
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
        var batch = new StaticBatch(root, members, cellSize, bakeLighting);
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
    private readonly HashSet<Renderer> _included = new();
    private readonly float _cellSize;
    private readonly List<GameObject> _objects = new();
    private readonly bool _bake;
    // Baked stand-ins of the members' lit materials, following their colours.
    private readonly Dictionary<Material, Material> _bakedTwins = new();
    private static readonly Material DefaultLit = new("Default");
    private LightBake.Sky _bakedSky;
    private bool _dirty;
    private bool _building;

    public StaticBatch(GameObject root, List<MeshRenderer> members, float cellSize, bool bake = false)
    {
        _root = root;
        _members = members;
        _memberSet = new HashSet<MeshRenderer>(members);
        _cellSize = cellSize;
        _bake = bake;
        foreach (var m in members)
        {
            m._batch = this;
            // Culling notes each renderer's batch until told it changed.
            m._cullGroup?.Recheck();
        }
    }

    public IReadOnlyList<GameObject> Objects => _objects;
    public bool IsGone => !_root.IsAlive;

    public bool IsMember(Renderer r) => r is MeshRenderer m && _memberSet.Contains(m);

    /// <summary>
    /// Switched on or off: the scene builds inside a creation batch, so a member merged while its switch-on was
    /// still pending is no news when the switch-on arrives.
    /// </summary>
    public void MemberChanged(Renderer member)
    {
        if (!_building && Draws(member) != _included.Contains(member)) _dirty = true;
    }

    /// <summary>On and in an active object, whether or not a creation batch has yet let its switch-on take effect.</summary>
    public static bool Draws(Renderer r) => r.IsAlive && r.Enabled && r.GameObject.ActiveInHierarchy;

    /// <summary>Rebuilds when a member or the baked light changed; true when it did.</summary>
    public bool RebuildIfDirty()
    {
        if (_bake) FollowBakeInputs();
        if (!_dirty) return false;
        _dirty = false;
        if (!_root.IsAlive) return false;
        Build();
        return true;
    }

    public void Build()
    {
        _building = true;
        try
        {
            var toWorldRoot = _root.Transform.WorldToLocalMatrix;
            LightBake.Sky? sky = _bake ? LightBake.Current() : null;
            if (sky is { } now) _bakedSky = now;
            // Twins of materials no longer lit would ask for a rebuild every frame.
            _bakedTwins.Clear();
            var groups = new Dictionary<(Material? Material, int Layer, long Cell), MeshBuilder>();
            _included.Clear();
            foreach (var r in _members)
            {
                if (!Draws(r)) continue;
                _included.Add(r);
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
                var material = key.Material;
                if (sky is { } light && (material?.Shader ?? ShaderKind.Lit) == ShaderKind.Lit)
                {
                    LightBake.Bake(mesh, go.Transform.LocalToWorldMatrix, light);
                    material = BakedTwin(material ?? DefaultLit);
                }
                go.GetComponent<MeshFilter>()!.Mesh = mesh;
                go.GetComponent<MeshRenderer>()!.SharedMaterial = material;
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

    private Material BakedTwin(Material source)
    {
        if (!_bakedTwins.TryGetValue(source, out var twin))
            _bakedTwins[source] = twin = new Material(source) { Name = source.Name + " (baked)", Shader = ShaderKind.Baked };
        return twin;
    }

    /// <summary>Bakes again when the sun or ambient changed or a lit material stopped being lit; else copies the materials' looks.</summary>
    private void FollowBakeInputs()
    {
        if (LightBake.Current() != _bakedSky) _dirty = true;
        foreach (var (source, twin) in _bakedTwins)
        {
            if (source.Shader != ShaderKind.Lit)
            {
                _dirty = true;
                continue;
            }
            twin.CopyPropertiesFrom(source);
            twin.Shader = ShaderKind.Baked;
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
