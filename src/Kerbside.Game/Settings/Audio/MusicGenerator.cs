using Kerbside.Engine;

namespace Kerbside.Game.Settings;

/// <summary>The moods of the game's own music.</summary>
public enum MusicMood { Garage = 0, Free = 1, Race = 2 }

/// <summary>
/// The game's music, made in code: loops of whole bars of pad chords, bass, an arpeggio and drums, one mood per
/// situation (a calm garage, cruising the city, a driving race). Deterministic per mood and variant; the notes
/// decay inside the loop so its end runs into its start.
/// </summary>
public static class MusicGenerator
{
    public const int Rate = 24000;
    public const int VariantsPerMood = 2;

    private readonly record struct Style(float Bpm, int Bars, int[] Roots, bool Minor, float Drive, float Pad, float Arp, int Seed);

    // Roots in semitones above A2 (110 Hz), one chord per bar.
    private static Style StyleOf(MusicMood mood, int variant) => (mood, variant % VariantsPerMood) switch
    {
        (MusicMood.Garage, 0) => new(88f, 8, new[] { 3, 10, 0, 8, 3, 10, 5, 7 }, false, 0.3f, 0.5f, 0.25f, 11),
        (MusicMood.Garage, _) => new(84f, 8, new[] { 8, 3, 10, 5, 8, 3, 10, 10 }, false, 0.25f, 0.55f, 0.2f, 12),
        (MusicMood.Free, 0) => new(112f, 8, new[] { 0, 8, 3, 10, 0, 8, 3, 10 }, true, 0.7f, 0.35f, 0.35f, 21),
        (MusicMood.Free, _) => new(116f, 8, new[] { 5, 3, 0, 10, 5, 3, 8, 7 }, true, 0.7f, 0.3f, 0.4f, 22),
        (MusicMood.Race, 0) => new(138f, 8, new[] { 0, 0, 8, 8, 5, 5, 7, 7 }, true, 1f, 0.25f, 0.5f, 31),
        _ => new(142f, 8, new[] { 0, 3, 8, 7, 0, 3, 10, 7 }, true, 1f, 0.2f, 0.55f, 32),
    };

    /// <summary>The clips of one mood's playlist.</summary>
    public static AudioClip[] Playlist(MusicMood mood)
    {
        var clips = new AudioClip[VariantsPerMood];
        for (var v = 0; v < clips.Length; v++) clips[v] = Render(mood, v);
        return clips;
    }

    /// <summary>Every mood's playlist, the clips rendered side by side (each from its own seed, so the result is the same).</summary>
    public static AudioClip[][] AllPlaylists()
    {
        var moods = Enum.GetValues<MusicMood>();
        var clips = new AudioClip[moods.Length * VariantsPerMood];
        Parallel.For(0, clips.Length, i => clips[i] = Render(moods[i / VariantsPerMood], i % VariantsPerMood));
        var lists = new AudioClip[moods.Length][];
        for (var m = 0; m < moods.Length; m++) lists[m] = clips.AsSpan(m * VariantsPerMood, VariantsPerMood).ToArray();
        return lists;
    }

