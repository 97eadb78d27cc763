using Kerbside.Engine;

namespace Kerbside.Game.Advertising;

public enum AdType
{
    Rewarded = 0,
    Skippable = 1,
}

/// <summary>Places in the game that ask for a skippable advertisement.</summary>
public enum AdsCallPlace
{
    Undefined = 0,
    BeforeBattle = 1,
    AfterBattle = 2,
    GetDailyReward = 3,
    Settings = 4,
    TimerInGame = 5,
    RaceWin = 6,
}

/// <summary>One advertising network.</summary>
public abstract class AdsManager
{
    public abstract bool IsSupportAndReady(AdType adType);

    /// <summary>Shows a skippable advertisement; calls <paramref name="callback"/> when it has closed, or at once when none can be shown.</summary>
    public abstract void ShowSkipped(Action? callback);
}

/// <summary>
/// The single door to advertisements. No advertising network is wired in yet, so a skippable request with
/// network access finds no ready service and takes the failure path at once.
/// </summary>
public sealed class AdvertisingViewer : Component
{
    private static AdvertisingViewer? _instance;
    private readonly List<AdsManager> _adsServices = new();

    /// <summary>The live viewer; made on a surviving object "Advert" when there is none.</summary>
    public static AdvertisingViewer Instance
    {
        get
        {
            if (_instance != null && _instance.IsAlive) return _instance;
            var go = new GameObject("Advert");
            SceneManager.DontDestroyOnLoad(go);
            _instance = go.AddComponent<AdvertisingViewer>();
            return _instance;
        }
    }

    /// <summary>True from a request until its outcome is reported.</summary>
    public bool IsLoadingScreenShown { get; private set; }

    public void EnableLoadingScreen(bool state) => IsLoadingScreenShown = state;

    /// <summary>The remote configuration's switch of the call place; call places it has no switch for are always on.</summary>
    public static bool IsNeedShow(AdsCallPlace callPlace)
    {
        var options = Kerbside.Game.Startup.ConfigWeb.Data.AdsOptions;
        return callPlace switch
        {
            AdsCallPlace.BeforeBattle => options.BeforeBattle,
            AdsCallPlace.AfterBattle => options.AfterBattle,
            AdsCallPlace.Settings => options.Settings,
            AdsCallPlace.TimerInGame => options.TimerInGame,
            _ => true,
        };
    }

    public static bool IsAdReady(AdType adType)
    {
        foreach (var service in Instance._adsServices)
            if (service.IsSupportAndReady(adType)) return true;
        return false;
    }

    /// <summary>Asks for a skippable advertisement; exactly one of <paramref name="onSuccess"/> and <paramref name="onFail"/> runs, then <paramref name="onAny"/>.</summary>
    public void ShowSkipping(AdsCallPlace callPlace, Action? onSuccess, Action? onFail, Action? onAny)
    {
        EnableLoadingScreen(true);
        void Any()
        {
            onAny?.Invoke();
            EnableLoadingScreen(false);
        }
        void Success()
        {
            onSuccess?.Invoke();
            Any();
            Log.Info("AdvertisingViewer ShowSkipping successCallback");
        }
        void Fail()
        {
            onFail?.Invoke();
            Any();
            Log.Info("AdvertisingViewer ShowSkipping exceptionCallback");
        }

        if (Application.InternetReachability == NetworkReachability.NotReachable || !IsNeedShow(callPlace))
        {
            Success();
            return;
        }
        AdsManager? ready = null;
        foreach (var service in _adsServices)
        {
            if (!service.IsSupportAndReady(AdType.Skippable)) continue;
            ready = service;
            break;
        }
        if (ready == null)
        {
            Fail();
            return;
        }
        ready.ShowSkipped(Success);
    }

    /// <summary>Adds a network; the start-up code of the advertising networks calls this.</summary>
    public void AddService(AdsManager service)
    {
        ArgumentNullException.ThrowIfNull(service);
        _adsServices.Add(service);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}

/// <summary>Timed advertisements while driving. Until a network exists there is nothing to time; restarts are counted.</summary>
public static class InterstitialAdsShowTimer
{
    public const float ALERT_TIME = 5f;

    private static Action<int> _onAdAlert = static _ => { };
    private static int _restarts;

    /// <summary>Seconds left before a timed advertisement; 0 hides the countdown.</summary>
    public static event Action<int> onAdAlert
    {
        add => Common.AtomicEvent.Add(ref _onAdAlert, value);
        remove => Common.AtomicEvent.Remove(ref _onAdAlert, value);
    }

    /// <summary>How often the timer was restarted in this process.</summary>
    public static int RestartCount => _restarts;

    public static void Restart()
    {
        Stop();
        _restarts++;
    }

    public static void Stop() => _onAdAlert(0);

    /// <summary>Tells the countdown listeners the seconds left.</summary>
    internal static void Alert(int seconds) => _onAdAlert(seconds);
}
