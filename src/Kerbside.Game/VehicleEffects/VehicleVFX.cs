using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.VehicleEffects;

/// <summary>A collision effect by layer and impact strength [min, max).</summary>
public struct CollissionParticles
{
    public ParticleSystem? Particles;
    public LayerMask CollisionLayer;
    public float MinMagnitudeCollision;
    public float MaxMagnitudeCollision;
}

/// <summary>
/// Effects every vehicle shares: dust or smoke from each wheel by surface and slip, skid-mark trails while a wheel
/// slides (left to fade where they were drawn) and sparks at collision points. Sits on a child of the vehicle.
/// Lower quality levels drop them (see <see cref="EffectsQuality"/>).
/// </summary>
public class VehicleVFX : Component
{
    public const float OffsetHitHeightForTrail = 0.05f;
    public const int SparksPerContact = 12;

    public float MinTimeBetweenCollisions = 0.1f;
    public ParticleSystem? DefaultCollisionParticles;
    public List<CollissionParticles> CollisionParticlesList = new();
    public TrailRenderer? TrailRef;
    /// <summary>Skid marks a wheel can have down at once (laid and fading); past that the oldest fading one is taken up.</summary>
    public int MaxTrailsPerWheel = 3;

    [NotCopied] private Dictionary<Wheel, TrailRenderer?> _activeTrails = null!;
    [NotCopied] private Queue<TrailRenderer> _freeTrails = null!;
    [NotCopied] private Queue<(TrailRenderer Trail, float ReadyAt)> _fadingTrails = null!;
    [NotCopied] private Dictionary<string, ParticleSystem> _surfaceParticles = null!;
    [NotCopied] private Random _dice = null!;
    [NotCopied] private float _lastCollisionTime = float.NegativeInfinity;
    // Wheels laying a mark now: with none, a wheel that is not sliding has nothing to look up.
    [NotCopied] private int _layingCount;

    public VehicleController? Vehicle { get; private set; }
    public GameObject? ParentForEffects { get; private set; }
    public IReadOnlyDictionary<Wheel, TrailRenderer?> ActiveTrails => _activeTrails;
    public int FreeTrailCount => _freeTrails.Count;

    protected override void Awake()
    {
        // Run-time tables are the copy's own, never the template's.
        _activeTrails = new Dictionary<Wheel, TrailRenderer?>(4);
        _freeTrails = new Queue<TrailRenderer>(4);
        _fadingTrails = new Queue<(TrailRenderer, float)>(8);
        _surfaceParticles = new Dictionary<string, ParticleSystem>(4);
        _dice = new Random();
        _lastCollisionTime = float.NegativeInfinity;
    }

