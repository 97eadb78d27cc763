using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.Common;
using Kerbside.Game.Localization;

namespace Kerbside.Game.Ads;

/// <summary>
/// The single door to advertisements. At start it chooses the network for the device, starts it, and for each
/// request finds a ready network, shows the loading screen while the advertisement runs and reports the outcome.
/// Every request reports exactly once.
/// </summary>
public sealed class AdvertisingViewer : Component
{
    public const int AttemptsCount = 3;
    public const float AttemptSeconds = 0.5f;
    public const string AdsErrorKey = "ui.infobox.adserror";
    public const string MainMenuSceneName = "MainMenu";

    private sealed class Live
    {
        public AdvertisingViewer? Instance;
        public Func<IReadOnlyList<AdsManager>>? Services;
        public AdsOptions Options = new();
    }

    private static readonly Slot<Live> _state = GameState.Slot(static () => new Live());
    private readonly List<AdsManager> _adsServices = new();
    private bool _initialised;

    /// <summary>The live viewer; made and started on a surviving object "Advert" when there is none.</summary>
    public static AdvertisingViewer Instance
    {
        get
        {
            if (_state.Value.Instance != null && _state.Value.Instance.IsAlive) return _state.Value.Instance;
            var go = new GameObject("Advert");
            SceneManager.DontDestroyOnLoad(go);
            var viewer = go.AddComponent<AdvertisingViewer>();
            _state.Value.Instance = viewer;
            viewer.Init();
            return viewer;
        }
    }

    /// <summary>True once a viewer lives (asking <see cref="Instance"/> makes one).</summary>
    public static bool Exists => _state.Value.Instance != null && _state.Value.Instance.IsAlive;

    /// <summary>Replaces the device's choice of networks (tests, or a build with networks of its own); read at <see cref="Init"/>.</summary>
    public static Func<IReadOnlyList<AdsManager>>? ServicesOverride
    {
        get => _state.Value.Services;
        set => _state.Value.Services = value;
    }

    /// <summary>The networks in use, fixed at start.</summary>
    public IReadOnlyList<AdsManager> Services => _adsServices;

    /// <summary>True from a request until its outcome is reported.</summary>
    public bool IsLoadingScreenShown { get; private set; }

    public void EnableLoadingScreen(bool state) => IsLoadingScreenShown = state;

    public void Init()
    {
        if (_initialised) return;
        _initialised = true;
        _state.Value.Instance = this;
        SceneManager.SceneLoaded += OnSceneLoad;
        // Made while a scene is already up: that scene decides the banner as a loaded one would.
        if (SceneManager.ActiveScene != null) OnSceneLoad(SceneManager.ActiveScene);
        _adsServices.AddRange(ServicesOverride?.Invoke() ?? GetServices());
        foreach (var service in _adsServices) StartRoutine(InitService(service));
    }

    /// <summary>
    /// Exactly one network. The desktop and editor show the game's own house advertisements; the phone networks
    /// are not part of this build, so the phone branch shows them too.
    /// </summary>
    public static IReadOnlyList<AdsManager> GetServices()
    {
        if (Application.IsMobile) Log.Info("[AdvertisingViewer] no phone advertising network in this build; house advertisements");
        return [new HouseAdsManager()];
    }

    private static IEnumerator InitService(AdsManager service)
    {
        yield return null;
        try
        {
            service.Init(() =>
            {
                Log.Info("РЕКЛАМА: Сервис инициализирован " + service.GetType().Name);
                AdsBannerDisplayer.Init(service);
                InterstitialAdsShowTimer.Start();
            });
        }
        catch (Exception e)
        {
            Log.Error("РЕКЛАМА: Ошибка при попытке инициализировать сервис : " + e.Message);
        }
    }

    private static void OnSceneLoad(Scene scene)
    {
        if (scene.Name == MainMenuSceneName) AdsBannerDisplayer.ShowBanner();
        else AdsBannerDisplayer.HideBanner();
    }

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

    public static bool IsAdReady(AdType adType) => Instance.FindReady(adType) != null;