    public static AudioClip Render(MusicMood mood, int variant)
    {
        var s = StyleOf(mood, variant);
        var beat = 60.0 / s.Bpm;
        var bar = 4 * beat;
        var frames = (int)(s.Bars * bar * Rate);
        var data = new float[frames];
        var rng = new Random(s.Seed);
        int[] third = s.Minor ? new[] { 0, 3, 7 } : new[] { 0, 4, 7 };
        for (var b = 0; b < s.Bars; b++)
        {
            var start = b * bar;
            var root = s.Roots[b % s.Roots.Length];
            // Pad: the triad an octave up, swelling over the bar.
            foreach (var n in third) Tone(data, start, bar, Hz(root + n + 12), s.Pad * 0.12, Wave.Soft, attack: bar * 0.3, release: bar * 0.5);
            // Bass on eighths, a fifth on the off-beat of the fourth beat.
            for (var e = 0; e < 8; e++)
            {
                var note = e == 7 ? root + 7 : root;
                Tone(data, start + e * beat / 2, beat / 2, Hz(note), 0.22 * (0.6 + 0.4 * s.Drive), Wave.Bass, attack: 0.005, release: beat * 0.2);
            }
            // Arpeggio on sixteenths over two octaves, with a few rests drawn per bar.
            for (var x = 0; x < 16; x++)
            {
                if (rng.NextDouble() < 0.2) continue;
                var n = third[(x + b) % 3] + 12 * (1 + x / 8 % 2) + 12;
                Tone(data, start + x * beat / 4, beat / 4, Hz(root + n), s.Arp * 0.09, Wave.Pluck, attack: 0.003, release: beat * 0.2);
            }
            for (var q = 0; q < 4; q++)
            {
                var t = start + q * beat;
                if (s.Drive >= 0.5f || q % 2 == 0) Kick(data, t, 0.5 * s.Drive + 0.15);
                if (q % 2 == 1) Noise(data, t, 0.18, 0.25 * s.Drive + 0.05, rng);
                Noise(data, t + beat / 2, 0.04, 0.08 * s.Drive + 0.02, rng);
                if (s.Drive > 0.9f) Noise(data, t + beat / 4, 0.03, 0.05, rng);
            }
        }
        Normalize(data, 0.6f);
        return AudioClip.Create($"Music {mood} {variant}", data, 1, Rate);
    }

    private enum Wave { Soft, Bass, Pluck }

    private static double Hz(int semitonesAboveA2) => 110.0 * Math.Pow(2.0, semitonesAboveA2 / 12.0);

    // Writes one note, wrapping past the loop's end so a tail carries into the start.
    private static void Tone(float[] data, double start, double length, double hz, double amplitude, Wave wave, double attack, double release)
    {
        var first = (int)(start * Rate);
        var count = (int)((length + release) * Rate);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / Rate;
            var env = Math.Min(1.0, t / attack) * (t < length ? 1.0 : Math.Max(0.0, 1.0 - (t - length) / release));
            if (wave == Wave.Pluck) env *= Math.Exp(-t * 9.0);
            var p = 2 * Math.PI * hz * t;
            var v = wave switch
            {
                Wave.Soft => Math.Sin(p) + 0.3 * Math.Sin(2 * p) + 0.12 * Math.Sin(3 * p),
                Wave.Bass => Math.Sin(p) + 0.45 * Math.Sin(2 * p) + 0.2 * Math.Sin(3 * p),
                _ => Math.Sin(p) + 0.5 * Math.Sin(2 * p) * Math.Exp(-t * 20.0),
            };
            data[(first + i) % data.Length] += (float)(amplitude * env * v);
        }
    }

    private static void Kick(float[] data, double start, double amplitude)
    {
        var first = (int)(start * Rate);
        var count = (int)(0.3 * Rate);
        double phase = 0;
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / Rate;
            phase += 2 * Math.PI * (45.0 + 110.0 * Math.Exp(-t * 30.0)) / Rate;
            data[(first + i) % data.Length] += (float)(amplitude * Math.Exp(-t * 12.0) * Math.Sin(phase));
        }
    }

    private static void Noise(float[] data, double start, double length, double amplitude, Random rng)
    {
        var first = (int)(start * Rate);
        var count = (int)(length * Rate);
        double last = 0;
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / Rate;
            var white = rng.NextDouble() * 2 - 1;
            // A first difference tilts the noise up, towards a hat or a snare.
            var bright = white - last;
            last = white;
            data[(first + i) % data.Length] += (float)(amplitude * Math.Exp(-t / (length * 0.3)) * bright * 0.5);
        }
    }

    private static void Normalize(float[] data, float peak)
    {
        var max = 0f;
        foreach (var v in data) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        var k = peak / max;
        for (var i = 0; i < data.Length; i++) data[i] *= k;
    }
}
