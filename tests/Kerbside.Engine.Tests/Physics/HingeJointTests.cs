/*
 * Checks a hinge joint by simulating a flap attached to a kinematic car body and reading back its
 * angle, position and velocity. Build creates the pair with a free hinge; each test then sets
 * limits, a spring or a break force before the first step, so the whole run uses that setup. The
 * results come from a stepped solver, so the checks accept ranges rather than exact values.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Physics;

public sealed class HingeJointTests : PhysicsFixture
{
    /// <summary>
    /// Records the force passed to the break callback. The start value of -1 can't pass the test's
    /// "greater than 100" check, so a callback that never ran is noticed.
    /// </summary>
    private sealed class BreakListener : Component, IJointBreakHandler
    {
        public float BrokeAt = -1f;
        public void OnJointBreak(float breakForce) => BrokeAt = breakForce;
    }

    /// <summary>A fixed car body and a flap hinged along its top edge, hanging out sideways at first.</summary>
    private static (Rigidbody car, Rigidbody flap, HingeJoint hinge, EventRecorder carEvents) Build(float flapMass = 10f)
    {
        var car = DynamicBox("Car", new Vector3(0, 3, 0), new Vector3(2, 1, 4), 1200f);
        // A kinematic car does not fall or get dragged by the flap, so the hinge point stays fixed
        // in the world.
        car.IsKinematic = true;
        var carEvents = car.GameObject.AddComponent<EventRecorder>();
        // The flap starts level, sticking out +X, overlapping the car body a little at its root.
        var flap = DynamicBox("Flap", new Vector3(1.4f, 3.45f, 0), new Vector3(1f, 0.05f, 1f), flapMass);
        var hinge = flap.GameObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = car;
        // In the flap's own space: the left edge of a box 1 wide. In the world that is 1.4 - 0.5 =
        // 0.9, just inside the car's side at x = 1.
        hinge.Anchor = new Vector3(-0.5f, 0, 0);
        hinge.Axis = Vector3.UnitZ;
        return (car, flap, hinge, carEvents);
    }

    [Fact]
    public void Flap_swings_down_about_its_hinge_and_stays_attached()
    {
        var (car, flap, hinge, carEvents) = Build();
        // Drag takes the energy out of the swing, so the flap is at rest when checked after 3
        // seconds.
        flap.AngularDrag = 5f;
        var anchorWorld = new Vector3(0.9f, 3.45f, 0);
        Steps(150);
        Assert.True(Vector3.Distance(anchorWorld, hinge.WorldAnchor) < 0.05f, $"anchor {hinge.WorldAnchor}");
        Assert.True(flap.Position.Y < 3.2f, $"flap {flap.Position}");
        // Hanging straight down: turned a quarter turn clockwise about +Z, a negative angle.
        Assert.InRange(hinge.Angle, -100f, -80f);
        // Hinged bodies never collide with each other.
        Assert.Equal(0, carEvents.CollisionEnter);
    }

    [Fact]
    public void Limits_stop_the_swing()
    {
        var (_, flap, hinge, _) = Build();
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits { Min = -20f, Max = 60f };
        var minAngle = 0f;
        for (var i = 0; i < 150; i++)
        {
            Steps(1);
            minAngle = MathF.Min(minAngle, hinge.Angle);
        }
        // The lower bound allows some give past -20; the upper one proves the flap really swung
        // down to the limit.
        Assert.InRange(minAngle, -28f, -15f);
        Assert.True(flap.Position.Y > 3.1f);
    }

    [Fact]
    public void A_bouncy_limit_throws_the_flap_back()
    {
        var (_, flap, hinge, _) = Build();
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits { Min = -20f, Max = 60f, Bounciness = 0.8f };
        var rebounds = 0;
        var wasFalling = false;
        for (var i = 0; i < 100; i++)
        {
            Steps(1);
            var rising = flap.AngularVelocity.Z > 0.1f;
            // Counts a rebound only when the spin flips from below -0.1 to above 0.1 between two
            // steps, so jitter near zero is not counted.
            if (wasFalling && rising) rebounds++;
            wasFalling = flap.AngularVelocity.Z < -0.1f;
        }
        Assert.True(rebounds >= 1, "it bounced off the lower limit");
        Assert.True(hinge.Angle >= -24f);
    }

    [Fact]
    public void Spring_holds_the_flap_near_its_target()
    {
        var (_, flap, hinge, _) = Build(2f);
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring(2000f, 40f, 0f);
        Steps(200);
        Assert.InRange(MathF.Abs(hinge.Angle), 0f, 6f);
        Assert.True(flap.AngularVelocity.Length() < 0.2f);
    }

    [Fact]
    public void Too_much_load_breaks_the_hinge_and_the_flap_falls_free()
    {
        var (_, flap, hinge, _) = Build(50f);
        var listener = flap.GameObject.AddComponent<BreakListener>();
        hinge.BreakForce = 100f;
        Steps(30);
        Assert.True(listener.BrokeAt > 100f);
        Assert.False(hinge.IsAlive);
        Assert.Null(flap.GetComponent<HingeJoint>());
        Steps(50);
        // While hinged, the flap's centre can't get lower than about 3.45 - 0.5 = 2.95, so a
        // height below 2 proves it was released.
        Assert.True(flap.Position.Y < 2f, $"flap {flap.Position}");
    }
}
