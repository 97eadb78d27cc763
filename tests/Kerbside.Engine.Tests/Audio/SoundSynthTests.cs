/*
 * Checks the generated clips as raw sample arrays, without a mixer or a running engine. The
 * theories pass clip names to Make, which builds the clip, and then test the joint of a loop or
 * the silent ends of a one-shot. Both finish with AssertUsable, because a clip of zeros would pass
 * either check. The remaining tests cover repeatability and the pulse of the engine loop.
 */
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Audio;

public sealed class SoundSynthTests
{
    public static TheoryData<string> Loops => new() { "EngineLow", "EngineMedium", "EngineHigh", "Engine 850", "TyreSqueal", "TyreRoll", "Scrape", "Wind", "TurboWhistle", "Boost", "Sine" };
    public static TheoryData<string> OneShots => new() { "Impact", "SuspensionKnock", "Click", "Coins", "CountdownBeep", "CountdownGo", "Backfire", "BlowOff" };

    /// <summary>
    /// A name listed in Loops or OneShots needs an arm here, or its test case fails with the
    /// ArgumentException.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "EngineLow" => SoundSynth.EngineBand(0),
        "EngineMedium" => SoundSynth.EngineBand(1),
        "EngineHigh" => SoundSynth.EngineBand(2),
        "Engine 850" => SoundSynth.Engine(850f, cylinders: 6, seconds: 0.37f),
        "TyreSqueal" => SoundSynth.TyreSqueal(),
        "TyreRoll" => SoundSynth.TyreRoll(),
        "Scrape" => SoundSynth.Scrape(),
        "Wind" => SoundSynth.Wind(),
        "TurboWhistle" => SoundSynth.TurboWhistle(),
        "Boost" => SoundSynth.Boost(),
        "Sine" => SoundSynth.Sine(437f, 0.3f),
        "Impact" => SoundSynth.Impact(),
        "SuspensionKnock" => SoundSynth.SuspensionKnock(),
        "Click" => SoundSynth.Click(),
        "Coins" => SoundSynth.Coins(),
        "CountdownBeep" => SoundSynth.CountdownBeep(),
        "CountdownGo" => SoundSynth.CountdownBeep(go: true),
        "Backfire" => SoundSynth.Backfire(),
        "BlowOff" => SoundSynth.BlowOff(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_runs_from_its_end_into_its_start_without_a_step(string name)
    {
        var s = Make(name).Samples;
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // After sorting, this is the step that 99.5 percent of the others do not exceed: with
        // 10,000 steps it is the one at index 9,950. Comparing with the clip's own steps lets a
        // noisy clip have a larger joint than a smooth one.
        var typicalTop = steps[(int)(steps.Length * 0.995)];
        var wrap = Math.Abs(s[0] - s[^1]);
        // The joint must look like any other pair of neighbours: a seam would stand out above nearly all of them.
        Assert.True(wrap <= typicalTop, $"wrap step {wrap}, 99.5th percentile step {typicalTop}");
        AssertUsable(s);
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_starts_and_ends_in_silence(string name)
    {
        var s = Make(name).Samples;
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1], 0.001f);
        AssertUsable(s);
    }

    [Fact]
    public void Sounds_are_the_same_every_time_and_seeds_change_them()
    {
        Assert.Equal(SoundSynth.Scrape().Samples, SoundSynth.Scrape().Samples);
        Assert.Equal(SoundSynth.EngineBand(1).Samples, SoundSynth.EngineBand(1).Samples);
        // Only the seed differs between the two calls, so the difference has to come from it.
        Assert.NotEqual(SoundSynth.Impact(seed: 1).Samples, SoundSynth.Impact(seed: 2).Samples);
    }

    [Theory]
    [InlineData(1200f, 4)]
    [InlineData(3000f, 4)]
    [InlineData(5500f, 8)]
    public void An_engine_loop_pulses_at_its_firing_rate(float rpm, int cylinders)
    {
        // The interval below assumes that half the cylinders fire in each turn: 1200 rpm is 20
        // turns a second, which with 4 cylinders makes 40 pulses a second.
        var clip = SoundSynth.Engine(rpm, cylinders, 0.5f);
        // The firing rate dominates: autocorrelation at one firing interval is high.
        var interval = (int)Math.Round(clip.Frequency / (rpm / 60f * cylinders / 2f));
        var s = clip.Samples;
        double same = 0, energy = 0;
        for (var i = 0; i < s.Length; i++)
        {
            // The index wraps, so the clip is treated as the loop it is and the last samples are
            // compared with the first.
            same += s[i] * (double)s[(i + interval) % s.Length];
            energy += s[i] * (double)s[i];
        }
        // Dividing by the energy makes the result independent of loudness: 1 would be a perfect
        // repeat, and values near 0 mean no relation.
        Assert.True(same / energy > 0.5, $"correlation at the firing interval {same / energy}");
    }

    private static void AssertUsable(float[] s)
    {
        var peak = 0f;
        double sum = 0;
        foreach (var x in s)
        {
            Assert.True(float.IsFinite(x));
            peak = Math.Max(peak, Math.Abs(x));
            sum += x * (double)x;
        }
        Assert.InRange(peak, 0.2f, 1f);
        Assert.True(Math.Sqrt(sum / s.Length) > 0.01, "too quiet to be heard");
    }
}
