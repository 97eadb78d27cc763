/*
 * Puts cars through pedal, launch, slope and wall scenarios and checks the gears, brake torques,
 * speeds and events that result. Each test spawns or builds a car, lets it settle, writes to its
 * FixedCarControl and steps time with the inherited Frame, Run and RunUntil before reading the car
 * back. Inputs stay as written until changed, so later steps of a scenario start from the state
 * the earlier ones left. Checks after a single frame cover immediate reactions, and those after a
 * longer run cover the motion that follows.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

/// <summary>Pedal, gearbox and control cases of the car on the track.</summary>
public class CarControlTests : DrivingRig
{
    [Fact]
    public void BrakePedalAtStandstill_SelectsReverse_BacksUp_ReleaseReturnsToNeutral()
    {
        var (car, driver) = Spawn(3, TestTrack.SkidPadCentre);
        Settle();
        Assert.Equal(0, car.CurrentGear);
        driver.BrakeReverse = 1f;
        // One step is enough to select reverse from rest; the direction and speed are checked
        // later, once the car has had time to move.
        Frame(Dt);
        Assert.Equal(-1, car.CurrentGear);
        Run(2f);
        Assert.Equal(-1, car.VehicleDirection);
        Assert.True(Vector3.Dot(car.RB.Velocity, car.Transform.Forward) < -1f, "rolling backwards");
        driver.BrakeReverse = 0f;
        driver.Acceleration = 1f; // the throttle brakes in reverse
        // The car is slowed almost to a stop before the throttle is let go, so that the gearbox
        // can drop to neutral instead of staying in reverse. A timeout here is not checked, but
        // the gear check at the end would show a car still in reverse.
        RunUntil(() => car.SpeedInMs < 0.5f, 5f);
        driver.Acceleration = 0f;
        RunUntil(() => car.CurrentGear == 0, 3f);
        Assert.Equal(0, car.CurrentGear);
    }

    [Fact]
    public void ThrottleAndBrakeAtLowSpeed_SpinTheDrivenWheels_BrakeTheOthers_AndTurnTheCarOnTheSpot()
    {
        var (car, driver) = Spawn(3, TestTrack.SkidPadCentre);
        Settle();
        driver.Acceleration = 0.6f;
        // Both pedals go down at about 3 m/s, well under the 5 m/s above which the driven wheels
        // are braked as well.
        RunUntil(() => car.SpeedInMs >= 3f, 5f);
        driver.Acceleration = 1f;
        driver.BrakeReverse = 1f;
        driver.Horizontal = 1f;
        Run(0.3f);
        Assert.All(car.Wheels, w => Assert.Equal(w.DriveWheel ? 0f : w.MaxBrakeTorque, w.CurrentBrakeTorqueRequest));
        // Adds up the size of the yaw rate times the step, so turning either way counts; 0.5 rad
        // is about 29°. The condition is never true, so the full 1.5 seconds are measured.
        var yaw = 0f;
        RunUntil(() => false, 1.5f, () => yaw += MathF.Abs(car.RB.AngularVelocity.Y) * Dt);
        Assert.True(yaw > 0.5f, $"turned {yaw} rad");
        Assert.True(car.SpeedInMs < 5f);
    }

    [Fact]
    public void BlockedControl_FreezesTheCarsPlace_BotsLoseTheirControls_ThePlayerKeepsThem()
    {
        var (bot, botDriver) = Spawn(3, TestTrack.SkidPadCentre);
        var (player, playerDriver) = Spawn(3, TestTrack.SkidPadCentre + new Vector3(10f, 0f, 0f));
        // This flag is the only difference in setup between the two cars, and it decides which of
        // them loses its controls.
        player.IsMyCar = true;
        Settle();
        bot.SetBlockedControl(true);
        player.SetBlockedControl(true);
        Assert.True(bot.BlockControl);
        Assert.False(player.BlockControl);
        // Height stays free, so the suspension can still move; the distance check below leaves out
        // Y for the same reason.
        Assert.Equal(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, player.RB.Constraints);
        botDriver.Acceleration = playerDriver.Acceleration = 1f;
        botDriver.Horizontal = playerDriver.Horizontal = 1f;
        var start = player.Transform.Position;
        Run(1f);
        Assert.Equal(0f, bot.CurrentAcceleration);
        Assert.Equal(0f, bot.HorizontalControl);
        Assert.True(player.CurrentAcceleration > 0.9f, "the player keeps the throttle");
        Assert.Equal(1f, player.HorizontalControl);
        Assert.True(Vector3.Distance(start with { Y = 0f }, player.Transform.Position with { Y = 0f }) < 0.05f);
        player.SetBlockedControl(false);
        Assert.Equal(RigidbodyConstraints.None, player.RB.Constraints);
        Assert.False(player.BlockControl);
    }

    [Fact]
    public void Launch_RevsInNeutral_ThenStartsWithTheLaunchRevs()
    {
        var (car, driver) = Spawn(3, TestTrack.StraightStart);
        // Without this flag the block below would take the throttle away, as it does for bots, and
        // the engine could not rev up.
        car.IsMyCar = true;
        Settle();
        // The block holds the car in place while it revs. Launch state turns the automatic gearbox
        // off, and the gear is still 0 after three seconds of throttle.
        car.SetBlockedControl(true);
        car.ChangeLaunchState(true);
        Assert.False(car.Gearbox.AutomaticGearBox);
        // Held at 0.8 the free-revving engine settles at 0.8 × (rpm + 1000), i.e. 4000 rpm: inside the launch window.
        driver.Acceleration = 0.8f;
        Run(3f);
        Assert.Equal(0, car.CurrentGear);
        Assert.InRange(car.EngineRPM, 3500f, car.Launch.RangeMaxRPM);
        car.SetBlockedControl(false);
        car.ChangeLaunchState(false);
        Assert.True(car.Gearbox.AutomaticGearBox);
        // Read before another step runs, so leaving launch state has to set it at once.
        Assert.True(car.Drivetrain.AfterLaunch);
        driver.Acceleration = 1f;
        Run(2f);
        Assert.True(car.SpeedInKph > 20f);
    }

    [Fact]
    public void EmptyBaseViews_TakeTheLargestRenderer_AndTheBoundsSpanTheCar()
    {
        var tuning = CarTuning.Load(3)!;
        GameObject template;
        using (TemplateScope.Begin()) template = CarBuilder.Build(tuning, "NoViews");
        // Emptied on the template, so the car is created without views and has to find one itself.
        template.GetComponent<CarController>()!.BaseViews = [];
        // The 70° turn separates the car's own axes from the world's. A car 4.5 long and 1.8 wide
        // would span about 4.8 along world X and 3.2 along world Z, so a box measured in world
        // axes would fail the check that Z is the longer side.
        var car = EngineObject.Instantiate(template, TestTrack.SkidPadCentre, Quat.Euler(0f, 70f, 0f)).GetComponent<CarController>()!;
        // Inactive renderers are included in the search.
        var largest = car.GetComponentsInChildren<MeshRenderer>(true).MaxBy(r => r.Bounds.Size.LengthSquared());
        Assert.Same(largest, Assert.Single(car.BaseViews));
        Assert.InRange(car.Size, tuning.Body.Length - 0.05f, tuning.Body.Length + 0.3f);
        Assert.True(car.Bounds.Size.Z > car.Bounds.Size.X, "measured in the car's own axes");
        // Measuring must leave the car's rotation as it was spawned.
        Assert.Equal(70f, Quat.ToEuler(car.Transform.Rotation).Y, 2);
    }

    /// <summary>
    /// The two speeds lie on either side of the 5 m/s limit. Only one frame runs with both pedals
    /// down, so the car has hardly changed speed when the torques are read. Below the limit the
    /// driven wheels get no brake; above it all wheels get their full torque.
    /// </summary>
    [Theory]
    [InlineData(4.5f, true)]
    [InlineData(5.5f, false)]
    public void BothPedals_OnlyBelowFiveMetresASecond_LeaveTheDrivenWheelsUnbraked(float speed, bool burnout)
    {
        var (car, driver) = Spawn(3, TestTrack.StraightStart);
        Settle();
        driver.Acceleration = 0.5f;
        RunUntil(() => car.SpeedInMs >= speed, 10f);
        driver.Acceleration = 1f;
        driver.BrakeReverse = 1f;
        Frame(Dt);
        foreach (var w in car.Wheels)
            Assert.Equal(w.DriveWheel && burnout ? 0f : w.MaxBrakeTorque, w.CurrentBrakeTorqueRequest);
    }

    [Fact]
    public void ACarWithNoDriveWheels_StillBrakesAndSteers()
    {
        GameObject template;
        using (TemplateScope.Begin())
        {
            template = CarBuilder.Build(CarTuning.Load(3)!, "NoDrive");
            // Cleared on the template before the car is instantiated, so the car never has a
            // driven wheel.
            foreach (var w in template.GetComponentsInChildren<Wheel>(true)) w.DriveWheel = false;
        }
        var car = EngineObject.Instantiate(template, TestTrack.StraightStart + new Vector3(0f, 0.05f, 0f), Quaternion.Identity).GetComponent<CarController>()!;
        var driver = new FixedCarControl();
        car.CarControl = driver;
        Settle();
        // No wheel can pull the car, so its speed is given to it directly.
        car.RB.Velocity = car.Transform.Forward * 10f;
        driver.BrakeReverse = 1f;
        driver.Horizontal = 1f;
        Frame(Dt);
        Assert.Empty(car.DriveWheels);
        Assert.All(car.Wheels, w => Assert.True(w.CurrentBrakeTorqueRequest > 0f));
        Run(0.5f);
        Assert.True(car.CurrentSteerAngle > 1f, $"steer {car.CurrentSteerAngle}");
    }

    [Fact]
    public void NoDriver_TheCarCoasts()
    {
        var (car, driver) = Spawn(3, TestTrack.StraightStart);
        Settle();
        driver.Acceleration = 1f;
        RunUntil(() => car.SpeedInKph > 50f, 10f);
        // Removing the driver while the throttle is fully down shows that the last input is
        // dropped and not held.
        car.CarControl = null;
        Frame(Dt);
        Assert.Equal(0f, car.CurrentAcceleration);
        Assert.Equal(0f, car.CurrentBrake);
        Assert.False(car.InHandBrake);
        Assert.False(car.InBoost);
        Assert.Equal(0f, car.HorizontalControl);
        Run(1f);
        // From just over 50 km/h, a car that lost more than about 10 km/h in this second would be
        // braking, not coasting.
        Assert.True(car.SpeedInKph > 40f);
    }
}

/// <summary>
/// The slope rises towards positive Z, so a larger Z means further uphill.
/// </summary>
public class SlopeTests : DrivingRig
{
    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    [InlineData(5)]
    public void Handbrake_HoldsTheCarOnTheTenPercentSlope_ReleasedTheHillHoldKeepsIt_ThrottleDrivesOn(int id)
    {
        var (car, driver) = Spawn(id, TestTrack.SlopePoint(30f), TestTrack.SlopeRotation);
        driver.HandBrake = true;
        Settle(2f);
        // Taken after two seconds on the handbrake, so the drop from the spawn point does not
        // count as sliding.
        var held = car.Transform.Position;
        Run(3f);
        Assert.True(Vector3.Distance(held, car.Transform.Position) < 0.1f, $"car {id} slid {Vector3.Distance(held, car.Transform.Position)} m");
        driver.HandBrake = false;
        // Freely rolling on a ten percent slope, a car would cover roughly 49 m in ten seconds
        // under normal gravity, so staying within 1 m needs a real hold.
        Run(10f);
        Assert.True(Vector3.Distance(held, car.Transform.Position) < 1f, $"car {id} crept {Vector3.Distance(held, car.Transform.Position)} m with no pedal");
        driver.Acceleration = 0.6f;
        Run(3f);
        Assert.True(car.Transform.Position.Z > held.Z + 3f, "drives up the slope from the hold");
    }

    [Fact]
    public void HillHold_LetsTheBrakePedalSelectReverseAndBackDownTheSlope()
    {
        var (car, driver) = Spawn(3, TestTrack.SlopePoint(30f), TestTrack.SlopeRotation);
        // The handbrake is never set here, so the hill hold alone keeps the car still until the
        // pedal is pressed.
        Settle(2f);
        var held = car.Transform.Position;
        driver.BrakeReverse = 1f;
        // At a standstill the brake pedal means reverse, so it must release the hold and not add
        // to it.
        Run(3f);
        Assert.Equal(-1, car.CurrentGear);
        Assert.True(car.Transform.Position.Z < held.Z - 2f, "backs down the slope in reverse");
    }
}

/// <summary>
/// The wall stands across the lane towards positive Z, so a car in front of it has the smaller Z.
/// </summary>
public class WallTests : DrivingRig
{
    [Fact]
    public void DrivingIntoTheWall_RaisesCollisionEnterOnce_ThenStayWhilePushing()
    {
        var (car, driver) = Spawn(3, TestTrack.WallLaneStart);
        var enters = new List<(VehicleController Vehicle, Collision Hit)>();
        var stays = 0;
        car.VehicleEvents.onCollisionEnter += (v, c) => enters.Add((v, c));
        car.VehicleEvents.onCollisionStay += (_, _) => stays++;
        Settle();
        driver.Acceleration = 0.6f;
        RunUntil(() => enters.Count > 0, 30f);
        // Checked as soon as the first report ends the run, so two reports from the same step
        // would fail.
        var hit = Assert.Single(enters);
        Assert.Same(car, hit.Vehicle);
        Assert.Equal("Wall", hit.Hit.GameObject.Name);
        // The throttle is still at 0.6, which keeps the car pressed against the wall and the stay
        // reports coming.
        Run(1f);
        Assert.True(stays > 10, $"{stays} stay reports");
        Assert.True(car.Transform.Position.Z < TestTrack.WallFace.Z, "stopped by the wall");
    }
}
