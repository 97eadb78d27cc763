namespace Kerbside.Engine;

/// <summary>
/// The game's own sounds, made in code. Everything is deterministic for a given seed.
/// Loops hold a whole number of periods of every tone in them, and their noise is filtered around the
/// loop, so the end runs into the start without a step.
/// </summary>
public static class SoundSynth
{
    /// <summary>Engine speeds of the low, medium and high engine layers.</summary>
    public static readonly float[] EngineBandRpm = { 1200f, 3000f, 5500f };

    private const int Rate = AudioModule.SampleRate;

    // ---- tones ----

    /// <summary>A sine that loops exactly: the frequency is nudged to fit a whole number of periods.</summary>
    public static AudioClip Sine(float hz, float seconds = 1f, float amplitude = 0.5f, int frequency = Rate)
    {
        var frames = Frames(seconds, frequency);
        var periods = Math.Max(1, (int)MathF.Round(hz * frames / frequency));
        var data = new float[frames];
        for (var i = 0; i < frames; i++) data[i] = amplitude * (float)Math.Sin(2 * Math.PI * periods * i / frames);
        return AudioClip.Create($"Sine {hz:0.#} Hz", data, 1, frequency);
    }

    /// <summary>A sine beep with soft edges.</summary>
    public static AudioClip Beep(float hz, float seconds, float amplitude = 0.5f, int frequency = Rate)
    {
        var frames = Frames(seconds, frequency);
        var data = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / frequency;
            data[i] = amplitude * (float)(Math.Sin(2 * Math.PI * hz * t) + 0.15 * Math.Sin(4 * Math.PI * hz * t));
        }
        Fade(data, frequency, 0.005f, 0.02f);
        return AudioClip.Create($"Beep {hz:0} Hz", data, 1, frequency);
    }

    /// <summary>Race start: a short low beep for each count, a long high one for the start.</summary>
    public static AudioClip CountdownBeep(bool go = false, int frequency = Rate)
    {
        var clip = go ? Beep(880f, 0.6f, 0.5f, frequency) : Beep(440f, 0.22f, 0.5f, frequency);
        clip.Name = go ? "CountdownGo" : "CountdownBeep";
        return clip;
    }

    /// <summary>A user-interface tick.</summary>
    public static AudioClip Click(int frequency = Rate)
    {
        var frames = Frames(0.03f, frequency);
        var data = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / frequency;
            data[i] = (float)(0.6 * Math.Exp(-t / 0.004) * Math.Sin(2 * Math.PI * 2200 * t) + 0.25 * Math.Exp(-t / 0.008) * Math.Sin(2 * Math.PI * 700 * t));
        }
        Fade(data, frequency, 0.0005f, 0.005f);
        return AudioClip.Create("Click", data, 1, frequency);
    }

    /// <summary>Two bright bell strikes, the sound of money.</summary>
    public static AudioClip Coins(int frequency = Rate)
    {
        var frames = Frames(0.5f, frequency);
        var data = new float[frames];
        Bell(data, frequency, 0f, 1318.5, 0.45);
        Bell(data, frequency, 0.075f, 1760.0, 0.4);
        Normalize(data, 0.7f);
        Fade(data, frequency, 0.001f, 0.03f);
        return AudioClip.Create("Coins", data, 1, frequency);
    }

    private static void Bell(float[] data, int frequency, float start, double hz, double amplitude)
    {
        var first = (int)(start * frequency);
        // Inharmonic partials with shorter lives up the series: a small metal chime.
        ReadOnlySpan<double> ratios = stackalloc double[] { 1.0, 2.76, 5.4 };
        ReadOnlySpan<double> gains = stackalloc double[] { 1.0, 0.4, 0.15 };
        ReadOnlySpan<double> decays = stackalloc double[] { 0.18, 0.08, 0.04 };
        for (var i = first; i < data.Length; i++)
        {
            var t = (double)(i - first) / frequency;
            double s = 0;
            for (var k = 0; k < ratios.Length; k++) s += gains[k] * Math.Exp(-t / decays[k]) * Math.Sin(2 * Math.PI * hz * ratios[k] * t);
            var attack = Math.Min(1.0, t / 0.001);
            data[i] += (float)(amplitude * attack * s);
        }
    }

    // ---- engine ----

    /// <summary>
    /// An engine loop at <paramref name="rpm"/>: crank harmonics with the firing order stressed, plus combustion
    /// noise pulsing at the firing rate. Played with pitch, one clip covers a band of engine speeds.
    /// </summary>
    public static AudioClip Engine(float rpm, int cylinders = 4, float seconds = 0.5f, int seed = 1, int frequency = Rate)
    {
        var frames = Frames(seconds, frequency);
        var rng = new Rng(seed);
        // Whole crank turns per loop; every harmonic of the crank then loops too.
        var turns = Math.Max(1, (int)MathF.Round(rpm / 60f * frames / frequency));
        var crankHz = (double)turns * frequency / frames;
        var order = Math.Max(1, cylinders / 2);
        var data = new float[frames];

        var harmonics = Math.Min(80, (int)(5000 / crankHz));
        for (var k = 1; k <= harmonics; k++)
        {
            var hz = k * crankHz;
            var firing = k % order == 0;
            var amp = (firing ? 1.0 : 0.22) * Math.Exp(-hz / 700.0) * (0.8 + 0.4 * rng.NextUnit());
            if (k < order) amp *= 0.5;
            var phase = rng.NextUnit() * 2 * Math.PI;
            var w = 2 * Math.PI * k * turns / frames;
            for (var i = 0; i < frames; i++) data[i] += (float)(amp * Math.Sin(w * i + phase));
        }

        var noise = Noise(frames, ref rng);
        LowPassAround(noise, 1500f, frequency);
        var pulse = 2 * Math.PI * order * turns / frames;
        var noiseGain = 0.25 * Peak(data);
        for (var i = 0; i < frames; i++)
        {
            var env = Math.Pow(0.5 + 0.5 * Math.Cos(pulse * i), 3);
            data[i] += (float)(noiseGain * env * noise[i] / 0.3);
        }
        Normalize(data, 0.7f);
        return AudioClip.Create($"Engine {rpm:0} rpm", data, 1, frequency);
    }

    /// <summary>The low (0), medium (1) and high (2) engine layers.</summary>
    public static AudioClip EngineBand(int band, int cylinders = 4, int frequency = Rate)
    {
        var clip = Engine(EngineBandRpm[Math.Clamp(band, 0, EngineBandRpm.Length - 1)], cylinders, 0.5f, 11 + band, frequency);
        clip.Name = band switch { 0 => "EngineLow", 1 => "EngineMedium", _ => "EngineHigh" };
        return clip;
    }

    /// <summary>A turbo whistle loop.</summary>
    public static AudioClip TurboWhistle(float seconds = 0.5f, int seed = 3, int frequency = Rate)
    {
        var frames = Frames(seconds, frequency);
        var rng = new Rng(seed);
        var data = new float[frames];
        AddLoopTone(data, 2800f, 0.5, frequency);
        AddLoopTone(data, 5600f, 0.12, frequency);
        var noise = Noise(frames, ref rng);
        HighPassAround(noise, 2000f, frequency);
        for (var i = 0; i < frames; i++) data[i] += 0.15f * noise[i];
        Normalize(data, 0.5f);
        return AudioClip.Create("TurboWhistle", data, 1, frequency);
    }

    /// <summary>The boost roar loop: deep filtered noise with a hum.</summary>
    public static AudioClip Boost(float seconds = 1f, int seed = 4, int frequency = Rate)
    {
        var frames = Frames(seconds, frequency);
        var rng = new Rng(seed);
        var data = Noise(frames, ref rng);
        LowPassAround(data, 600f, frequency);
        Normalize(data, 0.5f);
        AddLoopTone(data, 90f, 0.15, frequency);
        Normalize(data, 0.6f);
        return AudioClip.Create("Boost", data, 1, frequency);
    }

    // ---- tyres, body, air ----

    /// <summary>A tyre squeal loop: a wavering tone near 1 kHz over hiss.</summary>
    public static AudioClip TyreSqueal(float seconds = 1f, int seed = 5, int frequency = Rate)
    {
        var frames = Frames(seconds, frequency);
        var rng = new Rng(seed);
        var data = new float[frames];
        // Carrier and vibrato both fit whole periods into the loop, so the phase meets itself at the end.
        var carrier = Math.Max(1, (int)Math.Round(1050.0 * frames / frequency));
        var vibrato = Math.Max(1, (int)Math.Round(7.0 * frames / frequency));
        var wobble = Math.Max(1, (int)Math.Round(3.0 * frames / frequency));
        for (var i = 0; i < frames; i++)
        {
            var x = 2 * Math.PI * i / frames;
            var phase = carrier * x + 6.0 * Math.Sin(vibrato * x);
            var amp = 0.8 + 0.2 * Math.Sin(wobble * x);
            data[i] = (float)(amp * (Math.Sin(phase) + 0.3 * Math.Sin(2 * phase + 0.5) + 0.12 * Math.Sin(3 * phase + 1.1)));
        }
        var noise = Noise(frames, ref rng);
        HighPassAround(noise, 1500f, frequency);
        for (var i = 0; i < frames; i++) data[i] += 0.35f * noise[i];
        Normalize(data, 0.6f);
        return AudioClip.Create("TyreSqueal", data, 1, frequency);
    }

    /// <summary>Tyres rolling on a road: low rumble.</summary>
    public static AudioClip TyreRoll(float seconds = 1f, int seed = 6, int frequency = Rate)
    {
        var frames = Frames(seconds, frequency);
        var rng = new Rng(seed);
        var data = Noise(frames, ref rng);
        LowPassAround(data, 250f, frequency);
        LowPassAround(data, 400f, frequency);
        Normalize(data, 0.5f);
        return AudioClip.Create("TyreRoll", data, 1, frequency);
    }

    /// <summary>Metal or stone scraping along the body: gritty band noise.</summary>
    public static AudioClip Scrape(float seconds = 1f, int seed = 7, int frequency = Rate)
    {
        var frames = Frames(seconds, frequency);
        var rng = new Rng(seed);
        var data = Noise(frames, ref rng);
        HighPassAround(data, 900f, frequency);
        LowPassAround(data, 4500f, frequency);
        // Grit: a slowly varying random gain, itself smoothed around the loop.
        var grit = Noise(frames, ref rng);
        for (var i = 0; i < frames; i++) grit[i] = Math.Abs(grit[i]);
        LowPassAround(grit, 30f, frequency);
        Normalize(grit, 1f);
        for (var i = 0; i < frames; i++) data[i] *= 0.3f + grit[i];
        Normalize(data, 0.6f);
        return AudioClip.Create("Scrape", data, 1, frequency);
    }

    /// <summary>Wind past the car: soft noise with slow gusts.</summary>
    public static AudioClip Wind(float seconds = 2f, int seed = 8, int frequency = Rate)
    {
        var frames = Frames(seconds, frequency);
        var rng = new Rng(seed);
        var data = Noise(frames, ref rng);
        LowPassAround(data, 500f, frequency);
        LowPassAround(data, 800f, frequency);
        Normalize(data, 1f);
        for (var i = 0; i < frames; i++)
        {
            var x = 2 * Math.PI * i / frames;
            data[i] *= (float)(0.65 + 0.25 * Math.Sin(2 * x) + 0.1 * Math.Sin(5 * x + 1.3));
        }
        Normalize(data, 0.5f);
        return AudioClip.Create("Wind", data, 1, frequency);
    }

    /// <summary>A collision hit: a falling thump and a burst of crunch. <paramref name="hardness"/> 0 (dull) .. 1 (sharp).</summary>
    public static AudioClip Impact(float hardness = 0.5f, float seconds = 0.45f, int seed = 9, int frequency = Rate)
    {
        hardness = Math.Clamp(hardness, 0f, 1f);
        var frames = Frames(seconds, frequency);
        var rng = new Rng(seed);
        var noise = Noise(frames, ref rng);
        LowPassAround(noise, 1200f + 4000f * hardness, frequency);
        var data = new float[frames];
        double phase = 0;
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / frequency;
            var hz = 45 + 45 * Math.Exp(-t / 0.05);
            phase += 2 * Math.PI * hz / frequency;
            var thump = Math.Exp(-t / 0.09) * Math.Sin(phase);
            var crunch = Math.Exp(-t / (0.02 + 0.03 * hardness)) * noise[i] / 0.3;
            data[i] = (float)((1 - 0.5 * hardness) * thump + (0.4 + 0.6 * hardness) * crunch);
        }
        Fade(data, frequency, 0.001f, 0.05f);
        Normalize(data, 0.8f);
        return AudioClip.Create("Impact", data, 1, frequency);
    }

    /// <summary>A suspension knock: a short dull impact.</summary>
    public static AudioClip SuspensionKnock(int seed = 10, int frequency = Rate)
    {
        var clip = Impact(0.1f, 0.2f, seed, frequency);
        clip.Name = "SuspensionKnock";
        return clip;
    }

    /// <summary>An exhaust backfire pop.</summary>
    public static AudioClip Backfire(int seed = 12, int frequency = Rate)
    {
        var frames = Frames(0.15f, frequency);
        var rng = new Rng(seed);
        var data = Noise(frames, ref rng);
        LowPassAround(data, 900f, frequency);
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / frequency;
            data[i] = (float)(Math.Exp(-t / 0.02) * (data[i] / 0.3 + 0.8 * Math.Sin(2 * Math.PI * 70 * t)));
        }
        Fade(data, frequency, 0.0005f, 0.02f);
        Normalize(data, 0.8f);
        return AudioClip.Create("Backfire", data, 1, frequency);
    }

    /// <summary>A turbo blow-off valve: a short falling hiss.</summary>
    public static AudioClip BlowOff(int seed = 13, int frequency = Rate)
    {
        var frames = Frames(0.45f, frequency);
        var rng = new Rng(seed);
        var data = new float[frames];
        float low = 0f, prev = 0f;
        for (var i = 0; i < frames; i++)
        {
            var t = (float)i / frequency;
            // The hiss darkens as the pressure falls: the filter's cut-off slides down.
            var cutoff = 6000f * MathF.Exp(-t / 0.2f) + 500f;
            var a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / frequency);
            var x = rng.NextSigned();
            low += a * (x - low);
            var band = low - prev * 0.6f;
            prev = low;
            data[i] = band * MathF.Exp(-t / 0.15f) * MathF.Min(1f, t / 0.01f);
        }
        Fade(data, frequency, 0.002f, 0.05f);
        Normalize(data, 0.6f);
        return AudioClip.Create("BlowOff", data, 1, frequency);
    }

    // ---- helpers ----

    private static int Frames(float seconds, int frequency) => Math.Max(1, (int)MathF.Round(Math.Max(seconds, 0f) * frequency));

    private static void AddLoopTone(float[] data, float hz, double amplitude, int frequency)
    {
        var periods = Math.Max(1, (int)Math.Round(hz * data.Length / (double)frequency));
        for (var i = 0; i < data.Length; i++) data[i] += (float)(amplitude * Math.Sin(2 * Math.PI * periods * i / data.Length));
    }

    private static float[] Noise(int frames, ref Rng rng)
    {
        var data = new float[frames];
        for (var i = 0; i < frames; i++) data[i] = rng.NextSigned();
        return data;
    }

    /// <summary>One-pole low-pass run twice round the loop, so its state at the end matches the start.</summary>
    private static void LowPassAround(float[] data, float cutoffHz, int frequency)
    {
        var a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / frequency);
        var y = 0f;
        for (var i = 0; i < data.Length; i++) y += a * (data[i] - y);
        var source = (float[])data.Clone();
        for (var i = 0; i < data.Length; i++)
        {
            y += a * (source[i] - y);
            data[i] = y;
        }
    }

    private static void HighPassAround(float[] data, float cutoffHz, int frequency)
    {
        var low = (float[])data.Clone();
        LowPassAround(low, cutoffHz, frequency);
        for (var i = 0; i < data.Length; i++) data[i] -= low[i];
    }

    private static float Peak(float[] data)
    {
        var peak = 0f;
        foreach (var s in data) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    private static void Normalize(float[] data, float peak)
    {
        var current = Peak(data);
        if (current <= 1e-9f) return;
        var k = peak / current;
        for (var i = 0; i < data.Length; i++) data[i] *= k;
    }

    /// <summary>Linear fade in and out, so a one-shot starts and ends at zero.</summary>
    private static void Fade(float[] data, int frequency, float inSeconds, float outSeconds)
    {
        var fadeIn = Math.Min(data.Length, (int)(inSeconds * frequency));
        for (var i = 0; i < fadeIn; i++) data[i] *= (float)i / fadeIn;
        var fadeOut = Math.Min(data.Length, (int)(outSeconds * frequency));
        for (var i = 0; i < fadeOut; i++) data[data.Length - 1 - i] *= (float)i / fadeOut;
    }

    /// <summary>xorshift32: tiny, fast and the same everywhere.</summary>
    private struct Rng
    {
        private uint _state;

        public Rng(int seed) => _state = (uint)seed * 2654435761u ^ 0x9E3779B9u | 1u;

        private uint Next()
        {
            var x = _state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            _state = x;
            return x;
        }

        /// <summary>0..1.</summary>
        public double NextUnit() => Next() / (double)uint.MaxValue;

        /// <summary>−1..1.</summary>
        public float NextSigned() => (float)(Next() / (double)uint.MaxValue * 2.0 - 1.0);
    }
}
