/*
 * Measures two costs of the AI driving code: looking up a point on a route, and a physics step
 * with several drift AI cars in it. Run silences console logging, then calls Queries once per
 * waypoint count and Drivers once. Both start their own engine, warm up untimed, measure and shut
 * the engine down, so no scene carries over. Circle supplies the routes for both.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.AI;
using Kerbside.Game.Garage;
using Kerbside.Game.Vehicle;

namespace Kerbside.Bench;

/// <summary>
/// Route point queries on loops of 16, 64 and 256 waypoints (ns and bytes per query), then 10 drift AI cars
/// lapping their own circles on the test track (ms and bytes per physics step).
/// </summary>
public static class AIBench
{
    private const float Dt = 0.02f;

    public static void Run()
    {
        Log.ToConsole = false;
        Console.WriteLine("ai: route point queries | waypoints | ns/query | bytes/query");
        foreach (var n in new[] { 16, 64, 256 }) Queries(n);
        Drivers(10);
    }

    /// <summary>
    /// Index 0 lies at centre + (-radius, 0, 0) and the next points move towards +Z. Drivers
    /// depends on both: it spawns each car on that point with the identity rotation, so the car
    /// already faces along its loop.
    /// </summary>
    private static Vector3[] Circle(Vector3 centre, float radius, int count)
    {
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var a = 2f * MathF.PI * i / count;
            points[i] = centre + new Vector3(-MathF.Cos(a), 0f, MathF.Sin(a)) * radius;
        }
        return points;
    }

    private static void Queries(int waypoints)
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        var path = AIPath.Create("Bench", Circle(Vector3.Zero, 200f, waypoints), true, 20f);
        const int n = 200_000;
        var sink = 0f;
        // Untimed queries let the runtime compile the hot path before the clock starts. The sum is
        // printed at the end, so the lookups can't be dropped as dead code.
        for (var i = 0; i < 300_000; i++) sink += path.GetRoutePoint(i * 0.37f).Position.X;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < n; i++) sink += path.GetRoutePoint(i * 0.37f).Position.X;
        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Milliseconds times 1e6 are nanoseconds: 20 ms over 200,000 queries prints 100 ns.
        Console.WriteLine($"   | {waypoints,9} | {watch.Elapsed.TotalMilliseconds * 1e6 / n,8:F0} | {(double)bytes / n,11:F2} (sink {sink:F0})");
        EngineLoop.Shutdown();
    }

    private static void Drivers(int cars)
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        CarStorage.Reload();
        Resources.ClearCache();
        VehicleContent.Register();
        TestTrack.Build();
        EngineLoop.Step(Dt);
        var asset = new DriftAIConfigAsset();
        var drivers = new List<DriftAIControl>();
        for (var i = 0; i < cars; i++)
        {
            // Five loops to a row, 100 m apart: with a 40 m radius, neighbours keep 20 m between
            // them.
            var centre = new Vector3((i % 5) * 100f - 200f, 0f, (i / 5) * 100f + 500f);
            var path = AIPath.Create($"Loop{i}", Circle(centre, 40f, 16), true, 12f);
            path.AIConfigAsset = asset;
            var go = EngineObject.Instantiate(TemplateLoader.LoadCar(Garage.DefaultCarID)!, centre + new Vector3(-40f, 0.05f, 0f), Quaternion.Identity);
            var driver = go.AddComponent<DriftAIControl>();
            driver.AIPath = path;
            drivers.Add(driver);
        }
        for (var i = 0; i < 250; i++) EngineLoop.Step(Dt);
        GC.Collect();
        const int steps = 1000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++) EngineLoop.Step(Dt);
        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var mean = drivers.Average(d => d.ProgressDistance);
        // Progress is set against the whole drive, warm-up included: 1250 steps of 0.02 s are 25
        // s.
        Console.WriteLine($"ai: {cars} drift cars lapping | {watch.Elapsed.TotalMilliseconds / steps:F3} ms/step | {(double)bytes / steps:F1} bytes/step | mean progress {mean:F0} m in {(250 + steps) * Dt:F0} s");
        EngineLoop.Shutdown();
    }
}
