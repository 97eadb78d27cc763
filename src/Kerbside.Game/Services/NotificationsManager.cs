using System.Diagnostics;
using System.Globalization;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Localization;

namespace Kerbside.Game.Services;

public enum Notifications
{
    GoodMorning = 0,
    GoodEvening = 1,
}

/// <summary>One reminder as handed to the device's notification facility.</summary>
public sealed record ScheduledNotification(int Id, string Title, string Text, DateTime FireTime);

/// <summary>The device's local notification facility.</summary>
public interface INotificationSink
{
    void RegisterChannel(string id, string name, string description);
    void Schedule(ScheduledNotification notification);
    void CancelAll();
    IReadOnlyList<ScheduledNotification> Scheduled { get; }

    /// <summary>Lets a facility that lives in the game's own process deliver what is due.</summary>
    void Tick(DateTime now);
}

/// <summary>
/// The desktop's notification facility: every reminder is written to the log, and one that falls due while the
/// game still runs is shown through notify-send where it exists. A missing notify-send is noted once, never an error.
/// </summary>
public sealed class DesktopNotificationSink : INotificationSink
{
    private readonly List<ScheduledNotification> _scheduled = new();
    private bool _notifySendMissing;

    public IReadOnlyList<ScheduledNotification> Scheduled => _scheduled;

    /// <summary>Shown notifications (title, text), newest last.</summary>
    public List<(string title, string text)> Shown { get; } = new();

    public string Program { get; init; } = "notify-send";

    public void RegisterChannel(string id, string name, string description) =>
        Log.Info($"[Notifications] channel {id} \"{name}\": {description}");

    public void Schedule(ScheduledNotification notification)
    {
        _scheduled.Add(notification);
        Log.Info($"[Notifications] scheduled \"{notification.Title}\" for {notification.FireTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)}");
    }

    public void CancelAll()
    {
        if (_scheduled.Count > 0) Log.Info("[Notifications] cancelled " + _scheduled.Count);
        _scheduled.Clear();
    }

    public void Tick(DateTime now)
    {
        for (var i = _scheduled.Count - 1; i >= 0; i--)
        {
            if (_scheduled[i].FireTime > now) continue;
            var due = _scheduled[i];
            _scheduled.RemoveAt(i);
            Show(due.Title, due.Text);
        }
    }

    public void Show(string title, string text)
    {
        Shown.Add((title, text));
        Log.Info($"[Notifications] {title}: {text}");
        if (_notifySendMissing) return;
        try
        {
            // An argument list, never a shell: the texts come from the translation table and are passed as they are.
            var start = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add("--app-name=Kerbside");
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(title);
            start.ArgumentList.Add(text);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _notifySendMissing = true;
            Log.Info("[Notifications] no desktop notifications here: " + e.Message);
        }
    }
}

/// <summary>
/// Two reminders when the player leaves (the next 10 o'clock and the next 20 o'clock), cancelled when they come back.
/// Starts once the main menu has been loaded, with the texts of the language of that moment.
/// </summary>
public sealed class NotificationsManager : Component
{
    public const string MORNING_TITLE_LOCALIZATION_KEY = "notifications.morning.title";
    public const string MORNING_TEXT_LOCALIZATION_KEY = "notifications.morning.text";
    public const string EVENING_TITLE_LOCALIZATION_KEY = "notifications.evening.title";
    public const string EVENING_TEXT_LOCALIZATION_KEY = "notifications.evening.text";
    public const int MORNING_HOUR = 10;
    public const int EVENING_HOUR = 20;
    public const string CHANNEL_ID = "ChannelId";
    public const string CHANNEL_NAME = "Notifications";
    public const string CHANNEL_DESCRIPTION = "Generic notifications";
    public const string SMALL_ICON = "icon_small";
    public const string LARGE_ICON = "icon_large";
    public const string MainMenuSceneName = "MainMenu";

    private readonly Dictionary<Notifications, (string title, string text)> _notificationData = new();
    private bool _isInitialized;
    private bool _subscribed;
    private float _nextTick;

    public INotificationSink Sink { get; set; } = new DesktopNotificationSink();

    public bool IsInitialized => _isInitialized;

    public void Init()
    {
        Sink.RegisterChannel(CHANNEL_ID, CHANNEL_NAME, CHANNEL_DESCRIPTION);
        if (_subscribed) return;
        _subscribed = true;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == MainMenuSceneName) Initialize();
    }

    public void Initialize()
    {
        if (_isInitialized) return;
        _isInitialized = true;
        _notificationData[Notifications.GoodMorning] = (LocalizationController.Get(MORNING_TITLE_LOCALIZATION_KEY), LocalizationController.Get(MORNING_TEXT_LOCALIZATION_KEY));
        _notificationData[Notifications.GoodEvening] = (LocalizationController.Get(EVENING_TITLE_LOCALIZATION_KEY), LocalizationController.Get(EVENING_TEXT_LOCALIZATION_KEY));
        Unsubscribe();
    }

    /// <summary>The game went to the background (true) or came back (false).</summary>
    protected override void OnApplicationPause(bool paused) => SetInBackground(paused);

    protected override void OnApplicationQuit() => Quit();

    public void SetInBackground(bool paused)
    {
        if (!_isInitialized) return;
        if (paused) CreateReminderNotifications();
        else Sink.CancelAll();
    }

    /// <summary>The game is quitting.</summary>
    public void Quit()
    {
        if (_isInitialized) CreateReminderNotifications();
    }

    public void CreateReminderNotifications()
    {
        Sink.CancelAll();
        var now = Application.Now;
        CreateNotification(Notifications.GoodMorning, CalculateDateTime(MORNING_HOUR, now));
        CreateNotification(Notifications.GoodEvening, CalculateDateTime(EVENING_HOUR, now));
    }

    public void CreateNotification(Notifications kind, DateTime fireTime)
    {
        var (title, text) = _notificationData[kind];
        Sink.Schedule(new ScheduledNotification((int)kind, title, text, fireTime));
    }

    /// <summary>
    /// The next <paramref name="hour"/> o'clock, keeping the current seconds (14:37:25 gives 10:00:25 the next day
    /// and 20:00:25 today). In the reminder's own hour that time has already begun, so it moves to the next day.
    /// </summary>
    public static DateTime CalculateDateTime(int hour, DateTime now)
    {
        var hours = hour <= now.Hour ? hour - now.Hour + 24 : hour - now.Hour;
        return now.AddHours(hours).AddMinutes(-now.Minute);
    }

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup < _nextTick) return;
        _nextTick = Time.RealtimeSinceStartup + 1f;
        Sink.Tick(Application.Now);
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }
}
