using Kerbside.Engine;

namespace Kerbside.Game.Settings;

/// <summary>Scales its source by the music option; the source plays only while the product is above 0.</summary>
public sealed class MusicVolume : Component
{
    public AudioSource? _audioSource;
    public float _volumeCoeff = 1f;

    protected override void OnEnable()
    {
        OptionsController.Instance.MusicVolume.Changed += OnChanged;
        UpdateMusicVolume();
    }

    protected override void OnDisable() => OptionsController.Instance.MusicVolume.Changed -= OnChanged;

    private void OnChanged(float volume) => UpdateMusicVolume();

    public void UpdateMusicVolume()
    {
        if (_audioSource == null) return;
        var volume = OptionsController.Instance.MusicVolume.Value * _volumeCoeff;
        _audioSource.Volume = volume;
        _audioSource.Enabled = volume > 0f;
    }
}

/// <summary>Scales its own source by the sound option; the source plays only while the product is above 0.</summary>
public sealed class SoundVolume : Component
{
    private static readonly List<SoundVolume> _allSounds = new();

    public AudioSource? AudioSource;
    public float _volumeCoef = 1f;

    public static IReadOnlyList<SoundVolume> AllSounds => _allSounds;

    protected override void Awake() => _allSounds.Add(this);

    protected override void OnDestroy() => _allSounds.Remove(this);

    protected override void OnEnable()
    {
        AudioSource = GetComponent<AudioSource>();
        OptionsController.Instance.SoundsVolume.Changed += OnChanged;
        UpdateSoundVolume();
    }

    protected override void OnDisable() => OptionsController.Instance.SoundsVolume.Changed -= OnChanged;

    private void OnChanged(float volume) => UpdateSoundVolume();

    public void UpdateSoundVolume()
    {
        if (AudioSource == null) return;
        var volume = OptionsController.Instance.SoundsVolume.Value * _volumeCoef;
        AudioSource.Volume = volume;
        AudioSource.Enabled = volume > 0f;
    }
}
