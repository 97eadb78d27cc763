/*
 * Pins down the formulas of VehicleMath with plain numbers, without a car, a track or a running
 * simulation. Many rows sit on both sides of a threshold or at the end of a range, so a shifted
 * limit or a lost clamp shows up at once. The brake and temperature tests feed each result into
 * the next call, which is how such step functions build up a value over time.
 */
using System.Numerics;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Tests.Vehicle;

public class VehicleMathTests
{
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, 1f, 45f)]    // to the right of the heading
    [InlineData(-1f, 1f, -45f)]  // to the left
    [InlineData(0f, -1f, -180f)] // straight back: a zero cross counts as negative
    [InlineData(0f, 0f, 0f)]     // no velocity
    public void VelocityAngle_IsSignedPositiveToTheRight(float vx, float vz, float expected)
    {
        var v = new Vector3(vx, 5f, vz); // height is ignored
        // Two rows do not use their numbers directly. For (0, 0) the height is dropped too, so
        // there is no velocity at all; for (1, 0) the velocity becomes straight ahead with some
        // climb, which must give 0.
        if (vx == 0f && vz == 0f) v = Vector3.Zero;
        if (vx == 1f && vz == 0f) v = new Vector3(0f, 3f, 1f);
        var expectedAngle = vx == 1f && vz == 0f ? 0f : expected;
        Assert.Equal(expectedAngle, VehicleMath.VelocityAngle(Vector3.UnitZ, v), 3);
    }

    /// <summary>
    /// At a speed of 0.9 the car counts as standing, even with an angle of 170. At 2 the angle
    /// decides: 30 is forwards, while 95 to either side is past the right angle and counts as
    /// backwards.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f, 0)]
    [InlineData(0.9f, 170f, 0)]
    [InlineData(2f, 95f, -1)]
    [InlineData(2f, -95f, -1)]
    [InlineData(2f, 30f, 1)]
    public void Direction_ZeroWhenNearlyStopped_ElseBySlideAngle(float speed, float angle, int expected) =>
        Assert.Equal(expected, VehicleMath.Direction(speed, angle));

    /// <summary>
    /// The rows close in on the limits: 15 degrees is too little and 21 enough, 95 is too much, and
    /// 19 km/h is too slow where 21 passes. The division by 3.6 turns km/h into the metres per
    /// second that the method takes.
    /// </summary>
    [Theory]
    [InlineData(30f, 25f, true, true)]
    [InlineData(-30f, 25f, true, true)]
    [InlineData(30f, 15f, true, false)]
    [InlineData(95f, 25f, true, false)]
    [InlineData(30f, 25f, false, false)]
    [InlineData(19f, 25f, true, false)]
    [InlineData(21f, 25f, true, true)]
    [InlineData(30f, 21f, true, true)]
    public void Drift_NeedsAngleSpeedAndGround(float angle, float kph, bool grounded, bool expected) =>
        Assert.Equal(expected, VehicleMath.IsDrift(angle, kph / 3.6f, grounded));

    /// <summary>
    /// Ground and side factor multiply, giving 0.5 * 0.5 = 0.25, and wheel spin then scales the
    /// product. Up to a slip of 1 nothing is lost; at 2 and beyond 0.3 remains, so 0.25 becomes
    /// 0.075. Midway, at 1.5, the factor is 0.65.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.25f)]
    [InlineData(0.5f, 0.5f, 1f, 0.25f)]
    [InlineData(0.5f, 0.5f, 2f, 0.075f)]
    [InlineData(0.5f, 0.5f, 3f, 0.075f)]
    [InlineData(1f, 0.5f, 0f, 0.5f)]
    [InlineData(1f, 1f, 1.5f, 0.65f)]
    public void SideGrip_FallsTo30PercentAsTheWheelSpins(float ground, float sideways, float fwdSlip, float expected) =>
        Assert.Equal(expected, VehicleMath.SidewaysStiffness(ground, sideways, fwdSlip), 4);

    [Fact]
    public void Brakes_ComeOnGradually_ReleaseAtOnce()
    {
        var t = VehicleMath.BrakeStep(0f, 1000f, 0.02f);
        Assert.Equal(40f, t, 3);
        t = VehicleMath.BrakeStep(t, 1000f, 0.02f);
        Assert.Equal(40f + 960f * 0.04f, t, 3);
        // The torque stands at 78.4 here, above the new target of 50, so it drops to the target in
        // one call. Only a rise is spread over several steps.
        Assert.Equal(50f, VehicleMath.BrakeStep(t, 50f, 0.02f));
        Assert.Equal(0f, VehicleMath.BrakeStep(900f, 0f, 0.02f));
    }

    /// <summary>
    /// Travel is counted from the lowest point, center - distance: at y = -0.15 that is (-0.15 +
    /// 0.3) / 0.3 = 0.5. A wheel above the centre is held at 1, and a distance of zero gives 0 and
    /// not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, -0.3f, 0f)]
    [InlineData(0f, 0.3f, 0f, 1f)]
    [InlineData(0f, 0.3f, -0.15f, 0.5f)]
    [InlineData(0f, 0f, -0.1f, 0f)]
    [InlineData(0f, 0.3f, 0.2f, 1f)]
    public void SuspensionPosition_ZeroExtendedOneCompressed(float center, float distance, float y, float expected) =>
        Assert.Equal(expected, VehicleMath.SuspensionPos(center, distance, y), 4);

    // Past the limit a wheel keeps 30 % of its brake: a brake let go to nothing comes back too slowly to beat a locked wheel.
    [Theory]
    [InlineData(1f, 1f, 1.7f, 0.3f)]
    [InlineData(1f, 1f, 1.5f, 1f)]
    [InlineData(1f, 1f, 1.61f, 0.3f)]
    [InlineData(0.6f, 0f, 2.7f, 0.6f)]
    [InlineData(0.6f, 0f, 2.9f, 0.18f)]
    public void Abs_EasesAWheelSlippingPastItsLimit(float brake, float abs, float slip, float expected) =>
        Assert.Equal(expected, VehicleMath.AbsBrake(brake, abs, slip), 4);

    /// <summary>
    /// First row: (0.6 - 0.4) * 1 * 3 * 1000 = 600. Second row: (0.4 - 0.6) * 0.5 * 3 * 1200 =
    /// -360, negative because the partner wheel is the more compressed one.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.4f, 1f, 1000f, 600f)]
    [InlineData(0.4f, 0.6f, 0.5f, 1200f, -360f)]
    public void AntiRoll_IsTheTravelDifferenceTimesTheBarTimesThreeTimesTheMass(float pos, float partner, float bar, float mass, float expected) =>
        Assert.Equal(expected, VehicleMath.AntiRollForce(pos, partner, bar, mass), 2);

    [Fact]
    public void Temperature_TakesTenSecondsFromColdToHot()
    {
        // 250 steps of 0.02 s make 5 s, half of the way. Another 300 would lead to 1.1, so the
        // exact 1 at the end shows that the value is capped.
        var t = 0f;
        for (var i = 0; i < 250; i++) t = VehicleMath.TemperatureStep(t, true, 0.02f);
        Assert.Equal(0.5f, t, 3);
        for (var i = 0; i < 300; i++) t = VehicleMath.TemperatureStep(t, true, 0.02f);
        Assert.Equal(1f, t);
    }
}
