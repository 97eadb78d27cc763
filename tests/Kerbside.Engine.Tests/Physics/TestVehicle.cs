/*
 * Builds a car for physics tests from a box collider, a rigid body and four wheel colliders, and
 * gives the tests short ways to control it. The constructor assembles everything at the given pose
 * and keeps the parts in public fields. Drive, Brake and Steer then only write inputs to the
 * wheels, so a test has to step the physics to see their effect, and an input stays set until it
 * is written again.
 */
using System.Numerics;

namespace Kerbside.Engine.Tests.Physics;

/// <summary>A plain four-wheel car made only of engine parts: a 1200 kg box body on four wheel colliders.</summary>
public sealed class TestVehicle
{
    public const float WheelRadius = 0.35f;
    public const float Travel = 0.2f;
    public readonly Rigidbody Body;
    public readonly WheelCollider FrontLeft, FrontRight, RearLeft, RearRight;
    public readonly WheelCollider[] Wheels;

    public TestVehicle(Vector3 position, Quaternion rotation, float mass = 1200f)
    {
        GameObject root;
        using (CreationBatch.Begin())
        {
            root = new GameObject("TestCar");
            root.Transform.SetPositionAndRotation(position, rotation);
            var box = root.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.8f, 0.6f, 4.2f);
            box.Center = new Vector3(0f, 0.55f, 0f);
            Body = root.AddComponent<Rigidbody>();
            Body.Mass = mass;
            Body.CenterOfMass = new Vector3(0f, 0.35f, 0f);
            FrontLeft = Wheel(root, "FL", new Vector3(-0.8f, 0.35f, 1.4f));
            FrontRight = Wheel(root, "FR", new Vector3(0.8f, 0.35f, 1.4f));
            RearLeft = Wheel(root, "RL", new Vector3(-0.8f, 0.35f, -1.4f));
            RearRight = Wheel(root, "RR", new Vector3(0.8f, 0.35f, -1.4f));
        }
        Wheels = new[] { FrontLeft, FrontRight, RearLeft, RearRight };
        FrontLeft.ConfigureVehicleSubsteps(40f, 13, 8);
    }

    private static WheelCollider Wheel(GameObject root, string name, Vector3 local)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = local;
        var w = go.AddComponent<WheelCollider>();
        w.Radius = WheelRadius;
        w.SuspensionDistance = Travel;
        // The 0.5 target is the half travel that RestHeight counts on: 0.35 + 0.2 * 0.5 - 0.35 =
        // 0.1 m, the last 0.35 being the mounting height of the wheels. Change one of these and
        // the others must follow.
        w.SuspensionSpring = new JointSpring(35000f, 4500f, 0.5f);
        w.Mass = 20f;
        return w;
    }

    /// <summary>Height of the root so the wheels just touch flat ground at y = 0 with the suspension half way.</summary>
    public static float RestHeight => WheelRadius + Travel * 0.5f - 0.35f;

    public Vector3 Forward => Body.Transform.Forward;
    /// <summary>
    /// Projected on the nose direction, so it is negative when reversing and leaves out sideways
    /// sliding.
    /// </summary>
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Forward);

    public void Drive(float rearTorque)
    {
        // The torque goes in full to each rear wheel, not shared between them.
        RearLeft.MotorTorque = rearTorque;
        RearRight.MotorTorque = rearTorque;
    }

    public void Brake(float torque)
    {
        foreach (var w in Wheels) w.BrakeTorque = torque;
    }

    public void Steer(float degrees)
    {
        FrontLeft.SteerAngle = degrees;
        FrontRight.SteerAngle = degrees;
    }
}
