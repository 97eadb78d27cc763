/*
 * Drives a car's engine, turbo, boost and backfire sounds. Start finds the car, hooks its backfire
 * event and turns one reference source into a source per engine clip; Update then sets pitch and
 * volume each frame while the car is heard. StopRunningSounds silences the lot when the car is
 * culled, and the next heard Update brings back what should play. EngineSources and
 * EngineSourcesRanges are read by the same index, so they have to be built together and in the
 * same order.
 */
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.VehicleEffects;

/// <summary>
/// The car's own sounds on top of <see cref="VehicleSFX"/>: engine layers cross-faded by rpm band, turbo whistle and
/// blow-off, the boost loop and backfire pops.
/// </summary>
public class CarSFX : VehicleSFX
{
    public AudioSource? EngineSourceRef;
    public AudioClip? LowEngineClip, MediumEngineClip, HighEngineClip;
    public float MinEnginePitch = 0.5f, MaxEnginePitch = 1.5f;
    public AudioSource? TurboSource;
    public AudioClip? TurboBlowOffClip;
    public float MaxBlowOffVolume = 0.5f;
    public float MinTimeBetweenBlowOffSounds = 1f;
    public float MaxTurboVolume = 0.5f;
    public float MinTurboPith = 0.5f, MaxTurboPith = 1.5f;
    public AudioSource? BoostSource;
    public List<AudioClip> BackFireClips = new();

    /// <summary>
    /// Negative infinity makes the first blow-off pass the cooldown test whatever the clock reads.
    /// </summary>
    [NotCopied] private float _lastBlowOffTime = float.NegativeInfinity;
    [NotCopied] private Random _dice = null!;
    /// <summary>
    /// Set by StopRunningSounds and used up by UpdateEngine, so a lone engine source is restarted
    /// after a cull but not merely because it has stopped playing.
    /// </summary>
    [NotCopied] private bool _restartSingle;

    public CarController? Car { get; private set; }
    /// <summary>
    /// Upper rpm bound of each layer as a fraction 0..1, in ascending order; LayerVolume also reads
    /// the entry below to find where a layer begins.
    /// </summary>
    public float[] EngineSourcesRanges { get; private set; } = [1f];
    public List<AudioSource> EngineSources { get; } = new();

    protected override void Awake()
    {
        base.Awake();
        _dice = new Random();
        _lastBlowOffTime = float.NegativeInfinity;
    }

    protected override void Start()
    {
        base.Start();
        // The base class can leave the component disabled; Car then stays null, which also keeps
        // Update and OnDestroy from touching it.
        if (!Enabled) return;
        Car = Vehicle as CarController;
        if (Car == null)
        {
            // Only a car has an engine to hear.
            Log.Error($"[{GameObject.Name}] CarSFX without CarController in parent");
            Enabled = false;
            return;
        }
        if (EngineSourceRef == null)
        {
            Log.Error("Engine source is NULL");
        }
        else
        {
            // A mixer group already set on the source wins; the clones made later take SoundGroup
            // regardless.
            EngineSourceRef.OutputGroup ??= SoundGroup;
            EngineSourceRef.Play();
        }
        if (!Car.Engine.EnableBoost) BoostSource?.Stop();
        if (!Car.Engine.EnableTurbo) TurboSource?.Stop();
        // Hooked only once Car is known to exist; OnDestroy removes it under the same condition,
        // so the car does not go on calling a destroyed component.
        Car.BackFireAction += OnBackFire;
        SetUpEngineLayers();
    }

    /// <summary>
    /// Null clips are skipped and the rest close up, so low and high alone become layers 0 and 1
    /// with bounds 0.3 and 1. Without clips or a reference source EngineSources stays empty, and
    /// UpdateEngine falls back to EngineSourceRef.
    /// </summary>
    private void SetUpEngineLayers()
    {
        var layers = new List<AudioClip>(3);
        if (LowEngineClip != null) layers.Add(LowEngineClip);
        if (MediumEngineClip != null) layers.Add(MediumEngineClip);
        if (HighEngineClip != null) layers.Add(HighEngineClip);
        EngineSourcesRanges = layers.Count switch { 3 => [0.3f, 0.6f, 1f], 2 => [0.3f, 1f], _ => [1f] };
        if (layers.Count == 0 || EngineSourceRef == null) return;
        var refUsed = false;
        for (var i = 0; i < layers.Count; i++)
        {
            AudioSource source;
            // The first layer whose clip the reference source already holds takes over that
            // source; every other layer gets a clone of its object, which carries the same audio
            // settings.
            if (!refUsed && EngineSourceRef.Clip == layers[i])
            {
                source = EngineSourceRef;
                source.Transform.SetAsLastSibling();
                refUsed = true;
            }
            else
            {
                source = EngineObject.Instantiate(EngineSourceRef.GameObject, EngineSourceRef.Transform.Parent).GetComponent<AudioSource>()!;
                source.Clip = layers[i];
                source.OutputGroup = SoundGroup;
                source.Play();
            }
            source.GameObject.Name = $"Engine source ({i})";
            EngineSources.Add(source);
        }
        // Destroyed only after the loop, because each clone is made from it. From then on
        // EngineSources is filled and the dead reference is no longer driven.
        if (!refUsed) EngineObject.Destroy(EngineSourceRef.GameObject);
    }

