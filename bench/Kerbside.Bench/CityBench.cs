using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.Settings;
using Kerbside.Game.Vehicle;

namespace Kerbside.Bench;

/// <summary>
/// The City: frame times and bytes per frame while a scripted car drives a lap of the centre blocks in a 1280x720
/// window (run under Xvfb for software rendering) with the game's input and interface modules as the launcher runs
/// them, after a warm-up lap that shows every piece once, one lap at each graphics quality level from the highest
/// down (a level switches objects off for good, so the order only goes down); then 45 moving cars headless (the
/// player plus 44 scripted cars round the City's blocks) in 60 Hz frames, and the peak resident memory.
/// KERBSIDE_CITY_LEVELS picks the levels drawn (e.g. "3,0"); KERBSIDE_CITY_DRAWN_ONLY=1 skips the headless parts.
/// </summary>
public static class CityBench
{
    public const int Width = 1280, Height = 720;
    public const int MovingCars = 44;
    public static double MaxLapSeconds = 240;

    public static void Run()
    {
        Log.ToConsole = false;
        VehicleContent.Register();
        if (double.TryParse(Environment.GetEnvironmentVariable("KERBSIDE_CITY_LAP_SECONDS"), out var limit)) MaxLapSeconds = limit;
        if (GameWindow.HasDisplay) DrawnLap(Levels());
        else Console.WriteLine("city: no DISPLAY, skipping the drawn lap (run under xvfb-run)");
        if (Environment.GetEnvironmentVariable("KERBSIDE_CITY_DRAWN_ONLY") == "1") return;
        HeadlessLap();
        if (Environment.GetEnvironmentVariable("KERBSIDE_CITY_MIX_ONLY") != "1") HeadlessPhysics();
        HeadlessRaceWithTraffic();
        Console.WriteLine($"city: peak resident memory {PeakResidentMb()} MB");
    }

