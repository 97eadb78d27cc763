/*
 * Checks how a car's cached visibility answer controls the posing of its wheel discs. A main
 * camera is turned towards the car or away from it, and time is run for less or more than the half
 * second for which an answer is kept. The discs must stand still while the car counts as unseen,
 * and turn by an angle that follows the wheel's rpm while it is seen.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

public class VisibilityTests : DrivingRig
{
    [Fact]
    public void Visibility_IsRetestedAtMostEveryHalfSecond_AndDrivesTheWheelPose()
    {
        _ = RenderModule.Current;
        var (car, driver) = Spawn(3, TestTrack.SkidPadCentre);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = TestTrack.SkidPadCentre + new Vector3(0f, 3f, -10f);
        cam.Transform.LookAt(TestTrack.SkidPadCentre);
        cam.AddComponent<Camera>();
        Run(1f);
        Assert.True(car.VehicleIsVisible);

        // The camera now faces away from the car. Two frames are far less than half a second, so
        // the earlier answer must still stand; the 0.6 s after that outlast it.
        cam.Transform.LookAt(TestTrack.SkidPadCentre + new Vector3(0f, 3f, -30f));
        Frame(Dt);
        Frame(Dt);
        Assert.True(car.VehicleIsVisible, "still the cached answer");
        Run(0.6f);
        Assert.False(car.VehicleIsVisible);

        // Off screen the discs are not posed: they stay where they were.
        var disc = car.Wheels[0].WheelView!;
        var before = disc.LocalRotation;
        // The throttle makes the wheels turn, so an unchanged disc rotation shows that posing was
        // skipped and not that there was nothing to pose.
        driver.Acceleration = 1f;
        Run(1f);
        Assert.Equal(before, disc.LocalRotation);

        // Aimed at the car's present position, because it has driven off during the second under
        // throttle.
        cam.Transform.LookAt(car.Transform.Position);
        Run(0.6f);
        Assert.True(car.VehicleIsVisible);
        Frame(Dt);
        Assert.NotEqual(before, disc.LocalRotation);
    }

    [Fact]
    public void AVisibleDisc_TurnsByItsRpmTimesTheFrameTimeTimes628Degrees()
    {
        _ = RenderModule.Current;
        var (car, driver) = Spawn(3, TestTrack.StraightStart);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        Settle();
        driver.Acceleration = 1f;
        // The camera is moved along after the car during the run, so the car stays in view and its
        // discs keep being posed.
        RunUntil(() => car.SpeedInKph > 30f, 10f, () =>
        {
            cam.Transform.Position = car.Transform.Position + new Vector3(0f, 3f, -10f);
            cam.Transform.LookAt(car.Transform.Position);
        });
        driver.Acceleration = 0f;
        var wheel = car.Wheels[2];
        var before = wheel.currentRotateAngle;
        var rpm = wheel.RPM;
        Frame(Dt);
        // The rpm changes within the frame, so the mean of the values before and after it is used,
        // with 2 % allowed for the rest. At 300 rpm and a step of 0.02 s the disc turns by 300 *
        // 0.02 * 6.28 = 37.68 degrees.
        var expected = 0.5f * (rpm + wheel.RPM) * Dt * 6.28f;
        Assert.Equal(expected, wheel.currentRotateAngle - before, expected * 0.02f);
    }
}
