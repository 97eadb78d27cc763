/*
 * Shows a car's exhaust, backfire, boost and engine smoke particles. Start resolves the car and
 * its engine part and subscribes to both; Update handles the effects that follow the driving
 * state, while backfires and smoke react to events. Smoke builds up as engine health falls and is
 * cleared by OnRestore. OnDestroy undoes both subscriptions.
 */
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.VehicleEffects;

/// <summary>
/// The car's own effects on top of <see cref="VehicleVFX"/>: exhaust puffs under load, backfire flashes, boost flames
/// and engine smoke that thickens at 75, 50 and 25 % engine health.
/// </summary>
public class CarVFX : VehicleVFX
{
    public List<ParticleSystem> ExhaustParticles = new();
    public List<ParticleSystem> BackFireParticles = new();
    public List<ParticleSystem> BoostParticles = new();
    public ParticleSystem? EngineHealth75Particles, EngineHealth50Particles, EngineHealth25Particles;

    /// <summary>
    /// Empty until Start fills it, so a restore that comes earlier loops over nothing.
    /// </summary>
    [NotCopied] private ParticleSystem?[] _engineParticles = [];
    [NotCopied] private DamageableObject? _engine;

    public CarController? Car { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        _engineParticles = [];
    }

    protected override void Start()
    {
        base.Start();
        if (!Enabled) return;
        foreach (var p in BoostParticles)
        {
            p.Play();
            // Boost systems run all the time and only their emission is switched, so flames
            // already in the air die out naturally when the boost ends.
            p.EmissionEnabled = false;
        }
        Car = Vehicle as CarController;
        if (Car == null)
        {
            Log.Error($"[{GameObject.Name}] VehicleVFX without VehicleController in parent");
            Enabled = false;
            return;
        }
        _engineParticles = [EngineHealth75Particles, EngineHealth50Particles, EngineHealth25Particles];
        StopEngineSmoke();
        // The engine part is optional: without one the car simply never smokes. The reference is
        // kept so that OnDestroy unsubscribes from the same object.
        _engine = Car.EngineDamageableObject;
        if (_engine != null) _engine.OnChangeHealthAction += OnEngineHealthChanged;
        Car.BackFireAction += OnBackFire;
    }

    protected override void OnDestroy()
    {
        if (_engine != null) _engine.OnChangeHealthAction -= OnEngineHealthChanged;
        if (Car != null) Car.BackFireAction -= OnBackFire;
        base.OnDestroy();
    }

    protected override void Update()
    {
        base.Update();
        if (Car == null) return;
        if (Car.EngineLoad >= 0.1f && EffectsQuality.Exhaust(QualitySettings.Level) && Car.VehicleIsVisible)
            foreach (var p in ExhaustParticles) p.Emit(1);
        // Holding boost without throttle shows no flames.
        var boosting = Car.InBoost && Car.CurrentAcceleration > 0f;
        foreach (var p in BoostParticles) p.EmissionEnabled = boosting;
    }

    /// <summary>
    /// Works from the health left, a fraction 0..1, and not from the size of the change. At 0.7 the
    /// light smoke runs; at 0.4 it stops and the middle one starts; at 0.2 the heavy one joins the
    /// middle one. A single blow from 0.8 to 0.2 starts both at once.
    /// </summary>
    private void OnEngineHealthChanged(float change)
    {
        var h = _engine!.HealthPercent;
        var light = EngineHealth75Particles;
        if (light != null)
        {
            if (h > 0.5f && h <= 0.75f) { if (!light.IsPlaying) Smoke(light); }
            else light.Stop();
        }
        // The heavier smokes only stop on repair.
        if (h <= 0.5f && EngineHealth50Particles is { IsPlaying: false } mid) Smoke(mid);
        if (h <= 0.25f && EngineHealth25Particles is { IsPlaying: false } heavy) Smoke(heavy);
    }

    private static void Smoke(ParticleSystem p)
    {
        p.EmissionEnabled = true;
        p.Play();
    }

    private void OnBackFire()
    {
        foreach (var p in BackFireParticles) p.Emit(1);
    }

    protected override void OnRestore() => StopEngineSmoke();

    private void StopEngineSmoke()
    {
        // Any of the three smoke systems may be left unset, hence the null check.
        foreach (var p in _engineParticles) p?.Stop();
    }
}
