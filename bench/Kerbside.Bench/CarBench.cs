/*
 * Times physics steps with different numbers of cars on the test track, then hands over to
 * HandlingBench. For each count Measure calls Start for a fresh engine and track, spawns the cars,
 * warms up, times the next steps and shuts the engine down. Timing comes back as the return value,
 * while the driving check goes through the static fields Moving and MeanKph, which hold the last
 * measurement until the next one overwrites them.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Vehicle;

namespace Kerbside.Bench;

/// <summary>
/// Physics steps per second of the test track with 1, 5 and 40 catalogue cars under bot behaviour, each
/// driving in circles with constant inputs; bytes allocated per step and the ratio to real time.
/// Then every catalogue car's handling figures (<see cref="HandlingBench"/>).
/// </summary>
public static class CarBench
{
    private const float Dt = 0.02f;

    /// <summary>With <c>--telemetry FILE</c>: where the default car's brake, drift and weave runs are written.</summary>
    public static string? TelemetryBase;
    private const int WarmSteps = 250;
    private const int MeasuredSteps = 1000;

    public static void Run()
    {
        Log.ToConsole = false;
        Console.WriteLine($"cars: test track, bots circling, {MeasuredSteps} steps of {Dt} s after {WarmSteps} warm-up steps");
        // A short pass whose result is dropped: it gets code compiled before the one-car row,
        // which would otherwise carry that cost.
        Measure(1, 100, 100);
        Console.WriteLine("cars | ms/step | steps/s | x real time | bytes/step");
        foreach (var n in new[] { 1, 5, 40 })
        {
            var (ms, bytes) = Measure(n, WarmSteps, MeasuredSteps);
            // One step simulates 20 ms, so 0.5 ms per step reads as 2000 steps/s and 40x real
            // time.
            Console.WriteLine($"{n,4} | {ms,7:F3} | {1000.0 / ms,7:F0} | {Dt * 1000.0 / ms,11:F1} | {bytes,10:F1} | {Moving} upright and moving, mean {MeanKph:F0} km/h");
        }
        HandlingBench.Run(TelemetryBase);
    }

    private static void Start()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        CarStorage.Reload();
        Resources.ClearCache();
        VehicleContent.Register();
        TestTrack.Build();
        EngineLoop.Step(Dt);
    }

    private static int Moving;
    private static float MeanKph;

    private static (double MsPerStep, double BytesPerStep) Measure(int cars, int warm, int steps)
    {
        Start();
        var ids = CarStorage.Instance.CarList.Select(c => c.Id).ToArray();
        for (var i = 0; i < cars; i++)
        {
            // Rows of five, 90 m apart, keep the circling cars separate; 40 cars fill eight rows,
            // from z = 400 to 1030.
            var at = new Vector3((i % 5) * 90f - 180f, 0f, (i / 5) * 90f + 400f);
            var (car, driver) = TestTrackCars.Spawn(ids[i % ids.Length], at, Quaternion.Identity);
            car.CarBehaviour = new BotBehaviour();
            driver.Acceleration = 0.2f;
            driver.Horizontal = 1f;
        }
        for (var i = 0; i < warm; i++) EngineLoop.Step(Dt);
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++) EngineLoop.Step(Dt);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var all = GameObject.FindObjectsOfType<CarController>();
        // The cars must be counted before Shutdown. Up.Y above 0.8 means a tilt of less than about
        // 37 degrees, so rolled or stuck cars show up as a low count instead of passing for a
        // cheap step.
        Moving = all.Count(c => c.SpeedInKph > 10f && c.Transform.Up.Y > 0.8f);
        MeanKph = all.Average(c => c.SpeedInKph);
        EngineLoop.Shutdown();
        return (watch.Elapsed.TotalMilliseconds / steps, (double)allocated / steps);
    }

    private static float Run(float maxSeconds, Func<bool> done)
    {
        var t = 0f;
        while (t < maxSeconds)
        {
            EngineLoop.Step(Dt);
            t += Dt;
            if (done()) return t;
        }
        return float.NaN;
    }
}
