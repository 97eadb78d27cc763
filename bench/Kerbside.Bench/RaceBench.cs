using System.Diagnostics;
using Kerbside.Engine;
using Kerbside.Game.AI;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.Vehicle;

namespace Kerbside.Bench;

/// <summary>
/// A whole bot race on the City's ring: the player's car on autopilot and four bots (no traffic), headless and
/// then drawn at 1280x720; then the lap of each car driven alone by the race driver, against the default car.
/// </summary>
public static class RaceBench
{
    public const int Width = 1280, Height = 720;
    public const float Step = 0.02f;
    public const int MaxSteps = 20000;

    public static void Run()
    {
        Log.ToConsole = false;
        VehicleContent.Register();
        Headless();
        if (GameWindow.HasDisplay) Drawn();
        else Console.WriteLine("race: no DISPLAY, skipping the drawn race (run under xvfb-run)");
        Laps();
    }

    private static BotRaceController StartRace()
    {
        Kerbside.Game.Startup.GameSession.Reset();
        CityScene.Register();
        SceneManager.LoadScene(CityScene.SceneName);
        EngineLoop.Step(Step);
        // The map's options apply the player's frame-rate cap as it loads; benches measure uncapped frames.
        Application.TargetFrameRate = 0;
        RaceLaunch.Request(null, autopilot: true);
        if (!RaceLaunch.Start(RaceLaunch.Find("bot")!)) throw new InvalidOperationException("the bot race did not start");
        var race = BotRaceController.Instance;
        for (var i = 0; i < 1000 && !race.IsRunning; i++) EngineLoop.Step(Step);
        return race;
    }

    private static void Headless()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        var race = StartRace();
        // Warm: the first seconds load and jit everything the race touches.
        for (var i = 0; i < 250; i++) EngineLoop.Step(Step);
        var steps = 0;
        // A step in which a car crosses the finish line (logs, the results, the race's end) counts apart: one-off work,
        // not what a racing step allocates.
        var members = race.positionCalculator!.RaceMembers.ToArray();
        var finished = 0;
        int finishSteps = 0, allocatingSteps = 0;
        long finishBytes = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        while (race.IsRunning && steps < MaxSteps)
        {
            var stepStart = GC.GetAllocatedBytesForCurrentThread();
            EngineLoop.Step(Step);
            steps++;
            var stepBytes = GC.GetAllocatedBytesForCurrentThread() - stepStart;
            var nowFinished = FinishedCount(members);
            if (nowFinished == finished && race.IsRunning)
            {
                if (stepBytes > 0) allocatingSteps++;
                continue;
            }
            finished = nowFinished;
            finishSteps++;
            finishBytes += stepBytes;
        }
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var ms = watch.Elapsed.TotalMilliseconds / Math.Max(1, steps);
        Console.WriteLine($"race (headless): {steps} steps ({steps * Step:F0} s of racing), {ms:F3} ms per step, {Step * 1000 / ms:F0}x real time, " +
                          $"{(allocated - finishBytes) / Math.Max(1, steps - finishSteps)} bytes per racing step ({allocatingSteps} racing steps allocated), {finishBytes} bytes over the {finishSteps} finishing steps; " +
                          $"player {race.FinishPosition} of {race.FinishFieldSize} in {RaceTimeFormat.Format(race.RaceTime)}");
        EngineLoop.Shutdown();
    }

    private static int FinishedCount(RaceMember[] members)
    {
        var n = 0;
        foreach (var m in members)
            if (m.IsAlive && m.IsFinished) n++;
        return n;
    }

    private static void Drawn()
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = false });
        GameWindow.Open(Width, Height, "Kerbside race bench");
        QualitySettings.VSyncCount = 0;
        Application.TargetFrameRate = 0;
        var race = StartRace();
        var times = new List<double>();
        var watch = new Stopwatch();
        // A minute of the race is plenty for the frame times: the grid start, the pack and the first corner.
        for (var i = 0; i < 3000 && race.IsRunning; i++)
        {
            watch.Restart();
            EngineLoop.Step(Step);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        Graphics.RequestScreenshot(Path.Combine(Path.GetTempPath(), "kerbside-race", "bench-race.png"));
        EngineLoop.Step(Step);
        times.Sort();
        var median = times[times.Count / 2];
        Console.WriteLine($"race ({Width}x{Height}): {times.Count} frames, median {median:F2} ms ({1000.0 / median:F0} fps), 95th {times[(int)(times.Count * 0.95)]:F2} ms, worst {times[^1]:F2} ms");
        EngineLoop.Shutdown();
        GameWindow.Close();
    }

    /// <summary>Each car alone on the ring with the race driver: a clean lap (no reset, no wall hit above 5 m/s) and its time.</summary>
    private static void Laps()
    {
        var reference = float.NaN;
        for (var who = 0; who <= 4; who++)
        {
            EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
            var race = StartRace();
            CarController target = GameController.Instance!.PlayerCar1!;
            foreach (var bot in BotCarsController.Cars.Values.ToList())
            {
                if (bot.Id == who) target = bot.CarController!;
                else bot.GameObject.SetActive(false);
            }
            if (who != 0) target.GetComponent<RaceAIControl>()!.SetBlockedControl(false);
            if (who != 0) GameController.Instance!.PlayerCar1!.GameObject.SetActive(false);
            var hits = 0;
            target.VehicleEvents.onCollisionEnter += (_, c) => { if (c.Rigidbody == null && c.RelativeVelocity.Length() > 5f) hits++; };
            var member = target.RaceMember!;
            // Taken now: the autopilot leaves the player's car when its race is over.
            var ai = target.GetComponent<RaceAIControl>()!;
            for (var i = 0; i < MaxSteps && !member.IsFinished && race.IsRunning; i++) EngineLoop.Step(Step);
            var time = member.IsFinished ? member.finishTime : float.NaN;
            if (who == 0) reference = time;
            var pace = ai.RaceAIConfig.Pace;
            Console.WriteLine($"race lap alone: {(who == 0 ? "player's car" : $"bot {who}")} (car {member.CarId}, pace {pace:F2}): {time:F2} s, " +
                              $"{(time / reference - 1) * 100:+0.0;-0.0} % against the default car, resets {ai.Resets}, wall hits over 5 m/s {hits}");
            EngineLoop.Shutdown();
        }
    }
}
