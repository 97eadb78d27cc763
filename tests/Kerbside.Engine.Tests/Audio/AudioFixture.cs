using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Audio;

/// <summary>A fresh engine with its mixer advanced by hand, and measurements of what it put out.</summary>
public abstract class AudioFixture : IDisposable
{
    protected const int Rate = AudioModule.SampleRate;

    protected AudioFixture()
    {
        Log.ToConsole = false;
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        Module = AudioModule.Instance;
        Module.AutoAdvance = false;
    }

    protected AudioModule Module { get; }

    public void Dispose()
    {
        EngineLoop.Shutdown();
        GC.SuppressFinalize(this);
    }

    /// <summary>A live object with a source on it, not playing yet.</summary>
    protected static AudioSource MakeSource(AudioClip clip, bool loop = true, string name = "Speaker")
    {
        var go = new GameObject(name);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    /// <summary>Mixes the next <paramref name="frames"/> frames and returns them (interleaved stereo).</summary>
    protected float[] Mix(int frames)
    {
        var buffer = new float[frames * 2];
        Module.MixInto(buffer, frames);
        return buffer;
    }

    protected static float Rms(float[] stereo, int channel)
    {
        double sum = 0;
        var n = stereo.Length / 2;
        for (var i = 0; i < n; i++) sum += stereo[i * 2 + channel] * (double)stereo[i * 2 + channel];
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }

    protected static float Peak(float[] stereo)
    {
        var peak = 0f;
        foreach (var s in stereo) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }

    /// <summary>Largest jump between neighbouring frames of one channel: a click shows up here.</summary>
    protected static float MaxStep(float[] stereo, int channel)
    {
        var max = 0f;
        for (var i = 1; i < stereo.Length / 2; i++) max = Math.Max(max, Math.Abs(stereo[i * 2 + channel] - stereo[(i - 1) * 2 + channel]));
        return max;
    }

    protected static int ZeroCrossings(float[] stereo, int channel)
    {
        var count = 0;
        for (var i = 1; i < stereo.Length / 2; i++)
        {
            var a = stereo[(i - 1) * 2 + channel];
            var b = stereo[i * 2 + channel];
            if ((a < 0f && b >= 0f) || (a >= 0f && b < 0f)) count++;
        }
        return count;
    }
}
