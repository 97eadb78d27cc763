using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbside.Engine;

namespace Kerbside.Bench;

/// <summary>
/// Physics steps per second for 1, 10, 50 and 100 four-wheel cars on a flat world with 500 static boxes, through our
/// layer (whole engine frames: wheel colliders with the tyre model and 13 sub-steps, transform sync, events) and with
/// Jitter2 alone (same boxes, a plain spring per wheel on four rays per car), plus bytes allocated per step.
/// </summary>
public static class PhysicsBench
{
    private const int StaticBoxes = 500;
    private const int WarmSteps = 200;
    private const int MeasuredSteps = 1000;
    private const float Dt = 0.02f;

    public static void Run()
    {
        Console.WriteLine($"physics: {StaticBoxes} static boxes, {MeasuredSteps} steps of {Dt} s after {WarmSteps} warm-up steps");
        // One untimed pass so every path is compiled with full optimisation before measuring.
        RunOurs(20);
        RunJitterAlone(20);
        Console.WriteLine("cars | ours steps/s | ours ms/step | jitter steps/s | jitter ms/step | ratio | ours x real time | ours bytes/step | jitter bytes/step");
        foreach (var cars in new[] { 1, 10, 50, 100 })
        {
            var (ourMs, ourBytes) = RunOurs(cars);
            var (rawMs, rawBytes) = RunJitterAlone(cars);
            Console.WriteLine($"{cars,4} | {1000 / ourMs,12:F0} | {ourMs,12:F3} | {1000 / rawMs,14:F0} | {rawMs,14:F3} | {ourMs / rawMs,5:F2} | {Dt * 1000f / ourMs,16:F1} | {ourBytes,15:F1} | {rawBytes,17:F1}");
        }
    }

    // Cars drive straight along their own lanes; the boxes stand beside the lanes, so nothing collides.
    private static Vector3 CarSpot(int i) => new((i % 10) * 12f - 54f, 0.15f, (i / 10) * 14f - 63f);

    private static Vector3 BoxSpot(int i, Random rng)
    {
        var side = i % 2 == 0 ? 1f : -1f;
        var x = side * (75f + (float)rng.NextDouble() * 100f);
        var z = (float)rng.NextDouble() * 1600f - 800f;
        return new Vector3(x, 0.5f, z);
    }

    private static (double msPerStep, double bytesPerStep) RunOurs(int cars)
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
            for (var i = 0; i < cars; i++) BuildCar(CarSpot(i), wheels);
            foreach (var w in wheels)
                if (w.Transform.LocalPosition.Z < 0) w.MotorTorque = 150f;
            for (var i = 0; i < WarmSteps; i++) EngineLoop.Step(Dt);
            GC.Collect();
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < MeasuredSteps; i++) EngineLoop.Step(Dt);
            sw.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            return (sw.Elapsed.TotalMilliseconds / MeasuredSteps, (double)bytes / MeasuredSteps);
        }
        finally
        {
            EngineLoop.Shutdown();
        }
    }

    private static void BuildCar(Vector3 position, List<WheelCollider> wheels)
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
        rb.ConfigureVehicleSubsteps(40f, 13, 8);
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var go = new GameObject("Wheel", root.Transform);
            go.Transform.LocalPosition = new Vector3(x, 0.35f, z);
            var w = go.AddComponent<WheelCollider>();
            w.Radius = 0.35f;
            w.SuspensionDistance = 0.2f;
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
        var bodies = new List<RigidBody>();
        for (var i = 0; i < cars; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new TransformedShape(new BoxShape(1.8f, 0.6f, 4.2f), new JVector(0, 0.2f, 0)));
            b.SetMassInertia(1200f);
            var p = CarSpot(i);
            b.Position = new JVector(p.X, p.Y + 0.35f, p.Z);
            bodies.Add(b);
        }
        var offsets = new[] { new JVector(-0.8f, 0, 1.4f), new JVector(0.8f, 0, 1.4f), new JVector(-0.8f, 0, -1.4f), new JVector(0.8f, 0, -1.4f) };
        var tree = world.DynamicTree;
        RigidBody? self = null;
        Jitter2.Collision.DynamicTree.RayCastFilterPre skipSelf = p => p is RigidBodyShape s && s.RigidBody != self;
        void Step()
        {
            foreach (var b in bodies)
            {
                self = b;
                var q = b.Orientation;
                var up = q.GetBasisY();
                var down = -1f * up;
                var fwd = q.GetBasisZ();
                foreach (var o in offsets)
                {
                    var origin = b.Position + JVector.Transform(o, q);
                    if (!tree.RayCast(origin, down, 0.9f, skipSelf, null, out _, out _, out var lambda)) continue;
                    var compression = 0.9f - lambda;
                    var v = b.Velocity + JVector.Cross(b.AngularVelocity, origin - b.Position);
                    var spring = MathF.Max(0f, 35000f * compression - 4500f * JVector.Dot(v, up));
                    var drive = 150f / 0.35f;
                    var j = (spring * up + drive * fwd) * Dt;
                    b.ApplyImpulse(j, origin);
                }
            }
            world.Step(Dt, multiThread: false);
        }
        for (var i = 0; i < WarmSteps; i++) Step();
        GC.Collect();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < MeasuredSteps; i++) Step();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        world.Dispose();
        return (sw.Elapsed.TotalMilliseconds / MeasuredSteps, (double)bytes / MeasuredSteps);
    }
}
