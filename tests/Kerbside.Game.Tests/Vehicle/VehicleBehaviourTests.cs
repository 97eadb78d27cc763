/*
 * Drives complete cars on the test track and checks how controller, wheels, handling modes,
 * upgrades, damage and resets behave. A typical test spawns a car through the DrivingRig base,
 * lets it settle, sets inputs on the driver returned with it, and advances time with Run, RunUntil
 * or single Frame(Dt) calls before it reads the state. Wheels and their colliders update at
 * different moments of a step, so some tests go frame by frame and allow a value to arrive one
 * step late. Event handlers are attached before settling, so a jump or landing reported while the
 * car settles is counted too.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Races;
using Kerbside.Game.Vehicle;
using PlayerGarage = Kerbside.Game.Garage.Garage;

namespace Kerbside.Game.Tests.Vehicle;

/// <summary>Vehicle base, wheels, modes and upgrades on a real car on the test track.</summary>
public class VehicleBehaviourTests : DrivingRig
{
    /// <summary>
    /// Heading in degrees, taken from the forward vector with its height left out. X is the first
    /// argument of Atan2, so facing +Z gives 0 and facing +X gives 90; results lie between -180 and
    /// 180.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * Mathf.Rad2Deg;

    [Fact]
    public void StartsGrounded_ThenOverTheRampJumpsOnce_AndLandsOnceWithTheFlightDistance()
    {
        // The car starts 120 units short of the foot of the ramp, which leaves a run-up to reach
        // 75 km/h before the jump.
        var (car, driver) = Spawn(3, TestTrack.RampFoot + new Vector3(0f, 0f, -120f));
        var jumps = 0;
        var landings = new List<float>();
        Vector3 takeOff = default, touchDown = default;
        car.VehicleEvents.onJump += () => { jumps++; takeOff = car.Transform.Position; };
        // The position is kept for the first landing only, and before the distance is added to the
        // list. A later bounce would otherwise overwrite the point that landings[0] is measured
        // to.
        car.VehicleEvents.onLanding += d => { if (landings.Count == 0) touchDown = car.Transform.Position; landings.Add(d); };
        Settle();
        Assert.Empty(landings);
        Assert.Equal(0, jumps);
        Assert.True(car.VehicleIsGrounded);

        driver.Acceleration = 1f;
        RunUntil(() => car.SpeedInKph >= 75f, 15f);
        driver.Acceleration = 0.3f;
        // The run ends once the first landing has arrived, so the counts below describe a single
        // flight and not the bounces after it.
        RunUntil(() => landings.Count > 0, 10f);
        Assert.Equal(1, jumps);
        Assert.Single(landings);
        Assert.True(landings[0] > 5f, $"flight of {landings[0]} m");
        // The reported flight is the straight line between the car's positions at the two events,
        // with the height difference included.
        Assert.Equal(Vector3.Distance(takeOff, touchDown), landings[0], 3);
        Assert.True(takeOff.Z > TestTrack.RampFoot.Z, "left the ground at the ramp");
    }

    [Fact]
    public void ResetOnCurrentPos_OnItsSide_LeavesItUprightOneMetreUpFacingTheSameWayAtRest()
    {
        // The roll of 90 degrees lays the car on its side, and the heading of 30 degrees makes
        // sure that a reset which simply zeroed the rotation would fail.
        var (car, _) = Spawn(3, TestTrack.SkidPadCentre + new Vector3(0f, 1.2f, 0f), Quat.Euler(0f, 30f, 90f));
        Settle(2f);
        Assert.True(MathF.Abs(car.Transform.Up.Y) < 0.3f, "lying on its side");
        var before = car.Transform.Position;
        var yaw = Quat.ToEuler(car.Transform.Rotation).Y;
        car.ResetOnCurrentPos();
        // No step runs between the reset and these checks, so gravity has not acted yet and
        // position and velocities can be compared exactly.
        Assert.True(car.Transform.Up.Y > 0.9999f);
        Assert.Equal(before + Vector3.UnitY, car.Transform.Position);
        // Wrapping both sides makes equal headings compare as equal: -330 and 30 both become 30.
        Assert.Equal(Quat.Wrap360(yaw), Quat.Wrap360(Quat.ToEuler(car.Transform.Rotation).Y), 2);
        Assert.Equal(Vector3.Zero, car.RB.Velocity);
        Assert.Equal(Vector3.Zero, car.RB.AngularVelocity);
        Assert.Equal(0, car.CurrentGear);
        Assert.Equal(car.MinRPM, car.EngineRPM);
    }

    [Fact]
    public void DeadWheel_IsNeverGrounded_EvenWhileItsColliderTouches_AndRestoreBringsItBack()
    {
        var (car, _) = Spawn(3, TestTrack.SkidPadCentre);
        Settle();
        var wheel = car.Wheels[0];
        var radius = wheel.WheelCollider.Radius;
        Assert.True(wheel.IsGrounded);
        wheel.Kill();
        Assert.True(wheel.Detached);
        Assert.False(wheel.IsGrounded);
        Assert.NotNull(wheel.WheelView!.GetComponent<Rigidbody>());
        // With the full radius back, the collider reaches the ground again. The wheel must then
        // stay ungrounded because it is dead, not because contact is missing.
        wheel.WheelCollider.Radius = radius;
        Run(0.2f);
        Assert.True(wheel.WheelCollider.IsGrounded);
        Assert.False(wheel.IsGrounded);

        wheel.Restore();
        Run(0.2f);
        Assert.True(wheel.IsGrounded);
        Assert.False(wheel.Detached);
        // Restoring has to undo the detachment completely: without its rigid body and back under
        // the wheel's transform, the disc moves with the car again.
        Assert.Null(wheel.WheelView!.GetComponent<Rigidbody>());
        Assert.Same(wheel.Transform, wheel.WheelView.Parent);
    }

    /// <summary>
    /// Compares two settings by content, such as a loaded asset against values read back from a
    /// collider. Floats must match exactly, so switching modes back and forth may not leave even a
    /// rounding difference behind.
    /// </summary>
    private static void AssertSame(WheelColliderSettings a, WheelColliderSettings b)
    {
        Assert.Equal(a.Center, b.Center);
        Assert.Equal(a.Mass, b.Mass);
        Assert.Equal(a.WheelDampingRate, b.WheelDampingRate);
        Assert.Equal(a.SuspensionDistance, b.SuspensionDistance);
        Assert.Equal(a.ForceAppPointDistance, b.ForceAppPointDistance);
        Assert.Equal((a.SuspensionSpring.Spring, a.SuspensionSpring.Damper, a.SuspensionSpring.TargetPosition),
            (b.SuspensionSpring.Spring, b.SuspensionSpring.Damper, b.SuspensionSpring.TargetPosition));
        foreach (var (x, y) in new[] { (a.ForwardFriction, b.ForwardFriction), (a.SidewaysFriction, b.SidewaysFriction) })
            Assert.Equal((x.ExtremumSlip, x.ExtremumValue, x.AsymptoteSlip, x.AsymptoteValue, x.Stiffness),
                (y.ExtremumSlip, y.ExtremumValue, y.AsymptoteSlip, y.AsymptoteValue, y.Stiffness));
    }

    [Fact]
    public void DriftModeAndBack_RestoresTheTemplateSteeringAndTheCollidersCapturedAtSetUp()
    {
        var (car, _) = Spawn(3, TestTrack.SkidPadCentre);
        // Read before any mode switch, because these values are the yardstick for what
        // EnableEsp(true) has to bring back.
        var captured = car.Wheels.Select(w => WheelColliderSettingsExt.FromCollider(w.WheelCollider)).ToArray();
        var steer = (car.Steer.MaxSteerAngle, car.Steer.HelpDriftIntensity, car.Steer.MaxSpeedForMaxAngularHelp, car.Steer.TCS);
        var drift = Resources.Load<MainCarSettings>(HandlingPaths.Drift)!;
        var rearDrift = Resources.Load<WheelColliderSettings>(HandlingPaths.RearDrift)!;

        car.EnableEsp(false);
        Assert.False(car.EspActive);
        Assert.Equal(drift.Steer.MaxAngle, car.Steer.MaxSteerAngle);
        Assert.Equal(drift.Steer.TCS, car.Steer.TCS);
        // Wheels 2 and up are the rear ones, hence the comparison with the rear drift settings.
        AssertSame(rearDrift, WheelColliderSettingsExt.FromCollider(car.Wheels[2].WheelCollider));

        car.EnableEsp(true);
        Assert.Equal(steer, (car.Steer.MaxSteerAngle, car.Steer.HelpDriftIntensity, car.Steer.MaxSpeedForMaxAngularHelp, car.Steer.TCS));
        for (var i = 0; i < 4; i++) AssertSame(captured[i], WheelColliderSettingsExt.FromCollider(car.Wheels[i].WheelCollider));
        // Null asks for the wheel's own captured settings. The wheel is already on them here, so
        // the call must leave the collider unchanged.
        car.Wheels[1].ChangeSettings(null);
        AssertSame(captured[1], WheelColliderSettingsExt.FromCollider(car.Wheels[1].WheelCollider));
    }

    [Fact]
    public void Brakes_ComeOnGradually_AndReleaseInOneStep()
    {
        var (car, driver) = Spawn(3, TestTrack.StraightStart);
        Settle();
        driver.Acceleration = 1f;
        RunUntil(() => car.SpeedInKph >= 40f, 10f);
        driver.Acceleration = 0f;
        // This frame lets the released throttle take effect, so that the brake is then measured
        // from a torque of zero.
        Frame(Dt);
        var wc = car.Wheels[0].WheelCollider;
        var max = car.Wheels[0].MaxBrakeTorque;
        Assert.Equal(0f, wc.BrakeTorque);
        driver.BrakeReverse = 1f;
        // The request reaches the collider on the wheel's next step (at most one step later).
        Frame(Dt);
        if (wc.BrakeTorque == 0f) Frame(Dt);
        // Each step closes a share of 2 * Dt of the gap to the maximum. With a maximum of 1000 and
        // a step of 0.02 s that is 40 at first, then 40 + 960 * 0.04 = 78.4, so the second check
        // has to use the remaining gap.
        Assert.Equal(max * 2f * Dt, wc.BrakeTorque, 2);
        var previous = wc.BrakeTorque;
        Frame(Dt);
        Assert.Equal(previous + (max - previous) * 2f * Dt, wc.BrakeTorque, 2);
        previous = wc.BrakeTorque;
        driver.BrakeReverse = 0f;
        Frame(Dt);
        // The release may also arrive one step late. Until it does, the torque may hold or still
        // grow; a value between zero and the previous one would mean a gradual release and fails
        // the test.
        if (wc.BrakeTorque != 0f)
        {
            Assert.True(wc.BrakeTorque >= previous, "no partial release");
            Frame(Dt);
        }
        Assert.Equal(0f, wc.BrakeTorque);
    }

    [Fact]
    public void WheelWithNegativeSteerPercent_SteersHalfAsFarTheOtherWay()
    {
        var tuning = CarTuning.Load(3)!;
        // Set before the car is spawned from this tuning. The rear wheels take minus half of the
        // steering, so 20 degrees at the front would mean -10 at the rear.
        tuning.Rear.SteerPercent = -0.5f;
        var (car, driver) = SpawnTuned(tuning, TestTrack.SkidPadCentre);
        Settle();
        driver.Horizontal = 1f;
        Run(0.5f);
        var front = car.Wheels[0].WheelCollider.SteerAngle;
        Assert.True(front > 5f);
        Assert.Equal(-0.5f * front, car.Wheels[2].WheelCollider.SteerAngle, 4);
        Assert.Equal(1f, car.WheelMaxSteerAngle);
    }

    [Theory]
    [InlineData("Grass", 0.6f)]
    [InlineData("Dirt", 0.7f)]
    [InlineData("Road", 1f)]
    public void GroundSurface_SetsTheGrip_InDriftModeHalfTheSideGrip(string layerName, float grip)
    {
        // Grass and dirt have their own patches of track; any other name falls through to the skid
        // pad, which serves the Road row.
        var at = layerName switch
        {
            "Grass" => TestTrack.GrassStart,
            "Dirt" => TestTrack.DirtStart,
            _ => TestTrack.SkidPadCentre,
        };
        var (car, _) = Spawn(3, at + new Vector3(0f, 0.01f, 0f));
        Settle();
        var wheel = car.Wheels[0];
        Assert.Equal(Layers.NameToLayer(layerName), SurfaceLayerOf(wheel));
        Assert.Equal(grip, wheel.WheelCollider.ForwardFriction.Stiffness, 4);
        Assert.Equal(grip, wheel.WheelCollider.SidewaysFriction.Stiffness, 4);
        // Leaving grip mode halves the sideways value alone: on grass it drops from 0.6 to 0.3
        // while the forward value stays at 0.6. The frame after the switch gives the wheel a step
        // in which to pass the new factor to its collider.
        car.SwitchStiffness(false);
        Frame(Dt);
        Assert.Equal(grip * 0.5f, wheel.WheelCollider.SidewaysFriction.Stiffness, 4);
        Assert.Equal(grip, wheel.WheelCollider.ForwardFriction.Stiffness, 4);
    }

    private static int SurfaceLayerOf(Wheel wheel) => wheel.CurrentSurfaceConfig.Layer;

    [Fact]
    public void WheelInTheAir_ReportsNoSlipNoTravelAndTheDefaultSurface_OnTheNextStep()
    {
        // Grass is not the default surface, so the change to Asphalt at the end of the test shows
        // that the wheel really fell back to the default.
        var (car, driver) = Spawn(3, TestTrack.GrassStart + new Vector3(0f, 0.01f, 0f));
        Settle();
        driver.Acceleration = 1f;
        Run(0.5f);
        var wheel = car.Wheels[0];
        Assert.True(wheel.SuspensionPos > 0f);
        Assert.Equal("Grass", wheel.CurrentSurfaceConfig.Caption);
        car.RB.Teleport(car.Transform.Position + new Vector3(0f, 6f, 0f), car.Transform.Rotation);
        // The collider finds no ground in the physics step after the wheel's own step; the wheel reports it on its next.
        Frame(Dt);
        Assert.False(wheel.WheelCollider.IsGrounded);
        Frame(Dt);
        Assert.False(wheel.IsGrounded);
        Assert.Equal(0f, wheel.CurrentForwardSlip);
        Assert.Equal(0f, wheel.CurrentSidewaysSlip);
        Assert.Equal(0f, wheel.SlipNormalized);
        Assert.Equal(0f, wheel.SuspensionPos);
        Assert.Equal(0f, wheel.SuspensionPosDiff);
        Assert.Equal("Asphalt", wheel.CurrentSurfaceConfig.Caption);
    }

    [Fact]
    public void Upgrades_ScaleTorqueByEngineAndTransmission_AndSideGripInGripModeOnly()
    {
        var data = CarStorage.CurrentCarData;
        // The template supplies the unimproved figures that both spawned cars are measured
        // against. The last check of the test reads it again, because an upgrade written into the
        // template would carry over to later cars.
        var template = TemplateLoader.LoadCar(data.Id)!.GetComponent<CarController>()!;
        var baseTorque = template.Engine.MaxMotorTorque;
        var baseSide = template.Wheels[0].sidewaysStiffness;

        var (plain, _) = Spawn(data.Id, TestTrack.SkidPadCentre);
        Assert.Equal(baseTorque, plain.Engine.MaxMotorTorque);
        Assert.Equal(baseSide, plain.Wheels[0].sidewaysStiffness);
        // Removed at once, since the second car spawns on the very same spot.
        EngineObject.DestroyImmediate(plain.GameObject);

        UpgradeController.Buy(UpgradeType.Engine, data.Id, 2);
        UpgradeController.Buy(UpgradeType.Transmission, data.Id, 1);
        UpgradeController.Buy(UpgradeType.Suspension, data.Id, 3);
        UpgradeController.Buy(UpgradeType.Tires, data.Id, 4);
        var u = data.UpgradeLevels;
        var (car, _) = Spawn(data.Id, TestTrack.SkidPadCentre);
        // The level bought is the index into the upgrade table, and the two parts multiply:
        // factors of 1.2 and 1.1, for example, would give 1.32 times the base torque. Suspension
        // and tyres combine in the same way for side grip below.
        Assert.Equal(baseTorque * u[2].Engine * u[1].Transmission, car.Engine.MaxMotorTorque, 3);
        Assert.Equal(car.Engine.MaxMotorTorque / 2f, car.Drivetrain.MaxMotorTorquePerWheel, 3);
        var grip = u[3].Suspension * u[4].Tires;
        Assert.Equal(baseSide * grip, car.Wheels[0].sidewaysStiffness, 4);
        Assert.Equal(baseSide * grip, car.Wheels[0].CurrentSidewaysStiffnessFactor, 4);
        // Drift mode replaces the side grip factor with a fixed coefficient, so the upgrades
        // bought above no longer show in it.
        car.SwitchStiffness(false);
        Assert.Equal(Wheel.DRIFT_STIFFNESS_COEFF, car.Wheels[0].CurrentSidewaysStiffnessFactor);
        Assert.Equal(baseTorque, template.Engine.MaxMotorTorque);
    }

    [Fact]
    public void NewCar_IsInNormalMode_AndRunsWithoutABehaviourBeforeInitialisation()
    {
        var (car, _) = Spawn(3, TestTrack.SkidPadCentre);
        Assert.True(car.EspActive);
        // Neither InitializeMe nor InitializeBot has been called, so the car still holds the idle
        // behaviour. It must get through a second of simulation in that state without logging an
        // error.
        Assert.IsType<IdleBehaviour>(car.CarBehaviour);
        Run(1f);
        Assert.DoesNotContain(Logged, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void EarlyReset_ReturnsToTheSpawnPose_FacingTheSpawnHeading()
    {
        var spawn = TestTrack.SkidPadCentre + new Vector3(10f, 0f, 0f);
        var (car, _) = Spawn(3, spawn, Quat.Euler(0f, 90f, 0f));
        // The car is thrown 30 below the ground, tilted and turned to 200 degrees. No step has run
        // since the spawn, so the spawn pose is what the reset has to return to.
        car.RB.Teleport(spawn + new Vector3(0f, -30f, 5f), Quat.Euler(0f, 200f, 40f));
        car.Resetter.Reset();
        Assert.Equal(90f, Yaw(car.Transform), 2);
        // X and Z are compared and the height is left open, so the reset may set the car down at a
        // different level.
        Assert.Equal(spawn.X, car.Transform.Position.X, 3);
        Assert.Equal(spawn.Z, car.Transform.Position.Z, 3);
    }

    [Fact]
    public void ResetFarAway_IsNoJump_TheNextTouchdownMeasuresFromTheNewPose()
    {
        var (car, driver) = Spawn(3, TestTrack.StraightStart);
        var jumps = 0;
        var landings = new List<float>();
        car.VehicleEvents.onJump += () => jumps++;
        car.VehicleEvents.onLanding += landings.Add;
        Settle();
        // The reset carries the car from the straight to the skid pad. If the flight were still
        // measured from the old place, the landing would report that whole distance; a value below
        // 1.5 shows that the starting point moved with the car.
        car.ResetToRoad(TestTrack.SkidPadCentre, Quaternion.Identity);
        RunUntil(() => landings.Count > 0, 3f);
        Assert.Equal(0, jumps);
        Assert.Single(landings);
        Assert.True(landings[0] < 1.5f, $"landing reported {landings[0]} m");
    }

    [Fact]
    public void DamageWobble_StaysOnTheDisc_ThroughVisualUpdates_AndRestoreStraightensIt()
    {
        var (car, _) = Spawn(3, TestTrack.SkidPadCentre);
        Settle();
        var wheel = car.Wheels[0];
        // Yaw of the disc, read from where its local X axis points. Rolling about that axis leaves
        // it in place, so wheel spin does not disturb the reading. A yaw of 30 degrees takes X to
        // (0.87, 0, -0.5), which is why Z is negated to get +30.
        float DiscYaw()
        {
            var f = Vector3.Transform(Vector3.UnitX, wheel.WheelView!.LocalRotation);
            return MathF.Atan2(-f.Z, f.X) * Mathf.Rad2Deg;
        }
        wheel.UpdateVisual();
        Assert.Equal(0f, DiscYaw(), 2);
        // Damage is given as a share of the starting health, and the wobble follows in proportion:
        // 40 % of the health gives 40 % of the greatest angle.
        wheel.SetDamage(wheel.InitHealth * 0.4f);
        Assert.Equal(wheel.MaxVisualDamageAngle * 0.4f, wheel.DamageWobble, 4);
        // The pose is updated repeatedly, with a frame in between, because the wobble has to be
        // set and not added. An angle that built up with each update would end well above the
        // expected 40 %.
        wheel.UpdateVisual();
        Frame(Dt);
        wheel.UpdateVisual();
        Assert.Equal(wheel.MaxVisualDamageAngle * 0.4f, DiscYaw(), 1);
        wheel.Restore();
        wheel.UpdateVisual();
        Assert.Equal(0f, DiscYaw(), 2);
    }

    [Fact]
    public void InitializeMe_AppliesTheLook_BindsTheRaceMember_AndMakesItThePlayersCar()
    {
        var look = PlayerGarage.CurrentCustomizeSettings;
        // The car id comes from the garage, as the look does, so the paint checked below belongs
        // to the car that is spawned.
        var (car, _) = Spawn(PlayerGarage.CurrentCarId, TestTrack.SkidPadCentre);
        var member = car.GameObject.AddComponent<RaceMember>();
        car.InitializeMe(null, member);
        Assert.True(car.IsMyCar);
        Assert.Same(member, car.RaceMember);
        // The link has to run both ways, from the car to its member and from the member back to
        // the car.
        Assert.Same(car, member.CarController);
        Assert.Equal(RaceMember.MY_ID, member.Id);
        Assert.IsType<MyBehaviour>(car.CarBehaviour);
        var paint = car._customizer!.FirstPainter(CarPart.Body)!.Renderers[0].SharedMaterial!;
        Assert.Equal(look.mainColor.X, paint.Color.R, 4);
        Assert.Equal(look.mainColor.Y, paint.Color.G, 4);
        Assert.Equal(look.mainColor.Z, paint.Color.B, 4);
    }

    /// <summary>
    /// Gives the member a known colour, so the paint on the bot's body can be compared with fixed
    /// numbers.
    /// </summary>
    private sealed class ColouredMember : RaceMember
    {
        public override Vector4 Colour => new(0.1f, 0.7f, 0.2f, 1f);
    }

    [Fact]
    public void InitializeBot_PaintsTheBodyInTheRaceColour_WithBlackWindowsAndRims()
    {
        var (car, _) = Spawn(3, TestTrack.SkidPadCentre);
        var member = car.GameObject.AddComponent<ColouredMember>();
        member.Initialize(car, 3);
        car.InitializeBot(member);
        Assert.False(car.IsMyCar);
        Assert.IsType<BotBehaviour>(car.CarBehaviour);
        var c = car._customizer!;
        var body = c.FirstPainter(CarPart.Body)!.Renderers[0].SharedMaterial!.Color;
        Assert.Equal((0.1f, 0.7f, 0.2f), (body.R, body.G, body.B));
        var glass = c.FirstPainter(CarPart.Windows)!.Renderers[0].SharedMaterial!.Color;
        Assert.Equal((0f, 0f, 0f), (glass.R, glass.G, glass.B));
        // The windows turn black in their colour channels only. An alpha of 1 would make them
        // opaque and 0 would make them vanish, so it has to stay strictly between.
        Assert.True(glass.A is > 0f and < 1f, "the glass keeps its own transparency");
        // Rims and tyres belong to the same wheel painter and are told apart by material name.
        // Four matches mean one rim for each wheel.
        var rims = c.FirstPainter(CarPart.Wheels)!.Renderers.Select(r => r.SharedMaterial!).Where(m => m.Name.Contains(CarLook.RimMaterial)).ToList();
        Assert.Equal(4, rims.Count);
        Assert.All(rims, m => Assert.Equal(0f, m.Color.R + m.Color.G + m.Color.B));
        var tyres = c.FirstPainter(CarPart.Wheels)!.Renderers.Select(r => r.SharedMaterial!).Where(m => m.Name.Contains("Tyre")).ToList();
        Assert.All(tyres, m => Assert.True(m.Color.R > 0f, "a renderer's other materials stay as they are"));
    }
}
