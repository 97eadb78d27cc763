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

/// <summary>
/// One advertising network. Every show calls back exactly once: a show with nothing loaded calls back at once,
/// and a watched rewarded video calls only its success callback, never also the failure one.
/// </summary>
public abstract class AdsManager
{
    /// <summary>Whether an advertisement of <paramref name="adType"/> can be shown now; asking may start one load.</summary>
    public abstract bool IsSupportAndReady(AdType adType);

    /// <summary>Starts the network; <paramref name="callback"/> runs once it is ready.</summary>
    public abstract void Init(Action callback);

    /// <summary>A rewarded video: <paramref name="successCallback"/> when watched to the end, otherwise <paramref name="failCallback"/>.</summary>
    public abstract void ShowRewarded(Action? successCallback, Action? failCallback);

    /// <summary>A skippable advertisement; <paramref name="callback"/> when it has closed, or at once when none can be shown.</summary>
    public abstract void ShowSkipped(Action? callback);

    public abstract void ShowBanner();
    public abstract void HideBanner();

    /// <summary>Loads a banner; <paramref name="loaded"/> runs when it has loaded.</summary>
    public abstract void LoadBanner(Action? loaded);

    public abstract bool IsLoadedBanner { get; }
}
