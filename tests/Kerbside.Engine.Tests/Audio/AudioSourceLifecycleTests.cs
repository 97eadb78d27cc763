/*
 * Checks when an AudioSource starts, stops and gives back its mixer voices as it is switched off,
 * destroyed, copied or given another clip, and which listener is heard. The first class builds on
 * AudioFixture, where the mixer moves only when a test calls Mix, so play time and loudness follow
 * from the number of frames mixed. The second class starts its own engine with headless off,
 * because it is about opening a sound device and about the engine loop moving the mixer. Both shut
 * the engine down after each test.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Audio;

public sealed class AudioSourceLifecycleTests : AudioFixture
{
    private static readonly AudioClip Hum = SoundSynth.Sine(220f, 0.5f, 0.5f);

    /// <summary>
    /// Sets the clip and the flag inside the creation batch, so they are in place before the source
    /// wakes when the batch closes. With playOnAwake the returned source is already playing.
    /// </summary>
    private static AudioSource Build(bool playOnAwake)
    {
        AudioSource source;
        using (CreationBatch.Begin())
        {
            var go = new GameObject("Radio");
            source = go.AddComponent<AudioSource>();
            source.Clip = Hum;
            source.Loop = true;
            source.PlayOnAwake = playOnAwake;
        }
        return source;
    }

    public enum Off { Object, Parent, Component }

    [Theory]
    [InlineData(true, Off.Object)]
    [InlineData(true, Off.Parent)]
    [InlineData(true, Off.Component)]
    [InlineData(false, Off.Object)]
    [InlineData(false, Off.Component)]
    public void Deactivation_stops_and_reactivation_replays_play_on_awake(bool playOnAwake, Off how)
    {
        var source = Build(playOnAwake);
        var parent = new GameObject("Car");
        source.Transform.SetParent(parent.Transform);
        Assert.Equal(playOnAwake, source.IsPlaying);
        // A source that does not play on awake is started by hand, so that each case has something
        // to stop. The one-shot adds a second voice that must end too.
        if (!playOnAwake) source.Play();
        source.PlayOneShot(Hum);
        // A quarter of the sample rate is 0.25 s of sound, the play time expected next.
        Mix(Rate / 4);
        Assert.Equal(0.25f, source.Time, 0.001f);

        SetOn(source, parent, how, false);
        Assert.False(source.IsPlaying);
        // The first block after the stop is mixed but not measured; silence and freed voices are
        // required only from then on.
        Mix(AudioModule.BlockFrames);
        Assert.Equal(0f, Rms(Mix(Rate / 10), 0));
        Assert.Equal(0, Module.ActiveVoiceCount);

        SetOn(source, parent, how, true);
        // Only play-on-awake sources start again; one started by hand stays stopped.
        Assert.Equal(playOnAwake, source.IsPlaying);
        if (playOnAwake)
        {
            // Playback restarts at 0 instead of going on from 0.25 s. A sine with a peak of 0.5
            // has an RMS of about 0.354, inside the range below.
            Assert.Equal(0f, source.Time);
            Assert.InRange(Rms(Mix(Rate / 10), 0), 0.3f, 0.4f);
        }
    }

    private static void SetOn(AudioSource source, GameObject parent, Off how, bool on)
    {
        switch (how)
        {
            case Off.Object: source.GameObject.SetActive(on); break;
            case Off.Parent: parent.SetActive(on); break;
            case Off.Component: source.Enabled = on; break;
        }
    }

    [Fact]
    public void Destroying_the_object_frees_its_voices_and_an_inactive_source_stays_quiet()
    {
        var source = Build(playOnAwake: true);
        Assert.True(source.IsPlaying);
        EngineObject.DestroyImmediate(source.GameObject);
        // Voices are counted only after two more blocks have been mixed.
        Mix(AudioModule.BlockFrames * 2);
        Assert.Equal(0, Module.ActiveVoiceCount);

        var idle = Build(playOnAwake: false);
        idle.GameObject.SetActive(false);
        // On an inactive object both calls are ignored and take no voice, which is checked without
        // mixing in between.
        idle.Play();
        idle.PlayOneShot(Hum);
        Assert.False(idle.IsPlaying);
        Assert.Equal(0, Module.ActiveVoiceCount);
    }

    [Fact]
    public void A_copied_source_plays_on_its_own()
    {
        var source = Build(playOnAwake: true);
        // The copy carries over PlayOnAwake and starts by itself, giving two voices. Stopping it
        // or changing its clip must leave the first source alone.
        var copy = EngineObject.Instantiate(source);
        Assert.True(copy.IsPlaying);
        Assert.Equal(2, Module.ActiveVoiceCount);
        copy.Stop();
        Assert.False(copy.IsPlaying);
        Assert.True(source.IsPlaying);
        copy.Clip = SoundSynth.TyreRoll();
        copy.Play();
        Assert.Same(Hum, source.Clip);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var source = Build(playOnAwake: true);
        // Assigning another clip stops playback and does not start the new one; that takes a call
        // to Play.
        source.Clip = SoundSynth.Wind();
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void The_most_recently_enabled_listener_is_heard_and_a_second_one_is_reported()
    {
        var log = Log.BeginCapture();
        try
        {
            var a = new GameObject("Camera").AddComponent<AudioListener>();
            Assert.Empty(log);
            var b = new GameObject("Car");
            b.Transform.Position = new Vector3(100f, 0f, 0f);
            var listenerB = b.AddComponent<AudioListener>();
            Assert.Same(listenerB, AudioListener.Active);
            Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Message.Contains("2 audio listeners"));

            // A source at the car is heard centred and loud; from the camera it would be far off to the right.
            var source = MakeSource(Hum);
            source.SpatialBlend = 1f;
            source.Transform.Position = new Vector3(100f, 0f, 0f);
            source.Play();
            Mix(AudioModule.BlockFrames);
            var atCar = Mix(Rate / 10);
            Assert.Equal(Rms(atCar, 0), Rms(atCar, 1), 0.001f);

            // Switching off the car's listener hands hearing back to the camera's, 100 units to
            // the left of the source. The right channel (1) must then fall below a tenth of its
            // level at the car, yet stay over twice the left.
            b.SetActive(false);
            Assert.Same(a, AudioListener.Active);
            Mix(AudioModule.BlockFrames);
            var atCamera = Mix(Rate / 10);
            Assert.True(Rms(atCamera, 1) < Rms(atCar, 1) * 0.1f);
            Assert.True(Rms(atCamera, 1) > Rms(atCamera, 0) * 2f);
        }
        finally
        {
            Log.EndCapture();
        }
    }
}

public sealed class AudioDeviceTests : IDisposable
{
    public AudioDeviceTests()
    {
        Log.ToConsole = false;
        EngineLoop.Initialize(new EngineOptions { Clock = new ManualClock(), Headless = false });
    }

    public void Dispose()
    {
        // The test starts the capture and leaves ending it to Dispose, which runs even when an
        // assertion fails.
        Log.EndCapture();
        EngineLoop.Shutdown();
    }

    [Fact]
    public void A_missing_sound_card_is_reported_at_most_once_and_the_mixer_keeps_going()
    {
        var log = Log.BeginCapture();
        var module = AudioModule.Instance;
        // The second module tries for a device only if the first has none, so on a machine without
        // sound this is a repeated failure, and it may not add a second warning.
        var second = new AudioModule(useDevice: !module.HasDevice);
        second.Shutdown();
        var warnings = log.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("[AudioModule::OpenDevice]"));
        Assert.True(warnings <= 1, $"{warnings} device warnings");
        // Without a device nothing else pulls samples, so the mixer has to advance with the
        // engine's frames.
        Assert.Equal(!module.HasDevice, module.AutoAdvance);
        Assert.DoesNotContain(log, e => e.Level == LogLevel.Error);

        var source = new GameObject("Radio").AddComponent<AudioSource>();
        source.Clip = SoundSynth.Sine(300f, 1f);
        source.Play();
        EngineLoop.Step(5, 0.02);
        Assert.True(source.IsPlaying);
        // Five steps of 0.02 s make 0.1 s. The exact time is checked only when the engine's clock
        // drives the mixer.
        if (!module.HasDevice) Assert.Equal(0.1f, source.Time, 0.001f);
    }
}
