using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Localization;
using Kerbside.Game.Races;
using Kerbside.Game.Settings;
using Kerbside.Game.UI;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.Map;

/// <summary>
/// The map's screen furniture besides the dashboard: the window manager with the pause, options and confirm
/// windows, the pause key, the audio manager, and the options when the map was entered without a start-up.
/// </summary>
public sealed class MapHud : Component
{
    public const int WindowsSortingOrder = 50;
    public const string PauseButton = "Pause";

    private static bool _unitsWired;

    public WindowManager? Windows { get; internal set; }

    public static MapHud Build()
    {
        EnsureOptions();
        AudioManager.Ensure();
        var canvas = UIFactory.Canvas("Windows", sortingOrder: WindowsSortingOrder);
        MapHud hud;
        using (CreationBatch.Begin())
        {
            var container = UIFactory.Stretch("Container", canvas.Transform);
            var manager = canvas.GameObject.AddComponent<WindowManager>();
            manager._container = container.Transform;
            manager.windowTemplates.Add(WindowTemplates.PauseTemplate());
            manager.windowTemplates.Add(WindowTemplates.OptionsTemplate());
            manager.windowTemplates.Add(ConfirmWindow.BuildTemplate());
            hud = canvas.GameObject.AddComponent<MapHud>();
            hud.Windows = manager;
        }
        return hud;
    }

    protected override void Update()
    {
        // P and the pad's Start pause as the back key does; with the pause window up they close it.
        if (Windows == null || !Input.Bindings.TryGetButton(PauseButton, out _) || !Input.GetButtonDown(PauseButton)) return;
        var top = Windows.TopWindow;
        if (top is PauseWindow) top.Hide();
        else if (top == null) Windows.RequestPause();
    }

    /// <summary>
    /// A map started straight from the command line or a test has had no start-up: the options are read here,
    /// with the translation table's languages, so quality, volumes and units apply all the same.
    /// </summary>
    public static void EnsureOptions()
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
        if (_unitsWired) return;
        _unitsWired = true;
        // The checkpoint and drift readouts read the unit system through their own locale.
        options.MeasurementSystem.Changed += RaceLocale.ChangeMeasurementSystem;
        RaceLocale.ChangeMeasurementSystem(options.MeasurementSystem.Value);
    }
}
