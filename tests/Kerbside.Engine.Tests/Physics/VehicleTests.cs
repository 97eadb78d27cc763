/*
 * Drives the whole test car and checks how it behaves: resting, accelerating, braking, steering,
 * landing and standing on a slope. Each test lays its own ground, creates the car, lets the
 * suspension settle for a number of steps, applies speed or wheel inputs, and steps on before it
 * measures. Speeds are often written straight to the body, which skips a long run-up but leaves
 * the wheels to catch up in the following steps. Limits are ranges and not exact values, since the
 * results come out of a simulation.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Physics;

public sealed class VehicleTests : PhysicsFixture
{
    private static TestVehicle OnFlatGround()
    {
        // Starts 0.05 m above rest height, where the suspension is a quarter compressed, so the
        // wheels already touch and the car settles with little bounce. The caller has to lay the
        // ground, or the car just falls.
        var car = new TestVehicle(new Vector3(0, TestVehicle.RestHeight + 0.05f, 0), Quaternion.Identity);
        return car;
    }

    [Fact]
    public void Rests_on_flat_ground_without_creep_and_sags_to_the_target()
    {
        Ground();
        var car = OnFlatGround();
        Steps(100);
        var start = car.Body.Position;
        var maxSpeed = 0f;
        for (var i = 0; i < 250; i++)
        {
            Steps(1);
            // Keeps the peak over the whole window, so a slow rocking that happens to be still on
            // the last step is caught too.
            maxSpeed = MathF.Max(maxSpeed, car.Body.Velocity.Length());
        }
        var drift = car.Body.Position - start;
        Assert.True(maxSpeed < 0.05f, $"max speed {maxSpeed}");
        Assert.True(new Vector2(drift.X, drift.Z).Length() < 0.05f, $"drift {drift}");
        foreach (var w in car.Wheels)
        {
            Assert.True(w.IsGrounded);
            Assert.InRange(w.Compression, 0.4f, 0.6f);
        }
    }

    [Theory]
    [InlineData(500f)]
    [InlineData(-500f)]
    public void Accelerates_in_a_straight_line_under_constant_torque(float torque)
    {
        Ground();
        var car = OnFlatGround();
        Steps(25);
        car.Drive(torque);
        Steps(150);
        // Multiplying by the sign lets the same limits serve both directions: for -500, a speed of
        // -7 becomes 7 and passes.
        var sign = MathF.Sign(torque);
        Assert.True(car.ForwardSpeed * sign > 6f, $"speed {car.ForwardSpeed}");
        Assert.True(MathF.Abs(car.Body.Position.X) < 0.2f, $"x {car.Body.Position.X}");
        Assert.True(car.RearLeft.Rpm * sign > 0f);
        Assert.True(car.RearLeft.GetGroundHit(out var hit) && hit.ForwardSlip * sign > 0f);
    }

    [Fact]
    public void Runs_straight_and_steady_at_speed()
    {
        Ground(2000f);
        var car = OnFlatGround();
        Steps(25);
        car.Body.Velocity = new Vector3(0, 0, 35f);
        car.Drive(400f);
        // The body was given 35 m/s while the wheels were hardly turning. These steps let them
        // spin up so that the jolt is not measured.
        Steps(50);
        var maxSpin = 0f;
        var maxVertical = 0f;
        for (var i = 0; i < 150; i++)
        {
            Steps(1);
            maxSpin = MathF.Max(maxSpin, car.Body.AngularVelocity.Length());
            maxVertical = MathF.Max(maxVertical, MathF.Abs(car.Body.Velocity.Y));
        }
        Assert.True(maxSpin < 0.05f, $"spin {maxSpin}");
        Assert.True(maxVertical < 0.05f, $"bounce {maxVertical}");
        Assert.True(MathF.Abs(car.Body.Position.X) < 0.3f);
    }

    [Fact]
    public void Lands_from_a_drop_and_settles()
    {
        Ground();
        // Fully extended, the wheels hang 1.3 m above the ground, so this is a true fall and not a
        // settling.
        var car = new TestVehicle(new Vector3(0, 1.5f, 0), Quaternion.Identity);
        Steps(150);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(car.Body.Velocity.Length() < 0.05f);
        Assert.True(car.Body.Transform.Up.Y > 0.999f);
        Assert.InRange(car.Body.Position.Y, TestVehicle.RestHeight - 0.03f, TestVehicle.RestHeight + 0.03f);
    }

    [Fact]
    public void Brakes_to_a_stop()
    {
        Ground();
        var car = OnFlatGround();
        Steps(25);
        car.Body.Velocity = new Vector3(0, 0, 15f);
        // Lets the wheels take up the rolling speed before the distance is measured and the brakes
        // go on.
        Steps(5);
        var start = car.Body.Position.Z;
        car.Brake(2500f);
        Steps(250);
        Assert.True(MathF.Abs(car.ForwardSpeed) < 0.05f, $"speed {car.ForwardSpeed}");
        var distance = car.Body.Position.Z - start;
        // From 15 m/s, stopping in 8 m means about 14 m/s² on average and in 40 m about 2.8, so
        // both too much and too little grip fail.
        Assert.InRange(distance, 8f, 40f);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(-15f)]
    public void Steering_turns_towards_the_sign_of_the_angle(float steer)
    {
        Ground();
        var car = OnFlatGround();
        Steps(25);
        car.Body.Velocity = new Vector3(0, 0, 10f);
        car.Drive(300f);
        car.Steer(steer);
        Steps(100);
        // A unit vector, so X is the sine of the heading angle and 0.3 is about 17 degrees. The
        // sign is only meaningful while the car has turned by less than half a circle, so the run
        // must stay short.
        var heading = car.Forward;
        // Positive steer turns right: the nose swings towards +X and the body yaws positively about Y.
        Assert.True(MathF.Sign(heading.X) == MathF.Sign(steer) && MathF.Abs(heading.X) > 0.3f, $"heading {heading}");
        Assert.True(MathF.Sign(car.Body.Position.X) == MathF.Sign(steer), $"pos {car.Body.Position}");
    }

    [Fact]
    public void Does_not_flip_in_a_moderate_turn()
    {
        Ground();
        var car = OnFlatGround();
        Steps(25);
        car.Body.Velocity = new Vector3(0, 0, 15f);
        car.Drive(300f);
        car.Steer(6f);
        var minUp = 1f;
        var maxYawRate = 0f;
        for (var i = 0; i < 250; i++)
        {
            Steps(1);
            minUp = MathF.Min(minUp, car.Body.Transform.Up.Y);
            maxYawRate = MathF.Max(maxYawRate, MathF.Abs(car.Body.AngularVelocity.Y));
        }
        // About 0.5 g of cornering: it leans a little, keeps its wheels down and does not spin out.
        Assert.True(minUp > 0.95f, $"min up {minUp}");
        // With 2.8 m between the axles, 6 degrees of steer gives a radius of about 26.6 m, or 0.56
        // rad/s at 15 m/s without sliding. A rate above 1 means the tail has come round.
        Assert.True(maxYawRate < 1f, $"yaw rate {maxYawRate}");
        Assert.Equal(4, car.Wheels.Count(w => w.IsGrounded));
    }

    [Fact]
    public void Rolls_down_a_ten_percent_slope_with_the_brakes_off()
    {
        var slope = MathF.Atan(0.1f);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
        var ground = StaticBox("Slope", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        ground.Transform.Rotation = tilt;
        // The start point is tilted along with the slab, so the car stands square to the slope at
        // the usual height. Turning the slab about its centre moves its surface at the origin by
        // only about 2.5 mm.
        var car = new TestVehicle(Vector3.Transform(new Vector3(0, TestVehicle.RestHeight + 0.05f, 0), tilt), tilt);
        Steps(150);
        // Nose up the hill (+Z rises), so it rolls back towards −Z.
        Assert.True(car.Body.Position.Z < -1f, $"pos {car.Body.Position}");
    }

    [Fact]
    public void Holds_on_a_ten_percent_slope_with_the_brakes_on()
    {
        var slope = MathF.Atan(0.1f);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
        var ground = StaticBox("Slope", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        ground.Transform.Rotation = tilt;
        var car = new TestVehicle(Vector3.Transform(new Vector3(0, TestVehicle.RestHeight + 0.05f, 0), tilt), tilt);
        car.Brake(3000f);
        // The car may shift while the suspension takes the load, so the reference position is
        // taken only after this.
        Steps(100);
        var start = car.Body.Position;
        Steps(250);
        var moved = Vector3.Distance(car.Body.Position, start);
        Assert.True(moved < 0.05f, $"moved {moved}");
    }

    [Fact]
    public void A_wheel_of_radius_zero_touches_nothing_and_pushes_nothing()
    {
        Ground();
        var car = OnFlatGround();
        // Changed after the car is built but before the first step, so the wheels never get to
        // carry it.
        foreach (var w in car.Wheels) w.Radius = 0f;
        Steps(100);
        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
        Assert.All(car.Wheels, w => Assert.False(w.GetGroundHit(out _)));
        // Down on its body box: the box's bottom is 0.25 m above the pivot.
        Assert.InRange(car.Body.Position.Y, -0.3f, -0.2f);
    }
}
