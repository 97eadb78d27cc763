using System.Numerics;

namespace Kerbside.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    /// <summary>The mesh as assigned, possibly shared with other objects (copies of the same template).</summary>
    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            MeshChanged();
        }
    }

    /// <summary>
    /// This object's own mesh: on first access a shared mesh is copied, so deforming it leaves other objects alone.
    /// Copies of this object get their own copy again when they first ask.
    /// </summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh == null || ReferenceEquals(_mesh.Owner, this)) return _mesh;
            var copy = _mesh.Clone();
            copy.Name = _mesh.Name + " (Instance)";
            copy.Owner = this;
            _mesh = copy;
            MeshChanged();
            return copy;
        }
        set
        {
            _mesh = value;
            MeshChanged();
            if (value != null && value.Owner == null) value.Owner = this;
        }
    }

    // Culling keeps each renderer's mesh until told it changed.
    private void MeshChanged() => CullGroup.RecheckOn(GameObject);

    protected override void Awake() => MeshChanged();

    protected override void OnDestroy() => MeshChanged();

    /// <summary>True once this filter holds a mesh of its own.</summary>
    public bool HasOwnMesh => _mesh != null && ReferenceEquals(_mesh.Owner, this);
}

/// <summary>Base of everything drawn with materials: slots, per-renderer copies and visibility.</summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = { null };
    internal int _registryIndex = -1;
    internal int _visibleFrame = -1;
    internal StaticBatch? _batch;

    /// <summary>Not used by this renderer (no shadows are drawn); kept for authored data.</summary>
    public bool ShadowCasting { get; set; }

    /// <summary>Per-renderer emission that wins over the material's, without copying the material (lamp fades).</summary>
    public Color? EmissionOverride { get; set; }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
        }
    }

    /// <summary>Material slots as assigned (a copy of the array; the materials themselves are shared).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set => _materials = value == null ? new Material?[] { null } : (Material?[])value.Clone();
    }

    public int MaterialCount => _materials.Length;

    /// <summary>This renderer's own copy of the first slot; made on first access.</summary>
    public Material? Material
    {
        get => Instance(0);
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of every slot; setting assigns the slots as given.</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < _materials.Length; i++) Instance(i);
            return (Material?[])_materials.Clone();
        }
        set => SharedMaterials = value;
    }

    /// <summary>Puts <paramref name="material"/> into one slot, growing the slot list if needed.</summary>
    public void SetSharedMaterial(int slot, Material? material)
    {
        if (slot >= _materials.Length) Array.Resize(ref _materials, slot + 1);
        _materials[slot] = material;
    }

    public Material? GetSharedMaterial(int slot) => slot < _materials.Length ? _materials[slot] : null;

    private Material? Instance(int slot)
    {
        var m = slot < _materials.Length ? _materials[slot] : null;
        if (m == null || ReferenceEquals(m.Owner, this)) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)", Owner = this };
        _materials[slot] = copy;
        return copy;
    }

    /// <summary>Main colour of this renderer's own material; callers that want to keep alpha pass it back in.</summary>
    public Color Color
    {
        get => SharedMaterial?.Color ?? Color.White;
        set
        {
            var m = Material;
            if (m != null) m.Color = value;
        }
    }

    /// <summary>Emission of this renderer's own material.</summary>
    public Color EmissionColor
    {
        get => SharedMaterial?.EmissionColor ?? Color.Black;
        set
        {
            var m = Material;
            if (m != null) m.EmissionColor = value;
        }
    }

    /// <summary>Texture of this renderer's own material.</summary>
    public Texture? Texture
    {
        get => SharedMaterial?.Texture;
        set
        {
            var m = Material;
            if (m != null) m.Texture = value;
        }
    }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Drawn by some camera in the last rendered frame (also computed without a window).</summary>
    public bool IsVisible => _visibleFrame >= 0 && _visibleFrame >= RenderModule.LastRenderedFrame;

    /// <summary>Inside the camera's view volume now (frustum and the layer's far distance).</summary>
    public bool IsVisibleTo(Camera camera) => IsActiveAndEnabled && camera.CanSee(Bounds, GameObject.Layer);

    internal Material? RawMaterial(int slot) => slot < _materials.Length ? _materials[slot] : null;

    protected override void OnEnable()
    {
        RenderModule.Current.AddRenderer(this);
        _batch?.MemberChanged(this);
    }

    protected override void OnDisable()
    {
        RenderModule.CurrentIfAny?.RemoveRenderer(this);
        _visibleFrame = -1;
        _batch?.MemberChanged(this);
    }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object, one material per submesh.</summary>
public sealed partial class MeshRenderer : Renderer
{
    private MeshFilter? _filter;
    private int _boundsTransformVersion = -1;
    private int _boundsMeshVersion = -1;
    private Mesh? _boundsMesh;
    private Bounds _worldBounds;

    internal MeshFilter? Filter
    {
        get
        {
            if (_filter == null || !_filter.IsAlive || !ReferenceEquals(_filter.GameObject, GameObject)) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    /// <summary>The mesh drawn now (the filter's, shared or own).</summary>
    public Mesh? DrawnMesh => Filter?.SharedMesh;

    public override Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            var t = Transform;
            if (!ReferenceEquals(mesh, _boundsMesh) || mesh.Version != _boundsMeshVersion || t.Version != _boundsTransformVersion)
            {
                _worldBounds = mesh.Bounds.Transform(t.LocalToWorldMatrix);
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.Version;
                _boundsTransformVersion = t.Version;
            }
            return _worldBounds;
        }
    }
}
