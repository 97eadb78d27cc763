using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbside.Engine;

namespace Kerbside.Bench;

/// <summary>
/// Physics steps for 1, 10, 50 and 100 four-wheel cars on a flat world with 500 static boxes, through our layer
/// (whole engine frames: wheel colliders with the tyre model and its sub-steps, transform sync, events), through our
/// layer with a single tyre sub-step (what the tyre model's sub-stepping itself costs), and with Jitter2 alone doing
/// the same work by hand: the same ray from the wheel top, the same preload and target-height suspension, the same
/// sub-step loop and combined-slip tyre force at the same point, the same damping. The variants run interleaved in
/// rounds, so the machine's load falls on all of them alike; medians and the spread over the rounds are printed.
/// </summary>
public static class PhysicsBench
{
    private const int StaticBoxes = 500;
    private const int WarmSteps = 200;
    // Longer for few cars, but short enough that the cars are still on the ground at the end of their lanes.
    private static int MeasuredSteps(int cars) => cars <= 10 ? 1000 : 500;
    private static float _meanSpeed;
    private const int Rounds = 7;
    private const float Dt = 0.02f;
    private const float MotorTorque = 150f;

    public static void Run()
    {
        Console.WriteLine($"physics: {StaticBoxes} static boxes, 500-1,000 steps of {Dt} s after {WarmSteps} warm-up steps, {Rounds} interleaved rounds (medians, min-max in brackets)");
        // One untimed pass so every path is compiled with full optimisation before measuring.
        RunOurs(20, tyreSubsteps: true);
        RunJitterAlone(20);
        Console.WriteLine("cars | ours ms/step | ours 1 sub-step ms | jitter same work ms | ratio ours/jitter (goal <= 1.25) | tyre sub-steps ms | ours x real time | ours bytes/step | jitter bytes/step | mean speed ours/jitter m/s");
        foreach (var cars in new[] { 1, 10, 50, 100 })
        {
            var ours = new double[Rounds];
            var single = new double[Rounds];
            var bare = new double[Rounds];
            var ratio = new double[Rounds];
            double ourBytes = 0, rawBytes = 0;
            float ourSpeed = 0, rawSpeed = 0;
            for (var r = 0; r < Rounds; r++)
            {
                (ours[r], ourBytes) = RunOurs(cars, tyreSubsteps: true);
                ourSpeed = _meanSpeed;
                (single[r], _) = RunOurs(cars, tyreSubsteps: false);
                (bare[r], rawBytes) = RunJitterAlone(cars);
                rawSpeed = _meanSpeed;
                ratio[r] = ours[r] / bare[r];
            }
            var tyre = ours.Zip(single, (a, b) => a - b).ToArray();
            Console.WriteLine($"{cars,4} | {Spread(ours)} | {Spread(single)} | {Spread(bare)} | {Spread(ratio, "F2")} | {Spread(tyre)} | {Dt * 1000f / Median(ours),8:F1} | {ourBytes,6:F1} | {rawBytes,6:F1} | {ourSpeed:F1}/{rawSpeed:F1}");
        }
    }

    private static double Median(double[] values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[sorted.Length / 2];
    }

    private static string Spread(double[] values, string format = "F3") =>
        $"{Median(values).ToString(format)} [{values.Min().ToString(format)}-{values.Max().ToString(format)}]";

    // Cars drive straight along their own lanes; the boxes stand beside the lanes, so nothing collides.
    private static Vector3 CarSpot(int i) => new((i % 10) * 12f - 54f, 0.15f, (i / 10) * 14f - 63f);

    private static Vector3 BoxSpot(int i, Random rng)
    {
        var side = i % 2 == 0 ? 1f : -1f;
        var x = side * (75f + (float)rng.NextDouble() * 100f);
        var z = (float)rng.NextDouble() * 1600f - 800f;
        return new Vector3(x, 0.5f, z);
    }

