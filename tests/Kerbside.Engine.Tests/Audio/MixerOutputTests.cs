/*
 * Plays short synthesised tones through the headless mixer and judges the result by measuring the
 * samples that come out. A test sets up a source, calls Mix to advance the mixer by a number of
 * frames, and reads the returned interleaved stereo block with Rms, ZeroCrossings or MaxStep from
 * the fixture, where side 0 is left and 1 is right. Gain changes are ramped, so most level tests
 * mix and discard one block before they measure. The tests share Module, its Mixer and the global
 * AudioListener.Volume, and only the frame clock test lets EngineLoop drive the mixer.
 */
using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Engine.Tests.Audio;

public sealed class MixerOutputTests : AudioFixture
{
    // A 440 Hz sine at 0.5 has an RMS of about 0.354.
    private static readonly AudioClip Tone = SoundSynth.Sine(440f, 0.1f, 0.5f);

    [Theory]
    [InlineData("plain", true)]
    [InlineData("sounds group muted", false)]
    [InlineData("master group muted", false)]
    [InlineData("SoundsVolume -80 dB", false)]
    [InlineData("SoundsVolume -120 dB", false)]
    [InlineData("MusicVolume -80 dB, source on Sounds", true)]
    [InlineData("source on Music, MusicVolume -80 dB", false)]
    [InlineData("source muted", false)]
    [InlineData("volume 0", false)]
    [InlineData("game muted", false)]
    [InlineData("master volume 0", false)]
    [InlineData("stopped", false)]
    [InlineData("paused", false)]
    [InlineData("paused then resumed", true)]
    [InlineData("never played", false)]
    public void What_is_heard(string setup, bool audible)
    {
        var source = MakeSource(Tone);
        var mixer = Module.Mixer;
        source.OutputGroup = mixer.Sounds;
        // Play comes before the switch, so the cases act on a source that has started but has not
        // been mixed yet. The "never played" case gets the same routing and must stay silent
        // without any other setting.
        if (setup != "never played") source.Play();
        switch (setup)
        {
            case "sounds group muted": mixer.Sounds.Mute = true; break;
            case "master group muted": mixer.Master.Mute = true; break;
            case "SoundsVolume -80 dB": mixer.SetFloat("SoundsVolume", -80f); break;
            case "SoundsVolume -120 dB": mixer.SetFloat("SoundsVolume", -120f); break;
            case "MusicVolume -80 dB, source on Sounds": mixer.SetFloat("MusicVolume", -80f); break;
            case "source on Music, MusicVolume -80 dB":
                source.OutputGroup = mixer.Music;
                mixer.SetFloat("MusicVolume", -80f);
                break;
            case "source muted": source.Mute = true; break;
            case "volume 0": source.Volume = 0f; break;
            case "game muted": Module.Muted = true; break;
            case "master volume 0": AudioListener.Volume = 0f; break;
            case "stopped": source.Stop(); break;
            case "paused": source.Pause(); break;
            case "paused then resumed":
                source.Pause();
                // Mixing four blocks while paused lets the pause really take effect, so that
                // UnPause has to bring the sound back rather than cancel a pause nobody heard.
                Mix(AudioModule.BlockFrames * 4);
                source.UnPause();
                break;
        }
        // The first block may still be fading; judge what comes after it.
        Mix(AudioModule.BlockFrames);
        var heard = Mix(Rate / 10);
        var rms = Math.Max(Rms(heard, 0), Rms(heard, 1));
        // Silence is checked as exactly zero, not as very quiet: -80 dB taken literally would
        // leave a gain of 0.0001 and fail here, so the mixer has to treat that level as off.
        if (audible) Assert.InRange(rms, 0.3f, 0.4f);
        else Assert.Equal(0f, rms);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    public void Sounds_volume_in_decibels_scales_the_output(float db, float gain)
    {
        // The gain is 10^(dB/20): -6.0206 dB gives 0.5 and an expected RMS of 0.354 * 0.5 = 0.177,
        // and -20 dB gives 0.1 and 0.035. At -80 dB the expected gain is 0, the bottom of the
        // scale.
        var source = MakeSource(Tone);
        source.OutputGroup = Module.Mixer.FindMatchingGroups("Sounds")[0];
        source.Play();
        Assert.True(Module.Mixer.SetFloat("SoundsVolume", db));
        Mix(AudioModule.BlockFrames);
        var rms = Rms(Mix(Rate / 10), 0);
        Assert.Equal(0.5f / MathF.Sqrt(2f) * gain, rms, 0.003f);
        Assert.True(Module.Mixer.GetFloat("SoundsVolume", out var back));
        // Compared without a tolerance: the parameter must come back as the decibel value that was
        // set, even at -80 dB, where a value worked back from a gain of zero would be lost.
        Assert.Equal(db, back);
    }

    [Theory]
    [InlineData(1f, Rate)]
    [InlineData(2f, Rate)]
    [InlineData(0.5f, Rate)]
    [InlineData(1.5f, Rate)]
    [InlineData(1f, 24000)]
    [InlineData(2f, 22050)]
    public void Pitch_scales_the_frequency(float pitch, int clipRate)
    {
        // The clip holds 100 whole cycles, so looping adds no stray crossings. Rates other than
        // Rate make the mixer resample: a 24000 Hz clip at pitch 1 must still sound at 500 Hz, so
        // the expected count depends on the pitch alone.
        var clip = SoundSynth.Sine(500f, 0.2f, 0.5f, clipRate);
        var source = MakeSource(clip);
        source.Pitch = pitch;
        source.Play();
        var heard = Mix(Rate / 2);
        // 500 Hz for half a second crosses zero 500 times; pitch 2 halves the period, so twice as often.
        var expected = 500f * pitch;
        Assert.InRange(ZeroCrossings(heard, 0), expected - 3, expected + 3);
    }

    [Fact]
    public void Pitch_two_halves_the_playing_time()
    {
        var clip = SoundSynth.Sine(300f, 0.5f);
        var source = MakeSource(clip, loop: false);
        source.Pitch = 2f;
        source.Play();
        // At pitch 2 the half-second clip lasts Rate / 4 frames. The first mix stops 512 frames
        // short of that and the next goes 512 frames past it, which pins the end down from both
        // sides.
        Mix(Rate / 4 - 512);
        Assert.True(source.IsPlaying);
        Mix(1024);
        Assert.False(source.IsPlaying);
        // Running out must also release the voice, not just clear IsPlaying.
        Assert.Equal(0, Module.ActiveVoiceCount);
    }

    public static TheoryData<float, Vector3, float, int> PanCases => new()
    {
        // listener yaw (degrees), source position, spatial blend, louder side (1 right, -1 left, 0 neither)
        { 0f, new Vector3(5f, 0f, 0f), 1f, 1 },
        { 0f, new Vector3(-5f, 0f, 0f), 1f, -1 },
        { 0f, new Vector3(0f, 0f, 5f), 1f, 0 },
        { 0f, new Vector3(0f, 0f, -5f), 1f, 0 },
        { 180f, new Vector3(5f, 0f, 0f), 1f, -1 },
        // Turned to face +X, a source at +Z is on the left.
        { 90f, new Vector3(0f, 0f, 5f), 1f, -1 },
        { 0f, new Vector3(5f, 0f, 0f), 0f, 0 },
        { 0f, new Vector3(5f, 0f, 0f), 0.5f, 1 },
    };

    /// <summary>
    /// The listener and the source are both raised by one unit, so the direction between them stays
    /// horizontal and the yaw alone decides the side. A source 5 units along +X is on the right at
    /// yaw 0 and on the left at yaw 180.
    /// </summary>
    [Theory]
    [MemberData(nameof(PanCases))]
    public void Spatial_blend_pans_by_the_listener(float listenerYaw, Vector3 sourcePosition, float blend, int louder)
    {
        var ears = new GameObject("Ears");
        ears.Transform.Position = new Vector3(0f, 1f, 0f);
        ears.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, listenerYaw * MathF.PI / 180f);
        ears.AddComponent<AudioListener>();
        var source = MakeSource(Tone);
        source.Transform.Position = sourcePosition + new Vector3(0f, 1f, 0f);
        source.SpatialBlend = blend;
        // Inside the minimum distance only the direction matters.
        source.MinDistance = 10f;
        source.Play();
        Mix(AudioModule.BlockFrames);
        var heard = Mix(Rate / 10);
        var left = Rms(heard, 0);
        var right = Rms(heard, 1);
        Assert.True(left + right > 0.01f, "the source must be heard");
        switch (louder)
        {
            // The 30 percent margin keeps a small rounding difference from passing as panning. It
            // has to hold at a spatial blend of 0.5 as well, where only part of the position
            // counts.
            case 1: Assert.True(right > left * 1.3f, $"right {right} should beat left {left}"); break;
            case -1: Assert.True(left > right * 1.3f, $"left {left} should beat right {right}"); break;
            default: Assert.Equal(left, right, 0.001f); break;
        }
    }

    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1000f, 0.01f)]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 50.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 150f, 0f)]
    public void Distance_attenuates_a_3d_source(AudioRolloffMode mode, float distance, float gain)
    {
        // Logarithmic gain is MinDistance / distance, so 4 units give 0.25, and it stops falling
        // at MaxDistance: 1000 units give 1 / 100 and not 1 / 1000. Linear gain runs from 1 at
        // MinDistance to 0 at MaxDistance: 50.5 units give (100 - 50.5) / 99 = 0.5. Closer than
        // MinDistance the gain stays 1.
        new GameObject("Ears").AddComponent<AudioListener>();
        var source = MakeSource(Tone);
        source.SpatialBlend = 1f;
        source.RolloffMode = mode;
        source.MinDistance = 1f;
        source.MaxDistance = 100f;
        // Straight ahead of the listener, so panning favours neither side and the left channel
        // alone shows the distance gain.
        source.Transform.Position = new Vector3(0f, 0f, distance);
        source.Play();
        Mix(AudioModule.BlockFrames);
        Assert.Equal(0.5f / MathF.Sqrt(2f) * gain, Rms(Mix(Rate / 10), 0), 0.003f);
    }

    public enum Change { None, OddPitch, VolumeJump, PitchJump, Stop, Pause, Restart, PlayFromPeak, Seek, Mute, GroupToSilence }

    [Theory]
    [InlineData(Change.None)]
    [InlineData(Change.OddPitch)]
    [InlineData(Change.VolumeJump)]
    [InlineData(Change.PitchJump)]
    [InlineData(Change.Stop)]
    [InlineData(Change.Pause)]
    [InlineData(Change.Restart)]
    [InlineData(Change.PlayFromPeak)]
    [InlineData(Change.Seek)]
    [InlineData(Change.Mute)]
    [InlineData(Change.GroupToSilence)]
    public void A_looped_sine_never_clicks(Change change)
    {
        // 0.1 s of 440 Hz: the loop wraps ten times a second, at odd pitches between two samples.
        var source = MakeSource(Tone);
        // The volume jump starts almost silent so that the step to full volume is as large as 0.05
        // to 1. The other cases start at full volume, where an abrupt cut would show most.
        source.Volume = change == Change.VolumeJump ? 0.05f : 1f;
        source.Pitch = change == Change.OddPitch ? 1.37f : 1f;
        source.OutputGroup = Module.Mixer.Sounds;
        source.Play();
        // A quarter of a second is 110 whole cycles at pitch 1, which would put the change at the
        // start of a cycle. The 77 extra frames move it off that point, so a sudden cut cannot
        // hide in a zero crossing.
        var before = Mix(Rate / 4 + 77);
        switch (change)
        {
            case Change.VolumeJump: source.Volume = 1f; break;
            case Change.PitchJump: source.Pitch = 2f; break;
            case Change.Stop: source.Stop(); break;
            case Change.Pause: source.Pause(); break;
            case Change.Restart: source.Play(); break;
            case Change.PlayFromPeak:
                source.Stop();
                // A quarter of a 440 Hz period into the clip is the crest of the sine, so starting
                // there without a fade would jump from silence to 0.5 in one sample.
                source.Time = 0.25f / 440f;
                source.Play();
                break;
            // 0.05 s is 22 whole cycles, and the added quarter period lands on a crest again, this
            // time while the voice is sounding.
            case Change.Seek: source.Time = 0.05f + 0.25f / 440f; break;
            case Change.Mute: source.Mute = true; break;
            case Change.GroupToSilence: Module.Mixer.SetFloat("SoundsVolume", -80f); break;
        }
        var after = Mix(Rate / 2);
        // The two parts are joined before measuring because the step that matters most is the one
        // between the last sample before the change and the first one after it.
        var joined = before.Concat(after).ToArray();
        // A sine of amplitude A at f Hz moves at most 2πfA/rate per sample; allow a little for the ramps.
        var pitch = Math.Max(source.Pitch, change == Change.OddPitch ? 1.37f : 1f);
        var bound = 2f * MathF.PI * 440f * pitch * 0.5f / Rate * 1.1f + 0.01f;
        // The lower limit keeps a silent output, whose largest step is 0, from passing as free of
        // clicks.
        Assert.InRange(MaxStep(joined, 0), 0.005f, bound);
        Assert.InRange(MaxStep(joined, 1), 0.005f, bound);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip()
    {
        // Half a second is long enough for a shot to outlast the short measurements below, so a
        // voice that goes missing there was cut off and did not run out.
        var shot = SoundSynth.Sine(440f, 0.5f, 0.5f);
        var source = MakeSource(Tone);
        source.Volume = 0.5f;

        source.PlayOneShot(shot, 0.5f);
        Mix(AudioModule.BlockFrames);
        var single = Rms(Mix(Rate / 20), 0);
        // Stop ends the one-shots as well as the main clip: the first shot still had most of its
        // half second left, yet the count below is 3 and not 4.
        source.Stop();
        Mix(AudioModule.BlockFrames);

        // Two at once add up (same phase), a third later joins them rather than cutting them off.
        source.PlayOneShot(shot, 0.5f);
        source.PlayOneShot(shot, 0.5f);
        Mix(AudioModule.BlockFrames);
        var pair = Rms(Mix(Rate / 20), 0);
        source.PlayOneShot(shot, 0.5f);
        // Nothing has been mixed since the third shot was started, so a voice counts as active
        // from the PlayOneShot call on.
        Assert.Equal(3, Module.ActiveVoiceCount);
        Assert.Equal(2f * single, pair, 0.01f);

        // One-shots do not count as the source playing and do not stop its clip.
        Assert.False(source.IsPlaying);
        source.Play();
        source.PlayOneShot(shot);
        Assert.True(source.IsPlaying);
        // Three earlier shots, the main clip and the new shot make five.
        Assert.Equal(5, Module.ActiveVoiceCount);

        // A full second outlasts the half-second shots, which leaves only the looping main clip.
        Mix(Rate);
        Assert.Equal(1, Module.ActiveVoiceCount);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_stereo_clip_keeps_its_sides_and_a_2d_balance_moves_them()
    {
        var mono = Tone.Samples;
        var stereo = new float[mono.Length * 2];
        // Samples are interleaved left then right. Writing only the even places leaves the right
        // side at zero, so anything heard there has leaked across.
        for (var i = 0; i < mono.Length; i++) stereo[i * 2] = mono[i];
        var source = MakeSource(AudioClip.Create("left only", stereo, 2, Rate));
        source.Play();
        Mix(AudioModule.BlockFrames);
        var heard = Mix(Rate / 10);
        Assert.InRange(Rms(heard, 0), 0.3f, 0.4f);
        Assert.Equal(0f, Rms(heard, 1));

        // Balance turns down the side it moves away from and leaves the other at full level: at
        // -0.5 the left stays near 0.354, at 0.5 it falls to half of that, 0.177.
        source.PanStereo = -0.5f;
        Mix(AudioModule.BlockFrames);
        Assert.InRange(Rms(Mix(Rate / 10), 0), 0.3f, 0.4f);
        source.PanStereo = 0.5f;
        Mix(AudioModule.BlockFrames);
        Assert.Equal(0.5f * 0.5f / MathF.Sqrt(2f), Rms(Mix(Rate / 10), 0), 0.003f);
    }

    [Fact]
    public void Exposed_parameters_are_named_and_reset()
    {
        // The log capture is global, so it is ended in the finally block even when an assertion
        // fails.
        var log = Log.BeginCapture();
        try
        {
            var mixer = Module.Mixer;
            // An unknown name is no exception: SetFloat returns false and logs a warning that
            // quotes the name, and GetFloat returns false.
            Assert.False(mixer.SetFloat("EngineVolume", -10f));
            Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Message.Contains("\"EngineVolume\""));
            Assert.False(mixer.GetFloat("EngineVolume", out _));
            Assert.True(mixer.SetFloat("MusicVolume", AudioMixer.LinearToDecibel(0.5f)));
            Assert.Equal(0.5f, mixer.Music.Volume, 0.0001f);
            Assert.Equal(0.5f, mixer.Music.EffectiveVolume, 0.0001f);
            Assert.True(mixer.ClearFloat("MusicVolume"));
            Assert.Equal(1f, mixer.Music.Volume);
            // The search takes the group's own name, but Path includes its parent.
            Assert.Equal(new[] { "Master/Sounds" }, mixer.FindMatchingGroups("Sounds").Select(g => g.Path));
        }
        finally
        {
            Log.EndCapture();
        }
    }

    [Fact]
    public void Time_follows_the_mixer_and_wraps_with_the_loop()
    {
        var clip = SoundSynth.Sine(200f, 1f);
        var source = MakeSource(clip);
        source.Time = 0.25f;
        source.Play();
        // Positions on the one-second clip: 0.25 + 0.5 = 0.75, then 1.25 wraps to 0.25, then a
        // quarter second at pitch 2 adds 0.5 and gives 0.75 again.
        Mix(Rate / 2);
        Assert.Equal(0.75f, source.Time, 0.001f);
        Mix(Rate / 2);
        Assert.Equal(0.25f, source.Time, 0.001f);
        source.Pitch = 2f;
        Mix(Rate / 4);
        Assert.InRange(source.Time, 0.74f, 0.76f);
        // Another 0.5 s of clip from 0.75 would pass the end. With Loop turned off while playing,
        // the source must stop there instead of wrapping.
        source.Loop = false;
        Mix(Rate / 4);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Without_a_device_the_mixer_keeps_pace_with_the_frame_clock()
    {
        Assert.False(Module.HasDevice);
        // With this on, EngineLoop.Step advances the mixer, so the test never calls Mix itself.
        Module.AutoAdvance = true;
        var clip = SoundSynth.Sine(300f, 0.3f);
        var source = MakeSource(clip, loop: false);
        source.Play();
        // Ten frames of 0.02 s make 0.2 s, so Rate / 5 frames are due and the 0.3 s clip is still
        // sounding.
        EngineLoop.Step(10, 0.02);
        Assert.Equal(0.2f, source.Time, 0.001f);
        Assert.Equal(Rate / 5, Module.FramesMixed);
        var captured = Module.GetCapture(Rate / 10);
        Assert.InRange(Rms(captured, 0), 0.3f, 0.4f);
        // This reaches 0.4 s, a tenth of a second past the end of the clip, so the last twentieth
        // of a second in the capture must be silent.
        EngineLoop.Step(10, 0.02);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, Rms(Module.GetCapture(Rate / 20), 0));
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(2f, true)]
    [InlineData(1f, false)]
    public void A_silent_voice_is_not_mixed_but_keeps_its_place_in_the_clip(float pitch, bool loop)
    {
        var source = MakeSource(SoundSynth.Sine(440f, 1f, 0.5f), loop);
        source.Pitch = pitch;
        source.Volume = 0f;
        source.Play();
        // After 0.3 s unheard the position must be 0.3 at pitch 1 and 0.6 at pitch 2, just as if
        // the voice had been audible.
        var silent = Mix(Rate * 3 / 10);
        Assert.All(silent, x => Assert.Equal(0f, x));
        Assert.Equal(0.3f * pitch % 1f, source.Time, 2);
        // The total is now 1.3 s. At pitch 2 that is 2.6 s of clip, which wraps to 0.6, while the
        // clip that does not loop ended at 1 s.
        Mix(Rate);
        if (!loop)
        {
            // It ran out while nobody could hear it.
            Assert.False(source.IsPlaying);
            return;
        }
        // Turned up, it is heard from where it had got to.
        Assert.Equal(1.3f * pitch % 1f, source.Time, 2);
        source.Volume = 1f;
        Mix(AudioModule.BlockFrames);
        Assert.InRange(Rms(Mix(Rate / 10), 0), 0.3f, 0.4f);
    }
}
