using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kerbside.Engine;

/// <summary>
/// Where a frame's time goes, by component type and call and by engine module and phase, summed while a bench has
/// it switched on (<see cref="EngineLoop.Timings"/>); off, the loop pays one null check per call. Stopwatch ticks.
/// </summary>
internal sealed class FrameTimings
{
    private readonly Dictionary<(Type Who, string Call), long> _ticks = new();

    public int Frames { get; internal set; }

    public void Add(Type who, string call, long ticks) => CollectionsMarshal.GetValueRefOrAddDefault(_ticks, (who, call), out _) += ticks;

    /// <summary>Milliseconds a frame, largest first.</summary>
    public IEnumerable<(string What, double Ms)> PerFrame() =>
        _ticks.OrderByDescending(p => p.Value)
            .Select(p => ($"{p.Key.Who.Name}.{p.Key.Call}", p.Value * 1000.0 / Stopwatch.Frequency / Math.Max(1, Frames)));

    /// <summary>The <paramref name="count"/> largest entries as one line.</summary>
    public string Describe(int count) => string.Join(", ", PerFrame().Take(count).Select(e => $"{e.What} {e.Ms:F3}"));
}
