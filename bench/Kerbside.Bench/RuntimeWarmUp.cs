using System.Diagnostics;
using System.Runtime;

namespace Kerbside.Bench;

/// <summary>
/// Steps until the runtime has finished recompiling hot code. A fresh process runs its per-frame methods unoptimised
/// at first and recompiles them in the background once they are hot; a figure timed before that is the runtime's
/// warm-up, not the game's steady state (a player's session is minutes long).
/// </summary>
internal static class RuntimeWarmUp
{
    /// <summary>Wall time with no method compiled that counts as settled.</summary>
    private const double QuietSeconds = 0.5;
    private const double MaxSeconds = 30;

    /// <summary>Runs <paramref name="step"/> until no method has been compiled for a while; returns the wall seconds it took.</summary>
    public static double UntilSettled(Action step)
    {
        var total = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        var compiled = JitInfo.GetCompiledMethodCount();
        while (quiet.Elapsed.TotalSeconds < QuietSeconds && total.Elapsed.TotalSeconds < MaxSeconds)
        {
            for (var i = 0; i < 60; i++) step();
            var now = JitInfo.GetCompiledMethodCount();
            if (now == compiled) continue;
            compiled = now;
            quiet.Restart();
        }
        return total.Elapsed.TotalSeconds;
    }
}
