/*
 * Drives cars on the test track and measures rest, acceleration, braking, steering, ABS and
 * drifting. Each test spawns a car, settles it, sets the driver's inputs and steps the simulation
 * with RunUntil, which stops on a condition or a time limit and can run a callback on every step.
 * Where the condition is always false, the run lasts the whole limit and the callback collects
 * extremes or steers the car. Inputs stay as set until changed, so the order of the assignments is
 * the driving script.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

/// <summary>The default car (catalogue id 3) on the test track's asphalt with the player's default switches.</summary>
public class DefaultCarDrivingTests : DrivingRig
{
    private const int DefaultCar = 3;

    [Fact]
    public void AtRest_CreepsLessThan5CmPerSecond_Over5Seconds()
    {
        var (car, _) = Spawn(DefaultCar, TestTrack.StraightStart);
        Settle(2f);
        var start = car.Transform.Position;
        Run(5f);
        Assert.True(car.SpeedInMs < 0.05f, $"speed after 5 s at rest {car.SpeedInMs} m/s");
        // This bounds the distance as well: 0.05 m/s for 5 s is 0.25 m, so a car that crept and
        // then stopped before the speed was read still fails.
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.25f);
        Assert.Equal(0, car.CurrentGear);
    }

    [Fact]
    public void FullThrottle_ReachesHundredIn5To9Seconds_UpshiftingThroughEveryGearWithoutDownshift()
    {
        var (car, driver) = Spawn(DefaultCar, TestTrack.StraightStart);
        Settle();
        var gears = new List<int>();
        // Recording begins before the throttle opens, so the list must start with first gear.
        car.OnChangeGearAction += gears.Add;
        driver.Acceleration = 1f;
        var t100 = RunUntil(() => car.SpeedInKph >= 100f, 20f);
        Assert.InRange(t100, 5f, 9f);
        // Waiting for InChangeGear to clear lets the last shift finish before the list is
        // compared.
        RunUntil(() => car.CurrentGear == car.Gearbox.GearsRatio.Length && !car.InChangeGear, 60f);
        var expected = Enumerable.Range(1, car.Gearbox.GearsRatio.Length).ToArray();
        // The list has to be exactly 1, 2, 3 and so on up to the top gear, so a skipped gear, a
        // repeat or a downshift fails the test.
        Assert.Equal(expected, gears);
    }

    [Fact]
    public void TopSpeed_IsBetween160And260()
    {
        var (car, driver) = Spawn(DefaultCar, TestTrack.StraightStart);
        Settle();
        driver.Acceleration = 1f;
        var top = TopSpeed(car);
        Assert.InRange(top, 160f, 260f);
    }

    [Fact]
    public void FromHundred_StopsWithin45Metres()
    {
        var (car, driver) = Spawn(DefaultCar, TestTrack.StraightStart);
        Settle();
        driver.Acceleration = 1f;
        // The car goes a little past 100 km/h and then coasts back down to it, so braking starts
        // at that speed and not while the engine is still pulling.
        RunUntil(() => car.SpeedInKph >= 104f, 20f);
        driver.Acceleration = 0f;
        RunUntil(() => car.SpeedInKph <= 100f, 5f);
        driver.BrakeReverse = 1f;
        var start = car.Transform.Position;
        // The run ends just above standstill, because holding BrakeReverse any longer would start
        // to drive the car backwards and change the distance.
        RunUntil(() => car.SpeedInMs < 0.3f, 10f);
        Assert.True(Vector3.Distance(start, car.Transform.Position) <= 45f, $"stopped in {Vector3.Distance(start, car.Transform.Position)} m");
    }

    [Fact]
    public void PositiveSteer_TurnsRight_WithPositiveVelocityAngle()
    {
        var (car, driver) = Spawn(DefaultCar, TestTrack.SkidPadCentre + new Vector3(0f, 0f, -60f));
        Settle();
        driver.Acceleration = 0.5f;
        RunUntil(() => car.SpeedInKph >= 15f, 10f);
        // The throttle is eased to hold a slow turn, in which the velocity points to the right of
        // the nose. In a fast slide the angle could take the other sign.
        driver.Acceleration = 0.15f;
        driver.Horizontal = 1f;
        var heading0 = car.Transform.Forward;
        var start = car.Transform.Position;
        var positiveAngle = false;
        RunUntil(() => false, 1.5f, () => positiveAngle |= car.VelocityAngle > 0.5f);
        Assert.True(car.CurrentSteerAngle > 0f);
        Assert.True(car.Wheels[0].WheelCollider.SteerAngle > 0f);
        Assert.True(car.RB.AngularVelocity.Y > 0f, "yaw turns the nose towards +X");
        // With Y up, the cross product of the old and new headings has a positive Y when the nose
        // has swung from +Z towards +X, that is, to the right.
        Assert.True(Vector3.Cross(heading0, car.Transform.Forward).Y > 0f);
        Assert.True(car.Transform.Position.X > start.X);
        Assert.True(positiveAngle, "the velocity points right of the heading in a slow right turn");
    }

    [Fact]
    public void FullLockAt60_InNormalMode_DoesNotRoll()
    {
        var (car, driver) = Spawn(DefaultCar, TestTrack.SkidPadCentre + new Vector3(0f, 0f, -60f));
        Settle();
        driver.Acceleration = 1f;
        RunUntil(() => car.SpeedInKph >= 60f, 15f);
        driver.Acceleration = 0.4f;
        driver.Horizontal = 1f;
        var minUp = 1f;
        var turned = 0f;
        RunUntil(() => false, 8f, () =>
        {
            // The lowest up.Y is kept, so a car that tips and falls back on its wheels is still
            // caught. The limit of 0.9 is a tilt of about 26 degrees.
            minUp = MathF.Min(minUp, car.Transform.Up.Y);
            // Yaw rate times step length adds up to the angle turned in radians, so the check
            // against π asks for at least half a circle. It keeps a car that merely slides
            // straight on from passing.
            turned += car.RB.AngularVelocity.Y * Dt;
        });
        Assert.True(minUp > 0.9f, $"body tilted to up.y {minUp}");
        Assert.True(turned > MathF.PI, "the car went round");
        Assert.True(car.VehicleIsGrounded);
    }

    [Fact]
    public void DriftMode_HandbrakeTurnAt60_HoldsDriftForOneAndAHalfSeconds()
    {
        var (car, driver) = Spawn(DefaultCar, TestTrack.SkidPadCentre + new Vector3(0f, 0f, -65f));
        // Switching ESP off is what puts the car in drift mode for this test.
        car.EnableEsp(false);
        Settle(1f);
        driver.Acceleration = 1f;
        RunUntil(() => car.SpeedInKph >= 60f, 15f);
        driver.Horizontal = 1f;
        driver.HandBrake = true;
        var run = 0f;
        var longest = 0f;
        var step = 0;
        RunUntil(() => false, 6f, () =>
        {
            // The handbrake is held for the first 29 steps of the slide and let go on the 30th,
            // with the steering eased to half. The drift must then carry on under throttle alone.
            if (++step == 30)
            {
                driver.HandBrake = false;
                driver.Horizontal = 0.5f;
            }
            // Any step without a drift sets the run back to zero, so longest measures one unbroken
            // drift and not the sum of several.
            run = car.IsDriftNow ? run + Dt : 0f;
            longest = MathF.Max(longest, run);
        });
        Assert.True(longest >= 1.5f, $"longest drift {longest} s");
        Assert.True(car.Transform.Up.Y > 0.9f);
    }

    /// <summary>Full throttle until the speed stops rising; the highest speed seen, km/h.</summary>
    internal float TopSpeed(CarController car)
    {
        var best = 0f;
        var lastBest = 0f;
        var since = 0f;
        RunUntil(() => since > 6f, 120f, () =>
        {
            best = MathF.Max(best, car.SpeedInKph);
            since += Dt;
            // The half kilometre per hour keeps tiny gains near the limit from prolonging the run.
            // From a noted 180, reaching 180.4 lets the timer go on, while 180.6 notes a new best
            // and restarts it.
            if (best > lastBest + 0.5f)
            {
                lastBest = best;
                since = 0f;
            }
        });
        return best;
    }

    [Fact]
    public void Abs_LetsALockingWheelGoAndBrakesItAgain_AndStopsShorterThanLockedWheels()
    {
        float Stop(bool abs, out bool eased, out bool reapplied)
        {
            // The two runs use lanes 30 m apart, because the first car is still on the track when
            // the second one spawns.
            var (car, driver) = Spawn(DefaultCar, TestTrack.StraightStart + new Vector3(abs ? 0f : 30f, 0f, 0f));
            car.EnableABS(abs);
            Settle();
            driver.Acceleration = 1f;
            RunUntil(() => car.SpeedInKph >= 100f, 20f);
            driver.Acceleration = 0f;
            driver.BrakeReverse = 1f;
            var from = car.Transform.Position;
            var wheel = car.Wheels[0];
            // Locals hold the flags because a lambda cannot capture out parameters; they are
            // copied out once the run has ended.
            var wasEased = false;
            var back = false;
            RunUntil(() => car.SpeedInMs < 0.3f, 10f, () =>
            {
                // Near the stop the brake pedal turns into the reverse pedal; only the braking counts.
                if (car.SpeedInMs < 3f) return;
                // Full braking means a request within 0.001 of the wheel's maximum. Anything less
                // marks the wheel as eased, and a return to full after that marks it as braked
                // again, so the two flags can only be set in that order.
                var full = wheel.CurrentBrakeTorqueRequest >= wheel.MaxBrakeTorque - 1e-3f;
                if (!full) wasEased = true;
                else if (wasEased) back = true;
            });
            eased = wasEased;
            reapplied = back;
            return Vector3.Distance(from, car.Transform.Position);
        }
        var withAbs = Stop(true, out var eased, out var reapplied);
        var locked = Stop(false, out var lockedEased, out _);
        Assert.True(eased, "ABS never let the front wheel go");
        Assert.True(reapplied, "ABS never braked the wheel fully again");
        // Without ABS the front wheel must stay at full torque down to 3 m/s, which shows that the
        // easing in the other run comes from ABS.
        Assert.False(lockedEased);
        Assert.True(withAbs < locked, $"ABS {withAbs} m, locked {locked} m");
    }

    [Fact]
    public void AtMotorwaySpeed_ASmallSteadyInputNeverTurnsTheWheelsTheOtherWay()
    {
        var (car, driver) = Spawn(4, TestTrack.StraightStart);
        Settle();
        driver.Acceleration = 1f;
        RunUntil(() => car.SpeedInKph >= 180f, 60f);
        driver.Horizontal = 0.1f;
        // It starts at zero and can only fall, so it ends as the furthest the wheels turned left
        // while the input asked for right.
        var wrongWay = 0f;
        RunUntil(() => false, 3f, () =>
        {
            // This holds the speed near 180 km/h: the throttle is 0.35 at 180, reaches 1 at about
            // 172 and closes at about 184.
            driver.Acceleration = Math.Clamp(0.35f + (180f - car.SpeedInKph) * 0.08f, 0f, 1f);
            wrongWay = MathF.Min(wrongWay, car.CurrentSteerAngle);
        });
        Assert.True(wrongWay > -0.05f, $"the wheels turned {wrongWay}° against the input");
        Assert.True(car.RB.AngularVelocity.Y > 0f, "turning right");
    }

    [Fact]
    public void DriftMode_AHandbrakeSlideAt80IsCaughtByCounterSteerAndThrottle_AndHeldForThreeSeconds()
    {
        var (car, driver) = Spawn(4, TestTrack.StraightStart + new Vector3(-60f, 0f, 0f));
        Settle();
        driver.Acceleration = 1f;
        RunUntil(() => car.SpeedInKph >= 80f, 20f);
        // ESP goes off only once the car is at 80 km/h, so the run-up is driven in normal mode and
        // the slide is not.
        car.EnableEsp(false);
        driver.Horizontal = -1f;
        driver.HandBrake = true;
        driver.Acceleration = 0.3f;
        // The handbrake is held until the slide passes 25 degrees, or for 1.2 s at most.
        RunUntil(() => MathF.Abs(car.VelocityAngle) > 25f, 1.2f);
        driver.HandBrake = false;
        float held = 0f, longest = 0f, widest = 0f;
        RunUntil(() => false, 6f, () =>
        {
            var va = car.VelocityAngle;
            // The yaw rate, in degrees per second, is looked at 0.3 s ahead, so the steering
            // reacts to where the slide is going. With a slide of 18° and a yaw of -30°/s this
            // adds 9, and 27 / 45 gives 0.6 of right lock.
            var rotating = -car.RB.AngularVelocity.Y * Mathf.Rad2Deg * 0.3f;
            driver.Horizontal = Math.Clamp((va + rotating) / 45f, -1f, 1f);
            // A wider slide gets less throttle: 0.7 at 30 degrees, full at 18 and none at 58.
            driver.Acceleration = Math.Clamp(0.7f + (30f - MathF.Abs(va)) / 40f, 0f, 1f);
            widest = MathF.Max(widest, MathF.Abs(va));
            // A slide counts while it is over 12 degrees and the car still moves faster than 20
            // km/h, so a car left standing at an angle earns no time.
            held = MathF.Abs(va) > 12f && car.SpeedInKph > 20f ? held + Dt : 0f;
            longest = MathF.Max(longest, held);
        });
        Assert.True(widest < 90f, $"spun: slide reached {widest}°");
        Assert.True(longest >= 3f, $"held the drift {longest} s");
        Assert.True(car.Transform.Up.Y > 0.9f);
    }
}
