using Kerbside.Game.Common;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Races;

/// <summary>
/// Where checkpoint texts get their translations and the player's unit system. The interface connects the
/// translation table by replacing <see cref="Get"/> and calling <see cref="ChangeLanguage"/>; a unit change comes in
/// through <see cref="ChangeMeasurementSystem"/>. Unconnected, a key stands for its own text in international units.
/// </summary>
public static class RaceLocale
{
    private sealed class Texts
    {
        public Action<string> OnLanguageChanged = static _ => { };
        public Action<MeasurementSystem> OnMeasurementSystemChanged = static _ => { };
        public Func<string, string> Get = static key => key;
        public MeasurementSystem MeasurementSystem = MeasurementSystem.International;
    }

    private static readonly Slot<Texts> _state = GameState.Slot(static () => new Texts());

    /// <summary>The text of a localisation key in the current language.</summary>
    public static Func<string, string> Get
    {
        get => _state.Value.Get;
        set => _state.Value.Get = value;
    }

    public static MeasurementSystem MeasurementSystem => _state.Value.MeasurementSystem;

    public static event Action<string> onLanguageChanged
    {
        add => AtomicEvent.Add(ref _state.Value.OnLanguageChanged, value);
        remove => AtomicEvent.Remove(ref _state.Value.OnLanguageChanged, value);
    }

    public static event Action<MeasurementSystem> onMeasurementSystemChanged
    {
        add => AtomicEvent.Add(ref _state.Value.OnMeasurementSystemChanged, value);
        remove => AtomicEvent.Remove(ref _state.Value.OnMeasurementSystemChanged, value);
    }

    public static void ChangeLanguage(string language) => _state.Value.OnLanguageChanged(language);

    public static void ChangeMeasurementSystem(MeasurementSystem system)
    {
        _state.Value.MeasurementSystem = system;
        _state.Value.OnMeasurementSystemChanged(system);
    }
}
