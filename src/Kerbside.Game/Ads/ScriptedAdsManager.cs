using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Ads;

/// <summary>How a scripted advertisement ends.</summary>
public enum ScriptedAdOutcome
{
    /// <summary>Watched to the end.</summary>
    Success,
    /// <summary>Skipped or closed early by the player.</summary>
    Skip,
    /// <summary>The network failed to show it.</summary>
    Fail,
    /// <summary>Closed by the network before the end.</summary>
    Close,
}

/// <summary>
/// An advertising network whose behaviour a test scripts: readiness (also "ready from the n-th question"), the
/// outcome and real-time delay of each show, a throwing start, and banner loads that fail a number of times.
/// It keeps the contract of every network: one callback per show, at once when nothing is loaded; a readiness
/// question starts at most one load at a time.
/// </summary>
public sealed class ScriptedAdsManager : AdsManager
{
    public bool RewardedReady = true;
    public bool SkippableReady = true;

    /// <summary>Readiness questions answered "not ready" before the script's readiness applies.</summary>
    public int NotReadyQuestions;

    public ScriptedAdOutcome Outcome = ScriptedAdOutcome.Success;

    /// <summary>Real seconds a show takes before its outcome; 0 reports at once.</summary>
    public float ShowSeconds;

    public bool InitThrows;
    public float BannerRetrySeconds = 5f;
    public int BannerLoadFailures;

    public int Questions { get; private set; }
    public int LoadRequests { get; private set; }
    public int RewardedShows { get; private set; }
    public int SkippableShows { get; private set; }
    public int BannerShows { get; private set; }
    public int BannerHides { get; private set; }
    public int BannerLoadAttempts { get; private set; }
    public bool BannerVisible { get; private set; }
    public bool Initialised { get; private set; }

    private bool _loadInFlight;
    private bool _bannerLoaded;
    private Routine? _bannerLoading;
    private Action? _onBannerLoaded;

    public override bool IsLoadedBanner => Initialised && _bannerLoaded;

    public override bool IsSupportAndReady(AdType adType)
    {
        Questions++;
        var ready = Questions > NotReadyQuestions && (adType == AdType.Rewarded ? RewardedReady : SkippableReady);
        if (!ready && !_loadInFlight)
        {
            _loadInFlight = true;
            LoadRequests++;
        }
        if (ready) _loadInFlight = false;
        return ready;
    }

    public override void Init(Action callback)
    {
        if (InitThrows) throw new InvalidOperationException("scripted network failed to start");
        Initialised = true;
        callback();
    }

    public override void ShowRewarded(Action? successCallback, Action? failCallback)
    {
        RewardedShows++;
        if (!RewardedReady)
        {
            failCallback?.Invoke();
            return;
        }
        After(() =>
        {
            AdsHooks.RewardedClosed(Outcome == ScriptedAdOutcome.Success);
            if (Outcome == ScriptedAdOutcome.Success) successCallback?.Invoke();
            else failCallback?.Invoke();
        });
    }

    public override void ShowSkipped(Action? callback)
    {
        SkippableShows++;
        if (!SkippableReady)
        {
            callback?.Invoke();
            return;
        }
        After(() => callback?.Invoke());
    }

    private void After(Action outcome)
    {
        if (ShowSeconds <= 0f) outcome();
        else RoutineContainer.Instance.StartRoutine(RoutineExtender.Yield(Yielders.WaitForSecondsRealtime(ShowSeconds), outcome));
    }

    public override void ShowBanner()
    {
        BannerShows++;
        if (_bannerLoaded) BannerVisible = true;
    }

    // Hiding never cancels a load in progress: the banner still arrives and the displayer decides.
    public override void HideBanner()
    {
        BannerHides++;
        BannerVisible = false;
    }

    public override void LoadBanner(Action? loaded)
    {
        _onBannerLoaded += loaded;
        if (_bannerLoading is { IsDone: false }) return;
        _bannerLoading = RoutineContainer.Instance.StartRoutine(LoadBannerRoutine());
    }

    private IEnumerator LoadBannerRoutine()
    {
        while (true)
        {
            BannerLoadAttempts++;
            if (BannerLoadAttempts > BannerLoadFailures) break;
            Log.Warning("[ScriptedAdsManager] banner failed to load; retrying");
            yield return Yielders.WaitForSeconds(BannerRetrySeconds);
        }
        _bannerLoaded = true;
        var loaded = _onBannerLoaded;
        _onBannerLoaded = null;
        loaded?.Invoke();
    }
}
