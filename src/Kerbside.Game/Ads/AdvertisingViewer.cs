using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Ads;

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
/// The single door to advertisements. It shows through the services registered with it; the desktop game registers
/// none, so a skippable request with network access finds no ready service and takes the failure path at once.
/// </summary>
public sealed class AdvertisingViewer : Component
{
    private sealed class Live
    {
        public AdvertisingViewer? Instance;
        public AdsOptions Options = new();
    }

    private static readonly Slot<Live> _state = GameState.Slot(static () => new Live());
    private readonly List<AdsManager> _adsServices = new();

    /// <summary>The live viewer; made on a surviving object "Advert" when there is none.</summary>
    public static AdvertisingViewer Instance
    {
        get
        {
            if (_state.Value.Instance != null && _state.Value.Instance.IsAlive) return _state.Value.Instance;
            var go = new GameObject("Advert");
            SceneManager.DontDestroyOnLoad(go);
            _state.Value.Instance = go.AddComponent<AdvertisingViewer>();
            return _state.Value.Instance;
        }
    }

    /// <summary>True from a request until its outcome is reported.</summary>
    public bool IsLoadingScreenShown { get; private set; }

    public void EnableLoadingScreen(bool state) => IsLoadingScreenShown = state;

    /// <summary>The switches in force; start-up hands over the remote configuration's.</summary>
    public static AdsOptions Options
    {
        get => _state.Value.Options;
        set => _state.Value.Options = value ?? new AdsOptions();
    }

    /// <summary>The remote configuration's switch of the call place; call places it has no switch for are always on.</summary>
    public static bool IsNeedShow(AdsCallPlace callPlace)
    {
        var options = Options;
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
        if (ReferenceEquals(_state.Value.Instance, this)) _state.Value.Instance = null;
    }
}

/// <summary>Timed advertisements while driving. With no advertising service there is nothing to time: restarts are counted and stopping hides the countdown.</summary>
public static class InterstitialAdsShowTimer
{
    public const float ALERT_TIME = 5f;

    private sealed class Timer
    {
        public Action<int> OnAdAlert = static _ => { };
        public int Restarts;
    }

    private static readonly Slot<Timer> _state = GameState.Slot(static () => new Timer());

    /// <summary>Seconds left before a timed advertisement; 0 hides the countdown.</summary>
    public static event Action<int> onAdAlert
    {
        add => AtomicEvent.Add(ref _state.Value.OnAdAlert, value);
        remove => AtomicEvent.Remove(ref _state.Value.OnAdAlert, value);
    }

    /// <summary>How often the timer was restarted in this process.</summary>
    public static int RestartCount => _state.Value.Restarts;

    public static void Restart()
    {
        Stop();
        _state.Value.Restarts++;
    }

    public static void Stop() => _state.Value.OnAdAlert(0);

    /// <summary>Tells the countdown listeners the seconds left.</summary>
    internal static void Alert(int seconds) => _state.Value.OnAdAlert(seconds);
}
