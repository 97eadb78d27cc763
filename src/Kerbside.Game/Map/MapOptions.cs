using Kerbside.Game.Common;
using Kerbside.Game.Localization;
using Kerbside.Game.Races;
using Kerbside.Game.Settings;

namespace Kerbside.Game.Map;

/// <summary>The player's options as a map needs them: read and applied before the map's objects start.</summary>
public static class MapOptions
{
    private sealed class Wiring
    {
        public bool UnitsWired;
    }

    private static readonly Slot<Wiring> _wiring = GameState.Slot(static () => new Wiring());

    /// <summary>
    /// A map started straight from the command line or a test has had no start-up: the options are read here,
    /// with the translation table's languages, so quality, volumes and units apply all the same.
    /// </summary>
    public static void Ensure()
    {
        var options = OptionsController.Instance;
        if (!options.IsInitialized)
        {
            options.Language.KnownLanguages = LocalizationController.KnownLanguages;
            options.Language.DefaultLanguage = LocalizationSettings.Instance.DefaultLanguage;
            options.Language.Changed += static language => LocalizationController.Language.Value = language;
            options.Init();
        }
        // Whatever published a level since, the map draws by the player's option.
        if (QualityController.CurrentQualityLevel.Value != options.Quality.Value) QualityController.CurrentQualityLevel.Value = options.Quality.Value;
        var wiring = _wiring.Value;
        if (wiring.UnitsWired) return;
        wiring.UnitsWired = true;
        // The checkpoint and drift readouts read the unit system through their own locale.
        options.MeasurementSystem.Changed += RaceLocale.ChangeMeasurementSystem;
        RaceLocale.ChangeMeasurementSystem(options.MeasurementSystem.Value);
    }
}