    protected override void Start()
    {
        TrailRef?.GameObject.SetActive(false);
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle == null)
        {
            Log.Error($"[{GameObject.Name}] VehicleVFX without VehicleController in parent");
            Enabled = false;
            return;
        }
        Vehicle.VehicleEvents.onCollisionEnter += OnCollisionEffect;
        Vehicle.VehicleEvents.onCollisionStay += OnScrapeEffect;
        Vehicle.VehicleEvents.onReset += ReleaseAllTrails;
        Vehicle.VehicleEvents.onRestore += OnRestore;
        ParentForEffects = new GameObject("Effects for " + Vehicle.GameObject.Name);
        foreach (var w in Vehicle.Wheels) if (w != null) _activeTrails[w] = null;
        PrepareEffects();
    }

    /// <summary>Every ground's wheel effects and a skid mark per wheel, made now rather than on first use mid-drive.</summary>
    private void PrepareEffects()
    {
        var surfaces = SurfaceDetector.SceneConfigs;
        for (var i = 0; i < surfaces.Count; i++)
        {
            SurfaceParticles(surfaces[i].IdleVFX);
            SurfaceParticles(surfaces[i].SlipVFX);
        }
        if (TrailRef == null) return;
        var count = 0;
        foreach (var w in Vehicle!.Wheels) if (w != null) count += Math.Max(1, MaxTrailsPerWheel);
        _freeTrails.EnsureCapacity(count);
        _fadingTrails.EnsureCapacity(count);
        for (var i = 0; i < count; i++)
        {
            var trail = EngineObject.Instantiate(TrailRef.GameObject, ParentForEffects!.Transform).GetComponent<TrailRenderer>()!;
            trail.GameObject.SetActive(false);
            _freeTrails.Enqueue(trail);
        }
    }

    /// <summary>A mark to lay: a free one, else the oldest still fading (every one made at start is in use).</summary>
    private TrailRenderer? TakeTrail()
    {
        if (_freeTrails.Count > 0) return _freeTrails.Dequeue();
        while (_fadingTrails.Count > 0)
        {
            var trail = _fadingTrails.Dequeue().Trail;
            if (trail.IsAlive) return trail;
        }
        return TrailRef == null ? null : EngineObject.Instantiate(TrailRef.GameObject, ParentForEffects!.Transform).GetComponent<TrailRenderer>();
    }

    protected override void OnDestroy()
    {
        if (Vehicle == null) return;
        Vehicle.VehicleEvents.onCollisionEnter -= OnCollisionEffect;
        Vehicle.VehicleEvents.onCollisionStay -= OnScrapeEffect;
        Vehicle.VehicleEvents.onReset -= ReleaseAllTrails;
        Vehicle.VehicleEvents.onRestore -= OnRestore;
        if (ParentForEffects != null) EngineObject.Destroy(ParentForEffects, 10f);
    }

    /// <summary>Undoes effects of damage after a repair; nothing here.</summary>
    protected virtual void OnRestore() { }

    protected override void Update()
    {
        if (Vehicle == null) return;
        RecycleFadedTrails();
        var quality = QualitySettings.Level;
        var particles = EffectsQuality.WheelParticles(quality) && Vehicle.VehicleIsVisible;
        var trails = EffectsQuality.SkidMarks(quality);
        var rho = particles ? (float)_dice.NextDouble() : 0f;
        foreach (var wheel in Vehicle.Wheels)
        {
            if (wheel == null) continue;
            var sliding = wheel.IsGrounded && (wheel.HasForwardSlip || wheel.HasSideSlip);
            if (particles && !wheel.IsDead && wheel.IsGrounded) EmitWheelParticle(wheel, sliding, rho);
            var lay = trails && sliding && !wheel.IsDead && !wheel.StopEmitFX && wheel.IsGrounded;
            if (!lay && _layingCount == 0) continue;
            if (trails) UpdateTrail(wheel, lay);
            else if (_activeTrails.TryGetValue(wheel, out var t) && t != null) Release(wheel);
        }
    }

    private void EmitWheelParticle(Wheel wheel, bool sliding, float rho)
    {
        var surface = wheel.CurrentSurfaceConfig;
        var system = SurfaceParticles(sliding ? surface.SlipVFX : surface.IdleVFX);
        if (system == null) return;
        var tau = surface.TemperatureDependent ? wheel.WheelTemperature : 1f;
        var sigma = surface.VelocityDependent
            ? Math.Clamp(MathF.Max(Vehicle!.SpeedInMs, wheel.Radius * MathF.PI * wheel.RPM / 30f) / 30f, 0f, 1f)
            : 1f;
        var k = rho * tau * sigma;
        var hit = wheel.WheelCollider.GetGroundHit(out var gh) ? gh : default;
        var position = wheel.Transform.Position;
        position.Y = hit.Point.Y;
        var velocity = hit.SidewaysDir * hit.SidewaysSlip - hit.ForwardDir * hit.ForwardSlip + Vehicle!.RB.Velocity;
        system.Emit(new EmitParams
        {
            Position = position,
            Velocity = velocity,
            StartSize = MathF.Max(k * system.StartSize, 1f),
            StartLifetime = k * system.StartLifetime,
            StartColor = (Color32)system.StartColor,
        });
    }

    /// <summary>The vehicle's particle system for a surface effect name, made on first use.</summary>
    public ParticleSystem? SurfaceParticles(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_surfaceParticles.TryGetValue(name, out var system)) return system;
        system = EffectPresets.Surface(name, ParentForEffects!.Transform);
        _surfaceParticles.Add(name, system);
        return system;
    }

    private void UpdateTrail(Wheel wheel, bool on)
    {
        _activeTrails.TryGetValue(wheel, out var trail);
        if (on)
        {
            var at = (wheel.WheelView != null ? wheel.WheelView.Position : wheel.Transform.Position) + wheel.Transform.Up * (OffsetHitHeightForTrail - wheel.Radius);
            if (trail != null)
            {
                trail.Transform.Position = at;
                return;
            }
            if (TrailRef == null) return;
            trail = TakeTrail();
            if (trail == null) return;
            trail.Transform.Position = at;
            trail.GameObject.SetActive(true);
            trail.Clear();
            trail.Transform.SetParent(wheel.Transform, true);
            _activeTrails[wheel] = trail;
            _layingCount++;
        }
        else if (trail != null)
        {
            Release(wheel);
        }
    }

    private void Release(Wheel wheel)
    {
        var trail = _activeTrails[wheel];
        _activeTrails[wheel] = null;
        if (trail == null) return;
        _layingCount--;
        // The mark stays where it was drawn and fades; then the trail goes back to the pool.
        trail.Transform.SetParent(ParentForEffects!.Transform, true);
        _fadingTrails.Enqueue((trail, Time.TimeSinceStart + trail.Time));
    }

    /// <summary>Marks that have faded out go back to the pool (all share one fade time, so the queue is in order).</summary>
    private void RecycleFadedTrails()
    {
        var now = Time.TimeSinceStart;
        while (_fadingTrails.Count > 0 && _fadingTrails.Peek().ReadyAt <= now)
        {
            var trail = _fadingTrails.Dequeue().Trail;
            if (!trail.IsAlive) continue;
            trail.Clear();
            trail.GameObject.SetActive(false);
            _freeTrails.Enqueue(trail);
        }
    }

    private void ReleaseAllTrails()
    {
        if (Vehicle == null) return;
        foreach (var w in Vehicle.Wheels) if (w != null && _activeTrails.TryGetValue(w, out var t) && t != null) Release(w);
    }

    /// <summary>Impact strength of a collision: relative speed times |cos| of its angle to the first contact normal.</summary>
    public static float Strength(Collision collision)
    {
        var v = collision.RelativeVelocity;
        var len = v.Length();
        if (len < 1e-5f || collision.ContactCount == 0) return 0f;
        return len * MathF.Abs(Vector3.Dot(v / len, collision.GetContact(0).Normal));
    }

    private void OnCollisionEffect(VehicleController vehicle, Collision collision)
    {
        if (!EffectsQuality.Sparks(QualitySettings.Level) || !vehicle.VehicleIsVisible) return;
        var now = Time.TimeSinceStart;
        if (now - _lastCollisionTime < MinTimeBetweenCollisions) return;
        _lastCollisionTime = now;
        var strength = Strength(collision);
        var layer = collision.GameObject.Layer;
        var system = DefaultCollisionParticles;
        foreach (var e in CollisionParticlesList)
        {
            if ((e.CollisionLayer.Value & (1 << layer)) == 0 || strength < e.MinMagnitudeCollision || strength >= e.MaxMagnitudeCollision) continue;
            system = e.Particles;
            break;
        }
        if (system == null) return;
        for (var i = 0; i < collision.ContactCount; i++)
        {
            // Our systems are bursts: "playing" one at a contact throws a handful of sparks from there.
            system.Transform.Position = collision.GetContact(i).Point;
            system.Emit(SparksPerContact);
        }
    }

    private void OnScrapeEffect(VehicleController vehicle, Collision collision)
    {
        if (vehicle.SpeedInMs < 1f) return;
        if (collision.Rigidbody != null && Vector3.Distance(vehicle.RB.Velocity, collision.Rigidbody.Velocity) <= 5f) return;
        OnCollisionEffect(vehicle, collision);
    }
}
