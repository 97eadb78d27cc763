using System.Diagnostics;
using Kerbside.Engine;

namespace Kerbside.Bench;

/// <summary>The split of a frame's physics by phase and of the whole frame by call (the engine's own timings switched on for a block of frames).</summary>
internal static class PhysicsSplit
{
    private static readonly int KerbsideTop = int.TryParse(Environment.GetEnvironmentVariable("KERBSIDE_SPLIT_TOP"), out var n) ? n : 16;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frame"/> seconds and describes where a frame's time went.</summary>
    public static string Measure(int frames, float frame)
    {
        var module = PhysicsModule.Instance;
        var timings = new PhysicsTimings();
        module.Timings = timings;
        var calls = new FrameTimings();
        EngineLoop.Timings = calls;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) EngineLoop.Step(frame);
        watch.Stop();
        module.Timings = null;
        EngineLoop.Timings = null;
        var steps = timings.Steps;
        // Per frame: each phase's time per step times the steps a frame runs.
        var perFrame = (double)steps / frames;
        double Ms(long ticks) => PhysicsTimings.Ms(ticks, steps) * perFrame;
        var blend = PhysicsTimings.Ms(timings.Blend, timings.Frames);
        var physics = Ms(timings.Sync + timings.Probes + timings.Tyres + timings.Solver + timings.Pull + timings.Reports) + blend;
        var total = watch.Elapsed.TotalMilliseconds / frames;
        return $"frame {total:F3} ms: physics {physics:F3} (sync {Ms(timings.Sync):F3}, wheel probes {Ms(timings.Probes):F3}, " +
               $"tyre forces {Ms(timings.Tyres):F3}, Jitter step {Ms(timings.Solver):F3}, pose write-back {Ms(timings.Pull):F3}, " +
               $"contact reports {Ms(timings.Reports):F3}, blended poses {blend:F3}), the rest (game code, effects, sound, interface, culling) {total - physics:F3}; {perFrame:F2} steps a frame;\n  largest calls (ms a frame; the physics module's step holds the lines above): {calls.Describe(KerbsideTop)}";
    }
}
