/*
 * Drives real cars on the test track with AI drivers and checks their setup, path progress, lap
 * driving and recovery when stuck. CirclePath and StraightPath build the waypoints and AddDriver
 * attaches a driver, which sets itself up during the next frame: it takes a path and tuning, then
 * becomes the car's control, or logs and switches off. Several tests drop the path that
 * StraightPath returns, because the driver finds it by itself. The longer tests step the
 * simulation and watch the driver's state after each step, as the reversing and reset rules depend
 * on elapsed time.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.AI;
using Kerbside.Game.Tests.Vehicle;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.AI;

/// <summary>A driver that only presses the throttle and steers a little, to run the stuck sequence on its own.</summary>
public sealed class ThrottleOnlyAIControl : PositioningAIControl
{
    protected override void DriveStep(float dt)
    {
        // Progress is updated even while reversing, before the branch. The inputs below are set
        // again on each forward step and StuckStep runs last, so whatever it changes about them
        // stands at the end of the step.
        UpdateProgress(dt);
        if (Reverse)
        {
            // Returning here keeps the forward inputs from overwriting those of the reverse, and
            // leaves StuckStep out until the reverse is over.
            ReverseStep(dt);
            return;
        }
        Acceleration = 1f;
        BrakeReverse = 0f;
        Horizontal = 0.5f;
        StuckStep(dt);
    }
}

/// <summary>AI drivers on real cars on the test track.</summary>
public class AIDriverTests : DrivingRig
{
    private const int CarId = 3;

    private static AIPath CirclePath(Vector3 centre, float radius, int count, float speedLimit, BaseAIConfigAsset? asset)
    {
        var corners = new Vector3[count];
        // Clockwise seen from above, so the car turns right.
        for (var i = 0; i < count; i++)
        {
            var a = 2f * MathF.PI * i / count;
            // The first corner lies at -X from the centre and the next ones turn towards +Z. With
            // 16 corners, number 4 has a = π/2 and sits at (0, 0, radius). A car on corner 0 must
            // therefore face +Z.
            corners[i] = centre + new Vector3(-MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
        }
        var path = AIPathTests.MakePath(true, corners, Enumerable.Repeat(speedLimit, count).ToArray());
        // A null asset is allowed and leaves the path without tuning, which one test relies on.
        path.AIConfigAsset = asset;
        return path;
    }

    private static AIPath StraightPath(Vector3 from, Vector3 to, bool looped, BaseAIConfigAsset? asset)
    {
        // Three waypoints, with the middle one halfway, each with a speed limit of 20.
        var path = AIPathTests.MakePath(looped, [from, Vector3.Lerp(from, to, 0.5f), to], [20f, 20f, 20f]);
        path.AIConfigAsset = asset;
        return path;
    }

    private T AddDriver<T>(CarController car, AIPath? path = null) where T : PositioningAIControl, new()
    {
        var driver = car.GameObject.AddComponent<T>();
        // The path is assigned after the component is added but before the next frame, when setup
        // reads it. Null leaves the driver to look for a path itself.
        driver.AIPath = path;
        return driver;
    }

    [Fact]
    public void WithoutAnyPath_TheDriverLogsAndSwitchesOff_TheCarGetsNoThrottle()
    {
        var (car, fixedDriver) = Spawn(CarId, TestTrack.SkidPadCentre);
        var driver = AddDriver<DriftAIControl>(car);
        Frame();
        Assert.Contains(Logged, e => e.Message == "AIPath not found");
        Assert.False(driver.Enabled);
        // The driver must not take over the car when its setup fails, so the control from Spawn is
        // still in place.
        Assert.Same(fixedDriver, car.CarControl);
        Assert.Equal(0f, driver.Acceleration);
    }

    [Fact]
    public void WithoutTuning_TheDriverLogsAndSwitchesOff()
    {
        var (car, _) = Spawn(CarId, TestTrack.SkidPadCentre);
        // The path exists but has no tuning, so setup gets past the path search and fails on the
        // config instead.
        StraightPath(TestTrack.SkidPadCentre, TestTrack.SkidPadCentre + new Vector3(0f, 0f, 50f), false, null);
        var driver = AddDriver<DriftAIControl>(car);
        Frame();
        Assert.Contains(Logged, e => e.Message == "AIConfig not found");
        Assert.False(driver.Enabled);
        Assert.Equal(0f, driver.Vertical);
    }

    [Fact]
    public void TakesTheFirstPathAndItsTuning_AndStartsLevelWithTheCarNotAtWaypointZero()
    {
        var asset = new BaseAIConfigAsset();
        var start = TestTrack.StraightStart;
        var path = StraightPath(start, start + new Vector3(0f, 0f, 200f), false, asset);
        // The car stands 100 m along a 200 m path, so progress has to start near 100. A driver
        // that began at waypoint zero would report about 0 and aim behind the car.
        var (car, _) = Spawn(CarId, start + new Vector3(0f, 0f, 100f));
        var driver = AddDriver<PositioningAIControl>(car);
        Frame();
        Assert.True(driver.IsSetUp);
        Assert.Same(path, driver.AIPath);
        Assert.Same(asset.AIConfig, driver.BaseAIConfig);
        Assert.Same(driver, car.CarControl);
        Assert.InRange(driver.ProgressDistance, 99.5f, 100.5f);
        Assert.Equal(20f, driver.SpeedLimit, 3);
    }

    [Fact]
    public void OwnTuningWinsOverThePaths()
    {
        var own = new BaseAIConfigAsset();
        own.AIConfig.MaxSpeed = 33f;
        var start = TestTrack.StraightStart;
        StraightPath(start, start + new Vector3(0f, 0f, 200f), false, new BaseAIConfigAsset());
        var (car, _) = Spawn(CarId, start);
        var driver = car.GameObject.AddComponent<PositioningAIControl>();
        // Both the driver and the path have tuning here. The 33 marks the driver's own, so the
        // later check shows which of the two was used.
        driver.AIConfigAsset = own;
        Frame();
        Assert.Same(own, driver.AIConfigAsset);
        Assert.Equal(33f, driver.MaxSpeed);
    }

    [Fact]
    public void PathlessBaseDriver_BindsTheCar_AndFallsBackToTheDefaultsWithoutTuning()
    {
        var (car, _) = Spawn(CarId, TestTrack.SkidPadCentre);
        var driver = car.GameObject.AddComponent<BaseAIControl>();
        Frame();
        Assert.Contains(Logged, e => e.Message == "AIConfig not found");
        Assert.Same(driver, car.CarControl);
        Assert.Same(car, driver.Car);
        // Unlike the drivers that need a path, the base driver stays enabled without tuning and
        // runs on the defaults listed below.
        Assert.True(driver.Enabled);
        Assert.Equal((80f, 6f, 2f, 5f, 0.5f, 11f, 0.6f, 30f, 2f, 2f, 6f),
            (driver.MaxSpeed, driver.MinSpeed, driver.SetSteerAngleMultiplayer, driver.OffsetToTargetPoint, driver.SpeedFactorToTargetPoint,
             driver.OffsetTurnPrediction, driver.SpeedFactorToTurnPrediction, driver.LookAngleSppedFactor,
             driver.ReverseWaitTime, driver.ReverseTime, driver.BetweenReverseTimeForReset));
    }

    [Theory]
    [InlineData(0.7f, 0.7f, 0f)]
    [InlineData(-0.4f, 0f, 0.4f)]
    [InlineData(0f, 0f, 0f)]
    public void VerticalSplitsIntoThrottleAndBrake(float vertical, float throttle, float brake)
    {
        var (car, _) = Spawn(CarId, TestTrack.SkidPadCentre);
        var driver = car.GameObject.AddComponent<BaseAIControl>();
        // No frame is run, so the split has to happen in the setter. Reading Vertical returns the
        // sum of both pedals, so setting -0.4 gives throttle 0, brake 0.4 and a reading of 0.4,
        // without the sign.
        driver.Vertical = vertical;
        Assert.Equal((throttle, brake), (driver.Acceleration, driver.BrakeReverse));
        Assert.Equal(throttle + brake, driver.Vertical);
    }

    [Fact]
    public void ProgressStaysLevelWithTheCarAsItDrives()
    {
        var start = TestTrack.StraightStart;
        StraightPath(start, start + new Vector3(0f, 0f, 400f), false, new BaseAIConfigAsset());
        var (car, _) = Spawn(CarId, start + new Vector3(0f, 0f, 10f));
        var driver = AddDriver<PositioningAIControl>(car);
        Settle();
        var pushed = new FixedCarControl { Acceleration = 1f };
        // A fixed full throttle replaces the driver as the car's control. The driver component
        // stays on the car and goes on tracking progress, so this tests the tracking apart from
        // its own driving.
        car.CarControl = pushed;
        var last = driver.ProgressDistance;
        RunUntil(() => car.SpeedInMs > 20f, 15f, () =>
        {
            Assert.True(driver.ProgressDistance >= last, "progress only grows");
            last = driver.ProgressDistance;
            // Level with the car or just ahead; the car may have moved one step since the point was placed.
            Assert.InRange(driver.ProgressPoint.Position.Z - car.Transform.Position.Z, -0.6f, 1.5f);
        });
        // RunUntil also ends when its 15 s run out, so the speed is checked again to be sure the
        // car really covered the distance.
        Assert.True(car.SpeedInMs > 20f);
    }

    [Fact]
    public void DriftDriverLapsARoundLoopOnFlatGroundWithoutLeavingIt()
    {
        var centre = TestTrack.SkidPadCentre;
        const float radius = 40f;
        var asset = new DriftAIConfigAsset();
        var path = CirclePath(centre, radius, 16, 12f, asset);
        // On the loop's first waypoint, facing along it.
        var (car, _) = Spawn(CarId, centre + new Vector3(-radius, 0f, 0f));
        var driver = AddDriver<DriftAIControl>(car, path);
        // Setup happens in this frame, so the starting progress can only be read after it.
        Frame();
        Assert.True(driver.IsSetUp);
        Assert.Same(asset.DriftAIConfig, driver.DriftAIConfig);
        var startProgress = driver.ProgressDistance;
        var worst = 0f;
        // Progress keeps counting past the end of the loop, so one lap is the start value plus the
        // path length. A circle of 40 m radius is about 251 m round, so the 90 s limit asks for an
        // average of only about 2.8 m/s. RunUntil gives NaN when the time runs out.
        var taken = RunUntil(() => driver.ProgressDistance >= startProgress + path.Length, 90f, () =>
        {
            // Height is dropped, so only the horizontal distance from the circle counts, whether
            // the car is inside or outside it.
            var flat = (car.Transform.Position - centre) with { Y = 0f };
            worst = MathF.Max(worst, MathF.Abs(flat.Length() - radius));
        });
        Assert.False(float.IsNaN(taken), $"lap not finished; progress {driver.ProgressDistance - startProgress} of {path.Length}");
        Assert.True(worst < 4f, $"strayed {worst} m from the loop");
        Assert.False(driver.Reverse);
        // LastReverseTime is negative infinity until the first reverse, so this also rules out one
        // that began and ended during the lap.
        Assert.True(float.IsNegativeInfinity(driver.LastReverseTime), "never had to reverse");
    }

    [Fact]
    public void StuckCarWaitsReversesWithMirroredSteering_ThenIsResetByItsResetterWhenStuckAgainSoon()
    {
        var start = TestTrack.StraightStart;
        StraightPath(start, start + new Vector3(0f, 0f, 300f), false, new BaseAIConfigAsset());
        var (car, _) = Spawn(CarId, start);
        var driver = AddDriver<ThrottleOnlyAIControl>(car);
        // The driver has to be set up and in control before the car is blocked.
        Frame();
        // A blocked bot gets no drive from its controls, so it stands still with the throttle pressed.
        car.SetBlockedControl(true);
        var resets = 0;
        car.VehicleEvents.onReset += () => resets++;
        var resetter = (SafePointResetter)car.Resetter;

        var t = 0f;
        float reverseStart = float.NaN, reverseEnd = float.NaN, resetAt = float.NaN;
        var sawMirrored = false;
        // The expected course is stuck for 2 s, reverse until about 4 s, stuck again until about 6
        // s, then reset. The 12 s limit only keeps a failing run from going on forever.
        while (t < 12f && float.IsNaN(resetAt))
        {
            // Taken before the step, so the start and end of a reverse show up as a change across
            // a single frame.
            var wasReversing = driver.Reverse;
            Frame(Dt);
            t += Dt;
            if (!wasReversing && driver.Reverse)
            {
                reverseStart = t;
                // The driver steers 0.5 at full throttle while going forward, so the first
                // reversing frame must show -0.5, no throttle and a full reverse pedal.
                sawMirrored = driver.Horizontal == -0.5f && driver.Acceleration == 0f && driver.BrakeReverse == 1f;
            }
            if (wasReversing && !driver.Reverse) reverseEnd = t;
            if (resets > 0) resetAt = t;
        }
        // The ranges allow a few steps of Dt, since the timers can only run out on a step. If a
        // phase never happened its time is still NaN, which fails the range check.
        Assert.InRange(reverseStart, 2f, 2f + 3 * Dt);
        Assert.True(sawMirrored, "reversing mirrors the steering and moves the throttle onto the reverse pedal");
        Assert.InRange(reverseEnd - reverseStart, 2f - Dt, 2f + 2 * Dt);
        Assert.InRange(resetAt - reverseEnd, 2f, 2f + 3 * Dt);
        Assert.Equal(1, resets);
        // DriveStep sets the steering to 0.5 before StuckStep runs, so a 0 here shows that the
        // reset cleared it afterwards.
        Assert.Equal(0f, driver.Horizontal);
        // The reset puts the car one metre above the stored position, and the loop stops in that
        // same frame, before it can fall far.
        Near(resetter.ResetPosition + Vector3.UnitY, car.Transform.Position, 0.1f);
    }

    [Fact]
    public void DriftDriverAtAWall_ReversesAtFullReverse_ThenResetsWhereItStands()
    {
        var lane = TestTrack.WallLaneStart;
        // Backing off 2 s at full reverse leaves a long way back to the wall; a wider window keeps the second stuck inside it.
        var asset = new DriftAIConfigAsset();
        asset.AIConfig.BetweenReverceTimeForReset = 12f;
        // The path runs on to 60 m behind the wall, so the driver keeps pushing against it. The
        // car starts 12 m in front.
        var path = StraightPath(lane, TestTrack.WallFace + new Vector3(0f, 0f, 60f), false, asset);
        var (car, _) = Spawn(CarId, TestTrack.WallFace - new Vector3(0f, 0f, 12f));
        var driver = AddDriver<DriftAIControl>(car, path);
        var resets = 0;
        var resetFrom = Vector3.Zero;
        car.VehicleEvents.onReset += () => resets++;
        float reverseEnd = float.NaN;
        var reversals = 0;
        var fullReverse = true;
        var t = 0f;
        while (t < 20f && resets == 0)
        {
            // The reset moves the car within the step, so the place it was lifted from has to be
            // noted beforehand.
            var before = car.Transform.Position;
            var wasReversing = driver.Reverse;
            Frame(Dt);
            t += Dt;
            if (!wasReversing && driver.Reverse) reversals++;
            if (driver.Reverse)
            {
                // Collected over every reversing frame, so a single one with less than full
                // reverse or with any throttle fails the test.
                fullReverse &= driver.BrakeReverse == 1f && driver.Acceleration == 0f;
            }
            if (wasReversing && !driver.Reverse) reverseEnd = t;
            if (resets > 0) resetFrom = before;
        }
        // Just one reverse is expected, because getting stuck again inside the window leads to a
        // reset and not to a second reverse.
        Assert.Equal(1, reversals);
        Assert.True(fullReverse);
        Assert.Equal(1, resets);
        // The loop ends on the reset, so t is the moment it happened. Had the reverse never ended,
        // reverseEnd would be NaN and the comparison false.
        Assert.True(t - reverseEnd <= driver.BetweenReverseTimeForReset, $"reset {t - reverseEnd} s after reversing");
        // Lifted where it stood, not taken back to the spawn.
        Assert.True(Vector3.Distance(resetFrom with { Y = 0f }, car.Transform.Position with { Y = 0f }) < 0.5f);
        // The spawn was 12 m from the wall, so ending within 8 m shows the car was not put back
        // there.
        Assert.True(car.Transform.Position.Z > TestTrack.WallFace.Z - 8f);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
