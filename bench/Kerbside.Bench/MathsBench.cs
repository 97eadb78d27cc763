/*
 * Times small maths functions in tight loops and prints nanoseconds per call and bytes allocated,
 * with Run passing each one to Measure as a delegate.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Bench;

/// <summary>Hot maths paths of a physics step: curve lookups, noise for dents, Euler reads.</summary>
public static class MathsBench
{
    public static void Run()
    {
        var torque = AnimationCurve.Smooth((0f, 0.3f), (1f, 0.6f), (2.5f, 0.9f), (4f, 1f), (5.5f, 0.95f), (7f, 0.7f), (8f, 0.4f));
        // The mask cycles the input through 1,024 values from 0 to about 8.18, covering every key
        // and slightly beyond the last.
        Measure("AnimationCurve.Evaluate (7 keys)", 2_000_000, i => torque.Evaluate((i & 1023) * 0.008f));
        Measure("Mathf.PerlinNoise", 2_000_000, i => Mathf.PerlinNoise(i * 0.013f, i * 0.007f));
        var q = Quat.Euler(12f, 250f, 175f);
        Measure("Quat.ToEuler", 1_000_000, i => Quat.ToEuler(q).Z);
        Measure("Vector3Ex.SignedAngle", 2_000_000, i => Vector3Ex.SignedAngle(Vector3.UnitZ, new Vector3(i & 7, 0f, 1f), Vector3.UnitY));
    }

    private static void Measure(string name, int count, Func<int, float> body)
    {
        var sink = 0f;
        // Warm-up calls, outside both counts. The results go into a printed sum, so the calls
        // cannot be discarded as unused.
        for (var i = 0; i < 10_000; i++) sink += body(i);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < count; i++) sink += body(i);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"{name,-36} {watch.Elapsed.TotalNanoseconds / count,8:F1} ns/call  {bytes} B allocated  (sink {sink:F0})");
    }
}
