/*
 * Rides a bike on the test track with scripted throttle, steering and pitch, and checks when it
 * stays up, leans, lifts its front wheel, crashes and reverses. SpawnBike gives the bike a
 * FixedCarControl as its driver, so a test steers it by writing to that object and then stepping
 * time with the inherited Settle, Frame, Run and RunUntil. Input values stay in force until they
 * are overwritten, so each scenario depends on the order of its writes. The tests read a NaN from
 * RunUntil as a condition that was not met in time.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

public class BikeTests : DrivingRig
{
    /// <summary>
    /// The bike starts 5 cm above the given point and no frame runs here, so callers can still
    /// change its setup before they let it settle onto its wheels.
    /// </summary>
    private (BikeController Bike, FixedCarControl Driver) SpawnBike(Vector3 at, Quaternion? rotation = null)
    {
        var template = Resources.Load<GameObject>(BikeBuilder.TemplatePath) ?? throw new InvalidOperationException("no bike template");
        var go = EngineObject.Instantiate(template, at + new Vector3(0f, 0.05f, 0f), rotation ?? Quaternion.Identity);
        var bike = go.GetComponent<BikeController>()!;
        var driver = new FixedCarControl();
        bike.CarControl = driver;
        bike.EnableABS(true);
        return (bike, driver);
    }

    /// <summary>
    /// Runs for the whole time, since the condition is never true, and sets the throttle again at
    /// each step from the speed error. At the target it is 0.3, 5 km/h below it is 0.7, from 8.75
    /// km/h below it is full, and from 3.75 km/h above it is zero. It never brakes, so it only
    /// suits speeds the bike has already reached.
    /// </summary>
    private void HoldSpeed(BikeController bike, FixedCarControl driver, float kph, float seconds, Action? each = null) =>
        RunUntil(() => false, seconds, () =>
        {
            driver.Acceleration = Math.Clamp(0.3f + (kph - bike.SpeedInKph) * 0.08f, 0f, 1f);
            each?.Invoke();
        });

    /// <summary>
    /// Up.Y is the cosine of the tilt: 0.98 allows about 11° at rest and 0.97 about 14° while
    /// riding. The lowest value over the four seconds is kept, so a wobble that recovers still
    /// counts.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(70f)]
    [InlineData(120f)]
    public void StaysUprightAtSpeed(float kph)
    {
        var (bike, driver) = SpawnBike(TestTrack.StraightStart);
        Settle(1f);
        Assert.True(bike.Transform.Up.Y > 0.98f, $"standing up.y {bike.Transform.Up.Y}");
        driver.Acceleration = 1f;
        Assert.False(float.IsNaN(RunUntil(() => bike.SpeedInKph >= kph, 30f)), $"reached {bike.SpeedInKph} km/h");
        var minUp = 1f;
        HoldSpeed(bike, driver, kph, 4f, () => minUp = MathF.Min(minUp, bike.Transform.Up.Y));
        Assert.True(minUp > 0.97f, $"tilted to up.y {minUp} at {kph} km/h");
        Assert.False(bike.InCrash);
    }

    /// <summary>
    /// Lean and turn are multiplied by the steering sign, so the same limits serve both directions.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void LeansIntoTheTurn(float steer)
    {
        var (bike, driver) = SpawnBike(TestTrack.SkidPadCentre + new Vector3(0f, 0f, -60f));
        Settle(1f);
        driver.Acceleration = 1f;
        RunUntil(() => bike.SpeedInKph >= 45f, 20f);
        driver.Horizontal = 0.5f * steer;
        var heading = bike.Transform.Forward;
        HoldSpeed(bike, driver, 45f, 2f);
        Assert.True(bike.CurrentLean() * steer > 5f, $"lean {bike.CurrentLean()}° steering {steer}");
        // For a level heading this is the sine of the angle turned, positive towards the right;
        // 0.1 is about 6°. It falls again past 90° and changes sign past 180°, so a much longer
        // hold could spoil the check.
        var turned = Vector3.Cross(heading, bike.Transform.Forward).Y;
        Assert.True(turned * steer > 0.1f, $"turned {turned}");
        Assert.True(bike.Transform.Up.Y > 0.7f);
    }

    [Fact]
    public void PullingBackOnPitchLiftsTheFrontWheel()
    {
        var (bike, driver) = SpawnBike(TestTrack.StraightStart);
        Settle(1f);
        driver.Acceleration = 1f;
        driver.Pitch = -1f;
        // The rear wheel must still touch the ground, so a hop with both wheels in the air does
        // not count as a lift.
        var lifted = RunUntil(() => !bike.FrontWheel.IsGrounded && bike.RearWheel.IsGrounded, 6f);
        Assert.False(float.IsNaN(lifted), "the front wheel never left the ground");
        driver.Pitch = 0f;
        driver.Acceleration = 0f;
        Run(2f);
        Assert.True(bike.FrontWheel.IsGrounded);
    }

    [Fact]
    public void ASuddenChangeOfVelocityCrashes_AndAResetMakesItRideable()
    {
        var (bike, driver) = SpawnBike(TestTrack.StraightStart);
        Settle(1f);
        driver.Acceleration = 1f;
        RunUntil(() => bike.SpeedInKph >= 45f, 20f);
        // The handlers are attached after the run-up, so they count only what follows the forced
        // stop.
        var crashes = 0;
        var resets = 0;
        bike.OnCrashAction += () => crashes++;
        bike.VehicleEvents.onReset += () => resets++;
        // Takes away at least 45 km/h, or 12.5 m/s, within one step, without needing an obstacle.
        bike.RB.Velocity = Vector3.Zero;
        Frame(Dt);
        Assert.True(bike.InCrash);
        Assert.Equal(1, crashes);
        Assert.True(bike.BlockControl);
        bike.ResetOnCurrentPos();
        // No frame runs between the reset and these checks, so the event and both flags must
        // change within the call itself.
        Assert.Equal(1, resets);
        Assert.False(bike.InCrash);
        Assert.False(bike.BlockControl);
        Settle(1f);
        driver.Acceleration = 1f;
        Assert.False(float.IsNaN(RunUntil(() => bike.SpeedInKph >= 20f, 10f)), "rides again after the reset");
        Assert.False(bike.InCrash);
    }

    [Fact]
    public void RollingBackwardsFastOnTheGroundCrashes_InTheAirItDoesNot()
    {
        var (bike, _) = SpawnBike(TestTrack.StraightStart);
        Settle(1f);
        bike.RB.Velocity = -bike.Transform.Forward * 6f;
        Frame(Dt);
        Assert.True(bike.InCrash);
        // The second bike gets the same 6 m/s backward push 30 m up, which shows that the push
        // alone is not enough for a crash. It keeps its own falling speed, so its vertical motion
        // is not disturbed.
        var (high, _) = SpawnBike(TestTrack.StraightStart + new Vector3(20f, 30f, 0f));
        Frame(Dt);
        high.RB.Velocity = -high.Transform.Forward * 6f + new Vector3(0f, high.RB.Velocity.Y, 0f);
        Frame(Dt);
        Assert.False(high.InCrash);
    }

    [Fact]
    public void ReversePedalSettlesAtTheTargetReverseSpeed()
    {
        var (bike, driver) = SpawnBike(TestTrack.StraightStart);
        Settle(1f);
        driver.BrakeReverse = 1f;
        Run(3f);
        Assert.Equal(-1, bike.CurrentGear);
        // The sign is turned so that backing gives a positive speed; the band is 3 m/s give or
        // take a tenth.
        var back = -Vector3.Dot(bike.RB.Velocity, bike.Transform.Forward);
        Assert.True(back is > 2.7f and < 3.3f, $"backing at {back} m/s, motor {bike.RearWheel.WheelCollider.MotorTorque}, brake {bike.RearWheel.WheelCollider.BrakeTorque}, rpm {bike.RearWheel.RPM}");
        Assert.False(bike.InCrash);
    }

    [Fact]
    public void ASteerLimitOfNothing_GivesNoLean_NotNaN()
    {
        var (bike, driver) = SpawnBike(TestTrack.StraightStart);
        // The curve is zero at all speeds and is set before the first step, so the whole run has
        // no steering range. Dividing by such a limit would give NaN or infinity, which the checks
        // on the lean, spin and position would catch.
        bike.Steer.SteerLimitCurve = AnimationCurve.Constant(0f, 100f, 0f);
        Settle(1f);
        driver.Horizontal = 1f;
        driver.Acceleration = 1f;
        Run(1f);
        Assert.Equal(0f, bike.TargetLean());
        Assert.True(float.IsFinite(bike.RB.AngularVelocity.Z) && float.IsFinite(bike.Transform.Position.Y));
    }
}
