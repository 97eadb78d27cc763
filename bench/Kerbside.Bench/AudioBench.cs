using System.Diagnostics;
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Bench;

/// <summary>
/// The mixer under a busy street: five cars with three engine layers, tyre and wind loops each, moving
/// around a listener, pitches and volumes changing every frame, and a one-shot every few frames.
/// </summary>
public static class AudioBench
{
    public static void Run()
    {
        Log.ToConsole = false;
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock() });
        var module = AudioModule.Instance;
        module.AutoAdvance = true;

        var layers = new[] { SoundSynth.EngineBand(0), SoundSynth.EngineBand(1), SoundSynth.EngineBand(2) };
        var tyre = SoundSynth.TyreRoll();
        var squeal = SoundSynth.TyreSqueal();
        var wind = SoundSynth.Wind();
        var hit = SoundSynth.Impact();
        var ears = new GameObject("Ears");
        ears.AddComponent<AudioListener>();

        const int cars = 5;
        var sources = new List<AudioSource>();
        var bodies = new GameObject[cars];
        for (var c = 0; c < cars; c++)
        {
            bodies[c] = new GameObject("Car " + c);
            foreach (var clip in new[] { layers[0], layers[1], layers[2], tyre, squeal, wind })
            {
                var s = bodies[c].AddComponent<AudioSource>();
                s.Clip = clip;
                s.Loop = true;
                s.SpatialBlend = 1f;
                s.MinDistance = 5f;
                s.OutputGroup = module.Mixer.Sounds;
                s.Play();
                sources.Add(s);
            }
        }

        const double frame = 1.0 / 60.0;
        void Frames(int count, int start)
        {
            for (var f = start; f < start + count; f++)
            {
                var t = f * (float)frame;
                for (var c = 0; c < cars; c++)
                {
                    var a = t * 0.3f + c;
                    bodies[c].Transform.Position = new Vector3(MathF.Cos(a) * 30f, 0f, MathF.Sin(a) * 30f);
                }
                for (var i = 0; i < sources.Count; i++)
                {
                    sources[i].Pitch = 0.7f + 0.5f * (0.5f + 0.5f * MathF.Sin(t * 1.7f + i));
                    sources[i].Volume = 0.5f + 0.5f * MathF.Sin(t * 2.3f + i * 0.7f);
                }
                if (f % 7 == 0) sources[f % sources.Count].PlayOneShot(hit, 0.5f);
                EngineLoop.Step(frame);
            }
        }

        const int measured = 1200;
        // Warm past the capture's length: the headless mixer's notes grow to a scene's size once, over its first window.
        var warm = (int)Math.Ceiling(module.CaptureCapacityFrames / (double)AudioModule.SampleRate / frame) + 60;
        (double Ms, double Bytes) Measure(int start)
        {
            Frames(warm, start);
            GC.Collect();
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            Frames(measured, start + warm);
            sw.Stop();
            return (sw.Elapsed.TotalMilliseconds / measured, (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)measured);
        }

        var headless = Measure(0);
        Console.WriteLine($"audio: {sources.Count} looping sources + one-shots, {module.ActiveVoiceCount} voices at the end");
        Console.WriteLine($"audio: {headless.Ms:0.000} ms per 60 Hz frame headless (the frame loop, voices moved on, samples left until the capture is read), " +
                          $"{frame * 1000 / headless.Ms:0.0}x real time");
        // What a sound card costs: the whole mix every frame, as the device path pumps it.
        module.AutoAdvance = false;
        var device = new float[AudioModule.SampleRate / 60 * AudioModule.OutputChannels];
        EngineLoop.AddModule(new DeviceFeed(module, device));
        var mixed = Measure(measured + warm);
        Console.WriteLine($"audio: {mixed.Ms:0.000} ms per 60 Hz frame mixing every sample (as for a sound card), {frame * 1000 / mixed.Ms:0.0}x real time");
        Console.WriteLine($"audio: {headless.Bytes:0.0} bytes allocated per frame in steady state headless, {mixed.Bytes:0.0} mixing");
        EngineLoop.Shutdown();
    }

    // Mixes one frame's worth into a buffer at the end of every frame, as the device path does.
    private sealed class DeviceFeed(AudioModule module, float[] buffer) : EngineModule
    {
        public override int Order => 901;
        public override void EndFrame() => module.MixInto(buffer, buffer.Length / AudioModule.OutputChannels);
    }
}
