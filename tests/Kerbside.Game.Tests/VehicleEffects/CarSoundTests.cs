/*
 * Checks that the sounds of a car follow its engine, tyres and impacts. Two theories test the
 * calculations alone, the layer gains and the choice of impact clip. The other tests drive or
 * crash a spawned car and read its audio sources, the count of active voices or the mixer's
 * capture buffer. The final test puts CarSFX under a vehicle that is not a car.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Vehicle;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Tests.VehicleEffects;

/// <summary>The fitted car's sounds on real cars, heard through the headless mixer's capture buffer.</summary>
public sealed class CarSoundTests : DrivingRig
{
    private (CarController Car, FixedCarControl Driver, CarSFX Sfx) CarOnStraight()
    {
        var (car, driver) = Spawn(3, TestTrack.StraightStart);
        Settle(0.5f);
        return (car, driver, car.GetComponentInChildren<CarSFX>()!);
    }

    [Theory]
    // Three layers at r = 0.5: low fading out, medium full, high fading in.
    [InlineData(0.5f, 0.333f, 1f, 0.5f)]
    [InlineData(0.1f, 1f, 0f, 0f)]
    [InlineData(0.2f, 1f, 0.5f, 0f)]
    [InlineData(0.75f, 0f, 0.5f, 1f)]
    [InlineData(1f, 0f, 0f, 1f)]
    public void Engine_layer_gains_cross_fade_by_rpm_band(float r, float low, float mid, float high)
    {
        // The numbers are the upper ends of the three bands. The gains need not add up to 1: at r
        // = 0.5 they come to 0.333 + 1 + 0.5. Two decimals are compared, so 0.333 is close enough
        // for a third.
        float[] ranges = [0.3f, 0.6f, 1f];
        Assert.Equal(low, CarSFX.LayerVolume(ranges, 0, r), 2);
        Assert.Equal(mid, CarSFX.LayerVolume(ranges, 1, r), 2);
        Assert.Equal(high, CarSFX.LayerVolume(ranges, 2, r), 2);
    }

    [Fact]
    public void A_revving_engine_plays_three_layers_whose_pitch_and_gains_follow_the_rpm_and_is_heard()
    {
        var (car, driver, sfx) = CarOnStraight();
        Assert.Equal(3, sfx.EngineSources.Count);
        Assert.Equal(["Engine source (0)", "Engine source (1)", "Engine source (2)"], sfx.EngineSources.Select(s => s.GameObject.Name));
        // Taken before the throttle opens, as the later check needs an idle value to compare with.
        var idlePitch = sfx.EngineSources[0].Pitch;
        Assert.True(sfx.EngineSources[0].IsPlaying);
        driver.Acceleration = 1f;
        Run(3f);
        var r = sfx.EngineFraction;
        Assert.True(r > 0.2f, $"engine at {car.EngineRPM} rpm");
        // Pitch runs in a straight line from MinEnginePitch at fraction 0 to MaxEnginePitch at 1.
        // The fraction is read after the run, so it belongs to the same moment as the sources.
        var pitch = sfx.MinEnginePitch + (sfx.MaxEnginePitch - sfx.MinEnginePitch) * r;
        Assert.Equal(pitch, sfx.EngineSources[1].Pitch, 3);
        Assert.True(sfx.EngineSources[1].Pitch > idlePitch);
        for (var i = 0; i < 3; i++) Assert.Equal(CarSFX.LayerVolume(sfx.EngineSourcesRanges, i, r), sfx.EngineSources[i].Volume, 3);
        // Through the Sounds group and into the mix.
        Assert.All(sfx.EngineSources, s => Assert.Equal(AudioMixer.SoundsGroupName, s.OutputGroup!.Name));
        var capture = AudioModule.Instance.GetCapture(4800);
        Assert.Contains(capture, x => MathF.Abs(x) > 1e-3f);
    }

    [Fact]
    public void Tyres_squeal_only_above_the_slip_threshold()
    {
        var (car, driver, sfx) = CarOnStraight();
        car.RB.Velocity = new Vector3(0f, 0f, 15f);
        Run(0.5f);
        // Single throws unless there is exactly one wheel sound, so the car must be on one surface
        // only. That source swaps its clip between rolling and skidding.
        var asphalt = sfx.WheelSounds.Values.Single();
        Assert.Contains("Roll", asphalt.Source.Clip!.Name);
        Assert.True(asphalt.Source.Volume > 0.1f);
        // A hand-brake turn at speed throws the car sideways: the skid clip comes in only with the slip above 0.9.
        driver.HandBrake = true;
        driver.Horizontal = 1f;
        car.RB.Velocity = new Vector3(0f, 0f, 22f);
        var squealed = false;
        // The callback checks clip and slip together while the slide is going on. Looking after
        // the run could miss a short squeal or find that the slip had already dropped.
        RunUntil(() => squealed, 3f, () =>
        {
            if (!asphalt.Source.Clip!.Name.Contains("Skid")) return;
            Assert.Contains(car.Wheels, w => w.SlipNormalized >= 0.9f);
            squealed = true;
        });
        Assert.True(squealed);
    }

    [Theory]
    [InlineData(3f, 0)]
    [InlineData(10f, 1)]
    [InlineData(30f, 2)]
    public void Impact_clip_and_volume_grow_with_speed(float speed, int clip)
    {
        var (_, _, sfx) = CarOnStraight();
        var (c, volume) = sfx.CollisionSoundFor(Layers.Obstacle, speed);
        Assert.Same(EffectClips.Instance.Impacts[clip], c);
        // Each clip has its own speed for full volume: 3 / 6 gives 0.5, 10 / 18 gives about 0.56,
        // and 30 / 20 is clamped to 1.
        var divider = clip switch { 0 => 6f, 1 => 18f, _ => 20f };
        Assert.Equal(Math.Clamp(speed / divider, 0f, 1f), volume, 3);
    }

    [Fact]
    public void A_wall_hit_plays_a_hard_impact_on_the_one_shot_source()
    {
        var (car, _) = Spawn(3, new Vector3(TestTrack.WallFace.X, 0f, TestTrack.WallFace.Z - 8f));
        Settle(0.5f);
        var sfx = car.GetComponentInChildren<CarSFX>()!;
        // Engine layers already hold voices at this point, so only a rise above this count can
        // show that the impact was played.
        var voicesBefore = AudioModule.Instance.ActiveVoiceCount;
        car.RB.Velocity = new Vector3(0f, 0f, 28f);
        var hit = false;
        car.VehicleEvents.onCollisionEnter += (_, _) => hit = true;
        RunUntil(() => hit, 2f);
        // One more frame after the collision, so a sound started by it can show up in the voice
        // count.
        Frame();
        Assert.True(hit);
        Assert.True(AudioModule.Instance.ActiveVoiceCount > voicesBefore);
    }

    [Fact]
    public void A_vehicle_that_is_not_a_car_gets_no_engine_sound()
    {
        var go = new GameObject("Cart");
        go.AddComponent<Rigidbody>();
        go.AddComponent<PlainVehicle>();
        var sounds = new GameObject("Sounds", go.Transform);
        var engine = new GameObject("Engine", sounds.Transform).AddComponent<AudioSource>();
        engine.Clip = EffectClips.Instance.EngineLayers[0];
        // With PlayOnAwake off, only CarSFX could start this source, so silence shows that it did
        // not.
        engine.PlayOnAwake = false;
        var sfx = sounds.AddComponent<CarSFX>();
        sfx.EngineSourceRef = engine;
        Frame();
        Assert.False(sfx.Enabled);
        Assert.False(engine.IsPlaying);
        Assert.Contains(Logged, l => l.Message == "[Sounds] CarSFX without CarController in parent");
    }

    /// <summary>
    /// Gives the cart a vehicle controller that is not a CarController, which is the case CarSFX
    /// must turn down by disabling itself.
    /// </summary>
    private sealed class PlainVehicle : VehicleController { }
}
