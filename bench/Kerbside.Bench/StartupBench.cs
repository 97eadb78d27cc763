/*
 * Measures how long the game takes to reach its menu by launching it as a child process and
 * watching its log. Run starts a local backend and calls Measure for each configuration, changing
 * the backend's misbehaviour between calls. Measure repeats Once and prints the median and range,
 * and Once polls the log through LogSays until the menu line appears, then kills the child. The
 * backend is disposed of even when a measurement throws.
 */
using System.Diagnostics;
using Kerbside.Backend;

namespace Kerbside.Bench;

/// <summary>
/// Process start to the first main-menu frame: the executable is started as a player would start it, and the clock
/// stops when its log says the menu scene is built (its first frame runs next). Offline (no configuration host) and
/// against the local backend, headless, and windowed when there is a display.
/// </summary>
public static class StartupBench
{
    private const int Runs = 7;
    /// <summary>
    /// Must match the game's log text exactly, or each run would wait until its time limit and
    /// count as never reaching the menu.
    /// </summary>
    private const string MenuBuilt = "scene loaded: MainMenu";

    public static void Run()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Kerbside.dll");
        // The process id keeps benches running at the same time out of each other's folders.
        var data = Path.Combine(Path.GetTempPath(), "kerbside-bench-startup-" + Environment.ProcessId);
        var backend = BackendApp.StartLocal(new BackendOptions { DataFolder = Path.Combine(data, "backend") }).GetAwaiter().GetResult();
        try
        {
            Console.WriteLine($"startup: process start to the first main-menu frame, median of {Runs} runs (shared machine: noisy)");
            Measure("headless, offline", game, data, "--headless");
            Measure("headless, local backend", game, data, "--headless", "--config-root", backend.Root);
            backend.Misbehaviour.Set(Misbehaviour.Stall);
            Measure("headless, backend stalled", game, data, "--headless", "--config-root", backend.Root);
            backend.Misbehaviour.Set(Misbehaviour.Stall, MisbehaviourTarget.News);
            Measure("headless, news stalled", game, data, "--headless", "--config-root", backend.Root);
            // Restores normal behaviour before the windowed runs, which would otherwise be timed
            // with the news still stalled.
            backend.Misbehaviour.Set(Misbehaviour.None);
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Measure("window, offline", game, data);
                Measure("window, local backend", game, data, "--config-root", backend.Root);
            }
            else Console.WriteLine("  window: no DISPLAY, not measured");
            Console.WriteLine("  goal: <= 1.5 s offline and against the local backend; <= 10 s whatever the network does");
        }
        finally
        {
            backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Measure(string what, string game, string data, params string[] args)
    {
        var times = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            var seconds = Once(game, Path.Combine(data, "run" + i), args);
            // A run that never showed the menu gives null and is left out, so the median may rest
            // on fewer than seven times.
            if (seconds is { } s) times.Add(s);
        }
        if (times.Count == 0)
        {
            Console.WriteLine($"  {what,-28} never reached the menu");
            return;
        }
        times.Sort();
        Console.WriteLine($"  {what,-28} median {times[times.Count / 2]:0.000} s  (min {times[0]:0.000}, max {times[^1]:0.000})");
    }

    /// <summary>
    /// Returns the seconds until the menu line, or null if the child exits first or 30 seconds
    /// pass.
    /// </summary>
    private static double? Once(string game, string data, string[] args)
    {
        Directory.CreateDirectory(data);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("100000000");
        start.Environment["KERBSIDE_DATA_DIR"] = data;
        var log = Path.Combine(data, "kerbside.log");
        // Folders such as run0 are used again by each Measure call. An old log already holds the
        // menu line and would end the wait at once.
        if (File.Exists(log)) File.Delete(log);
        // Started before the process, so that the cost of creating it counts.
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        // Both redirected streams are drained and discarded, because a full pipe would block the
        // child.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        double? seen = null;
        // The log file has every line, windowed or not, written as it happens.
        while (seen == null && watch.Elapsed.TotalSeconds < 30 && !process.HasExited)
        {
            if (LogSays(log, MenuBuilt)) seen = watch.Elapsed.TotalSeconds;
            else Thread.Sleep(2);
        }
        try
        {
            // The menu frame follows the hand-over line; the run itself is no longer needed.
            process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        return seen;
    }

    /// <summary>
    /// Reads the whole log on each poll. Sharing for write and delete lets the child keep logging
    /// meanwhile, and a file that does not exist yet raises an IOException, which counts as not
    /// found.
    /// </summary>
    private static bool LogSays(string path, string line)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Contains(line, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
    }
}
