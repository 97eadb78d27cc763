using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Common;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Services;

/// <summary>
/// The surviving object of the services: the advertising viewer and the reminders, started in that order when
/// the first scene has loaded (a scene must exist for routines to run).
/// </summary>
public static class PersistentServices
{
    public const string ObjectName = "Services";

    private sealed class Live
    {
        public NotificationsManager? Notifications;
        public bool Waiting;
    }

    private static readonly Slot<Live> _state = GameState.Slot(static () => new Live());

    public static NotificationsManager? Notifications => _state.Value.Notifications;

    private static bool MainMenuConnected => UI.MainMenu.DailyWindowsAvailable;

    /// <summary>
    /// At launch: the wallet's rewarded videos and the daily windows are connected at once (the garage's buttons
    /// read them as it opens); the objects are made at the next scene load. Safe to call again.
    /// </summary>
    public static void StartOnFirstScene()
    {
        // From here on rewarded offers go to the networks instead of failing.
        BankAccount.ShowRewardedAd = AdvertisingViewer.ShowRewardedForWallet;
        if (!MainMenuConnected) UI.DailyWindows.Connect();
        if (_state.Value.Waiting || _state.Value.Notifications != null) return;
        _state.Value.Waiting = true;
        SceneManager.SceneLoaded += OnFirstScene;
    }

    private static void OnFirstScene(Scene scene)
    {
        SceneManager.SceneLoaded -= OnFirstScene;
        _state.Value.Waiting = false;
        StartNow();
        // The manager subscribed only now, so it would miss this scene when it is the main menu.
        if (scene.Name == NotificationsManager.MainMenuSceneName) _state.Value.Notifications?.Initialize();
    }

    public static void StartNow()
    {
        if (_state.Value.Notifications != null && _state.Value.Notifications.IsAlive) return;
        _ = AdvertisingViewer.Instance;
        var go = new GameObject(ObjectName);
        SceneManager.DontDestroyOnLoad(go);
        go.AddComponent<DailyTasksSaver>();
        var notifications = go.AddComponent<NotificationsManager>();
        notifications.Init();
        _state.Value.Notifications = notifications;
    }
}
