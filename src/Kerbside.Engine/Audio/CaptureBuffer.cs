namespace Kerbside.Engine;

/// <summary>
/// The last stretch of mixed output, oldest frames overwritten first. Without a sound card nobody listens, so the
/// headless mixer only notes each frame what every audible voice would add (<see cref="BeginSegment"/>,
/// <see cref="Add"/>, <see cref="EndSegment"/>); the samples are worked out when someone reads the capture, and only
/// for the stretches still inside it. A read after any number of frames sees what a mixer working every frame would have written.
/// </summary>
internal sealed class CaptureBuffer
{
    private struct Pending
    {
        public int Frames;
        public int RingStart;
        public int Voices;
    }

    // About 1.3 MB of notes at most: 2 s of 60 Hz frames with every one of the 128 voices heard.
    private const int MaxPendingVoices = 16384;

    private readonly float[] _ring;
    private int _write;
    private int _count;

    // Ring queues of stretches not rendered yet and their voices, in order; they grow to what a scene needs, then stay.
    // They start with room for 2 s of 60 Hz frames with 32 voices heard: a bot race's five cars are heard with 24,
    // and a queue doubling mid-race would be the race's one large allocation.
    private Pending[] _segments = new Pending[128];
    private int _segmentHead, _segmentCount;
    private VoiceSegment[] _voices = new VoiceSegment[4096];
    private int _voiceHead, _voiceCount;
    private int _pendingFrames;
    private int _open = -1;

    public CaptureBuffer(int frames) => _ring = new float[Math.Max(frames, 1) * AudioModule.OutputChannels];

    public int CapacityFrames => _ring.Length / AudioModule.OutputChannels;
    public int Count => _count;

    /// <summary>Starts noting a stretch of <paramref name="frames"/> frames; its voices follow through <see cref="Add"/>.</summary>
    public void BeginSegment(int frames)
    {
        if (_segmentCount == _segments.Length) Grow(ref _segments, _segmentHead, _segmentCount, out _segmentHead);
        _open = (_segmentHead + _segmentCount) & (_segments.Length - 1);
        _segments[_open] = new Pending { Frames = frames, RingStart = _write };
        _segmentCount++;
    }

    public void Add(in VoiceSegment voice)
    {
        if (_voiceCount == _voices.Length)
        {
            // Past a bound (many voices at a high frame rate) the oldest stretches are worked out now instead.
            if (_voices.Length >= MaxPendingVoices) RenderOldest(Math.Max(1, _segmentCount / 2));
            if (_voiceCount == _voices.Length) Grow(ref _voices, _voiceHead, _voiceCount, out _voiceHead);
        }
        _voices[(_voiceHead + _voiceCount) & (_voices.Length - 1)] = voice;
        _voiceCount++;
        _segments[_open].Voices++;
    }

    public void EndSegment()
    {
        var frames = _segments[_open].Frames;
        _open = -1;
        var capacity = CapacityFrames;
        _write = (int)((_write + (long)frames) % capacity);
        _count = (int)Math.Min(_count + (long)frames, capacity);
        _pendingFrames += frames;
        // A stretch that later ones have pushed wholly out of the capture is never rendered.
        while (_segmentCount > 1 && _pendingFrames - _segments[_segmentHead].Frames >= capacity) DropOldest();
    }

    /// <summary>Writes frames mixed elsewhere (the sound card's) after everything noted so far.</summary>
    public void Write(ReadOnlySpan<float> block)
    {
        Render();
        var capacity = CapacityFrames;
        var frames = block.Length / AudioModule.OutputChannels;
        if (frames > capacity)
        {
            block = block[((frames - capacity) * AudioModule.OutputChannels)..];
            frames = capacity;
        }
        var first = Math.Min(frames, capacity - _write);
        block[..(first * 2)].CopyTo(_ring.AsSpan(_write * 2));
        block[(first * 2)..].CopyTo(_ring);
        _write = (_write + frames) % capacity;
        _count = Math.Min(_count + frames, capacity);
    }

    /// <summary>Copies the most recent frames (oldest first) into <paramref name="destination"/>; returns the frames copied.</summary>
    public int CopyTo(Span<float> destination)
    {
        Render();
        var frames = Math.Min(destination.Length / AudioModule.OutputChannels, _count);
        var capacity = CapacityFrames;
        var start = (_write - frames + capacity) % capacity;
        var first = Math.Min(frames, capacity - start);
        _ring.AsSpan(start * 2, first * 2).CopyTo(destination);
        _ring.AsSpan(0, (frames - first) * 2).CopyTo(destination[(first * 2)..]);
        return frames;
    }

    public void Clear()
    {
        while (_segmentCount > 0) DropOldest();
        _pendingFrames = 0;
        _count = 0;
        _write = 0;
    }

    /// <summary>Works out every noted stretch into the ring, oldest first.</summary>
    public void Render() => RenderOldest(_segmentCount);

    private void RenderOldest(int segments)
    {
        var capacity = CapacityFrames;
        // The open stretch is still being noted: its voices are not all in yet.
        if (_open >= 0) segments = Math.Min(segments, _segmentCount - 1);
        for (; segments > 0; segments--)
        {
            var segment = _segments[_segmentHead];
            var start = segment.RingStart;
            var left = segment.Frames;
            while (left > 0)
            {
                var piece = Math.Min(left, capacity - start);
                var region = _ring.AsSpan(start * 2, piece * 2);
                region.Clear();
                for (var v = 0; v < segment.Voices; v++) _voices[(_voiceHead + v) & (_voices.Length - 1)].Render(region);
                Limit(region);
                start = (start + piece) % capacity;
                left -= piece;
            }
            DropOldest();
        }
    }

    /// <summary>Hard limit to −1..1, as a sound card would.</summary>
    public static void Limit(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            samples[i] = s > 1f ? 1f : s < -1f ? -1f : s;
        }
    }

    private void DropOldest()
    {
        var segment = _segments[_segmentHead];
        for (var v = 0; v < segment.Voices; v++) _voices[(_voiceHead + v) & (_voices.Length - 1)].Samples = null!;
        _voiceHead = (_voiceHead + segment.Voices) & (_voices.Length - 1);
        _voiceCount -= segment.Voices;
        _pendingFrames -= segment.Frames;
        _segmentHead = (_segmentHead + 1) & (_segments.Length - 1);
        _segmentCount--;
    }

    // Doubles a ring queue (lengths stay powers of two), laying its items out from the start.
    private static void Grow<T>(ref T[] items, int head, int count, out int newHead)
    {
        var grown = new T[items.Length * 2];
        for (var i = 0; i < count; i++) grown[i] = items[(head + i) & (items.Length - 1)];
        items = grown;
        newHead = 0;
    }
}
