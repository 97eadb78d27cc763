using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.VehicleEffects;

/// <summary>
/// A glass part (window, lamp lens): when it dies it shows its broken material, throws shards and clinks. A part
/// with a renderer of its own swaps the material in its glass slot; a lens drawn as a vertex range of another
/// mesh (a lamp in the car's shell) writes each look's colour into those vertices instead.
/// </summary>
public class GlassDO : MoveableDO
{
    public Material? BrokenGlassMaterial;
    public ParticleSystem? ShardsParticles;
    public int GlassMaterialIndex;
    public AudioClip? DestroyClip;
    public MeshRenderer? Renderer;
    public const int ShardCount = 14;
    /// <summary>The undamaged look of a lens drawn in another mesh (no renderer of its own).</summary>
    public Material? DefaultMaterial;
    /// <summary>The mesh and vertex range a lens drawn in another mesh occupies.</summary>
    public MeshFilter? PatchFilter;
    public int PatchStart;
    public int PatchCount;

    [NotCopied] private Material? _defaultGlassMaterial;
    [NotCopied] private bool _glassInited;

    public Material? DefaultGlassMaterial => _defaultGlassMaterial;
    /// <summary>The look shown now: the default, lit or broken material.</summary>
    public Material? ShownMaterial { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        InitGlass();
    }

    /// <summary>Finds the renderer and notes the undamaged glass material, once.</summary>
    protected void InitGlass()
    {
        if (_glassInited) return;
        _glassInited = true;
        if (PatchFilter == null) Renderer ??= GetComponent<MeshRenderer>();
        _defaultGlassMaterial = Renderer?.GetSharedMaterial(GlassMaterialIndex) ?? DefaultMaterial;
        ShownMaterial = _defaultGlassMaterial;
    }

    /// <summary>True when the part has somewhere to show its looks.</summary>
    protected bool HasLook => Renderer != null || PatchFilter != null;

    /// <summary>Puts a material into the glass slot of the renderer.</summary>
    protected void SetGlassMaterial(Material? material)
    {
        if (material == null) return;
        if (PatchFilter != null)
        {
            ShownMaterial = material;
            PaintPatch(PatchColor(material));
            return;
        }
        if (Renderer == null) return;
        ShownMaterial = material;
        Renderer.SetSharedMaterial(GlassMaterialIndex, material);
    }

    /// <summary>A look's colour in the vertices: its colour brightened by its glow (the shell's detail material is unlit).</summary>
    public static Color32 PatchColor(Material m)
    {
        var c = m.Color;
        var e = m.EmissionColor;
        return new Color(MathF.Min(1f, c.R + e.R), MathF.Min(1f, c.G + e.G), MathF.Min(1f, c.B + e.B), 1f);
    }

    private void PaintPatch(Color32 color)
    {
        // This car's own copy of the shell, the one its dents deform too.
        var mesh = PatchFilter!.Mesh;
        if (mesh == null) return;
        var colors = mesh.GetColorStorage();
        var end = Math.Min(colors.Length, PatchStart + PatchCount);
        if (PatchStart >= end) return;
        colors[PatchStart..end].Fill(color);
        mesh.MarkModified();
    }

    protected override void DoDeath()
    {
        SetGlassMaterial(BrokenGlassMaterial);
        if (ShardsParticles != null)
        {
            ShardsParticles.Transform.Position = Transform.Position;
            ShardsParticles.Emit(ShardCount);
        }
        if (DestroyClip != null)
        {
            var source = GetComponentInParent<VehicleController>()?.GetComponentInChildren<CarSFX>()?.OtherEffectsSource;
            source?.PlayOneShot(DestroyClip, 0.8f);
        }
    }

    public override void Restore()
    {
        base.Restore();
        SetGlassMaterial(_defaultGlassMaterial);
    }
}
