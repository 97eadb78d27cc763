/*
 * Checks what single wheels report and how they respond: pose, ground hit, slip, rpm, layer
 * filtering, sideways grip and waking a sleeping body. Most tests start from Settled, which lays
 * ground and lets a car come to rest on it, and then change an input or the body's velocity and
 * step before reading the wheel. The second class holds a car in place with body constraints, and
 * checks that ray casts see colliders that were just created or moved.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Physics;

public sealed class WheelColliderTests : PhysicsFixture
{
    private static TestVehicle Settled(int layer = 0)
    {
        // The layer is that of the ground, not of the car.
        Ground(layer: layer);
        var car = new TestVehicle(new Vector3(0, TestVehicle.RestHeight + 0.05f, 0), Quaternion.Identity);
        Steps(40);
        return car;
    }

    [Fact]
    public void World_pose_follows_suspension_travel_and_steer()
    {
        var car = Settled();
        var wheel = car.FrontRight;
        wheel.SteerAngle = 20f;
        // The pose and the ground hit are read after a step, so that they reflect the new steering
        // angle.
        Steps(1);
        wheel.GetWorldPose(out var pos, out var rot);
        // Local suspension position as the game measures it: 0 extended, 1 compressed, rest at the target.
        var local = wheel.Transform.InverseTransformPoint(pos);
        var d = wheel.SuspensionDistance;
        // The wheel centre hangs between Center.Y - d and Center.Y. Half way down a 0.2 m travel,
        // it is 0.1 above the lower end, and 0.1 / 0.2 gives 0.5.
        var suspensionPos = Math.Clamp((local.Y - (wheel.Center.Y - d)) / d, 0f, 1f);
        Assert.InRange(suspensionPos, 0.4f, 0.6f);
        Assert.Equal(wheel.Compression, suspensionPos, 2);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        Assert.True(forward.X > 0.3f, $"steered forward {forward}");
        Assert.True(wheel.GetGroundHit(out var hit));
        // A quarter of the car's weight: 1200 * 9.81 / 4 is about 2943 N.
        Assert.InRange(hit.Force, 2500f, 3400f);
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.True(hit.Normal.Y > 0.99f);
        Assert.True(hit.ForwardDir.X > 0.3f && hit.SidewaysDir.Z < -0.3f, $"dirs {hit.ForwardDir} {hit.SidewaysDir}");
    }

    [Fact]
    public void Ground_hit_names_the_collider_so_its_layer_picks_the_surface()
    {
        var car = Settled(Layers.Road);
        Assert.True(car.RearLeft.GetGroundHit(out var hit));
        Assert.Equal(Layers.Road, hit.Collider.GameObject.Layer);
    }

    [Fact]
    public void A_wheel_ignores_ground_its_layer_does_not_collide_with()
    {
        Kerbside.Engine.Physics.IgnoreLayerCollision(Layers.Player, Layers.Water);
        Ground(layer: Layers.Water);
        var car = new TestVehicle(new Vector3(0, TestVehicle.RestHeight + 0.05f, 0), Quaternion.Identity);
        // Only the wheel objects change layer. The filter has to use the wheel's own layer and not
        // that of the body it belongs to.
        foreach (var w in car.Wheels) w.GameObject.Layer = Layers.Player;
        Steps(10);
        Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
    }

    [Fact]
    public void Locked_wheels_slide_with_full_negative_slip()
    {
        var car = Settled();
        car.Body.Velocity = new Vector3(0, 0, 20f);
        Steps(5);
        car.Brake(5000f);
        Steps(15);
        // Slip says little about a car at rest, so this makes sure there is still speed to slide
        // with.
        Assert.True(car.ForwardSpeed > 5f, "still sliding");
        foreach (var w in car.Wheels)
        {
            Assert.Equal(0f, w.Rpm);
            Assert.True(w.GetGroundHit(out var hit));
            // A stopped wheel lags the road by the full travelling speed, which is a slip of -1.
            Assert.InRange(hit.ForwardSlip, -1.01f, -0.9f);
        }
    }

    [Fact]
    public void Rpm_is_signed_with_the_rolling_direction()
    {
        var car = Settled();
        car.Body.Velocity = new Vector3(0, 0, 5f);
        Steps(20);
        var rolling = car.FrontLeft.Rpm;
        // 5 m/s on a 0.35 m wheel is about 136 rpm.
        Assert.InRange(rolling, 110f, 140f);
        car.Body.Velocity = new Vector3(0, 0, -5f);
        Steps(20);
        Assert.InRange(car.FrontLeft.Rpm, -140f, -110f);
    }

    [Fact]
    public void A_spinning_wheel_loses_side_grip()
    {
        float SideSpeedAfterSlide(float torque)
        {
            // Starts the engine anew for each run, so that the second car gets its own ground and
            // does not meet the first.
            EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
            var car = Settled();
            car.Drive(torque);
            Steps(10);
            // Added to the current velocity, so whatever forward speed the torque has produced is
            // kept.
            car.Body.Velocity += new Vector3(2f, 0, 0);
            Steps(6);
            // Measures the velocity at the rear left wheel along its sideways direction. A wheel
            // in the air has no such direction, so world X stands in for it.
            var side = MathF.Abs(Vector3.Dot(car.RearLeft.GetGroundHit(out var h) ? h.SidewaysDir : Vector3.UnitX, car.Body.GetPointVelocity(car.RearLeft.Transform.Position)));
            return side;
        }
        var gripping = SideSpeedAfterSlide(0f);
        var spinning = SideSpeedAfterSlide(4000f);
        Assert.True(spinning > gripping + 0.2f, $"gripping {gripping} spinning {spinning}");
    }

    [Fact]
    public void A_parked_car_falls_asleep_and_motor_torque_wakes_it()
    {
        var car = Settled();
        Steps(200);
        Assert.True(car.Body.IsSleeping);
        // Nothing wakes the body explicitly; setting the torque has to be enough, or a parked car
        // could not drive off.
        car.Drive(300f);
        Steps(30);
        Assert.False(car.Body.IsSleeping);
        Assert.True(car.ForwardSpeed > 0.5f);
    }
}

public sealed class VehicleConstraintTests : PhysicsFixture
{
    [Fact]
    public void A_blocked_car_revs_on_the_spot()
    {
        Ground();
        var car = new TestVehicle(new Vector3(0, TestVehicle.RestHeight + 0.05f, 0), Quaternion.Identity);
        Steps(20);
        // Height stays free, so the springs still press the tyres on the ground while the car
        // cannot roll away.
        car.Body.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ;
        // More torque than the tyres can pass on: the held car spins its wheels.
        car.Drive(3000f);
        Steps(100);
        Assert.True(new Vector2(car.Body.Position.X, car.Body.Position.Z).Length() < 0.02f, $"pos {car.Body.Position}");
        Assert.True(car.RearLeft.Rpm > 100f, $"the driven wheels spin: {car.RearLeft.Rpm}");
        // Torque is cut before the hold is released, so that the tyres can grip again and move the
        // car.
        car.Drive(800f);
        car.Body.Constraints = RigidbodyConstraints.None;
        Steps(50);
        Assert.True(car.ForwardSpeed > 1f);
    }

    [Fact]
    public void Queries_see_colliders_made_this_frame_before_any_step()
    {
        StaticBox("Fresh", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        // No step has run since the box was created. Its near face is at 10 - 1 = 9.
        Assert.True(Kerbside.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(9f, hit.Distance, 3);
        var moved = StaticBox("Moved", new Vector3(50, 0, 0), Vector3.One);
        Steps(1);
        // Brought from 50 m off to the side into the path of the ray. Its face at 4.5 is nearer
        // than the first box's at 9, so the name in the result shows that the new position is
        // used.
        moved.Transform.Position = new Vector3(0, 0, 5);
        Steps(1);
        Assert.True(Kerbside.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("Moved", hit.Collider!.Name);
    }
}
