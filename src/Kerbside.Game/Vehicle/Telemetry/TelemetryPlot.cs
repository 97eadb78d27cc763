/*
 * Turns a recorded run into one PNG of six panels. Save copies the sample times once, then hands
 * each panel a set of named selectors made by S, and Panel evaluates every selector over the
 * samples to draw one line each. Exceptions pass to the caller; TelemetryRecorder.Write catches
 * the kinds it expects.
 */
using ScottPlot;

namespace Kerbside.Game.Vehicle;

/// <summary>Draws a telemetry run as stacked panels sharing the time axis (drawn off screen, no window needed).</summary>
public static class TelemetryPlot
{
    public const int Width = 1400;
    public const int PanelHeight = 230;

    public static void Save(TelemetryRecorder run, string pngPath, string title)
    {
        var samples = run.Samples;
        var n = samples.Count;
        var time = new double[n];
        for (var i = 0; i < n; i++) time[i] = samples[i].Time;

        var multi = new Multiplot();
        // Must match the highest index used below, plots[5].
        multi.AddPlots(6);
        var plots = multi.GetPlots();
        // Scaling lets the series share one axis: 6500 rpm is drawn at 65 and third gear at 30.
        Panel(plots[0], title + " — speed and engine", "km/h, rpm/100", time, samples,
            S("speed km/h", s => s.SpeedKph), S("rpm / 100", s => s.Rpm / 100f), S("gear × 10", s => s.Gear * 10f));
        Panel(plots[1], "pedals and steering", "0..1, degrees/10", time, samples,
            S("throttle", s => s.Throttle), S("brake (−1 handbrake)", s => s.Brake), S("steer input", s => s.Steer),
            S("wheel angle / 10°", s => s.SteerAngle / 10f));
        var ratios = new (string, Func<TelemetrySample, float>)[run.WheelCount];
        var angles = new (string, Func<TelemetrySample, float>)[run.WheelCount];
        for (var w = 0; w < run.WheelCount; w++)
        {
            // The selectors run after the loop and a for loop has a single w, so capturing w
            // itself would make them all read index WheelCount.
            var k = w;
            ratios[w] = S($"wheel {k}", s => s.SlipRatio(k));
            angles[w] = S($"wheel {k}", s => s.SlipAngle(k));
        }
        Panel(plots[2], "slip ratio per wheel", "ratio", time, samples, ratios);
        Panel(plots[3], "slip angle per wheel", "degrees", time, samples, angles);
        Panel(plots[4], "g-forces", "g", time, samples, S("lateral", s => s.LateralG), S("longitudinal", s => s.LongitudinalG));
        // The surface line steps by 10 per index into the run's Surfaces, and sits at −10 in the
        // air.
        Panel(plots[5], "yaw rate and slide angle", "°/s, degrees", time, samples,
            S("yaw rate °/s", s => s.YawRate), S("slide angle °", s => s.VelocityAngle), S("surface index × 10", s => s.Surface * 10f));
        plots[5].XLabel("time, s");
        multi.SharedAxes.ShareX(plots);
        // Height follows the panel count: 6 * 230 = 1380 pixels.
        multi.SavePng(pngPath, Width, PanelHeight * plots.Length);
    }

    private static (string Name, Func<TelemetrySample, float> Value) S(string name, Func<TelemetrySample, float> value) => (name, value);

    private static void Panel(Plot plot, string title, string yLabel, double[] time, IReadOnlyList<TelemetrySample> samples,
        params (string Name, Func<TelemetrySample, float> Value)[] series)
    {
        plot.Title(title);
        plot.YLabel(yLabel);
        foreach (var (name, value) in series)
        {
            // Has the same length as time, since both come from the same samples, which pairs each
            // value with its moment.
            var ys = new double[samples.Count];
            for (var i = 0; i < ys.Length; i++) ys[i] = value(samples[i]);
            var line = plot.Add.ScatterLine(time, ys);
            line.LegendText = name;
        }
        plot.ShowLegend(Alignment.UpperRight);
    }
}