    /// <summary>The process's high-water resident set (VmHWM), MB; the working set where /proc is missing.</summary>
    public static long PeakResidentMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024;
        }
        catch (IOException) { }
        return Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024);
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
        // The map's options apply the player's frame-rate cap as it loads; benches measure uncapped frames.
        Application.TargetFrameRate = 0;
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

    /// <summary>The quality levels to draw a lap at, highest first: every level unless KERBSIDE_CITY_LEVELS names some.</summary>
    private static GraphicsQualityLevel[] Levels()
    {
        var all = Enum.GetValues<GraphicsQualityLevel>();
        var named = Environment.GetEnvironmentVariable("KERBSIDE_CITY_LEVELS");
        var levels = string.IsNullOrWhiteSpace(named)
            ? all
            : named.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
                .Select(n => int.TryParse(n, out var i) ? (GraphicsQualityLevel)Math.Clamp(i, 0, all.Length - 1) : Enum.Parse<GraphicsQualityLevel>(n, true))
                .ToArray();
        return levels.Distinct().OrderByDescending(l => l).ToArray();
    }

    private static void DrawnLap(GraphicsQualityLevel[] levels)
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = false });
        GameWindow.Open(Width, Height, "Kerbside City bench");
        // The launcher's frame: input read and the interface drawn over the scene.
        EngineLoop.AddModule(new InputModule());
        EngineLoop.GetModule<RenderModule>()?.AddOverlay(new InterfaceOverlay());
        QualitySettings.VSyncCount = 0;
        Application.TargetFrameRate = 0;
        var (car, driver) = StartLap();
        OptionsController.Instance.Quality.Value = levels[0];
        // A whole lap first, so every piece along it has been seen (and uploaded) once before measuring.
        var warm = Stopwatch.StartNew();
        var warmStart = driver.Progress;
        while (driver.Progress - warmStart < driver.Path.Count && warm.Elapsed.TotalSeconds < MaxLapSeconds) EngineLoop.Step(1f / 60f);
        for (var i = 0; i < 60; i++) EngineLoop.Step(1f / 60f);
        // Sized up front and made before the count starts: the list is the bench's, not the frames'.
        var times = new List<double>(20000);
        foreach (var level in levels)
        {
            OptionsController.Instance.Quality.Value = level;
            for (var i = 0; i < 30; i++) EngineLoop.Step(1f / 60f);
            MeasuredLap(level, car, driver, times);
        }
        EngineLoop.Shutdown();
        GameWindow.Close();
    }

    private static void MeasuredLap(GraphicsQualityLevel level, CarController car, ScriptedDriver driver, List<double> times)
    {
        times.Clear();
        var cull = new List<double>(20000);
        var submit = new List<double>(20000);
        var present = new List<double>(20000);
        GC.Collect();
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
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
            var stats = Graphics.Stats;
            cull.Add(stats.CullMs);
            submit.Add(stats.SubmitMs);
            present.Add(stats.PresentMs);
            drawCalls = Math.Max(drawCalls, Graphics.Stats.DrawCalls);
            triangles = Math.Max(triangles, Graphics.Stats.Triangles);
        }
        var lapBytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Graphics.RequestScreenshot(Path.Combine(Path.GetTempPath(), "kerbside-city", $"bench-lap-end-{level}.png"));
        EngineLoop.Step(1f / 60f);
        times.Sort();
        var median = times[times.Count / 2];
        Console.WriteLine($"city lap ({Width}x{Height}, quality {level}): {times.Count} frames, median {median:F2} ms ({1000.0 / median:F0} fps), " +
                          $"95th {times[(int)(times.Count * 0.95)]:F2} ms, worst {times[^1]:F2} ms, {lapBytes / Math.Max(1, times.Count)} bytes a frame (warm, second lap), " +
                          $"at most {drawCalls} draw calls and {triangles} triangles a frame; car ended at {car.Transform.Position}");
        static double Mid(List<double> v)
        {
            v.Sort();
            return v[v.Count / 2];
        }
        Console.WriteLine($"city lap frame parts (quality {level}, medians): culling {Mid(cull):F2} ms, submission {Mid(submit):F2} ms, present {Mid(present):F2} ms");
    }

    /// <summary>The same drive without a window: what the simulation and the scene cost before any drawing.</summary>
    private static void HeadlessLap()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        var (car, driver) = StartLap();
        for (var i = 0; i < 60; i++) EngineLoop.Step(1f / 60f);
        var times = new List<double>(20000);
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
        // Scripted cars spread round the inner and outer block loops, all driving, the way race and traffic cars do.
        var template = Kerbside.Game.Garage.TemplateLoader.LoadCar(Kerbside.Game.Garage.CarStorage.CurrentCarData.Id)!;
        var loops = new[] { Lap(150f), Lap(300f) };
        var drivers = new List<ScriptedDriver>();
        for (var i = 0; i < MovingCars; i++)
        {
            var loop = loops[i % loops.Length];
            var perLoop = (MovingCars + loops.Length - 1) / loops.Length;
            // Start each car at its own point of the loop (the player starts at the inner loop's last point).
            var offset = (i / loops.Length * loop.Count / perLoop + 1) % loop.Count;
            var path = loop.Skip(offset).Concat(loop.Take(offset)).ToList();
            var start = path[^1] + (path[0] - path[^1]) * (0.25f + 0.5f * (i / loops.Length % 2));
            var go = EngineObject.Instantiate(template, start + new Vector3(0, 0.25f, 0), Quat.LookRotation(path[0] - path[^1], Vector3.UnitY));
            var other = go.GetComponent<CarController>()!;
            var driver = other.AddComponent<ScriptedDriver>();
            driver.TargetSpeed = 16f + i % 5;
            driver.CornerSlowdown = 0.4f;
            driver.Drive(other, path, loop: true);
            drivers.Add(driver);
        }
        const float frame = 1f / 60f;
        for (var i = 0; i < 300; i++) EngineLoop.Step(frame);
        var seconds = RuntimeWarmUp.UntilSettled(() => EngineLoop.Step(frame));
        Console.WriteLine($"city physics: the crowd drove {seconds:F1} s until the runtime had recompiled its hot code");
        var frames = int.TryParse(Environment.GetEnvironmentVariable("KERBSIDE_CITY_PHYSICS_FRAMES"), out var f) ? f : 1200;
        const int rounds = 5;
        var (perRound, allocated) = TimedBlocks(frames, rounds, frame);
        var all = GameObject.FindObjectsOfType<CarController>();
        var moving = all.Count(c => c.SpeedInMs > 3f && c.Transform.Up.Y > 0.8f);
        var median = perRound[rounds / 2];
        Console.WriteLine($"city physics (headless, {all.Count} cars, {moving} upright and moving, mean {all.Average(c => c.SpeedInKph):F0} km/h): " +
                          $"{median:F3} ms a 60 Hz frame (median of {rounds} blocks, {perRound[0]:F3}-{perRound[^1]:F3}), " +
                          $"{1000.0 / 60.0 / median:F1}x real time (goal 50x), {allocated / frames} bytes allocated a frame; player at {car.Transform.Position}");
        Console.WriteLine($"city physics split (45 cars, {frames / rounds} frames): {PhysicsSplit.Measure(frames / rounds, frame)}");
        EngineLoop.Shutdown();
    }
    /// <summary><paramref name="frames"/> frames timed in <paramref name="rounds"/> blocks: ms a frame per block, sorted, and bytes allocated in all.</summary>
    private static (double[] PerRound, long Allocated) TimedBlocks(int frames, int rounds, float frame)
    {
        var perRound = new double[rounds];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var r = 0; r < rounds; r++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < frames / rounds; i++) EngineLoop.Step(frame);
            perRound[r] = watch.Elapsed.TotalMilliseconds / (frames / rounds);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(perRound);
        return (perRound, allocated);
    }

    /// <summary>
    /// The game's own crowd: a bot race (the player on autopilot and four bots) with 40 traffic vehicles round the
    /// player, in 60 Hz frames. Races clear the traffic in play; here it is switched back on to load the frame fully.
    /// </summary>
    private static void HeadlessRaceWithTraffic()
    {
        // A whole first race only warms the runtime up: the traffic thins out as the race strings out, so the
        // measured frames are always the same stretch of the race's start (the pack and the traffic round it).
        RaceWithTraffic(warmUp: true);
        RaceWithTraffic(warmUp: false);
    }

    private static void RaceWithTraffic(bool warmUp)
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        Kerbside.Game.Startup.GameSession.Reset();
        CarFitters.Current = new Kerbside.Game.VehicleEffects.CarFitting();
        CityScene.Register();
        SceneManager.LoadScene(CityScene.SceneName);
        EngineLoop.Step(1f / 60f);
        Application.TargetFrameRate = 0;
        Kerbside.Game.Races.RaceLaunch.Request(null, autopilot: true);
        if (!Kerbside.Game.Races.RaceLaunch.Start(Kerbside.Game.Races.RaceLaunch.Find("bot")!)) throw new InvalidOperationException("the bot race did not start");
        var race = Kerbside.Game.Races.BotRaceController.Instance;
        const float frame = 1f / 60f;
        for (var i = 0; i < 1200 && !race.IsRunning; i++) EngineLoop.Step(frame);
        var player = GameObject.FindObjectOfType<GameController>()!.PlayerCar1!;
        var data = new Kerbside.Game.Economy.TrafficData { Enabled = true, VehiclePoolPath = TrafficDesignLoader.DefaultPath, MaxVehiclesCount = 40, DistanceToAddVehicle = 120, DistanceToRemoveVehicle = 200 };
        TrafficController.Instance.Init(player.Transform, data);
        var traffic = TrafficController.Instance.Facility!;
        for (var i = 0; i < 300; i++) EngineLoop.Step(frame);
        var frames = int.TryParse(Environment.GetEnvironmentVariable("KERBSIDE_CITY_MIX_FRAMES"), out var f) ? f : 1200;
        if (warmUp)
        {
            for (var i = 0; i < frames; i++) EngineLoop.Step(frame);
            var seconds = RuntimeWarmUp.UntilSettled(() => EngineLoop.Step(frame));
            Console.WriteLine($"city race with traffic: warm-up race ran {seconds:F1} s until the runtime had recompiled its hot code");
            EngineLoop.Shutdown();
            return;
        }
        const int rounds = 5;
        var (perRound, allocated) = TimedBlocks(frames, rounds, frame);
        var cars = GameObject.FindObjectsOfType<CarController>();
        var median = perRound[rounds / 2];
        Console.WriteLine($"city race with traffic (headless, {cars.Count} cars racing, {traffic.Vehicles.Count} traffic, {traffic.Vehicles.Count(v => v.IsPhysical)} on wheels, race running {race.IsRunning}): " +
                          $"{median:F3} ms a 60 Hz frame (median of {rounds} blocks, {perRound[0]:F3}-{perRound[^1]:F3}), " +
                          $"{1000.0 / 60.0 / median:F1}x real time (goal 50x), {allocated / frames} bytes allocated a frame; spawned {traffic.Spawned}, recycled {traffic.Despawned}");
        Console.WriteLine($"city race with traffic split ({frames / rounds} frames): {PhysicsSplit.Measure(frames / rounds, frame)}");
        EngineLoop.Shutdown();
    }
}

/// <summary>Draws the interface's canvases over the 3-D scene, as the launcher does.</summary>
internal sealed class InterfaceOverlay : IOverlayRenderer
{
    public int OverlayOrder => 0;
    public void DrawOverlay() => Kerbside.Engine.UI.UIModule.Current.DrawOverlay();
}
