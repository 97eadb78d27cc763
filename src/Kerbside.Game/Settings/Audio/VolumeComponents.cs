/*
 * Keeps an audio source's volume equal to a volume option times the component's own coefficient.
 * Enabling a component subscribes it to the option and applies the product at once; later
 * assignments of the option reapply it until disabling unsubscribes. Subclasses supply the option,
 * source and coefficient.
 */
using Kerbside.Engine;

namespace Kerbside.Game.Settings;

/// <summary>Scales an audio source by a volume option; the source plays only while the product is above 0.</summary>
public abstract class OptionVolume : Component
{
    /// <summary>
    /// The instance subscribed to, held so that OnDisable detaches from that same one, whatever
    /// Option returns by then.
    /// </summary>
    private VolumeOption? _option;

    protected abstract VolumeOption Option { get; }
    protected abstract AudioSource? Source { get; }
    protected abstract float Coefficient { get; }

    protected override void OnEnable()
    {
        _option = Option;
        _option.Changed += OnChanged;
        Reapply();
    }

    protected override void OnDisable()
    {
        if (_option != null) _option.Changed -= OnChanged;
        _option = null;
    }

    private void OnChanged(float volume) => Reapply();

    protected void Reapply()
    {
        var source = Source;
        if (source == null) return;
        // An option at 0.8 with a coefficient of 0.5 gives 0.4.
        var volume = Option.Value * Coefficient;
        source.Volume = volume;
        source.Enabled = volume > 0f;
    }
}

/// <summary>Scales its source by the music option.</summary>
public sealed class MusicVolume : OptionVolume
{
    public AudioSource? _audioSource;
    public float _volumeCoeff = 1f;

    protected override VolumeOption Option => OptionsController.Instance.MusicVolume;
    protected override AudioSource? Source => _audioSource;
    protected override float Coefficient => _volumeCoeff;

    /// <summary>
    /// Call after changing _volumeCoeff: writing the field applies nothing by itself.
    /// </summary>
    public void UpdateMusicVolume() => Reapply();
}

/// <summary>Scales the source on its own object by the sound option.</summary>
public sealed class SoundVolume : OptionVolume
{
    /// <summary>
    /// Entries last from Awake to OnDestroy, so a component that is merely disabled stays listed.
    /// </summary>
    private static readonly List<SoundVolume> _allSounds = new();

    public AudioSource? AudioSource;
    public float _volumeCoef = 1f;

    public static IReadOnlyList<SoundVolume> AllSounds => _allSounds;

    protected override VolumeOption Option => OptionsController.Instance.SoundsVolume;
    protected override AudioSource? Source => AudioSource;
    protected override float Coefficient => _volumeCoef;

    protected override void Awake() => _allSounds.Add(this);

    protected override void OnDestroy() => _allSounds.Remove(this);

    protected override void OnEnable()
    {
        // Must precede the base call, whose Reapply reads this field and does nothing while it is
        // null.
        AudioSource = GetComponent<AudioSource>();
        base.OnEnable();
    }

    public void UpdateSoundVolume() => Reapply();
}
