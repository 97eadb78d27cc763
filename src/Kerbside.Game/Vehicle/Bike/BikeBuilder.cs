/*
 * Turns a BikeTuning into a complete bike object. Register stores a factory that loads the tuning
 * and passes it to Build. Build makes the rigid body, centre-of-mass markers, one box collider,
 * the visible parts and two wheels, then gives a BikeController the transforms and settings it
 * works with. Heights are counted from the front wheel's radius and lengths from the wheel base,
 * so changing either reshapes the frame.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Game.Vehicle;

/// <summary>A bike's tuning as a data file: mass, engine, gearbox, steering, both wheels and the bike's own values.</summary>
public sealed class BikeTuning
{
    /// <summary>
    /// Path of the tuning data, separate from BikeBuilder.TemplatePath, under which the built bike
    /// is registered.
    /// </summary>
    public const string Path = "Vehicle/Bikes/Bike_1";

    public string VehicleName = "Kerb Scrambler";
    public float Mass = 230f;
    public float Drag = 0.003f;
    public float AngularDrag = 0.5f;
    public float AeroDrag = 0.25f;
    public float WheelBase = 1.45f;
    /// <summary>
    /// Local to the root, whose height 0 is the level of the wheels' ground points. An x of 0 keeps
    /// the weight in the middle plane.
    /// </summary>
    public Vector3 CenterOfMass = new(0f, 0.55f, 0f);
    /// <summary>Where the weight goes when the rider leans forward (Pitch up) or back (Pitch down).</summary>
    public Vector3 FrontCenterOfMass = new(0f, 0.5f, 0.55f);
    public Vector3 RearCenterOfMass = new(0f, 0.5f, -0.75f);
    public EngineConfig Engine = new();
    public GearboxConfig Gearbox = new();
    public SteerConfig Steer = new();
    /// <summary>
    /// The front wheel takes the full steering angle and the rear one the hand brake. Which wheel
    /// is driven is decided in Build.
    /// </summary>
    public AxleTuning Front = new() { SteerPercent = 1f };
    public AxleTuning Rear = new() { HandBrake = true };
    public BikeConfig Bike = new();

    /// <summary>
    /// Without a data file the field initialisers above serve as the tuning, so the result is never
    /// null.
    /// </summary>
    public static BikeTuning Load() => Resources.Load<BikeTuning>(Path) ?? new BikeTuning();
}

/// <summary>Builds the bike template: frame, tank and seat, handlebar on the front fork, a rear swing arm and two wheels.</summary>
public static class BikeBuilder
{
    public const string TemplatePath = "Bikes/P_Bike_1";
    public const string VehicleName = "bike";

    /// <summary>
    /// The lambda delays loading and building until the template is asked for, so registering reads
    /// no tuning.
    /// </summary>
    public static void Register() => Resources.RegisterTemplate(TemplatePath, () => Build(BikeTuning.Load()));

    public static GameObject Build(BikeTuning t)
    {
        var root = new GameObject("P_Bike_1") { Layer = Layers.Player, Tag = "Player" };
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = t.Mass;
        rb.Drag = t.Drag;
        rb.AngularDrag = t.AngularDrag;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        // The root lies midway between the wheels: a base of 1.45 puts them at z 0.725 and -0.725.
        var half = t.WheelBase / 2f;
        var r = t.Front.Radius;

        // Direct children of the root, because BikeController copies their local positions into
        // the rigid body's centre of mass.
        var com = CarBuilder.Child(root, "COM", t.CenterOfMass);
        var comFront = CarBuilder.Child(root, "COMFront", t.FrontCenterOfMass);
        var comRear = CarBuilder.Child(root, "COMRear", t.RearCenterOfMass);

        var paint = new Material("BikePaint", new Color(0.85f, 0.35f, 0.1f, 1f));
        var metal = new Material("BikeMetal", new Color(0.55f, 0.56f, 0.6f, 1f));
        var dark = new Material("BikeDark", new Color(0.1f, 0.1f, 0.11f, 1f));

        var colliders = CarBuilder.Child(root, "Colliders", Vector3.Zero);
        var frameBox = CarBuilder.Child(colliders, "Frame", new Vector3(0f, r + 0.25f, 0f));
        // Shorter than the wheel base (1.16 for 1.45), and its underside is 0.025 above the front
        // axle's height, so the wheels reach the ground first.
        frameBox.AddComponent<BoxCollider>().Size = new Vector3(0.35f, 0.45f, t.WheelBase * 0.8f);

        var body = CarBuilder.Child(root, "Body", Vector3.Zero);
        Part(body, "Frame", new Vector3(0f, r + 0.2f, 0f), new Vector3(0.12f, 0.12f, t.WheelBase * 0.75f), metal);
        Part(body, "Engine", new Vector3(0f, r + 0.05f, 0.05f), new Vector3(0.3f, 0.3f, 0.45f), dark);
        Part(body, "Tank", new Vector3(0f, r + 0.45f, 0.2f), new Vector3(0.32f, 0.2f, 0.5f), paint);
        Part(body, "Seat", new Vector3(0f, r + 0.45f, -0.3f), new Vector3(0.28f, 0.1f, 0.55f), dark);

        // Front fork: from the steering head down to the front wheel; the handlebar turns on top of it.
        var head = CarBuilder.Child(root, "SteeringHead", new Vector3(0f, r + 0.55f, half - 0.15f));
        // Fork and handlebar are siblings under the head: the controller slides the one and turns
        // the other, and neither carries the other along.
        var fork = CarBuilder.Child(head, "FrontFork", Vector3.Zero);
        Part(fork, "ForkLeft", new Vector3(-0.09f, -0.3f, 0.08f), new Vector3(0.04f, 0.6f, 0.04f), metal);
        Part(fork, "ForkRight", new Vector3(0.09f, -0.3f, 0.08f), new Vector3(0.04f, 0.6f, 0.04f), metal);
        var bar = CarBuilder.Child(head, "Handlebar", new Vector3(0f, 0.12f, -0.05f));
        Part(bar, "Bar", Vector3.Zero, new Vector3(0.7f, 0.04f, 0.04f), dark);
        Part(bar, "GripLeft", new Vector3(-0.33f, 0f, 0f), new Vector3(0.1f, 0.05f, 0.05f), dark);
        Part(bar, "GripRight", new Vector3(0.33f, 0f, 0f), new Vector3(0.1f, 0.05f, 0.05f), dark);

        // Rear swing arm from the frame's pivot back to the rear axle.
        var rearFork = CarBuilder.Child(root, "RearFork", new Vector3(0f, r + 0.05f, -0.15f));
        // The arm starts at the pivot, z -0.15, and is half - 0.15 long. With half = 0.725 that is
        // 0.575, so it ends at -0.725, level with the rear wheel.
        Part(rearFork, "Arm", new Vector3(0f, -0.02f, -(half - 0.15f) / 2f), new Vector3(0.22f, 0.06f, half - 0.15f), metal);

        var wheelsRoot = CarBuilder.Child(root, "Wheels", Vector3.Zero);
        var front = MakeWheel(wheelsRoot, "WheelFront", new Vector3(0f, 0f, half), t.Front, drive: false, dark);
        var rear = MakeWheel(wheelsRoot, "WheelRear", new Vector3(0f, 0f, -half), t.Rear, drive: true, dark);

        var bike = root.AddComponent<BikeController>();
        // BikeController.Awake records rest poses from the parts assigned here, so they must be in
        // place before it runs.
        bike.VehicleName = t.VehicleName;
        bike.COM = com.Transform;
        bike.FrontComPosition = comFront.Transform;
        bike.RearComPosition = comRear.Transform;
        // The order is fixed: the controller takes index 0 as the front wheel and index 1 as the
        // rear.
        bike.Wheels = [front, rear];
        bike.Engine = t.Engine;
        bike.Gearbox = t.Gearbox;
        bike.Steer = t.Steer;
        bike.Bike = t.Bike;
        bike.Handlebar = bar.Transform;
        bike.FrontFork = fork.Transform;
        bike.RearFork = rearFork.Transform;
        var aero = CarBuilder.Child(root, "Aero", new Vector3(0f, r + 0.4f, 0f)).AddComponent<AerodynamicForce>();
        aero.MaxUpForce = 0f;
        aero.DragCoefficient = t.AeroDrag;
        return root;
    }

    /// <summary>
    /// Adds a mesh and a renderer but no collider, so the visible parts don't change how the bike
    /// collides.
    /// </summary>
    private static void Part(GameObject parent, string name, Vector3 at, Vector3 size, Material material)
    {
        var go = CarBuilder.Child(parent, name, at);
        go.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Box(size);
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static BikeWheel MakeWheel(GameObject parent, string name, Vector3 groundPoint, AxleTuning a, bool drive, Material tyre)
    {
        var w = CarBuilder.MakeWheel<BikeWheel>(parent, name, groundPoint, a, drive);
        // The disc is lowered by the part of the suspension travel left below the target: a
        // distance of 0.2 with a target of 0.5 gives -0.1.
        var s = a.Collider;
        // The disc spins at the wheel's resting height; the forks show the travel.
        var disc = CarBuilder.Child(w.GameObject, "Disc", new Vector3(0f, -s.SuspensionDistance * (1f - s.SuspensionSpring.TargetPosition), 0f));
        // The cylinder's axis is X, the direction of the axle, so the disc stands upright and
        // rolls forwards.
        disc.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.Cylinder(a.Radius, 0.14f, 20, Vector3.UnitX);
        disc.AddComponent<MeshRenderer>().SharedMaterial = tyre;
        w.WheelView = disc.Transform;
        return w;
    }
}
