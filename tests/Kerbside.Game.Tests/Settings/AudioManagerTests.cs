using Kerbside.Engine;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.Settings;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.Settings;

public sealed class AudioManagerTests : GameTest
{
    private static readonly AudioClip Tone = SoundSynth.Sine(440f, 0.5f);

    public override void Dispose()
    {
        Time.TimeScale = 1f;
        base.Dispose();
    }

    /// <summary>A manager whose soundtracks are short tones: menu, city (three clips), race, coins, click.</summary>
    private static (AudioManager Manager, AudioClip[] City) Manager()
    {
        var city = new[] { SoundSynth.Sine(200f, 0.2f), SoundSynth.Sine(300f, 0.2f), SoundSynth.Sine(400f, 0.2f) };
        AudioManager manager;
        using (CreationBatch.Begin())
        {
            manager = new GameObject("Audio").AddComponent<AudioManager>();
            manager._soundtracks = new[]
            {
                new Soundtrack(AudioType.Garage, Tone),
                new Soundtrack(AudioType.Free, city),
                new Soundtrack(AudioType.Race, SoundSynth.Sine(600f, 0.3f)),
                new Soundtrack(AudioType.Coins, SoundSynth.Coins()),
                new Soundtrack(AudioType.Click, SoundSynth.Click()),
            };
        }
        return (manager, city);
    }

    private static void Load(string scene)
    {
        if (!SceneManager.IsRegistered(scene)) SceneManager.Register(scene, static () => { });
        SceneManager.LoadScene(scene);
    }

    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(1f, 0f)]
    public void LinearVolumeBecomesDecibels(float linear, float db) => Assert.Equal(db, AudioManager.LinearToDecibel(linear), 3);

    [Fact]
    public void APlaylistStartingAtItsLastClipPlaysOnInOrder_InRealTime_WhilePaused()
    {
        var (manager, city) = Manager();
        Frame();
        manager.Switch(manager._soundtracks[1], 2);
        Time.TimeScale = 0f;
        var order = new List<int> { manager.CurrentIndex };
        for (var i = 0; i < 60; i++)
        {
            Frame(0.02);
            if (manager.CurrentIndex != order[^1]) order.Add(manager.CurrentIndex);
        }
        Assert.Equal(new[] { 2, 0, 1, 2, 0, 1 }, order.Take(6));
        Assert.Same(city[manager.CurrentIndex], manager._backgroundSource!.Clip);
        Assert.True(manager._backgroundSource.IsPlaying);
    }

    [Fact]
    public void MusicKeepsPlayingWhilePaused_TheMixerOutputIsNotSilent()
    {
        var (manager, _) = Manager();
        Frame();
        manager.ChangeBackgroundMusic(manager._soundtracks[0]);
        GameController.PauseGame(true);
        AudioModule.Instance.ClearCapture();
        Frames(20);
        var captured = AudioModule.Instance.GetCapture(AudioModule.Instance.CapturedFrames);
        Assert.True(captured.Length > 0);
        Assert.True(captured.Max(MathF.Abs) > 0.05f, "the paused mix is silent");
        GameController.PauseGame(false);
    }

    [Theory]
    [InlineData("MainMenu", AudioType.Garage)]
    [InlineData("City", AudioType.Free)]
    public void TheMenuAndTheCityHaveTheirMusic_AnyOtherSceneIsSilent(string scene, AudioType expected)
    {
        var (manager, _) = Manager();
        Load(scene);
        Frame();
        Assert.Equal(expected, manager.Current.Type);
        Assert.True(manager._backgroundSource!.IsPlaying);
        Load("LevelLoader");
        Frame();
        Assert.True(manager.Current.IsDefault);
        Assert.False(manager._backgroundSource.IsPlaying);
    }

    [Fact]
    public void ARaceBringsTheRaceMusic_AndLeavingItTheCityMusic_TheRadioSwitchesTheCityMusicOffAndOn()
    {
        MapHud.Connect();
        var (manager, _) = Manager();
        Frame();
        RaceController.Events.OnPrepare(null!);
        Assert.Equal(AudioType.Race, manager.Current.Type);
        RaceController.Events.OnLeave(null!);
        Assert.Equal(AudioType.Free, manager.Current.Type);
        manager.EnableBackground(false);
        Assert.False(manager._backgroundSource!.IsPlaying);
        Frames(30);
        Assert.False(manager._backgroundSource.IsPlaying);
        manager.EnableBackground(true);
        Assert.Equal(AudioType.Free, manager.Current.Type);
        Assert.True(manager._backgroundSource.IsPlaying);
    }

    [Fact]
    public void SoundsGoToTheSoundsGroup_AndMusicToTheMusicGroup()
    {
        var (manager, _) = Manager();
        Frame();
        Assert.Same(AudioModule.Instance.Mixer.Sounds, AudioManager.GetSoundGroup());
        Assert.Same(AudioModule.Instance.Mixer.Sounds, manager._oneShotSource!.OutputGroup);
        Assert.Same(AudioModule.Instance.Mixer.Music, manager._backgroundSource!.OutputGroup);
    }

    [Theory]
    [InlineData(0.5f, 0.8f, 0.4f, true)]
    [InlineData(0.5f, 0f, 0f, false)]
    public void ASoundVolumeScalesItsSourceByTheOption(float coefficient, float option, float volume, bool enabled)
    {
        Kerbside.Game.Map.MapOptions.Ensure();
        var go = new GameObject("Speaker");
        var source = go.AddComponent<AudioSource>();
        go.SetActive(false);
        var sv = go.AddComponent<SoundVolume>();
        sv._volumeCoef = coefficient;
        go.SetActive(true);
        OptionsController.Instance.SoundsVolume.Value = option;
        Assert.Equal(volume, source.Volume, 4);
        Assert.Equal(enabled, source.Enabled);
        Assert.Contains(sv, SoundVolume.AllSounds);
        OptionsController.Instance.SoundsVolume.Value = 1f;
    }

    [Theory]
    [InlineData(MusicMood.Garage)]
    [InlineData(MusicMood.Free)]
    [InlineData(MusicMood.Race)]
    public void EachMoodIsAPlaylistOfAudibleLoopsOfSeveralSeconds(MusicMood mood)
    {
        var clips = MusicGenerator.Playlist(mood);
        Assert.Equal(MusicGenerator.VariantsPerMood, clips.Length);
        foreach (var clip in clips)
        {
            Assert.InRange(clip.Length, 10f, 30f);
            Assert.InRange(clip.Samples.Max(MathF.Abs), 0.5f, 0.61f);
        }
        Assert.Equal(MusicGenerator.Render(mood, 0).Samples, clips[0].Samples);
        Assert.Equal(clips[1].Samples, MusicGenerator.AllPlaylists()[(int)mood][1].Samples);
    }
}
