using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.VehicleEffects;

/// <summary>
/// The car sounds, made once by our synthesiser and shared by every car. Tyre clips are named by the surface table
/// ("Sounds/Tyres/AsphaltSkid"); a name that says skid or slip is a squeal, anything else a roll.
/// </summary>
public sealed class EffectClips
{
    private static readonly Slot<EffectClips> _slot = GameState.Slot(static () => new EffectClips());

    public static EffectClips Instance => _slot.Value;

    private readonly Dictionary<string, AudioClip> _tyres = new();
    private AudioClip[]? _engine;
    private AudioClip? _turbo, _blowOff, _boost, _scrape, _lampBreak;
    private AudioClip[]? _impacts, _knocks, _backfires;

    /// <summary>Low, medium and high engine layers.</summary>
    public AudioClip[] EngineLayers => _engine ??= [SoundSynth.EngineBand(0), SoundSynth.EngineBand(1), SoundSynth.EngineBand(2)];
    public AudioClip Turbo => _turbo ??= SoundSynth.TurboWhistle();
    public AudioClip BlowOff => _blowOff ??= SoundSynth.BlowOff();
    public AudioClip Boost => _boost ??= SoundSynth.Boost();
    public AudioClip Scrape => _scrape ??= SoundSynth.Scrape();
    public AudioClip LampBreak => _lampBreak ??= SoundSynth.Impact(0.95f, 0.3f, seed: 21);
    /// <summary>Soft, medium and hard hits.</summary>
    public AudioClip[] Impacts => _impacts ??= [SoundSynth.Impact(0.2f), SoundSynth.Impact(0.5f, seed: 10), SoundSynth.Impact(0.9f, seed: 11)];
    /// <summary>Low, medium and high suspension knocks.</summary>
    public AudioClip[] Knocks => _knocks ??= [SoundSynth.SuspensionKnock(14), SoundSynth.SuspensionKnock(15), SoundSynth.SuspensionKnock(16)];
    public AudioClip[] Backfires => _backfires ??= [SoundSynth.Backfire(12), SoundSynth.Backfire(17)];

    /// <summary>The tyre clip of a surface's sound name; null for no name.</summary>
    public AudioClip? Tyre(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_tyres.TryGetValue(name, out var clip)) return clip;
        var squeal = name.Contains("Skid", StringComparison.OrdinalIgnoreCase) || name.Contains("Slip", StringComparison.OrdinalIgnoreCase);
        var seed = 30 + _tyres.Count;
        clip = squeal ? SoundSynth.TyreSqueal(seed: seed) : SoundSynth.TyreRoll(seed: seed);
        clip.Name = name;
        _tyres.Add(name, clip);
        return clip;
    }
}
