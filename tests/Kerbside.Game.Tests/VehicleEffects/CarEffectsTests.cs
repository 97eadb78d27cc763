/*
 * Drives a spawned car on the test track and checks the particles and trails that its CarVFX
 * produces. CarOnStraight sets up the car with a camera that sees it, and Slide forces the wheels
 * to slip. The tests then let simulated time pass and read particle counts, active trails and
 * engine smoke. The skid mark test follows one trail from a wheel, through its fade, back to the
 * pool.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Tests.Vehicle;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Tests.VehicleEffects;

/// <summary>Tyre smoke, skid marks and engine smoke of a fitted catalogue car.</summary>
public sealed class CarEffectsTests : DrivingRig
{
    private (CarController Car, FixedCarControl Driver, CarVFX Vfx) CarOnStraight()
    {
        // The value is discarded; only the read itself matters, and it comes before the car and
        // the camera are built.
        _ = RenderModule.Current;
        var (car, driver) = Spawn(3, TestTrack.StraightStart);
        // A chase camera on the car, so the car counts as seen.
        var cam = new GameObject("Main Camera", car.Transform) { Tag = Camera.MainCameraTag };
        cam.Transform.LocalPosition = new Vector3(0f, 3f, -9f);
        cam.AddComponent<Camera>();
        Settle(0.5f);
        return (car, driver, car.GetComponentInChildren<CarVFX>()!);
    }

    /// <summary>
    /// Holds the hand brake with full steering and sets the speed back to 22 m/s. As the velocity
    /// is overwritten on each call, calling this repeatedly keeps up a slide that would otherwise
    /// slow down.
    /// </summary>
    private static void Slide(CarController car, FixedCarControl driver)
    {
        driver.HandBrake = true;
        driver.Horizontal = 1f;
        car.RB.Velocity = new Vector3(0f, 0f, 22f);
    }

    [Fact]
    public void Tyre_smoke_is_thrown_only_while_the_wheels_slide()
    {
        var (car, driver, vfx) = CarOnStraight();
        // Rolling straight at 12 m/s is the control case: speed without slip must throw no smoke.
        car.RB.Velocity = new Vector3(0f, 0f, 12f);
        Run(0.5f);
        var smoke = vfx.SurfaceParticles("Effects/TyreSmoke")!;
        Assert.Equal(0, smoke.ParticleCount);
        // Asphalt smoke grows with tyre heat: a few seconds of sliding.
        for (var i = 0; i < 8; i++)
        {
            Slide(car, driver);
            Run(0.5f);
        }
        Assert.True(smoke.ParticleCount > 10, $"{smoke.ParticleCount} particles");
    }

    [Fact]
    public void Skid_marks_are_laid_while_sliding_then_left_to_fade_and_go_back_to_the_pool()
    {
        var (car, driver, vfx) = CarOnStraight();
        Slide(car, driver);
        TrailRenderer? mark = null;
        // The predicate also stores the trail it finds. A null value in ActiveTrails stands for a
        // wheel without a mark, so nulls are skipped.
        RunUntil(() => (mark = vfx.ActiveTrails.Values.FirstOrDefault(t => t != null)) != null, 1f);
        Assert.NotNull(mark);
        Run(0.3f);
        Assert.True(mark!.PositionCount > 1);
        driver.HandBrake = false;
        driver.Horizontal = 0f;
        car.RB.Velocity = Vector3.Zero;
        car.RB.AngularVelocity = Vector3.Zero;
        Run(0.5f);
        // Released where it was drawn: no longer on the wheel, still showing.
        Assert.DoesNotContain(mark, vfx.ActiveTrails.Values);
        Assert.Same(vfx.ParentForEffects!.Transform, mark.Transform.Parent);
        Assert.True(mark.GameObject.ActiveSelf);
        // Waits out the trail's own Time plus half a second; only then must the object be inactive
        // and counted as free.
        Run(mark.Time + 0.5f);
        Assert.False(mark.GameObject.ActiveSelf);
        Assert.True(vfx.FreeTrailCount >= 1);
    }

    [Fact]
    public void Engine_smoke_steps_in_at_75_50_and_25_percent_and_stops_on_repair()
    {
        var (car, _, vfx) = CarOnStraight();
        var engine = car.EngineDamageableObject!;
        bool[] Smokes() => [vfx.EngineHealth75Particles!.IsPlaying, vfx.EngineHealth50Particles!.IsPlaying, vfx.EngineHealth25Particles!.IsPlaying];
        Assert.Equal([false, false, false], Smokes());
        // Each SetDamage takes from the health still left, so the losses add up to 0.4, 0.55 and
        // 0.8 of InitHealth. The 50 % smoke replaces the 75 % one, but the 25 % smoke joins the 50
        // % one.
        engine.SetDamage(engine.InitHealth * 0.4f);   // 60 %
        Assert.Equal([true, false, false], Smokes());
        engine.SetDamage(engine.InitHealth * 0.15f);  // 45 %
        Assert.Equal([false, true, false], Smokes());
        engine.SetDamage(engine.InitHealth * 0.25f);  // 20 %
        Assert.Equal([false, true, true], Smokes());
        Assert.True(car.GetComponent<VehicleDamageController>()!.TryRepair());
        Assert.Equal([false, false, false], Smokes());
    }

    [Fact]
    public void Low_quality_drops_wheel_smoke_and_skid_marks()
    {
        var (car, driver, vfx) = CarOnStraight();
        QualitySettings.SetQualityLevel(0);
        try
        {
            Slide(car, driver);
            Run(0.6f);
            Assert.Equal(0, vfx.SurfaceParticles("Effects/TyreSmoke")!.ParticleCount);
            Assert.All(vfx.ActiveTrails.Values, Assert.Null);
        }
        finally
        {
            // The quality level is global, so the highest one is set even when an assertion
            // throws; otherwise later tests could run without smoke and marks.
            QualitySettings.SetQualityLevel(QualitySettings.LevelCount - 1);
        }
    }
}
