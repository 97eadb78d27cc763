using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Common;
using Kerbside.Game.Map;
using Kerbside.Game.Races;
using Kerbside.Game.Settings;
using Kerbside.Game.Vehicle;

namespace Kerbside.Game.UI;

/// <summary>
/// The map's screen furniture besides the dashboard: the window manager with the pause, options and confirm
/// windows, the pause key, and pausing on focus loss and on coming back from the background. <see cref="Connect"/>
/// hooks the lower subsystems' events (maps made playable, pause buttons, races, window clicks) to the interface.
/// </summary>
public sealed class MapHud : Component
{
    public const int WindowsSortingOrder = 50;
    public const string PauseButton = "Pause";

    private sealed class Hooks
    {
        public bool Connected;
    }

    private static readonly Slot<Hooks> _hooks = GameState.Slot(static () => new Hooks());

    /// <summary>
    /// Once per game state: maps get their windows as they are made; pause buttons open the pause window, the
    /// menu's options button the options window; race
    /// events reach the music and the dashboard's launch window; windows click.
    /// </summary>
    public static void Connect()
    {
        var hooks = _hooks.Value;
        if (hooks.Connected) return;
        hooks.Connected = true;
        MapScene.Furnish += static (map, _) =>
        {
            if (map.GetComponentInChildren<WindowManager>(includeInactive: true) == null) Build();
        };
        UserInput.PauseRequested += PauseWindow.Request;
        MainMenu.OnOptionsRequested += static () => OptionsWindow.Show();
        WindowManager.OnClickSound += static () => AudioManager.Play(AudioType.Click);
        var race = RaceController.Events;
        race.onPrepare += static _ =>
        {
            Music()?.OnRacePrepare();
            foreach (var t in GameObject.FindObjectsOfType<Tachometer>()) t.ShowLaunchWindow();
        };
        race.onStart += static _ => HideLaunchWindows();
        race.onLeave += static _ =>
        {
            Music()?.OnRaceOver();
            HideLaunchWindows();
        };
        race.onComplete += static (_, _) => Music()?.OnRaceOver();
    }

    private static AudioManager? Music() => AudioManager.Instance is { IsAlive: true } live ? live : null;

    private static void HideLaunchWindows()
    {
        foreach (var t in GameObject.FindObjectsOfType<Tachometer>()) t.HideLaunchWindow();
    }

    // Back from the background the game waits in the pause window rather than driving on at once.
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) PauseWindow.Request();
    }

    // On the desktop a window that loses focus pauses too: the keys go elsewhere.
    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) PauseWindow.Request();
    }

    public WindowManager? Windows { get; internal set; }

    public static MapHud Build()
    {
        MapOptions.Ensure();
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
}
