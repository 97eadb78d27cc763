using System.Diagnostics;

namespace Kerbside.Engine;

/// <summary>
/// Where the physics steps' time goes, summed while a bench has it switched on (<see cref="PhysicsModule.Timings"/>);
/// off, the steps pay one null check per phase. Ticks of <see cref="Stopwatch"/>.
/// </summary>
internal sealed class PhysicsTimings
{
    /// <summary>Poses put back and pushed in, pending colliders bound.</summary>
    public long Sync;
    /// <summary>Wheel probes: poses read, rays laid out, nearby bodies gathered, ground cast.</summary>
    public long Probes;
    /// <summary>Suspension and tyre forces with their sub-steps.</summary>
    public long Tyres;
    /// <summary>Jitter's own step, joints included.</summary>
    public long Solver;
    /// <summary>Body poses written back to their transforms.</summary>
    public long Pull;
    /// <summary>Trigger and collision reports gathered and dispatched.</summary>
    public long Reports;
    /// <summary>Per frame, not per step: the drawn pose blended between steps and the physics pose put back.</summary>
    public long Blend;
    public int Steps, Frames;

    public void Clear() => Sync = Probes = Tyres = Solver = Pull = Reports = Blend = Steps = Frames = 0;

    /// <summary>Adds the time since <paramref name="since"/> to a phase and restarts the lap.</summary>
    public static void Lap(ref long phase, ref long since)
    {
        var now = Stopwatch.GetTimestamp();
        phase += now - since;
        since = now;
    }

    public static double Ms(long ticks, int steps) => steps > 0 ? ticks * 1000.0 / Stopwatch.Frequency / steps : 0;

    public override string ToString() =>
        $"sync {Ms(Sync, Steps):F3}, probes {Ms(Probes, Steps):F3}, tyres {Ms(Tyres, Steps):F3}, Jitter step {Ms(Solver, Steps):F3}, " +
        $"pose write-back {Ms(Pull, Steps):F3}, reports {Ms(Reports, Steps):F3} ms a step; blended poses {Ms(Blend, Frames):F3} ms a frame";
}
