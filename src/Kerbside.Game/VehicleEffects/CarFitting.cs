/*
 * Adds damage, sound and visual effects to a car object, placing the new child objects from the
 * measurements in its BodyShape. Fit is the entry point and runs the steps in turn: damage
 * controller and glass, then bumpers, lamps, the scenery dealer, sounds and particles. The steps
 * that make child objects get them from CarBuilder.Child, with +Z towards the nose and Y starting
 * at the ground. The class holds no state of its own; what it builds is kept in the fields of the
 * components it adds.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.VehicleEffects;

/// <summary>
/// Fits every catalogue car template with damage (deforming body, damageable lamps and glass, a loose front bumper
/// and boot lid on hinges, a dealer that smashes breakable scenery), sound, effects and lights, placed from the
/// car's body data.
/// </summary>
public sealed class CarFitting : ICarFitter
{
    public void Fit(GameObject car, CarTuning tuning)
    {
        var b = tuning.Body;
        // Without a child called Body the car object itself serves as the body, so the glass
        // lookup, bumpers and lamps then work on the root.
        var body = car.Transform.Find("Body")?.GameObject ?? car;
        var damage = car.AddComponent<VehicleDamageController>();
        damage._vehicleController = car.GetComponent<VehicleController>();
        var glass = body.Transform.Find("Glass");
        // Glass is optional: a body without that child gets no breakable pane, and the rest of the
        // fitting carries on.
        if (glass != null)
        {
            var pane = glass.GameObject.AddComponent<GlassDO>();
            pane.BrokenGlassMaterial = CarMaterials.BrokenGlass;
            pane.Health = 60f;
            pane.DestroyClip = EffectClips.Instance.LampBreak;
        }
        CarParts.AddBumpers(body, b);
        CarLamps.Add(car, body, tuning);
        AddDealer(car, b);
        var sfx = AddSounds(car, b);
        // The sounds are built either way; only a car with a CarController has them linked to it.
        if (car.GetComponent<CarController>() is { } controller) controller._carSFX = sfx;
        AddEffects(car, b);
    }

    /// <summary>
    /// Builds two boxes that work as a pair: the dealer opens up breakable scenery met in the long
    /// outer one if the car is fast enough, and destroys it once it meets the short inner one. With
    /// a Length of 4 the outer box is centred at 5 and spans 2 to 8, from the nose to 6 ahead. The
    /// inner one is centred at 1.7 and spans 1.45 to 1.95, ending just behind the nose.
    /// </summary>
    private static void AddDealer(GameObject car, BodyShape b)
    {
        var dealer = car.AddComponent<CarDamageDealer>();
        var y = b.GroundClearance + b.Height / 2f;
        dealer._detectionTrigger = Trigger(car, "Detection", new Vector3(0f, y, b.Length / 2f + 3f), new Vector3(b.Width + 1f, b.Height + 0.6f, 6f));
        // Inside the nose: a slow car is stopped by the object before this volume can reach it.
        dealer._interactionTrigger = Trigger(car, "Interaction", new Vector3(0f, y, b.Length / 2f - 0.3f), new Vector3(b.Width, b.Height, 0.5f));
    }

    private static TriggerRelay Trigger(GameObject car, string name, Vector3 at, Vector3 size)
    {
        var go = CarBuilder.Child(car, name, at);
        // The sensor layer is ensured before use, and its return value is the layer the object is
        // put on.
        go.Layer = CarSensorLayer.Ensure();
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return go.AddComponent<TriggerRelay>();
    }

    /// <summary>
    /// Gives each kind of sound its own source, so that an engine loop, a scrape and a one-shot can
    /// play at once. The tyre and one-shot sources start without a clip, so one has to be supplied
    /// before they can be heard.
    /// </summary>
    private static CarSFX AddSounds(GameObject car, BodyShape b)
    {
        var clips = EffectClips.Instance;
        var root = CarBuilder.Child(car, "Sounds", new Vector3(0f, b.GroundClearance + b.Height * 0.5f, b.Length * 0.3f));
        var sfx = root.AddComponent<CarSFX>();
        var engine = Source(root, "Engine", clips.EngineLayers[0], loop: true);
        sfx.EngineSourceRef = engine;
        sfx.LowEngineClip = clips.EngineLayers[0];
        sfx.MediumEngineClip = clips.EngineLayers[1];
        sfx.HighEngineClip = clips.EngineLayers[2];
        sfx.WheelsEffectSourceRef = Source(root, "Tyres", null, loop: true);
        sfx.FrictionEffectSourceRef = Source(root, "Scrape", clips.Scrape, loop: true);
        sfx.DefaultFrictionClip = clips.Scrape;
        sfx.OtherEffectsSource = Source(root, "OneShots", null, loop: false);
        sfx.TurboSource = Source(root, "Turbo", clips.Turbo, loop: true);
        sfx.TurboBlowOffClip = clips.BlowOff;
        sfx.BoostSource = Source(root, "Boost", clips.Boost, loop: true);
        sfx.BackFireClips.AddRange(clips.Backfires);
        var hits = clips.Impacts;
        var all = LayerMask.All;
        sfx.DefaultCollisionClip = hits[1];
        // The three bands meet at 6 and 18 and the last is open-ended, so no magnitude from 0 up
        // is left out: 10 lies in the second, 40 in the third. Move a shared limit in both
        // entries, or a gap or overlap appears.
        sfx.CollisionEvents.Add(new ColissionEvent { AudioClip = hits[0], CollisionMask = all, MinMagnitudeCollision = 0f, MaxMagnitudeCollision = 6f });
        sfx.CollisionEvents.Add(new ColissionEvent { AudioClip = hits[1], CollisionMask = all, MinMagnitudeCollision = 6f, MaxMagnitudeCollision = 18f });
        sfx.CollisionEvents.Add(new ColissionEvent { AudioClip = hits[2], CollisionMask = all, MinMagnitudeCollision = 18f, MaxMagnitudeCollision = float.PositiveInfinity });
        var knocks = clips.Knocks;
        sfx.LowSuspensionClip = knocks[0];
        sfx.MediumSuspensionClip = knocks[1];
        sfx.HighSuspensionClip = knocks[2];
        return sfx;
    }

    private static AudioSource Source(GameObject parent, string name, AudioClip? clip, bool loop)
    {
        var go = CarBuilder.Child(parent, name, Vector3.Zero);
        var s = go.AddComponent<AudioSource>();
        // Nothing sounds on creation; each source waits to be started.
        s.PlayOnAwake = false;
        s.Loop = loop;
        s.Clip = clip;
        s.SpatialBlend = 1f;
        s.MinDistance = 4f;
        s.MaxDistance = 120f;
        s.OutputGroup = VehicleSFX.SoundGroup;
        return s;
    }

    private static void AddEffects(GameObject car, BodyShape b)
    {
        var root = CarBuilder.Child(car, "Effects", Vector3.Zero);
        var vfx = root.AddComponent<CarVFX>();
        var tr = root.Transform;
        // Right of centre and 0.05 behind the tail: a Length of 4 gives a Z of -2.05. Puff,
        // backfire and flame share this point.
        var exhaust = new Vector3(b.Width * 0.3f, b.GroundClearance + 0.12f, -b.Length / 2f - 0.05f);
        var puff = EffectPresets.Exhaust(tr, exhaust);
        // Half a turn about Y points the emitter's forward axis at the rear; the other two exhaust
        // effects copy this rotation.
        puff.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        vfx.ExhaustParticles.Add(puff);
        var pop = EffectPresets.Backfire(tr, exhaust);
        pop.Transform.LocalRotation = puff.Transform.LocalRotation;
        vfx.BackFireParticles.Add(pop);
        var flame = EffectPresets.BoostFlame(tr, exhaust);
        flame.Transform.LocalRotation = puff.Transform.LocalRotation;
        vfx.BoostParticles.Add(flame);
        var bonnet = new Vector3(0f, b.GroundClearance + b.Height + 0.05f, b.Length * 0.3f);
        // A turn of -90 degrees about X takes the forward axis (+Z) to +Y, so the smoke leaves the
        // bonnet upwards.
        var up = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        vfx.EngineHealth75Particles = EffectPresets.EngineSmoke(tr, bonnet, 0);
        vfx.EngineHealth50Particles = EffectPresets.EngineSmoke(tr, bonnet, 1);
        vfx.EngineHealth25Particles = EffectPresets.EngineSmoke(tr, bonnet, 2);
        vfx.EngineHealth75Particles.Transform.LocalRotation = up;
        vfx.EngineHealth50Particles.Transform.LocalRotation = up;
        vfx.EngineHealth25Particles.Transform.LocalRotation = up;
        vfx.DefaultCollisionParticles = EffectPresets.Sparks(tr);
        vfx.TrailRef = EffectPresets.SkidMark(tr);
    }
}
