/*
 * Checks how AudioClip saves and loads WAV files, finds clips by path and takes samples made in
 * code. Each test gets its own temporary folder, made in the constructor and deleted in Dispose,
 * so one case cannot read another's files. Well-formed input comes from SaveWav or is written
 * field by field; faulty input comes from BadWav, whose kinds are paired with expected messages in
 * BadFiles. The test of loading by path also moves the shared content root and captures the log,
 * and ends both in a finally block.
 */
using System.Text;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-wav-" + Guid.NewGuid().ToString("N"));

    public AudioClipTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(1, 44100, 16)]
    [InlineData(2, 48000, 16)]
    [InlineData(1, 22050, 32)]
    [InlineData(2, 48000, 32)]
    public void Wav_round_trip(int channels, int frequency, int bits)
    {
        var frames = 1000;
        var samples = new float[frames * channels];
        // Every third sample swings at full height and the others at 0.3, so neighbouring samples,
        // and with them the two stereo channels, differ and a swapped order would show.
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.37f) * (i % 3 == 0 ? 1f : 0.3f);
        // The sine starts at 0; -1 is put there instead to cover the lowest value 16 bits can
        // hold.
        samples[0] = -1f;
        var clip = AudioClip.Create("tone", samples, channels, frequency);
        var path = Path.Combine(_dir, $"tone{channels}{bits}.wav");
        clip.SaveWav(path, bits);

        var back = AudioClip.LoadWav(path);
        Assert.Equal("tone" + channels + bits, back.Name);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(frequency, back.Frequency);
        // Frames count once for all channels: 2000 stereo samples are still 1000 frames.
        Assert.Equal(frames, back.FrameCount);
        Assert.Equal((float)frames / frequency, back.Length, 6);
        // 16-bit samples may be off by one step of 1/32768; 32-bit floats must come back exactly.
        var tolerance = bits == 16 ? 1f / 32768f : 0f;
        for (var i = 0; i < samples.Length; i++) Assert.InRange(back.Samples[i] - samples[i], -tolerance, tolerance);
    }

    [Fact]
    public void A_wav_with_extra_chunks_and_an_extensible_header_loads()
    {
        // Another tool's layout: WAVE_FORMAT_EXTENSIBLE, a LIST chunk of odd length (padded), then data.
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        short[] pcm = { 0, 16384, -16384, 32767, -32768, 8 };
        // The RIFF size is left at 0, and the load must still succeed, so the reader cannot depend
        // on it.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        // The 40 bytes are 16 of common fields, 8 of extension (its size, valid bits, channel
        // mask) and a 16-byte sub-format.
        w.Write("fmt "u8); w.Write(40);
        w.Write((ushort)0xFFFE); w.Write((ushort)2); w.Write(32000); w.Write(32000 * 4); w.Write((ushort)4); w.Write((ushort)16);
        w.Write((ushort)22); w.Write((ushort)16); w.Write(3);
        // With tag 0xFFFE the real format is in the first two bytes of the sub-format; 1 is PCM.
        w.Write((ushort)1); w.Write(new byte[14]);
        // The stated length of 3 leaves out the padding byte. A reader that skipped only 3 bytes
        // would look for the data chunk one byte too early.
        w.Write("LIST"u8); w.Write(3); w.Write("abc"u8); w.Write((byte)0);
        w.Write("data"u8); w.Write(pcm.Length * 2);
        foreach (var s in pcm) w.Write(s);
        w.Flush();
        ms.Position = 0;

        var clip = AudioClip.LoadWav(ms, "ext");
        Assert.Equal(2, clip.Channels);
        Assert.Equal(32000, clip.Frequency);
        Assert.Equal(3, clip.FrameCount);
        // Samples are divided by 32768, so 16384 gives 0.5 and -32768 gives exactly -1, while
        // 32767 stays just below 1.
        Assert.Equal(new[] { 0f, 0.5f, -0.5f, 32767f / 32768f, -1f, 8f / 32768f }, clip.Samples);
    }

    /// <summary>
    /// Pairs a kind understood by BadWav with a fragment its error message must contain. The kind
    /// also names the file.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "text", "not a WAV file" },
        { "8-bit", "only 16-bit PCM and 32-bit float" },
        { "24-bit", "only 16-bit PCM and 32-bit float" },
        { "adpcm", "format tag 2" },
        { "six channels", "channel count 6" },
        { "no data", "no data chunk" },
        { "no fmt", "no fmt chunk" },
        { "truncated", "truncated" },
        { "empty", "not a WAV file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_wav_names_what_is_wrong(string kind, string expected)
    {
        var path = Path.Combine(_dir, kind + ".wav");
        File.WriteAllBytes(path, BadWav(kind));
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.LoadWav(path));
        Assert.Contains(expected, e.Message);
        Assert.Contains(path, e.Message);
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        var path = Path.Combine(_dir, "nothing.wav");
        // A missing file raises the same exception type as a malformed one, so callers need to
        // catch only InvalidDataException.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.LoadWav(path));
        Assert.Contains("cannot read", e.Message);
    }

    /// <summary>
    /// Builds a WAV with the named fault. Kinds without a format of their own fall back to mono
    /// 16-bit PCM, so a missing or cut-off chunk is not masked by a format error.
    /// </summary>
    private static byte[] BadWav(string kind)
    {
        if (kind == "text") return Encoding.ASCII.GetBytes("this is not a sound file at all");
        if (kind == "empty") return Array.Empty<byte>();
        var (tag, channels, bits) = kind switch
        {
            "8-bit" => (1, 1, 8),
            "24-bit" => (1, 2, 24),
            "adpcm" => (2, 1, 4),
            "six channels" => (1, 6, 16),
            _ => (1, 1, 16),
        };
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(100); w.Write("WAVE"u8);
        if (kind != "no fmt")
        {
            w.Write("fmt "u8); w.Write(16);
            w.Write((ushort)tag); w.Write((ushort)channels); w.Write(44100);
            // 4-bit ADPCM would give 4 / 8 = 0 bytes a sample, so the size is held to at least 1.
            // For 24-bit stereo the block is 2 * 3 = 6 bytes.
            w.Write(44100 * channels * Math.Max(1, bits / 8)); w.Write((ushort)(channels * Math.Max(1, bits / 8))); w.Write((ushort)bits);
        }
        if (kind != "no data")
        {
            w.Write("data"u8);
            // The truncated kind announces 4000 bytes, but only the 8 written next follow.
            w.Write(kind == "truncated" ? 4000 : 8);
            w.Write(new byte[8]);
        }
        w.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Clips_load_by_path_from_content_or_from_code()
    {
        var root = Resources.ContentRoot;
        var log = Log.BeginCapture();
        try
        {
            Log.ToConsole = false;
            Resources.ContentRoot = _dir;
            Directory.CreateDirectory(Path.Combine(_dir, "Sounds"));
            SoundSynth.Click().SaveWav(Path.Combine(_dir, "Sounds", "Click.wav"));
            File.WriteAllText(Path.Combine(_dir, "Sounds", "Broken.wav"), "nope");
            // Counts runs of the factory: two loads of the registered path must give one build and
            // the same clip.
            var built = 0;
            AudioClip.Register("Synth/Coins", () => { built++; return SoundSynth.Coins(); });

            var click = AudioClip.Load("Sounds/Click");
            Assert.NotNull(click);
            Assert.Same(click, AudioClip.Load("Sounds/Click"));
            var coins = AudioClip.Load("Synth/Coins");
            Assert.Same(coins, AudioClip.Load("Synth/Coins"));
            Assert.Equal(1, built);
            // Checked before the failing loads below, since successful loads must log nothing.
            Assert.Empty(log);

            Assert.Null(AudioClip.Load("Sounds/Missing"));
            Assert.Null(AudioClip.Load("Sounds/Broken"));
            // A missing file and an unreadable one each give null and one error, hence two.
            Assert.Equal(2, log.Count(e => e.Level == LogLevel.Error && e.Message.StartsWith("[AudioClip::Load]")));
        }
        finally
        {
            Log.EndCapture();
            Resources.ContentRoot = root;
        }
    }

    [Fact]
    public void Pcm_made_in_code_becomes_a_clip()
    {
        short[] pcm = { 0, 16384, -32768, 32767 };
        var clip = AudioClip.FromPcm16("code", pcm, 2, 48000);
        Assert.Equal(2, clip.FrameCount);
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, clip.Samples);

        var blank = AudioClip.Create("blank", 48000, 1, 48000);
        Assert.Equal(1f, blank.Length);
        blank.SetData(new[] { 0.25f, -0.25f }, 10);
        // Reading three frames from frame 9 covers one untouched frame and the two set at 10 and
        // 11.
        var read = new float[3];
        blank.GetData(read, 9);
        Assert.Equal(new[] { 0f, 0.25f, -0.25f }, read);
        // Two frames from 47999 would end at 48001, one past the clip's 48000.
        Assert.Throws<ArgumentOutOfRangeException>(() => blank.SetData(new float[2], 47999));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[4], 3, 48000));
    }
}
