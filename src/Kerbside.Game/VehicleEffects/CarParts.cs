using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.VehicleEffects;

/// <summary>The parts of a car template that come loose in a crash: the front and rear bumpers, each on a hinge at one end.</summary>
public static class CarParts
{
    public const float BumperMass = 12f;
    /// <summary>About a 100 km/h head-on blow makes a bumper hang loose.</summary>
    public const float BumperLooseForce = 9f;

    public static void AddBumpers(GameObject body, BodyShape b)
    {
        Bumper(body, "FrontBumper", b, +1f);
        Bumper(body, "RearBumper", b, -1f);
    }

    private static DetachableObject Bumper(GameObject body, string name, BodyShape b, float end)
    {
        var size = new Vector3(b.Width * 0.94f, CarBodyMesh.BumperHeight, CarBodyMesh.BumperDepth);
        var go = CarBuilder.Child(body, name, new Vector3(0f, b.GroundClearance + CarBodyMesh.BumperRise, end * (b.Length / 2f + 0.03f)));
        go.AddComponent<MeshFilter>().SharedMesh = CarBodyMesh.BumperMesh(b, end);
        go.AddComponent<MeshRenderer>().SharedMaterial = CarLook.DetailMaterial;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.Enabled = false;
        var part = go.AddComponent<DetachableObject>();
        part.Mass = BumperMass;
        part.Drag = 0.05f;
        part.LooseForce = BumperLooseForce;
        part.BreakForce = 9000f;
        part.DamageCheckPoints = [new Vector3(-size.X * 0.35f, 0f, 0f), Vector3.Zero, new Vector3(size.X * 0.35f, 0f, 0f)];
        // Hangs from the left end, swinging down and out; at speed it tears off after a while.
        part.Joints =
        [
            new PartJoint
            {
                hingeAnchor = new Vector3(-size.X / 2f, 0f, 0f), hingeAxis = Vector3.UnitY,
                useLimits = true, minLimit = end > 0f ? -65f : 0f, maxLimit = end > 0f ? 0f : 65f, bounciness = 0.2f,
                useSpring = true, springForce = 60f, springDamper = 5f,
                UseDetachSpeed = true, springTargetPositionMaxSpeed = end > 0f ? -60f : 60f, springForceMaxSpeed = 200f,
                maxDetachSpeed = 22f, carDirection = (int)end, DetachTime = 2f,
            },
        ];
        return part;
    }
}
