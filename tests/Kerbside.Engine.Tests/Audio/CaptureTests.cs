using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Audio;

/// <summary>
/// The headless mixer works its samples out only when the capture is read: what it shows then must be what mixing
/// every frame would have written, however the sources changed on the way.
/// </summary>
public sealed class CaptureTests : AudioFixture
{
    [Theory]
    [InlineData(30, Rate / 60, "")]
    [InlineData(200, Rate / 60, "")]
    [InlineData(90, Rate / 60, "cleared")]
    [InlineData(40, Rate / 60, "clip rewritten")]
    // Dozens of one-shots at 1,000 frames a second: more notes than the mixer keeps, so it works some out early.
    [InlineData(2400, Rate / 1000, "")]
    public void A_capture_read_after_frames_holds_what_was_played(int frames, int frameSamples, string twist)
    {
        var lazy = Play(frames, frameSamples, twist, n => AudioModule.Instance.Advance(n));
        EngineLoop.Shutdown();
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        AudioModule.Instance.AutoAdvance = false;
        var buffer = new float[frameSamples * 2];
        var eager = Play(frames, frameSamples, twist, n => AudioModule.Instance.MixInto(buffer, n));

        Assert.Equal(eager.Length, lazy.Length);
        Assert.True(Peak(eager) > 0.05f, "the scene is silent");
        for (var i = 0; i < eager.Length; i++)
            Assert.True(MathF.Abs(eager[i] - lazy[i]) < 1e-4f, $"sample {i}: {lazy[i]} read late, {eager[i]} mixed at once");
    }

    // A car engine circling the listener with its pitch and volume moving every frame, a horn paused and resumed,
    // a one-shot that ends, and a loop stopped halfway.
    private static float[] Play(int frames, int frameSamples, string twist, Action<int> mix)
    {
        var module = AudioModule.Instance;
        new GameObject("Ears").AddComponent<AudioListener>();
        var engine = MakeSource(SoundSynth.EngineBand(1), name: "Engine");
        engine.SpatialBlend = 1f;
        engine.MinDistance = 3f;
        engine.Play();
        var horn = MakeSource(SoundSynth.Sine(330f, 0.25f, 0.3f), name: "Horn");
        horn.Play();
        var wind = MakeSource(SoundSynth.Wind(), name: "Wind");
        wind.Play();
        var hit = SoundSynth.Impact();
        var rewritten = SoundSynth.Sine(220f, 0.5f, 0.4f);

        for (var f = 0; f < frames; f++)
        {
            var t = f * frameSamples / (float)Rate;
            engine.Transform.Position = new Vector3(MathF.Cos(t) * 10f, 0f, MathF.Sin(t) * 10f);
            engine.Pitch = 0.8f + 0.4f * MathF.Sin(t * 3f);
            engine.Volume = 0.5f + 0.5f * MathF.Sin(t * 5f);
            if (f == 8) horn.Pause();
            if (f == 14) horn.UnPause();
            if (f % 11 == 3) wind.PlayOneShot(hit, 0.6f);
            if (f == frames / 2) wind.Stop();
            if (twist == "cleared" && f == frames / 3) module.ClearCapture();
            if (twist == "clip rewritten" && f == 10)
            {
                horn.Clip = rewritten;
                horn.Play();
            }
            if (twist == "clip rewritten" && f == 20) rewritten.SetData(SoundSynth.Sine(500f, 0.5f, 0.4f).Samples, 0);
            mix(frameSamples);
        }
        return module.GetCapture(module.CapturedFrames);
    }
}
