/*
 * Reconciles two flags in one shared state record: the visibility callers want and the one last
 * sent to the network. Init starts the Observe loop and the load, OnLoaded opens the gate for
 * showing, and each later pass sends a command if the flags differ. Requests made before Init are
 * kept and take effect once the banner has loaded.
 */
using System.Collections;
using Kerbside.Engine;
using Kerbside.Game.Common;

namespace Kerbside.Game.Ads;

/// <summary>
/// Owns the network's banner: callers only say whether it should be visible, and a once-a-second observation
/// brings the network's banner in line once it has loaded.
/// </summary>
public static class AdsBannerDisplayer
{
    public const float ObservationTimeout = 1f;

    private sealed class Banner
    {
        public AdsManager? AdsManager;
        /// <summary>
        /// Records the last command sent, not a confirmation from the network that the banner is on
        /// screen.
        /// </summary>
        public bool IsDisplayed;
        public bool IsNeedDisplay;
        public bool IsInit;
        public bool Loaded;
        public Routine? Routine;
    }

    private static readonly Slot<Banner> _state = GameState.Slot(static () => new Banner());

    public static bool IsInit => _state.Value.IsInit;
    public static bool IsNeedDisplay => _state.Value.IsNeedDisplay;
    public static bool IsDisplayed => _state.Value.IsDisplayed;
    public static bool IsLoaded => _state.Value.Loaded;

    public static void Init(AdsManager adsManager)
    {
        var banner = _state.Value;
        if (banner.IsInit)
        {
            Log.Error(":: [AD banner] is init earlier");
            return;
        }
        banner.AdsManager = adsManager;
        // Set before the routine starts, because Observe loops only while this is true.
        banner.IsInit = true;
        banner.Routine = RoutineContainer.Instance.StartRoutine(Observe());
        if (!adsManager.IsLoadedBanner) adsManager.LoadBanner(OnLoaded);
        else banner.Loaded = true;
    }

    // A fresh banner stays hidden until the observation decides to show it.
    private static void OnLoaded()
    {
        var banner = _state.Value;
        banner.AdsManager?.HideBanner();
        // With the flag cleared, a wish recorded during loading counts as a difference, so the
        // next pass shows the banner.
        banner.IsDisplayed = false;
        banner.Loaded = true;
    }

    public static void ShowBanner() => _state.Value.IsNeedDisplay = true;

    public static void HideBanner()
    {
        var banner = _state.Value;
        banner.IsNeedDisplay = false;
        // Before Init there is no network to call, so only the wish is withdrawn.
        if (!banner.IsInit) return;
        // Hiding takes effect at once; showing waits for the next pass, up to about a second.
        banner.IsDisplayed = false;
        banner.AdsManager?.HideBanner();
    }

    private static IEnumerator Observe()
    {
        var banner = _state.Value;
        while (banner.IsInit)
        {
            if (banner.Loaded && banner.AdsManager != null)
            {
                if (banner.IsNeedDisplay != banner.IsDisplayed)
                {
                    if (banner.IsNeedDisplay) banner.AdsManager.ShowBanner();
                    else banner.AdsManager.HideBanner();
                    banner.IsDisplayed = banner.IsNeedDisplay;
                }
                else if (banner.IsNeedDisplay && AdvertisingViewer.Options.BannerReShowing)
                {
                    // With BannerReShowing on, the show call is repeated on each pass while the
                    // banner is wanted, even though the flags already agree.
                    banner.AdsManager.ShowBanner();
                }
            }
            yield return Yielders.WaitForSeconds(ObservationTimeout);
        }
    }
}
