/*
 * Prices the player's car effects as frame time, and the audio mixer as time per frame of sound.
 * Compare runs CityFrames in pairs, fitted then bare, and reduces the rounds through Spread; the
 * drawn comparison is left out when there is no display. Each CityFrames call leaves its scene
 * counts in LastScene, which Compare must copy before the next call. Mixer uses a separate scene
 * of many cars and times the audio calls by themselves. CityFrames and Mixer each start and shut
 * down the engine, so neither may run inside the other.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Game.Garage;
using Kerbside.Game.Vehicle;
using Kerbside.Game.VehicleEffects;

namespace Kerbside.Bench;

/// <summary>
/// The car's sound, effects and lights: the City frame with the player's car fitted at full quality against the
/// same car bare (in a 1280x720 window under Xvfb when there is a display, and headless), in interleaved rounds,
/// bytes per frame, and the mixer with 45 cars' engines running, with and without the distance cull.
/// </summary>
public static class CarFxBench
{
    private const int Frames = 300;
    /// <summary>
    /// Odd round counts give Spread a true middle value.
    /// </summary>
    private const int DrawnRounds = 3;
    private const int HeadlessRounds = 5;
    private const int EngineCars = 45;

    public static void Run()
    {
        Log.ToConsole = false;
        if (GameWindow.HasDisplay) Compare("city 1280x720", window: true, DrawnRounds);
        else Console.WriteLine("carfx: no DISPLAY, skipping the drawn City (run under Xvfb)");
        Compare("city headless", window: false, HeadlessRounds);
        Mixer(cull: true);
        Mixer(cull: false);
    }

    /// <summary>Fitted and bare in alternating rounds: medians of the rounds' medians with their spread.</summary>
    private static void Compare(string what, bool window, int rounds)
    {
        var on = new double[rounds];
        var off = new double[rounds];
        var cost = new double[rounds];
        var cpuCost = new double[rounds];
        double onBytes = 0, offBytes = 0;
        string onScene = "", offScene = "";
        for (var r = 0; r < rounds; r++)
        {
            var a = CityFrames(fitted: true, window);
            onScene = LastScene;
            var b = CityFrames(fitted: false, window);
            offScene = LastScene;
            on[r] = a.Median;
            off[r] = b.Median;
            // Each round is subtracted on its own, so a machine that slows down over the run
            // affects both halves of a pair much alike. The median of these differences need not
            // equal the difference of the medians: fitted 5, 6, 7 and bare 4, 4.5, 6.5 give costs
            // 1, 1.5, 0.5 with median 1, not 6 - 4.5 = 1.5.
            cost[r] = a.Median - b.Median;
            cpuCost[r] = a.Cpu - b.Cpu;
            // The worst round is kept, since a median would hide allocations that occur in only
            // one round.
            onBytes = Math.Max(onBytes, a.Bytes);
            offBytes = Math.Max(offBytes, b.Bytes);
        }
        Console.WriteLine($"carfx {what}: fitted {Spread(on)} ms, bare {Spread(off)} ms, effects cost {Spread(cost)} ms a frame (goal <= 1.5; {rounds} rounds of {Frames} frames), " +
                          $"in processor time of all threads {Spread(cpuCost)} ms a frame; " +
                          $"bytes a frame at most fitted {onBytes:F0}, bare {offBytes:F0} (goal 0); mean a frame fitted {onScene}, bare {offScene}");
    }

    private static string Spread(double[] values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return $"{sorted[sorted.Length / 2]:F3} ({sorted[0]:F3}..{sorted[^1]:F3})";
    }

    private static string LastScene = "";

    private static (double Median, double Bytes, double Cpu) CityFrames(bool fitted, bool window)
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = !window });
        if (window)
        {
            GameWindow.Open(CityBench.Width, CityBench.Height, "Kerbside carfx bench");
            // With vertical sync or a frame cap on, the stopwatch would time the waiting as well
            // as the work.
            QualitySettings.VSyncCount = 0;
            Application.TargetFrameRate = 0;
        }
        QualitySettings.SetQualityLevel(QualitySettings.LevelCount - 1);
        Resources.ClearCache();
        VehicleContent.Register();
        var (car, _) = CityBench.StartLap(fitted ? new CarFitting() : null);
        car.GetComponent<CarLighting>()?.SetActiveMainLights(true);
        // Two simulated seconds pass untimed, to keep first-use costs out of the samples.
        for (var i = 0; i < 120; i++) EngineLoop.Step(1f / 60f);
        var times = new double[Frames];
        var watch = new Stopwatch();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        long drawCalls = 0, particles = 0;
        // Read last before the loop and first after it: the sample array, the process lookups and
        // the scene text allocate too, and would otherwise be charged to the frames.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            watch.Restart();
            EngineLoop.Step(1f / 60f);
            times[i] = watch.Elapsed.TotalMilliseconds;
            drawCalls += Graphics.Stats.DrawCalls;
            particles += Graphics.Stats.Particles;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        LastScene = $"{drawCalls / Frames} draw calls, {particles / Frames} particles";
        // A mean over the whole loop, unlike the median returned beside it. It sums all threads,
        // so it can exceed the frame's wall time when work runs in parallel.
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / Frames;
        EngineLoop.Shutdown();
        if (window) GameWindow.Close();
        Array.Sort(times);
        return (times[Frames / 2], bytes / (double)Frames, cpuMs);
    }

    /// <summary>45 fitted cars idling and revving on the test track: the mixer's cost per 60 Hz frame of audio.</summary>
    private static void Mixer(bool cull)
    {
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        Kerbside.Game.Startup.GameSession.Reset();
        Resources.ClearCache();
        VehicleContent.Register();
        TestTrack.Build();
        var template = TemplateLoader.LoadCar(3)!;
        var controls = new List<FixedCarControl>();
        for (var i = 0; i < EngineCars; i++)
        {
            var car = EngineObject.Instantiate(template, TestTrack.StraightStart + new Vector3(i % 9 * 4f, 0.05f, i / 9 * 8f), Quaternion.Identity).GetComponent<CarController>()!;
            var control = new FixedCarControl { Acceleration = i % 2 == 0 ? 1f : 0f };
            car.CarControl = control;
            controls.Add(control);
        }
        new GameObject("Listener").AddComponent<AudioListener>();
        if (!cull) CarSoundCull.Instance.MaxAudibleVehicles = int.MaxValue;
        var audio = AudioModule.Instance;
        // The mixer is then driven by the explicit calls in the loop below, which puts its cost
        // under the stopwatch instead of inside the engine step.
        audio.AutoAdvance = false;
        EngineLoop.Step(30, 1f / 60f);
        var perFrame = AudioModule.SampleRate / 60;
        var buffer = new float[perFrame * AudioModule.OutputChannels];
        var times = new double[300];
        var headless = new double[300];
        var watch = new Stopwatch();
        // Frames 0 to 299 mix and fill times, 300 to 599 only advance the voices and fill
        // headless; the modulo maps frame 450 to slot 150.
        for (var i = 0; i < times.Length * 2; i++)
        {
            EngineLoop.Step(1f / 60f);
            // Every sample, as for a sound card, then as many headless frames (voices moved on, samples left unread).
            var mixing = i < times.Length;
            watch.Restart();
            if (mixing) audio.MixInto(buffer, perFrame);
            else audio.Advance(perFrame);
            (mixing ? times : headless)[i % times.Length] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        Array.Sort(headless);
        // Slots 150 and 285 are the median and 95th percentile of 300 samples, so they must change
        // with the array length.
        Console.WriteLine($"carfx mixer{(cull ? "" : " without the distance cull")}: {EngineCars} cars, {audio.ActiveVoiceCount} voices of {AudioModule.MaxVoices}, " +
                          $"median {times[150]:F3} ms per 60 Hz frame, 95th {times[285]:F3} ms (goal <= 1); headless median {headless[150]:F3} ms, 95th {headless[285]:F3} ms");
        EngineLoop.Shutdown();
    }
}