    private AdsManager? FindReady(AdType adType)
    {
        foreach (var service in _adsServices)
            if (service.IsSupportAndReady(adType)) return service;
        return null;
    }

    /// <summary>Asks for a skippable advertisement; exactly one of <paramref name="onSuccess"/> and <paramref name="onFail"/> runs, then <paramref name="onAny"/>.</summary>
    public void ShowSkipping(AdsCallPlace callPlace, Action? onSuccess, Action? onFail, Action? onAny)
    {
        EnableLoadingScreen(true);
        var done = false;
        void Any()
        {
            onAny?.Invoke();
            EnableLoadingScreen(false);
        }
        void Success()
        {
            if (done) return;
            done = true;
            onSuccess?.Invoke();
            Any();
            Log.Info("AdvertisingViewer ShowSkipping successCallback");
        }
        void Fail()
        {
            if (done) return;
            done = true;
            onFail?.Invoke();
            Any();
            Log.Info("AdvertisingViewer ShowSkipping exceptionCallback");
        }

        if (Application.InternetReachability == NetworkReachability.NotReachable || !IsNeedShow(callPlace))
        {
            Success();
            return;
        }
        var ready = FindReady(AdType.Skippable);
        if (ready == null)
        {
            Fail();
            return;
        }
        ready.ShowSkipped(Success);
        AdsHooks.OpenInterstitial();
    }

    /// <summary>
    /// Asks for a rewarded video. Exactly one outcome: <paramref name="onSuccess"/> when watched to the end,
    /// <paramref name="onFail"/> otherwise; when no network becomes ready, <paramref name="onException"/> and then
    /// <paramref name="onFail"/>, so callers that listen only for success and failure hear back too.
    /// </summary>
    public void ShowRewarded(Action? onSuccess, Action? onFail, Action? onException)
    {
        EnableLoadingScreen(true);
        var done = false;
        bool Finish()
        {
            if (done) return false;
            done = true;
            EnableLoadingScreen(false);
            return true;
        }
        void Success()
        {
            if (Finish()) onSuccess?.Invoke();
        }
        void Fail()
        {
            if (Finish()) onFail?.Invoke();
        }
        void Exception()
        {
            if (!Finish()) return;
            onException?.Invoke();
            onFail?.Invoke();
        }
        StartRoutine(WaitReady(Success, Fail, Exception));
    }

    // Real time: a request made from the pause window must go on while the game stands still.
    private IEnumerator WaitReady(Action success, Action fail, Action exception)
    {
        Log.Info("AdvertisingViewer::WaitReady");
        for (var attempt = 0; attempt < AttemptsCount; attempt++)
        {
            var ready = FindReady(AdType.Rewarded);
            if (ready != null)
            {
                Log.Info("РЕКЛАМА: Выбрана служба " + ready.GetType().Name);
                ready.ShowRewarded(success, fail);
                AdsHooks.OpenRewarded();
                Log.Info("AdvertisingViewer  WaitReady  success");
                yield break;
            }
            Log.Warning("РЕКЛАМА: Готовых сервисов нет");
            yield return Yielders.WaitForSecondsRealtime(AttemptSeconds);
        }
        AdsHooks.ShowMessage(LocalizationController.Get(AdsErrorKey), 1f);
        Log.Info("РЕКЛАМА: Готовых сервисов нет. Показываем сообщение об ошибке");
        exception();
    }

    /// <summary>Adds a network after start (a test's scripted one), asked before the others; it is not started.</summary>
    public void AddService(AdsManager service)
    {
        ArgumentNullException.ThrowIfNull(service);
        _adsServices.Insert(0, service);
    }

    /// <summary>The wallet's way of showing rewarded videos, installed at start.</summary>
    public static void ShowRewardedForWallet(Action onSuccess, Action onFail) => Instance.ShowRewarded(onSuccess, onFail, null);

    protected override void OnDestroy()
    {
        SceneManager.SceneLoaded -= OnSceneLoad;
        if (ReferenceEquals(_state.Value.Instance, this)) _state.Value.Instance = null;
    }
}
