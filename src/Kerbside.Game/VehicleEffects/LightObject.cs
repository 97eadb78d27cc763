using Kerbside.Engine;

namespace Kerbside.Game.VehicleEffects;

public enum CarLightType
{
    Main = 0,
    Brake = 1,
    TurnLeft = 2,
    TurnRight = 3,
    Reverse = 4,
}

/// <summary>
/// One lamp of a car: a breakable lens that shows its lit state by swapping (or fading the emission of) its glass
/// material and switching its light source and glow object. A broken lamp stays dark until repaired.
/// </summary>
public class LightObject : GlassDO
{
    private static readonly int LightIsOnId = Animator.StringToHash("LightIsOn");
    private static readonly int IsBrokenId = Animator.StringToHash("IsBroken");

    public CarLightType CarLightType;
    public GameObject? LightGO;
    public GameObject? GO;
    public Material? OnLightMaterial;
    public bool IsSoftSwitch;
    public float OnSwitchSpeed = 10f;
    public float OffSwitchSpeed = 2f;
    public float Intensity = 2f;
    public bool EnableOnStart;

    [NotCopied] private Animator? _animator;
    [NotCopied] private bool _softReady;
    [NotCopied] private float _fadeT = 1f;
    [NotCopied] private Color _fadeFrom, _fadeTo;

    public bool LightIsOn { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _fadeT = 1f;
        _animator = GetComponent<Animator>();
        GO?.SetActive(false);
    }

    protected override void Start()
    {
        LightIsOn = !EnableOnStart;
        Switch(EnableOnStart, true);
    }

    /// <summary>For a fading lamp: its lit material goes into the glass slot for good; the fade works on emission.</summary>
    public void TryInitSoftSwitch()
    {
        if (!IsSoftSwitch) return;
        InitDamageObject();
        InitGlass();
        if (Renderer == null || OnLightMaterial == null) return;
        SetGlassMaterial(OnLightMaterial);
        _softReady = true;
    }

    public void Switch() => Switch(!LightIsOn, true);

    public void Switch(bool value, bool forceSwitch)
    {
        value = value && !IsDead;
        if (value == LightIsOn) return;
        LightIsOn = value;
        if (Renderer != null)
        {
            if (IsSoftSwitch)
            {
                if (_softReady) StartFade(value, forceSwitch);
            }
            else if (!IsDead)
            {
                SetGlassMaterial(value ? OnLightMaterial : DefaultGlassMaterial);
            }
        }
        LightGO?.SetActive(value);
        GO?.SetActive(value);
        if (!IsDead) _animator?.SetBool(LightIsOnId, value);
    }

    private void StartFade(bool on, bool immediate)
    {
        var white = new Color(Intensity, Intensity, Intensity, 1f);
        _fadeFrom = on ? Color.Black : white;
        _fadeTo = on ? white : Color.Black;
        _fadeT = 0f;
        WakeUpdate();
        if (immediate) FinishFade();
    }

    private void FinishFade()
    {
        _fadeT = 1f;
        if (Renderer != null) Renderer.EmissionOverride = _fadeTo;
    }

    protected override void Update()
    {
        // A lamp only has work while its glow fades.
        if (_fadeT >= 1f || Renderer == null)
        {
            SleepUpdate();
            return;
        }
        var rate = LightIsOn ? OnSwitchSpeed : OffSwitchSpeed;
        Renderer.EmissionOverride = Color.Lerp(_fadeFrom, _fadeTo, Math.Clamp(_fadeT, 0f, 1f));
        _fadeT += rate * Time.DeltaTime;
        if (_fadeT >= 1f) FinishFade();
    }

    protected override void DoDeath()
    {
        Switch(false, true);
        base.DoDeath();
        _animator?.SetBool(IsBrokenId, true);
        LightGO?.SetActive(false);
        GO?.SetActive(false);
    }

    public override void Restore()
    {
        var wasDead = IsDead;
        base.Restore();
        if (!wasDead) return;
        _animator?.SetBool(IsBrokenId, false);
        if (_softReady) SetGlassMaterial(OnLightMaterial);
    }
}
