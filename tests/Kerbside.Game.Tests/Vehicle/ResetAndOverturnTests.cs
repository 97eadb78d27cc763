/*
 * Checks how a car is put back on the road and how landing on its roof is detected. The cars are
 * spawned on the test track by DrivingRig and simulated in fixed steps, or teleported where only
 * the position matters. The resetter keeps a safe point that moves with the car along roads, and
 * the overturn detector raises its event once until the car is back on its wheels.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

public class ResetAndOverturnTests : DrivingRig
{
    [Fact]
    public void CarOnItsRoof_RaisesTheRoofLandingOnce_UntilItLandsOnItsWheels()
    {
        // Rolled by 180 degrees and dropped from 1.6 m, so the car really lands on its roof.
        var (car, _) = Spawn(3, TestTrack.SkidPadCentre + new Vector3(0f, 1.6f, 0f), Quat.Euler(0f, 0f, 180f));
        var roofs = new List<float>();
        car.VehicleEvents.onRoofLanding += roofs.Add;
        Run(4f);
        Assert.True(car.Transform.Up.Y < -0.9f, "resting on its roof");
        Assert.Single(roofs);
        // The car stays on its roof for three more seconds; a detector without a latch would raise
        // the event again here.
        Run(3f);
        Assert.Single(roofs);
        Assert.True(car.OverturnDetector.EventWasRaised);

        car.ResetOnCurrentPos();
        // The flag clears only after the car has been set upright and has had time to land on its
        // wheels.
        Run(2f);
        Assert.False(car.OverturnDetector.EventWasRaised);
    }

    [Fact]
    public void CarOnItsSide_NeverRaisesTheRoofLanding()
    {
        var (car, _) = Spawn(3, TestTrack.SkidPadCentre + new Vector3(0f, 1.2f, 0f), Quat.Euler(0f, 0f, 90f));
        var roofs = 0;
        car.VehicleEvents.onRoofLanding += _ => roofs++;
        Run(5f);
        Assert.True(MathF.Abs(car.Transform.Up.Y) < 0.3f);
        Assert.Equal(0, roofs);
    }

    /// <summary>
    /// Both ends are excluded: 170 and 190 do not count as a roof landing, 170.5 and 189.9 do.
    /// </summary>
    [Theory]
    [InlineData(170f, false)]
    [InlineData(170.5f, true)]
    [InlineData(180f, true)]
    [InlineData(189.9f, true)]
    [InlineData(190f, false)]
    [InlineData(90f, false)]
    public void RoofRange_IsStrictlyBetween170And190(float roll, bool expected) =>
        Assert.Equal(expected, OverturnDetector.RotationInRange(roll));

    [Fact]
    public void FallingOffRightAfterSpawning_ResetsToTheSpawnPose()
    {
        var spawn = TestTrack.SkidPadCentre;
        var (car, _) = Spawn(3, spawn, Quat.Euler(0f, -45f, 0f));
        Settle();
        // The teleport also turns the car to heading 0, so the -45 degrees checked below can only
        // come from the stored pose.
        car.RB.Teleport(new Vector3(0f, -200f, 0f), Quaternion.Identity);
        car.Resetter.Reset();
        Assert.Equal(spawn.X, car.Transform.Position.X, 2);
        Assert.Equal(spawn.Z, car.Transform.Position.Z, 2);
        Assert.Equal(-45f, MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z) * Mathf.Rad2Deg, 1);
    }

    /// <summary>
    /// Fails the test if the car has another kind of resetter.
    /// </summary>
    private static SafePointResetter Safe(CarController car) => Assert.IsType<SafePointResetter>(car.Resetter);

    [Fact]
    public void SafePoint_MovesOnlyInTenMetreSteps_AndOnlyNextToARoad()
    {
        var (car, _) = Spawn(3, TestTrack.SkidPadCentre);
        Settle();
        var resetter = Safe(car);
        var first = resetter.ResetPosition;

        // 9 m is below the 10 m step, so the point stays although the car is on asphalt.
        car.RB.Teleport(first + new Vector3(9f, 0.05f, 0f), Quaternion.Identity);
        Assert.False(resetter.TryUpdateSafePoint());
        car.RB.Teleport(first + new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        Assert.False(resetter.TryUpdateSafePoint());
        Assert.Equal(first, resetter.ResetPosition);

        var along = first + new Vector3(0f, 0.05f, 30f);
        car.RB.Teleport(along, Quaternion.Identity);
        Assert.True(resetter.TryUpdateSafePoint());
        // The point takes the car's exact position, including the 0.05 m of height.
        Assert.Equal(along, resetter.ResetPosition);

        // Far enough away this time, but with no road nearby, so the last point on the road is
        // kept.
        car.RB.Teleport(TestTrack.FieldCentre + new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        Assert.False(resetter.TryUpdateSafePoint());
        Assert.Equal(along, resetter.ResetPosition);
    }

    // The road is searched 2 m around the car: on the grass just off the asphalt still counts, further out not.
    [Theory]
    [InlineData(1.2f, true)]
    [InlineData(3f, false)]
    public void SafePoint_FindsARoadWithinTwoMetres(float intoTheField, bool found)
    {
        var (car, _) = Spawn(3, TestTrack.SkidPadCentre);
        Settle();
        var resetter = Safe(car);
        // The asphalt ends at x = 260, where the grass field begins.
        var at = new Vector3(260f + intoTheField, 0.05f, 150f);
        // The asphalt edge is 1.2 m away in one row and 3 m in the other. The two places are
        // almost the same distance from the last safe point, so the road search decides the
        // result.
        car.RB.Teleport(at, Quaternion.Identity);
        Assert.Equal(found, resetter.TryUpdateSafePoint());
    }

    [Fact]
    public void SafePoint_IgnoresTheCarsOwnColliders()
    {
        var (car, _) = Spawn(3, TestTrack.SkidPadCentre);
        Settle();
        // With the car's own boxes on the road layer, a search that did not skip them would find a
        // road in the middle of the field.
        foreach (var c in car.GetComponentsInChildren<BoxCollider>(true)) c.GameObject.Layer = Layers.Road;
        car.RB.Teleport(TestTrack.FieldCentre + new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        Assert.False(Safe(car).TryUpdateSafePoint());
    }

    [Fact]
    public void SafePoint_TrackedWhileDriving_YieldingEveryFrame()
    {
        var (car, driver) = Spawn(3, TestTrack.StraightStart);
        Settle();
        var resetter = Safe(car);
        var start = resetter.ResetPosition;
        driver.Acceleration = 1f;
        RunUntil(() => car.SpeedInKph > 60f, 15f);
        // At 60 km/h the car covers about 50 m in 3 s, several times the 10 m step.
        Run(3f);
        Assert.True(resetter.ResetPosition.Z > start.Z + 10f, "the safe point followed the car along the road");
        // A single long frame runs the tracking once, not in a loop.
        var before = resetter.ResetPosition;
        Frame(1.0);
        Assert.True(Vector3.Distance(before, resetter.ResetPosition) < 40f);
    }

    [Fact]
    public void DestroyedVehicle_StopsTracking()
    {
        var (car, _) = Spawn(3, TestTrack.SkidPadCentre);
        Settle();
        var resetter = Safe(car);
        Assert.True(resetter.IsTracking);
        EngineObject.Destroy(car.GameObject);
        // The check comes one frame after Destroy, not straight after the call.
        Frame(Dt);
        Assert.False(resetter.IsTracking);
    }
}
