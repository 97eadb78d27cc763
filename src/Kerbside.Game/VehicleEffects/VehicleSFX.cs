/*
 * Turns a vehicle's wheel, suspension and contact state into sound. Start finds the
 * VehicleController, subscribes to its collision events, joins the CarSoundCull and builds looping
 * sources ahead of use. Update then refreshes the cull, moves the fade level and, while that is
 * above zero, drives the tyre, scrape and knock sounds in turn. Scrapes are split in two: the
 * contact event starts a loop and stamps its time, while Update sets pitch and volume and stops
 * the loop once contacts cease. Hits are one-shots played straight from the collision event,
 * outside the fade.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Settings;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.VehicleEffects;

/// <summary>A sound by layer and speed range [min, max).</summary>
public struct ColissionEvent
{
    public AudioClip? AudioClip;
    public LayerMask CollisionMask;
    public float MinMagnitudeCollision;
    public float MaxMagnitudeCollision;

    /// <summary>
    /// The mask holds one bit per layer, so layer 3 is tested with 1 &lt;&lt; 3 = 8. Adjoining
    /// ranges such as 0 to 5 and 5 to 20 don't overlap: a speed of exactly 5 matches the second
    /// alone.
    /// </summary>
    public readonly bool Matches(int layer, float speed)
        => (CollisionMask.Value & (1 << layer)) != 0 && speed >= MinMagnitudeCollision && speed < MaxMagnitudeCollision;
}

/// <summary>
/// Sounds every vehicle makes: tyres rolling and skidding per surface, scraping along obstacles, hits and
/// suspension knocks. Sits on a child of the vehicle; sources made here go to the mixer's Sounds group.
/// </summary>
public class VehicleSFX : Component
{
    public float LowSuspensionForce = 0.2f, MediumSuspensionForce = 0.4f, HighSuspensionForce = 0.6f;
    public AudioClip? LowSuspensionClip, MediumSuspensionClip, HighSuspensionClip;
    public float MinTimeBetweenSuspensionSounds = 0.2f;
    public AudioSource? WheelsEffectSourceRef;
    public float MinTimeBetweenCollisions = 0.1f;
    /// <summary>
    /// Speed at which a hit on the default clip reaches full volume. Events with an infinite
    /// maximum use it too.
    /// </summary>
    public float DefaultMagnitudeDivider = 20f;
    public AudioClip? DefaultCollisionClip;
    /// <summary>
    /// Searched in list order and the first match wins, so a narrow range must come before a wide
    /// one that overlaps it.
    /// </summary>
    public List<ColissionEvent> CollisionEvents = new();
    public AudioSource? FrictionEffectSourceRef;
    /// <summary>
    /// Seconds a scrape loop outlives its last contact, fading linearly over that time.
    /// </summary>
    public float PlayFrictionTime = 0.5f;
    public AudioClip? DefaultFrictionClip;
    public List<ColissionEvent> FrictionEvents = new();
    public AudioSource? OtherEffectsSource;
    /// <summary>Seconds a culled vehicle's running sounds take to fade out, and to fade back in.</summary>
    public float CullFadeSeconds = 0.5f;

    public sealed class WheelSoundData
    {
        public AudioSource Source = null!;
        /// <summary>
        /// Largest slip among the live wheels on this surface. Like WheelsCount, it is gathered and
        /// zeroed again within one UpdateTyres call.
        /// </summary>
        public float Slip;
        public int WheelsCount;
        /// <summary>The surface's rolling and sliding clips, looked up once.</summary>
        public AudioClip? IdleClip, SlipClip;
    }

    public sealed class FrictionSoundData
    {
        public AudioSource Source = null!;
        /// <summary>
        /// Time.TimeSinceStart at the latest scrape contact; UpdateScrapes measures the loop's age
        /// from it.
        /// </summary>
        public float LastFrictionTime;
    }

    /// <summary>
    /// Surfaces a wheel has already touched. UpdateTyres walks this table alone, so its cost
    /// follows the grounds driven on, not those in the scene.
    /// </summary>
    [NotCopied] private Dictionary<SurfaceConfig, WheelSoundData> _wheelSounds = null!;
    /// <summary>
    /// Sources made ahead for surfaces not yet touched. WheelSound moves an entry out of here on
    /// first contact, so a surface is in one table or the other, not both.
    /// </summary>
    [NotCopied] private Dictionary<SurfaceConfig, WheelSoundData> _spareWheelSounds = null!;
    /// <summary>
    /// Keyed by clip, so friction events that share a clip also share one looping source.
    /// </summary>
    [NotCopied] private Dictionary<AudioClip, FrictionSoundData> _frictionSounds = null!;
    /// <summary>
    /// Last suspension knock per clip, in Time.TimeSinceLevelLoad. _lastCollisionTime runs on
    /// Time.TimeSinceStart, so the two must not be compared.
    /// </summary>
    [NotCopied] private Dictionary<AudioClip, float> _lastPlaySoundTime = null!;
    /// <summary>
    /// Negative infinity lets the first hit pass the minimum interval whatever the clock reads.
    /// </summary>
    [NotCopied] private float _lastCollisionTime = float.NegativeInfinity;
    [NotCopied] private float _audibility = 1f;
    [NotCopied] private bool _culled;
    [NotCopied] private CarSoundCull? _cull;
    private bool _alwaysAudible;

    public VehicleController? Vehicle { get; private set; }
    public IReadOnlyDictionary<SurfaceConfig, WheelSoundData> WheelSounds => _wheelSounds;
    public IReadOnlyDictionary<AudioClip, FrictionSoundData> FrictionSounds => _frictionSounds;

    /// <summary>Never culled by distance: the player's vehicle always, and any other set so.</summary>
    public bool AlwaysAudible
    {
        get => _alwaysAudible || Vehicle is { IsMyCar: true };
        set => _alwaysAudible = value;
    }

    /// <summary>Among the vehicles <see cref="CarSoundCull"/> lets be heard now.</summary>
    public bool Audible { get; internal set; } = true;

    /// <summary>0..1: how far the running sounds are faded in; 0 is culled and asleep.</summary>
    public float Audibility => _audibility;

    /// <summary>Running sounds play this frame (not culled and faded out).</summary>
    protected bool Heard => _audibility > 0f;

    /// <summary>The mixer group every source made here plays through: the audio manager's, else the engine mixer's.</summary>
    public static AudioMixerGroup? SoundGroup => AudioManager.GetSoundGroup() ?? AudioModule.Instance.Mixer.FindGroup(AudioMixer.SoundsGroupName);

    protected override void Awake()
    {
        // Run-time tables are the copy's own, never the template's.
        _wheelSounds = new Dictionary<SurfaceConfig, WheelSoundData>(4);
        _spareWheelSounds = new Dictionary<SurfaceConfig, WheelSoundData>(4);
        _frictionSounds = new Dictionary<AudioClip, FrictionSoundData>(2);
        _lastPlaySoundTime = new Dictionary<AudioClip, float>(3);
        _lastCollisionTime = float.NegativeInfinity;
        _audibility = 1f;
        _culled = false;
        Audible = true;
    }

    protected override void Start()
    {
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle == null)
        {
            Log.Error($"[{GameObject.Name}] VehicleSFX without VehicleController in parent");
            Enabled = false;
            return;
        }
        Vehicle.VehicleEvents.onCollisionEnter += OnCollisionSound;
        Vehicle.VehicleEvents.onCollisionStay += OnScrape;
        if (WheelsEffectSourceRef != null) WheelsEffectSourceRef.Volume = 0f;
        if (FrictionEffectSourceRef != null)
        {
            FrictionEffectSourceRef.Volume = 0f;
            // The reference source itself serves its own clip, so FrictionSound finds it here and
            // adds no second source for that clip.
            if (FrictionEffectSourceRef.Clip != null)
                _frictionSounds[FrictionEffectSourceRef.Clip] = new FrictionSoundData { Source = FrictionEffectSourceRef, LastFrictionTime = Time.TimeSinceStart };
            FrictionEffectSourceRef.Stop();
        }
        JoinCull();
        // Every ground's tyre source and clips are made now, not on the first wheel that meets it mid-drive.
        var surfaces = SurfaceDetector.SceneConfigs;
        // Room for every scene surface plus the default, so moving spares across while driving
        // need not grow the table.
        _wheelSounds.EnsureCapacity(surfaces.Count + 1);
        for (var i = 0; i < surfaces.Count; i++) SpareWheelSound(surfaces[i]);
        SpareWheelSound(SurfaceDetector.CurrentDefault);
        foreach (var e in FrictionEvents) FrictionSound(e.AudioClip);
        FrictionSound(DefaultFrictionClip);
    }

    protected override void OnEnable()
    {
        // Vehicle is null until Start has found it, and Start joins the cull itself. This covers a
        // later re-enable.
        if (Vehicle != null) JoinCull();
    }

    protected override void OnDisable() => LeaveCull();

    private void JoinCull()
    {
        _cull = CarSoundCull.Instance;
        _cull.Add(this);
    }

    private void LeaveCull()
    {
        // Leaves the cull that was joined, which may no longer be CarSoundCull.Instance. Clearing
        // the field makes a second call, from OnDestroy after OnDisable, do nothing.
        _cull?.Remove(this);
        _cull = null;
    }

    protected override void OnDestroy()
    {
        LeaveCull();
        if (Vehicle != null)
        {
            Vehicle.VehicleEvents.onCollisionEnter -= OnCollisionSound;
            Vehicle.VehicleEvents.onCollisionStay -= OnScrape;
        }
        // The sources live on the reference sources' objects, which may be destroyed before this
        // component, hence the check.
        foreach (var w in _wheelSounds.Values) if (w.Source.IsAlive) w.Source.Stop();
        _spareWheelSounds.Clear();
        foreach (var f in _frictionSounds.Values) if (f.Source.IsAlive) f.Source.Stop();
    }

    protected override void Update()
    {
        if (Vehicle == null) return;
        // A game reset makes a new cull: join it rather than keep the state the old one left.
        if (!ReferenceEquals(_cull, CarSoundCull.Instance)) JoinCull();
        // Must come before FadeByCull, which reads Audible.
        _cull!.Refresh();
        FadeByCull();
        if (!Heard) return;
        UpdateTyres();
        UpdateScrapes();
        UpdateKnocks();
    }

    private void FadeByCull()
    {
        var target = Audible ? 1f : 0f;
        // Exact comparison works because the Min and Max below land on precisely 1 or 0.
        if (_audibility == target) return;
        // With a 0.5 s fade, a 0.1 s frame moves the level by 0.2. A fade time of zero or less
        // switches in one frame.
        var step = CullFadeSeconds > 0f ? Time.DeltaTime / CullFadeSeconds : 1f;
        _audibility = target > _audibility ? MathF.Min(1f, _audibility + step) : MathF.Max(0f, _audibility - step);
        if (_audibility > 0f)
        {
            _culled = false;
            return;
        }
        // The level can stay at 0 while the target is 1 if the time step is zero; the flag keeps
        // the loops from being stopped again then.
        if (_culled) return;
        _culled = true;
        StopRunningSounds();
    }

    /// <summary>Stops every looping sound when the vehicle is culled (they fade over one mixer block, no click).</summary>
    protected virtual void StopRunningSounds()
    {
        foreach (var w in _wheelSounds.Values)
        {
            w.Source.Volume = 0f;
            if (w.Source.IsPlaying) w.Source.Stop();
        }
        foreach (var f in _frictionSounds.Values)
        {
            f.Source.Volume = 0f;
            if (f.Source.IsPlaying) f.Source.Stop();
        }
    }

    private void UpdateTyres()
    {
        var wheels = Vehicle!.Wheels;
        for (var i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            if (wheel == null || wheel.IsDead) continue;
            // May add to _wheelSounds, so this gathering pass has to finish before the table is
            // enumerated below.
            var data = WheelSound(wheel.CurrentSurfaceConfig);
            if (data == null) continue;
            data.WheelsCount++;
            data.Slip = MathF.Max(data.Slip, wheel.SlipNormalized);
        }
        // Reaches 1 at 30 m/s; it is the rolling volume, and at zero it silences skids as well.
        var speedFactor = Math.Clamp(Vehicle.SpeedInMs / 30f, 0f, 1f);
        // Share of the gap to the target closed this frame: about 0.17 at 60 frames a second, and
        // all of it from 0.1 s upwards.
        var step = Math.Clamp(10f * Time.DeltaTime, 0f, 1f);
        foreach (var data in _wheelSounds.Values)
        {
            var source = data.Source;
            // A ground no wheel is on, already silent: nothing changes.
            if (data.WheelsCount == 0 && source.Volume <= 0.001f && !source.IsPlaying) continue;
            AudioClip? clip;
            float target;
            // One sliding wheel switches the whole surface to its skid clip. Volume starts at 0.4
            // for a slip of 0.9 and is full from 1.5.
            if (data.Slip >= 0.9f)
            {
                clip = data.SlipClip;
                target = Math.Clamp(data.Slip - 0.5f, 0f, 1f);
            }
            else
            {
                clip = data.IdleClip;
                target = speedFactor;
            }
            if (clip != null && source.Clip != clip) source.Clip = clip;
            if (speedFactor <= 0f || data.WheelsCount == 0 || clip == null) target = 0f;
            target *= _audibility;
            // A surface the wheels have left has a target of 0, so it keeps easing down over later
            // frames until the stop below.
            source.Volume += (target - source.Volume) * step;
            source.Pitch = 0.7f + 0.5f * Math.Clamp(source.Volume, 0f, 1f);
            data.Slip = 0f;
            data.WheelsCount = 0;
            if (source.Volume <= 0.001f) { if (source.IsPlaying) source.Stop(); }
            else if (!source.IsPlaying) source.Play();
        }
    }

    private WheelSoundData? WheelSound(SurfaceConfig surface)
    {
        if (_wheelSounds.TryGetValue(surface, out var data)) return data;
        data = _spareWheelSounds.Remove(surface, out var spare) ? spare : NewWheelSound(surface);
        if (data != null) _wheelSounds.Add(surface, data);
        return data;
    }

    private void SpareWheelSound(SurfaceConfig surface)
    {
        // The default surface may also be among the scene's, and a surface listed twice must not
        // get a second source.
        if (_wheelSounds.ContainsKey(surface) || _spareWheelSounds.ContainsKey(surface)) return;
        var data = NewWheelSound(surface);
        if (data != null) _spareWheelSounds.Add(surface, data);
    }

    private WheelSoundData? NewWheelSound(SurfaceConfig surface)
    {
        if (WheelsEffectSourceRef == null) return null;
        var source = WheelsEffectSourceRef.GameObject.AddComponent<AudioSource>();
        source.PlayOnAwake = WheelsEffectSourceRef.PlayOnAwake;
        source.SpatialBlend = WheelsEffectSourceRef.SpatialBlend;
        source.MinDistance = WheelsEffectSourceRef.MinDistance;
        source.MaxDistance = WheelsEffectSourceRef.MaxDistance;
        source.Loop = true;
        var clips = EffectClips.Instance;
        source.Clip = clips.Tyre(surface.IdleSFX);
        source.OutputGroup = SoundGroup;
        // Left stopped and silent; UpdateTyres starts it once its volume rises above 0.001.
        source.Stop();
        source.Volume = 0f;
        return new WheelSoundData { Source = source, IdleClip = source.Clip, SlipClip = clips.Tyre(surface.SlipSFX) };
    }

    private FrictionSoundData? FrictionSound(AudioClip? clip)
    {
        if (clip == null || FrictionEffectSourceRef == null) return null;
        if (_frictionSounds.TryGetValue(clip, out var data)) return data;
        var source = FrictionEffectSourceRef.GameObject.AddComponent<AudioSource>();
        source.SpatialBlend = FrictionEffectSourceRef.SpatialBlend;
        source.Loop = true;
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.OutputGroup = SoundGroup;
        data = new FrictionSoundData { Source = source };
        _frictionSounds.Add(clip, data);
        return data;
    }

    private void UpdateScrapes()
    {
        var v = Math.Clamp(Vehicle!.SpeedInMs / 30f, 0f, 1f);
        var now = Time.TimeSinceStart;
        foreach (var f in _frictionSounds.Values)
        {
            if (!f.Source.IsPlaying) continue;
            // At 15 m/s and 0.25 s after the last contact, with the 0.5 s default, v is 0.5, pitch
            // 0.8 and volume 0.5 * 0.5 = 0.25 before the cull fade.
            var e = now - f.LastFrictionTime;
            if (e > PlayFrictionTime)
            {
                f.Source.Pitch = 0f;
                f.Source.Volume = 0f;
                f.Source.Stop();
            }
            else
            {
                f.Source.Pitch = 0.4f + 0.8f * v;
                f.Source.Volume = v * (1f - e / PlayFrictionTime) * Audibility;
            }
        }
    }

    private void UpdateKnocks()
    {
        if (Time.TimeSinceLevelLoad < 0.5f || OtherEffectsSource == null) return;
        if (LowSuspensionClip == null && MediumSuspensionClip == null && HighSuspensionClip == null) return;
        Wheel? strongest = null;
        foreach (var w in Vehicle!.Wheels)
            if (w != null && (strongest == null || w.SuspensionPosDiff > strongest.SuspensionPosDiff)) strongest = w;
        if (strongest == null) return;
        // A SuspensionPosDiff of 0.25 with 0.2 of SuspensionDistance gives 0.5: the medium clip by
        // default, at volume 0.9.
        var strength = strongest.SuspensionPosDiff * strongest.WheelCollider.SuspensionDistance * 10f;
        AudioClip? clip = null;
        // Tested from strongest down. A level without a clip falls through, so a hard knock can
        // still sound with the medium or low clip.
        if (HighSuspensionClip != null && HighSuspensionForce <= strength) clip = HighSuspensionClip;
        else if (MediumSuspensionClip != null && MediumSuspensionForce <= strength) clip = MediumSuspensionClip;
        else if (LowSuspensionClip != null && LowSuspensionForce <= strength) clip = LowSuspensionClip;
        if (clip == null) return;
        var now = Time.TimeSinceLevelLoad;
        // The interval is kept per clip, so a harder knock can follow a softer one at once.
        if (_lastPlaySoundTime.TryGetValue(clip, out var last) && now - last < MinTimeBetweenSuspensionSounds) return;
        OtherEffectsSource.PlayOneShot(clip, Math.Clamp(strength + 0.4f, 0f, 1f));
        _lastPlaySoundTime[clip] = now;
    }

    /// <summary>The hit sound of a collision: its clip and volume, or no clip. Public for the tests and the bench.</summary>
    public (AudioClip? Clip, float Volume) CollisionSoundFor(int layer, float speed)
    {
        var clip = DefaultCollisionClip;
        var divider = DefaultMagnitudeDivider;
        foreach (var e in CollisionEvents)
        {
            if (!e.Matches(layer, speed)) continue;
            // A matching event with a null clip silences the hit rather than falling back to the
            // default.
            clip = e.AudioClip;
            divider = float.IsPositiveInfinity(e.MaxMagnitudeCollision) ? DefaultMagnitudeDivider : e.MaxMagnitudeCollision;
            break;
        }
        // A maximum of 60 is cut to 40, so a speed of 20 gives volume 0.5. A divider of zero means
        // full volume and avoids dividing by it.
        divider = Math.Clamp(divider, 0f, 40f);
        return (clip, divider > 0f ? Math.Clamp(speed / divider, 0f, 1f) : 1f);
    }

    private void OnCollisionSound(VehicleController vehicle, Collision collision)
    {
        if (OtherEffectsSource == null || !vehicle.VehicleIsVisible) return;
        var now = Time.TimeSinceStart;
        if (now - _lastCollisionTime < MinTimeBetweenCollisions) return;
        // Stamped before the clip is chosen, so a hit that ends up silent also starts the
        // interval.
        _lastCollisionTime = now;
        var speed = collision.Rigidbody != null
            ? (vehicle.RB.Velocity - collision.Rigidbody.Velocity).Length()
            : collision.RelativeVelocity.Length();
        var (clip, volume) = CollisionSoundFor(collision.GameObject.Layer, speed);
        if (clip != null) OtherEffectsSource.PlayOneShot(clip, volume);
    }

    private void OnScrape(VehicleController vehicle, Collision collision)
    {
        if (vehicle.SpeedInMs < 1f || !Heard) return;
        // Bodies moving within 5 m/s of each other, such as cars pushing along together, make no
        // scrape.
        if (collision.Rigidbody != null && Vector3.Distance(vehicle.RB.Velocity, collision.Rigidbody.Velocity) <= 5f) return;
        var speed = collision.RelativeVelocity.Length();
        var clip = DefaultFrictionClip;
        var layer = collision.GameObject.Layer;
        foreach (var e in FrictionEvents)
            if (e.Matches(layer, speed)) { clip = e.AudioClip; break; }
        var data = FrictionSound(clip);
        if (data == null) return;
        if (!data.Source.IsPlaying) data.Source.Play();
        // Renewed on each accepted contact, which keeps UpdateScrapes from fading the loop; volume
        // and pitch are left to that method.
        data.LastFrictionTime = Time.TimeSinceStart;
    }
}
