/*
 * Measures what a simulation step costs with traffic around a scripted player car, first without a
 * window and then, if there is a display, drawn. Run calls the two passes in turn; each
 * initializes the engine, calls Start to load the city and set the car on its lap, runs some
 * unmeasured steps, times the rest and shuts the engine down. The engine, scene and traffic
 * controller are global state, so the passes cannot overlap, and what Start returns belongs to the
 * engine session it was called in.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Economy;
using Kerbside.Game.Map;
using Kerbside.Game.Vehicle;

namespace Kerbside.Bench;

/// <summary>
/// The City with the player's car on a scripted lap and 40 traffic vehicles: headless physics steps (time per step,
/// times real time, bytes per step), then the same drawn at 1280x720 (frame times, draw calls) with screenshots.
/// </summary>
public static class TrafficBench
{
    public const int Width = 1280, Height = 720;
    public const int Vehicles = 40;
    public static readonly string ShotFolder = Path.Combine(Path.GetTempPath(), "kerbside-traffic");

    public static void Run()
    {
        Log.ToConsole = false;
        VehicleContent.Register();
        Headless();
        if (GameWindow.HasDisplay) Drawn();
        else Console.WriteLine("traffic: no DISPLAY, skipping the drawn run (run under xvfb-run)");
    }

    /// <summary>
    /// Needs an initialized engine. The order is load, one step, then look up the GameController;
    /// without a player car it throws rather than measure an empty scene.
    /// </summary>
    private static (CarController car, TrafficSystem traffic) Start()
    {
        Kerbside.Game.Startup.GameSession.Reset();
        CityScene.Register();
        SceneManager.LoadScene(CityScene.SceneName);
        EngineLoop.Step(1f / 60f);
        // The map's options apply the player's frame-rate cap as it loads; benches measure uncapped frames.
        Application.TargetFrameRate = 0;
        var car = GameObject.FindObjectOfType<GameController>()?.PlayerCar1 ?? throw new InvalidOperationException("no player car");
        // The removal distance is larger than the adding distance, so a vehicle just added is not
        // at once far enough away to be recycled.
        var data = new TrafficData { Enabled = true, VehiclePoolPath = TrafficDesignLoader.DefaultPath, MaxVehiclesCount = Vehicles, DistanceToAddVehicle = 120, DistanceToRemoveVehicle = 200 };
        TrafficController.Instance.Init(car.Transform, data);
        var lap = CityBench.Lap();
        // The car starts 0.25 above the last point of the lap, facing the first, so its first
        // stretch is the one that closes the loop. The two points must differ, or there is no
        // direction to look in.
        car.RB.Teleport(lap[^1] + new Vector3(0, 0.25f, 0), Quat.LookRotation(lap[0] - lap[^1], Vector3.UnitY));
        var driver = car.AddComponent<ScriptedDriver>();
        driver.TargetSpeed = 14f;
        driver.CornerSlowdown = 0.4f;
        driver.Drive(car, lap, loop: true);
        return (car, TrafficController.Instance.Facility!);
    }

    private static void Headless()
    {
        const float step = 0.02f;
        // A first drive only warms the runtime up; the timed one starts afresh, so it always drives the same stretch.
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        Start();
        var seconds = RuntimeWarmUp.UntilSettled(() => EngineLoop.Step(step));
        Console.WriteLine($"traffic: a first drive ran {seconds:F1} s until the runtime had recompiled its hot code");
        EngineLoop.Shutdown();
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        var (car, traffic) = Start();
        // 1500 steps of 0.02 s let 30 simulated seconds pass before anything is measured.
        for (var i = 0; i < 1500; i++) EngineLoop.Step(step);
        // Room for all 3000 timed steps, so Add never grows the list and its arrays stay out of
        // the byte counts.
        var times = new List<double>(3000);
        var watch = new Stopwatch();
        var overlaps = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        long quiet = 0, busy = 0;
        int quietSteps = 0;
        for (var i = 0; i < 3000; i++)
        {
            // If this sum is the same after the step, the step's bytes go to quiet, otherwise to
            // busy. The byte counter is read outside the stopwatch's span, so reading it is not
            // timed.
            var changes = traffic.Spawned + traffic.Despawned;
            var at = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            EngineLoop.Step(step);
            times.Add(watch.Elapsed.TotalMilliseconds);
            var spent = GC.GetAllocatedBytesForCurrentThread() - at;
            if (traffic.Spawned + traffic.Despawned == changes)
            {
                quiet += spent;
                quietSteps++;
            }
            else busy += spent;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Math.Max avoids a division by zero when one group is empty. The division is
        // whole-numbered: 1000 bytes over 3 steps print as 333.
        Console.WriteLine($"traffic: steps without a spawn or recycle allocate {quiet / Math.Max(1, quietSteps)} bytes each ({quietSteps} steps); the others {busy / Math.Max(1, 3000 - quietSteps)}");
        // Overlaps are summed over 500 extra steps, so the cost of CountOverlaps enters neither
        // the times nor the bytes.
        for (var i = 0; i < 500; i++)
        {
            EngineLoop.Step(step);
            overlaps += traffic.CountOverlaps();
        }
        // Sorted, the percentiles can be read by index: of 3000 times the median is at 1500 and
        // the 95th percentile at 2850. A median of 0.5 ms against a 20 ms step prints as 40x real
        // time.
        times.Sort();
        var median = times[times.Count / 2];
        Console.WriteLine($"traffic (headless, player + {traffic.Vehicles.Count} traffic, {traffic.Vehicles.Count(v => v.IsPhysical)} on wheels): " +
                          $"median {median:F3} ms a step, 95th {times[(int)(times.Count * 0.95)]:F3} ms, {step * 1000.0 / median:F0}x real time, " +
                          $"{allocated / times.Count} bytes allocated a step; spawned {traffic.Spawned}, recycled {traffic.Despawned}, " +
                          $"traffic collisions {traffic.TrafficCollisions}, overlapping steps {overlaps}; player at {car.Transform.Position}");
        EngineLoop.Shutdown();
    }

    private static void Drawn()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = false });
        GameWindow.Open(Width, Height, "Kerbside traffic bench");
        // With vertical sync and the frame cap off, waiting for the display does not count as
        // frame time.
        QualitySettings.VSyncCount = 0;
        Application.TargetFrameRate = 0;
        var (car, traffic) = Start();
        for (var i = 0; i < 900; i++) EngineLoop.Step(1f / 60f);
        var times = new List<double>();
        var watch = new Stopwatch();
        var drawCalls = new List<int>();
        for (var i = 0; i < 1200; i++)
        {
            watch.Restart();
            EngineLoop.Step(1f / 60f);
            times.Add(watch.Elapsed.TotalMilliseconds);
            drawCalls.Add(Graphics.Stats.DrawCalls);
            // Saves at i = 0, 400 and 800 as lap-0 to lap-2. Shot steps the loop once more, but
            // after the stopwatch was read, so that step is not among the times.
            if (i % 400 == 0) Shot($"lap-{i / 400}.png");
        }
        times.Sort();
        drawCalls.Sort();
        var median = times[times.Count / 2];
        Console.WriteLine($"traffic drawn ({Width}x{Height}): median {median:F2} ms ({1000.0 / median:F0} fps), 95th {times[(int)(times.Count * 0.95)]:F2} ms, " +
                          $"draw calls median {drawCalls[drawCalls.Count / 2]}, most {drawCalls[^1]}; {traffic.Vehicles.Count} traffic vehicles");
        // Behind the nearest traffic vehicle, for a look at the models.
        var nearest = traffic.Vehicles.OrderBy(v => Vector3.Distance(v.Transform.Position, car.Transform.Position)).FirstOrDefault();
        if (nearest != null)
        {
            // The driver is switched off first, so it does not steer the car back to its lap after
            // the teleport.
            car.GetComponent<ScriptedDriver>()!.Enabled = false;
            var t = nearest.Transform;
            car.RB.Teleport(t.Position - t.Forward * 14f + new Vector3(0, 0.3f, 0), t.Rotation);
            for (var i = 0; i < 90; i++) EngineLoop.Step(1f / 60f);
            Shot("behind.png");
        }
        EngineLoop.Shutdown();
        GameWindow.Close();
    }

    /// <summary>
    /// The screenshot is only requested here, so a step follows to draw a frame; each call
    /// therefore moves the simulation on by 1/60 s.
    /// </summary>
    private static void Shot(string name)
    {
        Directory.CreateDirectory(ShotFolder);
        Graphics.RequestScreenshot(Path.Combine(ShotFolder, name));
        EngineLoop.Step(1f / 60f);
    }
}
