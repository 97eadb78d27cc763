using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.Vehicle;

namespace Kerbside.Bench;

/// <summary>
/// The City: frame times while a scripted car drives a lap of the centre blocks in a 1280x720 window (run under
/// Xvfb for software rendering), then headless physics steps per second with the player's car and 40 parked cars.
/// </summary>
public static class CityBench
{
    public const int Width = 1280, Height = 720;
    public const int ParkedCars = 40;
    public static double MaxLapSeconds = 240;

    public static void Run()
    {
        Log.ToConsole = false;
        VehicleContent.Register();
        if (double.TryParse(Environment.GetEnvironmentVariable("KERBSIDE_CITY_LAP_SECONDS"), out var limit)) MaxLapSeconds = limit;
        if (GameWindow.HasDisplay) DrawnLap();
        else Console.WriteLine("city: no DISPLAY, skipping the drawn lap (run under xvfb-run)");
        HeadlessLap();
        HeadlessPhysics();
        Console.WriteLine($"city: resident memory {Process.GetCurrentProcess().WorkingSet64 / (1024 * 1024)} MB");
    }

    /// <summary>Right-hand lane round the four blocks about the centre, turning left at each corner.</summary>
    public static List<Vector3> Lap(float half = 150f, float lane = 5.25f)
    {
        var corners = new[] { new Vector3(half, 0, -half), new Vector3(half, 0, half), new Vector3(-half, 0, half), new Vector3(-half, 0, -half) };
        var path = new List<Vector3>();
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var prev = corners[(i + 3) % 4];
            var inDir = Vector3.Normalize(a - prev);
            var outDir = Vector3.Normalize(b - a);
            static Vector3 Right(Vector3 d) => new(d.Z, 0, -d.X);
            // Through the corner on the right-hand lanes of both legs, and a point each side to round it.
            path.Add(a - inDir * 20f + Right(inDir) * lane);
            path.Add(a + Right(inDir) * lane + Right(outDir) * lane);
            path.Add(a + outDir * 20f + Right(outDir) * lane);
        }
        return path;
    }

    internal static (CarController car, ScriptedDriver driver) StartLap() => StartLap(new Kerbside.Game.VehicleEffects.CarFitting());

    /// <summary>The lap with the car templates fitted by <paramref name="fitter"/> (none: bare cars).</summary>
    internal static (CarController car, ScriptedDriver driver) StartLap(ICarFitter? fitter)
    {
        Kerbside.Game.Startup.GameSession.Reset();
        CarFitters.Current = fitter;
        CityScene.Register();
        SceneManager.LoadScene(CityScene.SceneName);
        EngineLoop.Step(1f / 60f);
        var controller = GameObject.FindObjectOfType<GameController>();
        var car = controller?.PlayerCar1 ?? throw new InvalidOperationException($"no player car: controller {controller != null}, scene {SceneManager.ActiveScene.Name}");
        var lap = Lap();
        var start = lap[^1];
        var heading = lap[0] - start;
        car.RB.Teleport(start + new Vector3(0, 0.25f, 0), Quat.LookRotation(heading, Vector3.UnitY));
        var driver = car.AddComponent<ScriptedDriver>();
        driver.TargetSpeed = 20f;
        driver.CornerSlowdown = 0.4f;
        driver.Drive(car, lap, loop: true);
        return (car, driver);
    }

    private static void DrawnLap()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = false });
        GameWindow.Open(Width, Height, "Kerbside City bench");
        QualitySettings.VSyncCount = 0;
        Application.TargetFrameRate = 0;
        var (car, driver) = StartLap();
        for (var i = 0; i < 60; i++) EngineLoop.Step(1f / 60f);
        var times = new List<double>();
        var watch = new Stopwatch();
        var lapPoints = driver.Path.Count;
        var startProgress = driver.Progress;
        var drawCalls = 0;
        var triangles = 0;
        var wall = Stopwatch.StartNew();
        while (driver.Progress - startProgress < lapPoints && wall.Elapsed.TotalSeconds < MaxLapSeconds)
        {
            watch.Restart();
            EngineLoop.Step(1f / 60f);
            times.Add(watch.Elapsed.TotalMilliseconds);
            drawCalls = Math.Max(drawCalls, Graphics.Stats.DrawCalls);
            triangles = Math.Max(triangles, Graphics.Stats.Triangles);
        }
        Graphics.RequestScreenshot(Path.Combine(Path.GetTempPath(), "kerbside-city", "bench-lap-end.png"));
        EngineLoop.Step(1f / 60f);
        times.Sort();
        var median = times[times.Count / 2];
        Console.WriteLine($"city lap ({Width}x{Height}): {times.Count} frames, median {median:F2} ms ({1000.0 / median:F0} fps), " +
                          $"95th {times[(int)(times.Count * 0.95)]:F2} ms, worst {times[^1]:F2} ms, " +
                          $"at most {drawCalls} draw calls and {triangles} triangles a frame; car ended at {car.Transform.Position}");
        EngineLoop.Shutdown();
        GameWindow.Close();
    }

    /// <summary>The same drive without a window: what the simulation and the scene cost before any drawing.</summary>
    private static void HeadlessLap()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        var (car, driver) = StartLap();
        for (var i = 0; i < 60; i++) EngineLoop.Step(1f / 60f);
        var times = new List<double>();
        var watch = new Stopwatch();
        var startProgress = driver.Progress;
        var before = GC.GetAllocatedBytesForCurrentThread();
        while (driver.Progress - startProgress < driver.Path.Count && times.Count < 20000)
        {
            watch.Restart();
            EngineLoop.Step(1f / 60f);
            times.Add(watch.Elapsed.TotalMilliseconds);
            if (Environment.GetEnvironmentVariable("KERBSIDE_CITY_TRACE") != null && times.Count % 30 == 0 && times.Count < 3000)
                Console.WriteLine($"  {times.Count} {car.Transform.Position} {car.SpeedInMs:F1} m/s steer {driver.Horizontal:F2} thr {driver.Acceleration:F2} brake {driver.BrakeReverse:F2}");
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        times.Sort();
        Console.WriteLine($"city lap (headless): {times.Count} frames ({times.Count / 60f:F0} s of driving), median {times[times.Count / 2]:F3} ms, worst {times[^1]:F2} ms, {allocated / Math.Max(1, times.Count)} bytes allocated a frame; car at {car.Transform.Position}, {driver.Progress - startProgress} of {driver.Path.Count} points");
        EngineLoop.Shutdown();
    }

    private static void HeadlessPhysics()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        var (car, _) = StartLap();
        // Parked nose to tail in the kerb-side lane of four streets north of the centre, clear of the lap.
        var template = Kerbside.Game.Garage.TemplateLoader.LoadCar(Kerbside.Game.Garage.CarStorage.CurrentCarData.Id)!;
        var streets = new[] { -300f, -150f, 150f, 300f };
        for (var i = 0; i < ParkedCars; i++)
        {
            var street = streets[i % streets.Length];
            var z = 20f + i / streets.Length * 12f;
            EngineObject.Instantiate(template, new Vector3(street + 5.5f, 0.25f, z), Quaternion.Identity);
        }
        const float step = 0.02f;
        for (var i = 0; i < 100; i++) EngineLoop.Step(step);
        const int steps = 1000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++) EngineLoop.Step(step);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var bodies = GameObject.FindObjectsOfType<CarController>().Count;
        var resting = GameObject.FindObjectsOfType<CarController>().Count(c => c.SpeedInMs < 0.2f && c.Transform.Position.Y is > -0.1f and < 0.5f);
        Console.WriteLine($"city physics (headless, {bodies} cars, {resting} at rest on the road): {steps / watch.Elapsed.TotalSeconds:F0} steps/s, " +
                          $"{watch.Elapsed.TotalMilliseconds / steps:F3} ms a step, {allocated / steps} bytes allocated a step; player at {car.Transform.Position}");
        EngineLoop.Shutdown();
    }
}
