using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Settings;

/// <summary>The soundtracks and short sounds, indexed by number.</summary>
public enum AudioType
{
    Garage = 0,
    Free = 1,
    Race = 2,
    Coins = 3,
    Click = 4,
}

/// <summary>The clips of one situation; the default has none and means silence.</summary>
public readonly struct Soundtrack
{
    public readonly AudioClip[] _clips;
    public readonly AudioType _type;

    public Soundtrack(AudioType type, params AudioClip[] clips)
    {
        _type = type;
        _clips = clips;
    }

    public AudioClip[] Clips => _clips ?? Array.Empty<AudioClip>();
    public AudioType Type => _type;
    public bool IsDefault => Clips.Length == 0;
}

/// <summary>
/// Plays the music of the scene and the race state as playlists, the interface's clicks and coins, and sets the
/// mixer's volumes from the options. The race and window events reach it through the interface side's hooks. Lives across scene loads; the playlist waits in real time, so the music
/// goes on while the game is paused and at any time scale.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public const string SOUNDS_VOLUME_KEY = "SoundsVolume";
    public const string MUSIC_VOLUME_KEY = "MusicVolume";
    public const string SOUNDS_GROUP_NAME = "Sounds";
    public const string MUSIC_GROUP_NAME = "Music";
    public const string MainMenuSceneName = "MainMenu";
    public const string CitySceneName = "City";

    public AudioSource? _oneShotSource;
    public AudioSource? _backgroundSource;
    public AudioMixer? _mainMixer;
    public Soundtrack[] _soundtracks = Array.Empty<Soundtrack>();

    private Routine? _forNextWaiting;
    private int _softSeen;
    private int _hardSeen;

    /// <summary>The soundtrack now playing; the default while silent.</summary>
    public Soundtrack Current { get; private set; }
    /// <summary>Clip index in <see cref="Current"/>, for the playlist order.</summary>
    public int CurrentIndex { get; private set; }

    /// <summary>The live manager, made with the game's own music when there is none.</summary>
    public static AudioManager Ensure()
    {
        var live = Instance;
        if (live != null && live.IsAlive) return live;
        var go = new GameObject(nameof(AudioManager));
        var manager = go.AddComponent<AudioManager>();
        return manager;
    }

    protected override void AwakeSingleton()
    {
        SceneManager.DontDestroyOnLoad(GameObject);
        _mainMixer ??= AudioModule.Instance.Mixer;
        _oneShotSource ??= MakeSource("OneShot", SOUNDS_GROUP_NAME);
        _backgroundSource ??= MakeSource("Background", MUSIC_GROUP_NAME);
        if (_soundtracks.Length == 0) _soundtracks = OwnSoundtracks();
        SceneManager.SceneLoaded += OnSceneLoaded;
        Economy.BankAccount.OnUpdated += OnBalance;
        _softSeen = Economy.BankAccount.GetBalance(Economy.CurrencyType.Soft);
        _hardSeen = Economy.BankAccount.GetBalance(Economy.CurrencyType.Hard);
        // A manager made after its scene loaded plays that scene's music at once.
        OnSceneLoaded(SceneManager.ActiveScene);
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(Instance, this)) return;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        Economy.BankAccount.OnUpdated -= OnBalance;
    }

    private AudioSource MakeSource(string name, string group)
    {
        var source = new GameObject(name, Transform).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 0f;
        source.OutputGroup = _mainMixer?.FindGroup(group);
        return source;
    }

    // Generated once a process: the clips are read-only and the same every time.
    private static readonly Lazy<Soundtrack[]> _ownSoundtracks = new(static () =>
    {
        var music = MusicGenerator.AllPlaylists();
        return new[]
        {
            new Soundtrack(AudioType.Garage, music[(int)MusicMood.Garage]),
            new Soundtrack(AudioType.Free, music[(int)MusicMood.Free]),
            new Soundtrack(AudioType.Race, music[(int)MusicMood.Race]),
            new Soundtrack(AudioType.Coins, SoundSynth.Coins()),
            new Soundtrack(AudioType.Click, SoundSynth.Click()),
        };
    });

    /// <summary>Menu, city and race music from the generator, then the coin and click sounds.</summary>
    public static Soundtrack[] OwnSoundtracks() => (Soundtrack[])_ownSoundtracks.Value.Clone();

    private Soundtrack Track(AudioType type) => (uint)type < (uint)_soundtracks.Length ? _soundtracks[(int)type] : default;

    private void OnSceneLoaded(Scene scene) => ChangeBackgroundMusic(scene.Name switch
    {
        MainMenuSceneName => Track(AudioType.Garage),
        CitySceneName => Track(AudioType.Free),
        _ => default,
    });

    /// <summary>A race is being prepared: the race music (the race side's events call it).</summary>
    public void OnRacePrepare() => ChangeBackgroundMusic(Track(AudioType.Race));

    /// <summary>The race was left or completed: back to the city music.</summary>
    public void OnRaceOver() => ChangeBackgroundMusic(Track(AudioType.Free));

    /// <summary>Plays the first clip of <paramref name="type"/> once.</summary>
    public void PlayOneShot(AudioType type)
    {
        var clips = Track(type).Clips;
        if (clips.Length > 0 && _oneShotSource != null) _oneShotSource.PlayOneShot(clips[0]);
    }

    // Money coming in rings; money spent does not.
    private void OnBalance(Economy.CurrencyType currency, int amount)
    {
        var balance = Economy.BankAccount.GetBalance(currency);
        ref var seen = ref currency == Economy.CurrencyType.Hard ? ref _hardSeen : ref _softSeen;
        if (balance > seen) PlayOneShot(AudioType.Coins);
        seen = balance;
    }

    /// <summary><see cref="PlayOneShot"/> on the live manager, when there is one.</summary>
    public static void Play(AudioType type)
    {
        var live = Instance;
        if (live != null && live.IsAlive) live.PlayOneShot(type);
    }

    /// <summary>The radio: on plays the city music, off stops the music.</summary>
    public void EnableBackground(bool state)
    {
        if (state)
        {
            ChangeBackgroundMusic(Track(AudioType.Free));
            return;
        }
        StopNext();
        _backgroundSource?.Stop();
        Current = default;
    }

    public void ChangeBackgroundMusic(Soundtrack soundtrack)
    {
        StopNext();
        _backgroundSource?.Stop();
        Current = soundtrack;
        if (soundtrack.IsDefault) return;
        Select(soundtrack);
        _backgroundSource?.Play();
    }

    private void Select(Soundtrack soundtrack)
    {
        var clips = soundtrack.Clips;
        if (clips.Length > 1)
        {
            Switch(soundtrack, Rng.Range(0, clips.Length));
            return;
        }
        if (clips.Length == 1 && _backgroundSource != null)
        {
            CurrentIndex = 0;
            _backgroundSource.Clip = clips[0];
            _backgroundSource.Loop = true;
        }
    }

    /// <summary>Plays clip <paramref name="index"/> (wrapped) and queues the next one after its length in real time.</summary>
    public void Switch(Soundtrack soundtrack, int index)
    {
        var source = _backgroundSource;
        if (source == null) return;
        var clips = soundtrack.Clips;
        if (clips.Length == 0) return;
        source.Stop();
        index = ((index % clips.Length) + clips.Length) % clips.Length;
        CurrentIndex = index;
        Current = soundtrack;
        var clip = clips[index];
        source.Clip = clip;
        source.Loop = false;
        StopNext();
        _forNextWaiting = StartRoutine(PlayNext(soundtrack, index, clip.Length));
        source.Play();
    }

    private IEnumerator PlayNext(Soundtrack soundtrack, int index, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        _forNextWaiting = null;
        Switch(soundtrack, index + 1);
    }

    private void StopNext()
    {
        if (_forNextWaiting != null) StopRoutine(_forNextWaiting);
        _forNextWaiting = null;
    }

    public static void SetSoundsVolume(float volume) => SetVolume(SOUNDS_VOLUME_KEY, volume);
    public static void SetMusicVolume(float volume) => SetVolume(MUSIC_VOLUME_KEY, volume);

    /// <summary>−80 dB for silence, otherwise 20·log10 of the volume.</summary>
    public static float LinearToDecibel(float linear) => AudioMixer.LinearToDecibel(linear);

    // The options apply before any manager exists, so the volume goes to the mixer the manager plays through.
    internal static void SetVolume(string parameter, float volume)
    {
        var live = Instance;
        var mixer = live != null && live.IsAlive && live._mainMixer != null ? live._mainMixer : AudioModule.Instance.Mixer;
        mixer.SetFloat(parameter, LinearToDecibel(volume));
    }

    /// <summary>The "Sounds" group of the live manager's mixer; none without a manager.</summary>
    public static AudioMixerGroup? GetSoundGroup()
    {
        var live = Instance;
        if (live == null || !live.IsAlive || live._mainMixer == null) return null;
        var groups = live._mainMixer.FindMatchingGroups(SOUNDS_GROUP_NAME);
        return groups.Length > 0 ? groups[0] : null;
    }
}
