using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Ads;

/// <summary>
/// What advertising reaches above itself: the on-screen message banner and the analytics events. The start-up
/// connects them; unconnected, messages go to the log and events nowhere.
/// </summary>
public static class AdsHooks
{
    private sealed class Hooks
    {
        public Action<string, float> ShowMessage = static (text, _) => Log.Info("[Ads] " + text);
        public Action OnOpenInterstitial = static () => { };
        public Action OnOpenRewarded = static () => { };
        public Action<string> OnRewardedClosed = static _ => { };
    }

    private static readonly Slot<Hooks> _hooks = GameState.Slot(static () => new Hooks());

    /// <summary>Shows a text for some seconds on the message banner.</summary>
    public static Action<string, float> ShowMessage
    {
        get => _hooks.Value.ShowMessage;
        set => _hooks.Value.ShowMessage = value ?? throw new ArgumentNullException(nameof(value));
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
