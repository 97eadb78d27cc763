using Kerbside.Game.Common;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Races;

/// <summary>
/// Where checkpoint texts get their translations and the player's unit system. Until the translation table
/// and the options exist, a key stands for its own text and the system stays international; those parts plug
/// in by replacing <see cref="Get"/> and calling <see cref="ChangeLanguage"/> / <see cref="ChangeMeasurementSystem"/>.
/// </summary>
public static class RaceLocale
{
    private static Action<string> _onLanguageChanged = static _ => { };
    private static Action<MeasurementSystem> _onMeasurementSystemChanged = static _ => { };

    /// <summary>The text of a localisation key in the current language.</summary>
    public static Func<string, string> Get { get; set; } = static key => key;

    public static MeasurementSystem MeasurementSystem { get; private set; } = MeasurementSystem.International;

    public static event Action<string> onLanguageChanged
    {
        add => AtomicEvent.Add(ref _onLanguageChanged, value);
        remove => AtomicEvent.Remove(ref _onLanguageChanged, value);
    }

    public static event Action<MeasurementSystem> onMeasurementSystemChanged
    {
        add => AtomicEvent.Add(ref _onMeasurementSystemChanged, value);
        remove => AtomicEvent.Remove(ref _onMeasurementSystemChanged, value);
    }

    public static void ChangeLanguage(string language) => _onLanguageChanged(language);

    public static void ChangeMeasurementSystem(MeasurementSystem system)
    {
        MeasurementSystem = system;
        _onMeasurementSystemChanged(system);
    }

    /// <summary>Back to keys, international units and no listeners (tests).</summary>
    internal static void Reset()
    {
        Get = static key => key;
        MeasurementSystem = MeasurementSystem.International;
        _onLanguageChanged = static _ => { };
        _onMeasurementSystemChanged = static _ => { };
    }
}
