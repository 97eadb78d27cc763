namespace Kerbside.Engine;

/// <summary>
/// The ears: 3-D sources are attenuated by their distance to this object and panned by its right vector.
/// One is heard at a time, the most recently enabled; enabling a second one logs a warning.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>The listener heard through, or null (3-D sources are then heard from the origin).</summary>
    public static AudioListener? Active => AudioModule.Current?.ActiveListener;

    /// <summary>Overall volume 0..1 (the mixer's master volume).</summary>
    public static float Volume
    {
        get => AudioModule.Instance.MasterVolume;
        set => AudioModule.Instance.MasterVolume = value;
    }

    protected override void OnEnable() => AudioModule.Instance.AddListener(this);

    protected override void OnDisable() => AudioModule.Current?.RemoveListener(this);
}