    private static (double msPerStep, double bytesPerStep) RunOurs(int cars, bool tyreSubsteps)
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        try
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 2000);
            var rng = new Random(7);
            for (var i = 0; i < StaticBoxes; i++)
            {
                var go = new GameObject("Box");
                go.Transform.Position = BoxSpot(i, rng);
                go.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
            }
            var wheels = new List<WheelCollider>();
            for (var i = 0; i < cars; i++) BuildCar(CarSpot(i), wheels, tyreSubsteps);
            foreach (var w in wheels)
                if (w.Transform.LocalPosition.Z < 0) w.MotorTorque = MotorTorque;
            for (var i = 0; i < WarmSteps; i++) EngineLoop.Step(Dt);
            GC.Collect();
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            var steps = MeasuredSteps(cars);
            for (var i = 0; i < steps; i++) EngineLoop.Step(Dt);
            sw.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            _meanSpeed = GameObject.FindObjectsOfType<Kerbside.Engine.Rigidbody>().Average(b => b.Velocity.Length());
            return (sw.Elapsed.TotalMilliseconds / steps, (double)bytes / steps);
        }
        finally
        {
            EngineLoop.Shutdown();
        }
    }

    private static void BuildCar(Vector3 position, List<WheelCollider> wheels, bool tyreSubsteps)
    {
        using var batch = CreationBatch.Begin();
        var root = new GameObject("Car");
        root.Transform.Position = position;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 0.6f, 4.2f);
        box.Center = new Vector3(0, 0.55f, 0);
        var rb = root.AddComponent<Kerbside.Engine.Rigidbody>();
        rb.Mass = 1200f;
        rb.CenterOfMass = new Vector3(0, 0.35f, 0);
        if (tyreSubsteps) rb.ConfigureVehicleSubsteps(BareWheel.SpeedThreshold, BareWheel.StepsBelow, BareWheel.StepsAbove);
        else rb.ConfigureVehicleSubsteps(BareWheel.SpeedThreshold, 1, 1);
        foreach (var o in BareWheel.Offsets)
        {
            var go = new GameObject("Wheel", root.Transform);
            go.Transform.LocalPosition = new Vector3(o.X, BareWheel.MountHeight, o.Z);
            var w = go.AddComponent<WheelCollider>();
            w.Radius = BareWheel.Radius;
            w.SuspensionDistance = BareWheel.Travel;
            wheels.Add(w);
        }
    }

    private static (double msPerStep, double bytesPerStep) RunJitterAlone(int cars)
    {
        var world = new World();
        world.Gravity = new JVector(0, -9.81f, 0);
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(400, 1, 2000));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        var rng = new Random(7);
        for (var i = 0; i < StaticBoxes; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(2, 1, 2));
            var p = BoxSpot(i, rng);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.MotionType = MotionType.Static;
        }
        var wheels = new List<BareWheel>();
        for (var i = 0; i < cars; i++)
        {
            var b = world.CreateRigidBody();
            // The body sits at the centre of mass (0.35 m up), the box 0.2 m above it, as our layer places them.
            b.AddShape(new TransformedShape(new BoxShape(1.8f, 0.6f, 4.2f), new JVector(0, 0.2f, 0)));
            b.SetMassInertia(BareWheel.BodyMass);
            // The same angular drag (0.05) our bodies turn into Jitter damping.
            b.Damping = (0f, 1f - 1f / (1f + 0.05f * Dt));
            var p = CarSpot(i);
            b.Position = new JVector(p.X, p.Y + 0.35f, p.Z);
            foreach (var o in BareWheel.Offsets) wheels.Add(new BareWheel(b, o, o.Z < 0 ? MotorTorque : 0f));
        }
        var tree = world.DynamicTree;
        RigidBody? self = null;
        Jitter2.Collision.DynamicTree.RayCastFilterPre skipSelf = p => p is RigidBodyShape s && s.RigidBody != self;
        void Step()
        {
            foreach (var w in wheels)
            {
                self = w.Body;
                w.Step(tree, skipSelf, Dt);
            }
            world.Step(Dt, multiThread: false);
        }
        for (var i = 0; i < WarmSteps; i++) Step();
        GC.Collect();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        var steps = MeasuredSteps(cars);
        for (var i = 0; i < steps; i++) Step();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        _meanSpeed = wheels.Where((_, i) => i % BareWheel.Offsets.Length == 0).Average(w => w.Body.Velocity.Length());
        world.Dispose();
        return (sw.Elapsed.TotalMilliseconds / steps, (double)bytes / steps);
    }
}
