using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.VehicleEffects;

/// <summary>A glass part (window, lamp lens): when it dies it shows its broken material, throws shards and clinks.</summary>
public class GlassDO : MoveableDO
{
    public Material? BrokenGlassMaterial;
    public ParticleSystem? ShardsParticles;
    public int GlassMaterialIndex;
    public AudioClip? DestroyClip;
    public MeshRenderer? Renderer;
    public const int ShardCount = 14;

    [NotCopied] private Material? _defaultGlassMaterial;
    [NotCopied] private bool _glassInited;

    public Material? DefaultGlassMaterial => _defaultGlassMaterial;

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
        Renderer ??= GetComponent<MeshRenderer>();
        _defaultGlassMaterial = Renderer?.GetSharedMaterial(GlassMaterialIndex);
    }

    /// <summary>Puts a material into the glass slot of the renderer.</summary>
    protected void SetGlassMaterial(Material? material)
    {
        if (Renderer == null || material == null) return;
        Renderer.SetSharedMaterial(GlassMaterialIndex, material);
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
