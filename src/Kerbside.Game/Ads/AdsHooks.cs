using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Ads;

/// <summary>The remote switches of the advertising call places; the remote configuration connects its options here.</summary>
public interface IAdsSwitches
{
    bool BeforeBattle { get; }
    bool AfterBattle { get; }
    bool Settings { get; }
    bool TimerInGame { get; }
    bool BannerReShowing { get; }
}

/// <summary>Every call place on and no banner re-showing: the state before a remote configuration has answered.</summary>
public sealed class DefaultAdsSwitches : IAdsSwitches
{
    public bool BeforeBattle => true;
    public bool AfterBattle => true;
    public bool Settings => true;
    public bool TimerInGame => true;
    public bool BannerReShowing => false;
}

/// <summary>
/// What advertising reaches above itself: the on-screen message banner, the analytics events and the remote
/// switches. The start-up connects them; unconnected, messages go to the log and events nowhere.
/// </summary>
public static class AdsHooks
{
    private sealed class Hooks
    {
        public Action<string, float> ShowMessage = static (text, _) => Log.Info("[Ads] " + text);
        public Action OnOpenInterstitial = static () => { };
        public Action OnOpenRewarded = static () => { };
        public Action<string> OnRewardedClosed = static _ => { };
        public IAdsSwitches Switches = new DefaultAdsSwitches();
    }

    private static readonly Slot<Hooks> _hooks = GameState.Slot(static () => new Hooks());

    /// <summary>Shows a text for some seconds on the message banner.</summary>
    public static Action<string, float> ShowMessage
    {
        get => _hooks.Value.ShowMessage;
        set => _hooks.Value.ShowMessage = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IAdsSwitches Switches
    {
        get => _hooks.Value.Switches;
        set => _hooks.Value.Switches = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>An interstitial is handed to a network.</summary>
    public static event Action OnOpenInterstitial
    {
        add => AtomicEvent.Add(ref _hooks.Value.OnOpenInterstitial, value);
        remove => AtomicEvent.Remove(ref _hooks.Value.OnOpenInterstitial, value);
    }

    /// <summary>A rewarded video is handed to a network.</summary>
    public static event Action OnOpenRewarded
    {
        add => AtomicEvent.Add(ref _hooks.Value.OnOpenRewarded, value);
        remove => AtomicEvent.Remove(ref _hooks.Value.OnOpenRewarded, value);
    }

    /// <summary>A rewarded video closed: "Finish" when it was watched to the end, "Skip" otherwise.</summary>
    public static event Action<string> OnRewardedClosed
    {
        add => AtomicEvent.Add(ref _hooks.Value.OnRewardedClosed, value);
        remove => AtomicEvent.Remove(ref _hooks.Value.OnRewardedClosed, value);
    }

    public const string Finish = "Finish";
    public const string Skip = "Skip";

    internal static void OpenInterstitial() => _hooks.Value.OnOpenInterstitial();
    internal static void OpenRewarded() => _hooks.Value.OnOpenRewarded();
    internal static void RewardedClosed(bool watched) => _hooks.Value.OnRewardedClosed(watched ? Finish : Skip);
}
