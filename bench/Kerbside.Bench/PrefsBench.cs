/*
 * Fills a preference file in a temporary folder, then measures two kinds of frame against it: one
 * that only reads and rewrites equal values, and one that changes a single value. The engine step
 * is part of both figures, because a changed value is written out during the frame and not by the
 * setter.
 */
using System.Diagnostics;
using Kerbside.Engine;

namespace Kerbside.Bench;

/// <summary>Preference reads and unchanged writes in a frame (must allocate nothing) and the cost of one save.</summary>
public static class PrefsBench
{
    public static void Run()
    {
        Log.ToConsole = false;
        // The process id keeps runs going on at the same time in separate folders.
        var dir = Path.Combine(Path.GetTempPath(), "kerbside-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        Prefs.Open(Path.Combine(dir, Prefs.FileName));
        // Three entries per pass make the 900 that each later save has to write.
        for (var i = 0; i < 300; i++)
        {
            Prefs.SetInt($"Car_{i}_Engine", i);
            Prefs.SetFloat($"Float_{i}", i * 0.37f);
            Prefs.SetString($"CheckPoint_City_{i}_0", "1");
        }
        EngineLoop.Step(0.02);

        // Steady state: every frame reads 30 values and rewrites 10 with what they already hold.
        var keys = Enumerable.Range(0, 10).Select(i => $"Car_{i}_Engine").ToArray();
        void QuietFrame()
        {
            var sum = 0f;
            for (var k = 0; k < keys.Length; k++)
            {
                // Three reads for each of ten keys. The write below stores k under the key that
                // setup already gave the value k, so nothing changes.
                sum += Prefs.GetInt(keys[k]) + Prefs.GetFloat("Float_3") + (Prefs.GetBool("WR") ? 1 : 0);
                Prefs.SetInt(keys[k], k);
            }
            // Using the sum keeps the reads from being dropped as unused.
            if (sum < 0) Console.WriteLine(sum);
            EngineLoop.Step(0.02);
        }
        for (var i = 0; i < 200; i++) QuietFrame();
        const int frames = 5000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) QuietFrame();
        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"prefs: quiet frame (30 reads, 10 unchanged writes): {watch.Elapsed.TotalMilliseconds * 1000 / frames:F2} us/frame, {(double)bytes / frames:F1} bytes/frame allocated");

        // A frame that changes one value writes the whole file (900 entries) atomically.
        const int saves = 100;
        before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        for (var i = 0; i < saves; i++)
        {
            // The number differs on every pass, so each frame has exactly one change to save.
            Prefs.SetInt("Soft", i);
            EngineLoop.Step(0.02);
        }
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"prefs: frame with one change, 900 entries, {new FileInfo(Prefs.FilePath).Length} byte file: {watch.Elapsed.TotalMilliseconds / saves:F2} ms/save (flushed to disk), {bytes / saves / 1024.0:F0} KiB allocated per save");

        // The store is closed before the folder holding its file is deleted.
        Prefs.Close();
        EngineLoop.Shutdown();
        Directory.Delete(dir, recursive: true);
    }
}
