using System.Buffers.Binary;
using System.Text;

namespace Kerbside.Engine;

/// <summary>
/// Decoded sound in memory: interleaved float samples in −1..1, one or two channels, at its own frequency.
/// The mixer resamples it to the output rate, so any frequency plays at the right speed.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        FrameCount = samples.Length / channels;
    }

    public string Name { get; set; }
    public int Channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }
    /// <summary>Interleaved samples (left, right, left, ... for stereo). Writable; changes are heard at once.</summary>
    public float[] Samples { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int FrameCount { get; }
    /// <summary>Seconds.</summary>
    public float Length => (float)FrameCount / Frequency;

    /// <summary>A clip over interleaved samples made in code; the array is used as is, not copied.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "mono or stereo only");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "frequency out of range");
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames", nameof(samples));
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>A silent clip of <paramref name="frames"/> frames to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency)
    {
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        return Create(name, new float[frames * channels], channels, frequency);
    }

    /// <summary>A clip from signed 16-bit PCM, interleaved.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> pcm, int channels, int frequency)
    {
        var samples = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++) samples[i] = pcm[i] / 32768f;
        return Create(name, samples, channels, frequency);
    }

    /// <summary>Copies interleaved samples in, starting at frame <paramref name="offsetFrames"/>.</summary>
    public void SetData(ReadOnlySpan<float> data, int offsetFrames)
    {
        var start = offsetFrames * Channels;
        if (offsetFrames < 0 || start + data.Length > Samples.Length) throw new ArgumentOutOfRangeException(nameof(offsetFrames));
        // The capture not read yet still reads the old samples.
        AudioModule.Current?.RenderCapture();
        data.CopyTo(Samples.AsSpan(start));
    }

    /// <summary>Copies interleaved samples out, starting at frame <paramref name="offsetFrames"/>.</summary>
    public void GetData(Span<float> data, int offsetFrames)
    {
        var start = offsetFrames * Channels;
        if (offsetFrames < 0 || start + data.Length > Samples.Length) throw new ArgumentOutOfRangeException(nameof(offsetFrames));
        Samples.AsSpan(start, data.Length).CopyTo(data);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {Frequency} Hz, {Length:0.###} s)";

    // ---- by path ----

    private static readonly Dictionary<string, Func<AudioClip>> Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, AudioClip> Loaded = new(StringComparer.Ordinal);

    /// <summary>Names a clip made in code, so content can refer to it by path like a file; built on first load.</summary>
    public static void Register(string path, Func<AudioClip> builder)
    {
        Builders[path] = builder;
        Loaded.Remove(path);
    }

    /// <summary>
    /// A clip by path: one registered with <see cref="Register"/>, else "Content/{path}.wav" under
    /// <see cref="Resources.ContentRoot"/>. Loaded once and shared; null (and an error logged) when missing or unreadable.
    /// </summary>
    public static AudioClip? Load(string path)
    {
        if (Loaded.TryGetValue(path, out var clip)) return clip;
        try
        {
            if (Builders.TryGetValue(path, out var build)) clip = build();
            else
            {
                var file = System.IO.Path.Combine(Resources.ContentRoot, path + ".wav");
                if (!File.Exists(file))
                {
                    Log.Error($"[AudioClip::Load] no clip at \"{path}\"");
                    return null;
                }
                clip = LoadWav(file);
            }
        }
        catch (Exception e)
        {
            Log.Error($"[AudioClip::Load] \"{path}\": {e.Message}");
            return null;
        }
        Loaded[path] = clip;
        return clip;
    }

    // ---- WAV ----

    /// <summary>Reads a WAV file: 16-bit PCM or 32-bit float, mono or stereo. Anything else throws <see cref="InvalidDataException"/>.</summary>
    public static AudioClip LoadWav(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"[AudioClip::LoadWav] {path}: cannot read the file: {e.Message}", e);
        }
        return LoadWav(bytes, Path.GetFileNameWithoutExtension(path), path);
    }

    public static AudioClip LoadWav(Stream stream, string name)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return LoadWav(copy.ToArray(), name, name);
    }

    private static AudioClip LoadWav(byte[] data, string name, string where)
    {
        InvalidDataException Fail(string why) => new($"[AudioClip::LoadWav] {where}: {why}");

        if (data.Length < 12 || Encoding.ASCII.GetString(data, 0, 4) != "RIFF" || Encoding.ASCII.GetString(data, 8, 4) != "WAVE")
            throw Fail("not a WAV file (no RIFF/WAVE header)");

        int formatTag = -1, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        int dataOffset = -1, dataLength = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = Encoding.ASCII.GetString(data, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4));
            var body = pos + 8;
            if (size < 0) throw Fail($"chunk \"{id}\" has a negative size");
            if (id == "fmt ")
            {
                if (size < 16 || body + 16 > data.Length) throw Fail("the fmt chunk is too short");
                var fmt = data.AsSpan(body);
                formatTag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // WAVE_FORMAT_EXTENSIBLE keeps the real format in the first two bytes of its sub-format GUID.
                if (formatTag == 0xFFFE && size >= 40 && body + 26 <= data.Length)
                    formatTag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
            }
            else if (id == "data")
            {
                dataOffset = body;
                dataLength = size;
                if ((long)body + size > data.Length) throw Fail($"truncated: the data chunk claims {size} bytes but the file has {data.Length - body}");
                break;
            }
            pos = body + size + (size & 1);
        }

        if (formatTag < 0) throw Fail("no fmt chunk");
        if (dataOffset < 0) throw Fail("no data chunk");
        var pcm16 = formatTag == 1 && bits == 16;
        var float32 = formatTag == 3 && bits == 32;
        if (!pcm16 && !float32)
            throw Fail($"unsupported encoding (format tag {formatTag}, {bits} bits); only 16-bit PCM and 32-bit float are read");
        if (channels is not (1 or 2)) throw Fail($"unsupported channel count {channels}; mono or stereo expected");
        if (rate is < 1000 or > 192000) throw Fail($"unsupported sample rate {rate}");
        var bytesPerSample = bits / 8;
        if (blockAlign != bytesPerSample * channels) throw Fail($"block align {blockAlign} does not match {channels} channels of {bits} bits");

        var frames = dataLength / blockAlign;
        var samples = new float[frames * channels];
        var src = data.AsSpan(dataOffset, frames * blockAlign);
        if (pcm16)
            for (var i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(src[(i * 2)..]) / 32768f;
        else
            for (var i = 0; i < samples.Length; i++)
            {
                var v = BinaryPrimitives.ReadSingleLittleEndian(src[(i * 4)..]);
                samples[i] = float.IsFinite(v) ? v : 0f;
            }
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>Writes the clip as a WAV file, 16-bit PCM (rounded, clipped) or 32-bit float.</summary>
    public void SaveWav(string path, int bitsPerSample = 16)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var file = File.Create(path);
        SaveWav(file, bitsPerSample);
    }

    public void SaveWav(Stream stream, int bitsPerSample = 16)
    {
        if (bitsPerSample is not (16 or 32)) throw new ArgumentOutOfRangeException(nameof(bitsPerSample), "16 or 32");
        var bytesPerSample = bitsPerSample / 8;
        var dataBytes = Samples.Length * bytesPerSample;
        using var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((ushort)(bitsPerSample == 16 ? 1 : 3));
        w.Write((ushort)Channels);
        w.Write(Frequency);
        w.Write(Frequency * Channels * bytesPerSample);
        w.Write((ushort)(Channels * bytesPerSample));
        w.Write((ushort)bitsPerSample);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in Samples)
        {
            if (bitsPerSample == 16) w.Write((short)Math.Clamp(MathF.Round(s * 32768f), -32768f, 32767f));
            else w.Write(s);
        }
    }
}
