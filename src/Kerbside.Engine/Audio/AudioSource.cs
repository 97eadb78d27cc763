namespace Kerbside.Engine;

public enum AudioRolloffMode
{
    /// <summary>Gain MinDistance / distance, held from MaxDistance on.</summary>
    Logarithmic,
    /// <summary>Full gain to MinDistance, falling in a straight line to silence at MaxDistance.</summary>
    Linear,
}

/// <summary>
/// Plays a clip through the mixer. Every property is read by the mixer at each block, so changing
/// volume or pitch every frame is what it is for. Disabling the source (or its object) stops it;
/// enabling a play-on-awake source plays it again from the start.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _panStereo;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    private bool _paused;
    private double _startFrame;
    // Handle to the main voice; the id tells a reused pool entry (or a copied source) from ours.
    private Voice? _main;
    private int _mainId;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            // A new clip means new content: what was playing stops, the next Play starts the new clip.
            Stop();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed: 2 plays an octave up in half the time. 0..8.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 8f);
    }

    public bool Loop { get; set; }
    /// <summary>Play when enabled (on creation and every reactivation). On by default.</summary>
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }

    /// <summary>0 = plain stereo, 1 = placed in the world (distance and direction from the listener).</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Balance of the 2-D part: −1 left .. 1 right.</summary>
    public float PanStereo
    {
        get => _panStereo;
        set => _panStereo = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public float MinDistance
    {
        get => _minDistance;
        set => _minDistance = Math.Max(0f, value);
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = Math.Max(0.01f, value);
    }

    /// <summary>Where the source is mixed; null means the Master group of the engine's mixer.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    /// <summary>The main clip is playing (not paused, not stopped, not finished).</summary>
    public bool IsPlaying => MainVoice != null && !_paused;

    public bool IsPaused => _paused && MainVoice != null;

    /// <summary>Seconds into the main clip; setting it while stopped chooses where the next Play starts.</summary>
    public float Time
    {
        get
        {
            var v = MainVoice;
            if (v != null) return (float)(v.Position / v.Clip!.Frequency);
            return _clip == null ? 0f : (float)(_startFrame / _clip.Frequency);
        }
        set
        {
            if (_clip == null || float.IsNaN(value)) return;
            var frame = Math.Clamp((double)value * _clip.Frequency, 0, Math.Max(0, _clip.FrameCount - 1));
            var v = MainVoice;
            if (v == null)
            {
                _startFrame = frame;
                return;
            }
            // A jump is a cut: fade the old place out and the new one in rather than step between them.
            v.Releasing = true;
            _main = AudioModule.Instance.StartVoice(this, _clip, oneShot: false, volumeScale: 1f, frame);
            _mainId = _main?.Id ?? 0;
        }
    }

    private Voice? MainVoice
    {
        get
        {
            var v = _main;
            if (v == null) return null;
            if (v.Active && v.Id == _mainId && v.Owner == this && !v.Releasing) return v;
            _main = null;
            return null;
        }
    }

    /// <summary>Starts the clip from the beginning (or from a <see cref="Time"/> set while stopped).</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || _clip == null || _clip.FrameCount == 0) return;
        var module = AudioModule.Instance;
        var old = MainVoice;
        if (old != null) old.Releasing = true;
        _paused = false;
        _main = module.StartVoice(this, _clip, oneShot: false, volumeScale: 1f, _startFrame);
        _mainId = _main?.Id ?? 0;
        _startFrame = 0;
    }

    /// <summary>Stops the clip and every one-shot of this source (with a short fade, never a click).</summary>
    public void Stop()
    {
        _paused = false;
        _startFrame = 0;
        _main = null;
        AudioModule.Current?.ReleaseVoices(this, mainOnly: false);
    }

    public void Pause()
    {
        if (MainVoice != null) _paused = true;
    }

    public void UnPause() => _paused = false;

    /// <summary>Plays a clip once on top of whatever the source plays; several can overlap.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.FrameCount == 0 || !IsActiveAndEnabled) return;
        if (float.IsNaN(volumeScale) || volumeScale <= 0f) return;
        AudioModule.Instance.StartVoice(this, clip, oneShot: true, volumeScale, 0);
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected override void OnDisable()
    {
        _paused = false;
        _main = null;
        _startFrame = 0;
        AudioModule.Current?.ReleaseVoices(this, mainOnly: false);
    }
}