    protected override void OnDestroy()
    {
        if (Car != null) Car.BackFireAction -= OnBackFire;
        base.OnDestroy();
    }

    protected override void Update()
    {
        base.Update();
        if (Car == null || !Heard) return;
        UpdateEngine();
        UpdateTurbo();
        if (Car.Engine.EnableBoost && BoostSource != null)
        {
            BoostSource.Volume = Audibility;
            // The state is checked before Play and Stop, so the loop starts once per boost and is
            // not restarted every frame.
            if (Car.InBoost) { if (!BoostSource.IsPlaying) BoostSource.Play(); }
            else if (BoostSource.IsPlaying) BoostSource.Stop();
        }
    }

    protected override void StopRunningSounds()
    {
        base.StopRunningSounds();
        foreach (var source in EngineSources)
            if (source.IsAlive && source.IsPlaying) source.Stop();
        if (EngineSources.Count == 0 && EngineSourceRef != null && EngineSourceRef.IsAlive) EngineSourceRef.Stop();
        // Two or more layers need no flag: UpdateEngine starts any stopped layer as soon as its
        // volume is above zero.
        _restartSingle = EngineSources.Count < 2;
        TurboSource?.Stop();
        BoostSource?.Stop();
    }

    /// <summary>Normalised engine speed 0..1 between idle and the top of the rev range.</summary>
    public float EngineFraction => Car == null || Car.MaxRPM <= Car.MinRPM ? 0f : Math.Clamp((Car.EngineRPM - Car.MinRPM) / (Car.MaxRPM - Car.MinRPM), 0f, 1f);

    /// <summary>Gain of engine layer <paramref name="i"/> at normalised rpm <paramref name="r"/>, given the band bounds.</summary>
    public static float LayerVolume(float[] ranges, int i, float r)
    {
        // Below its band a layer fades in over 0.2. With bounds 0.3, 0.6 and 1, layer 1 is silent
        // at r = 0.1, at half gain at 0.2 and full from 0.3.
        if (i > 0 && r < ranges[i - 1]) return Math.Clamp((r - ranges[i - 1] + 0.2f) / 0.2f, 0f, 1f);
        var c = ranges[i];
        // Above its bound a layer fades out over 0.3: layer 1 has half gain at r = 0.75 and is
        // silent from 0.9. The last bound is 1 and r is clamped to 1, so the top layer does not
        // fade out.
        return r > c ? Math.Clamp((c + 0.3f - r) / 0.3f, 0f, 1f) : 1f;
    }

    private void UpdateEngine()
    {
        var r = EngineFraction;
        // Linear between the two limits: with the defaults, half revs give 0.5 + 1 * 0.5 = 1.
        var pitch = MinEnginePitch + (MaxEnginePitch - MinEnginePitch) * r;
        if (EngineSources.Count < 2)
        {
            // A single layer plays on at its own volume; after a cull it starts again.
            var only = EngineSources.Count == 1 ? EngineSources[0] : EngineSourceRef;
            if (only == null || !only.IsAlive) return;
            if (EngineSources.Count == 0) only.Pitch = pitch;
            if (_restartSingle && !only.IsPlaying) only.Play();
            _restartSingle = false;
            return;
        }
        for (var i = 0; i < EngineSources.Count; i++)
        {
            var source = EngineSources[i];
            source.Pitch = pitch;
            var volume = LayerVolume(EngineSourcesRanges, i, r) * Audibility;
            source.Volume = volume;
            // A silent layer is stopped rather than played at zero volume, so it does not hold a
            // voice; it starts again once its gain rises.
            if (volume <= 0f) { if (source.IsPlaying) source.Stop(); }
            else if (!source.IsPlaying) source.Play();
        }
    }

    private void UpdateTurbo()
    {
        if (!Car!.Engine.EnableTurbo || TurboSource == null) return;
        var turbo = Math.Clamp(Car.CurrentTurbo, 0f, 1f);
        TurboSource.Volume = turbo * MaxTurboVolume * Audibility;
        TurboSource.Pitch = MinTurboPith + turbo * (MaxTurboPith - MinTurboPith);
        if (turbo > 0f && !TurboSource.IsPlaying) TurboSource.Play();
        // The blow-off needs pressure above 0.2 and a closing throttle, meaning acceleration under
        // 0.2 or a gear change in progress. Turbo 0.8 at full throttle stays quiet until the
        // shift, then plays at 0.5 * 0.8 = 0.4 with the default volume.
        if (Car.CurrentTurbo <= 0.2f || (Car.CurrentAcceleration >= 0.2f && !Car.InChangeGear)) return;
        var now = Time.RealtimeSinceStartup;
        if (now - _lastBlowOffTime <= MinTimeBetweenBlowOffSounds || OtherEffectsSource == null) return;
        OtherEffectsSource.PlayOneShot(TurboBlowOffClip, MaxBlowOffVolume * Car.CurrentTurbo);
        // Stamped only when the sound was really played, so a refused attempt does not lengthen
        // the cooldown.
        _lastBlowOffTime = now;
    }

    private void OnBackFire()
    {
        if (BackFireClips == null || BackFireClips.Count == 0 || OtherEffectsSource == null) return;
        OtherEffectsSource.PlayOneShot(BackFireClips[_dice.Next(BackFireClips.Count)]);
    }
}
