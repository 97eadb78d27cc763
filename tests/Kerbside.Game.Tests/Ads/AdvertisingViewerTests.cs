/*
 * Checks when AdvertisingViewer shows an advertisement and which callbacks the caller hears. Each
 * test scripts the network from AdsTest, usually starts the viewer with StartViewer, makes a
 * request and collects the callbacks into one string, so both their number and their order are
 * compared. Rewarded requests are retried over time and need frames to run, while a skippable one
 * can finish inside the call. The frequency rules of AdsFrequency are checked on their own,
 * without a viewer.
 */
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Tests.Ads;

public sealed class AdvertisingViewerTests : AdsTest
{
    [Fact]
    public void The_frequency_gate_shows_match_3_6_9_within_the_login_limit_and_every_match_after_it()
    {
        // The first argument changes from 5 to 6 against a limit of 5. Login 5 still counts as
        // within, where every third match is due; login 6 is past it, where each match is.
        var within = Enumerable.Range(1, 10).Where(m => AdsFrequency.IsBeforeBattleDue(5, m, 5, 3)).ToArray();
        var after = Enumerable.Range(1, 10).Where(m => AdsFrequency.IsBeforeBattleDue(6, m, 5, 3)).ToArray();
        Assert.Equal(new[] { 3, 6, 9 }, within);
        Assert.Equal(Enumerable.Range(1, 10), after);
    }

    /// <summary>
    /// 4 is a multiple of 2 and is due, 5 is not. A negative N behaves like 0, and (0, 0) has to
    /// give false rather than divide by zero.
    /// </summary>
    [Theory]
    // (count, N) → due: N = 1 every time, N = 0 never.
    [InlineData(1, 1, true)]
    [InlineData(7, 1, true)]
    [InlineData(0, 0, false)]
    [InlineData(4, 0, false)]
    [InlineData(4, 2, true)]
    [InlineData(5, 2, false)]
    [InlineData(3, -1, false)]
    public void One_gate_for_every_call_place(int count, int n, bool due) => Assert.Equal(due, AdsFrequency.IsDue(count, n));

    [Theory]
    // Network script → what the caller hears, and whether the error message showed.
    [InlineData(true, ScriptedAdOutcome.Success, 0, "success", false)]
    [InlineData(true, ScriptedAdOutcome.Skip, 0, "fail", false)]
    [InlineData(true, ScriptedAdOutcome.Fail, 0, "fail", false)]
    [InlineData(true, ScriptedAdOutcome.Close, 0, "fail", false)]
    [InlineData(true, ScriptedAdOutcome.Success, 1, "success", false)]
    [InlineData(true, ScriptedAdOutcome.Success, 2, "success", false)]
    [InlineData(false, ScriptedAdOutcome.Success, 0, "exception+fail", true)]
    public void Rewarded_requests_report_exactly_one_outcome(bool ready, ScriptedAdOutcome outcome, int notReadyQuestions, string heard, bool message)
    {
        var viewer = StartViewer();
        Network.RewardedReady = ready;
        Network.Outcome = outcome;
        // Questions is a running count that starting the viewer may already have raised, so the
        // refusals are counted from its present value: with 1 added, just the next question is
        // answered as not ready.
        Network.NotReadyQuestions = Network.Questions + notReadyQuestions;
        var said = "";
        // The failure callback adds a plus sign if something was heard before it, so
        // "exception+fail" also proves that the exception came first.
        viewer.ShowRewarded(() => said += "success", () => said += (said.Length > 0 ? "+" : "") + "fail", () => said += "exception");

        Run(3);

        Assert.Equal(heard, said);
        Assert.Equal(message, Messages.Count == 1);
        Assert.False(viewer.IsLoadingScreenShown);
    }

    [Fact]
    public void Rewarded_tries_go_on_in_real_time_while_the_game_is_paused()
    {
        var viewer = StartViewer();
        Network.NotReadyQuestions = Network.Questions + 2;
        var said = "";
        // With the time scale at 0, scaled time stands still, so only waits on real time can get
        // past the two refusals. The scale is static, and the finally block restores it even if
        // the run throws.
        Time.TimeScale = 0f;
        try
        {
            viewer.ShowRewarded(() => said += "success", () => said += "fail", null);
            Run(1.2);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        Assert.Equal("success", said);
    }

    [Fact]
    public void The_wallet_hears_a_failure_when_no_network_is_ready()
    {
        StartViewer();
        Network.RewardedReady = false;
        // The wallet reaches the viewer through this hook, so the test covers the whole way from
        // TryAddForAd to the failure callback, which must come exactly once.
        BankAccount.ShowRewardedAd = AdvertisingViewer.ShowRewardedForWallet;
        var failed = 0;
        BankAccount.TryAddForAd(CurrencyType.Soft, AdvertisingCallPlace.Bank, 10, null, () => failed++);
        Run(2);
        Assert.Equal(1, failed);
    }

    /// <summary>
    /// Offline and switched-off requests count as a success with nothing shown, so the game goes
    /// on; a network that is not ready gives a failure. The daily reward and race win rows show
    /// their advertisement with all four switches off, so those places do not depend on them.
    /// </summary>
    [Theory]
    // (network, ready, call place, BeforeBattle switch) → the skippable request's path.
    [InlineData(true, true, AdsCallPlace.BeforeBattle, true, "success+any", 1)]
    [InlineData(true, false, AdsCallPlace.BeforeBattle, true, "fail+any", 0)]
    [InlineData(false, true, AdsCallPlace.BeforeBattle, true, "success+any", 0)]
    [InlineData(true, true, AdsCallPlace.BeforeBattle, false, "success+any", 0)]
    [InlineData(true, true, AdsCallPlace.GetDailyReward, false, "success+any", 1)]
    [InlineData(true, true, AdsCallPlace.RaceWin, false, "success+any", 1)]
    public void Skippable_requests_take_one_path_then_any(bool online, bool ready, AdsCallPlace place, bool switchOn, string heard, int shows)
    {
        var viewer = StartViewer();
        Network.SkippableReady = ready;
        AdvertisingViewer.Options = new AdsOptions { BeforeBattle = switchOn, AfterBattle = switchOn, Settings = switchOn, TimerInGame = switchOn };
        // Access is cut only after the viewer has started, so the network itself is already
        // initialised.
        if (!online) Application.InternetReachabilityOverride = NetworkReachability.NotReachable;
        var said = "";
        viewer.ShowSkipping(place, () => said += "success", () => said += "fail", () => said += "+any");
        // No frame runs between the request and this check, so the callbacks must have come during
        // the call.
        Assert.Equal(heard, said);
        Assert.Equal(shows, Network.SkippableShows);
        Assert.False(viewer.IsLoadingScreenShown);
    }

    [Fact]
    public void A_skippable_advertisement_holds_the_loading_screen_until_it_closes()
    {
        var viewer = StartViewer();
        // The show lasts 2 s: the check after 1 s falls inside it, the one after 2.5 s falls
        // behind it.
        Network.ShowSeconds = 2f;
        var said = "";
        viewer.ShowSkipping(AdsCallPlace.Settings, () => said += "success", null, () => said += "+any");
        Run(1);
        Assert.True(viewer.IsLoadingScreenShown);
        Assert.Equal("", said);
        Run(1.5);
        Assert.Equal("success+any", said);
        Assert.False(viewer.IsLoadingScreenShown);
    }

    [Fact]
    public void A_network_that_throws_at_start_is_logged_and_never_starts_the_timer()
    {
        // Must be set before StartViewer, because the network is initialised during the frames
        // that it runs.
        Network.InitThrows = true;
        StartViewer();
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Message.StartsWith("РЕКЛАМА: Ошибка при попытке инициализировать сервис : ", StringComparison.Ordinal));
        Assert.False(InterstitialAdsShowTimer.IsRunning);
        Assert.False(AdsBannerDisplayer.IsInit);
    }

    [Fact]
    public void The_desktop_chooses_the_house_network()
    {
        // Removes the override set by the AdsTest constructor, so that GetServices makes its own
        // choice.
        AdvertisingViewer.ServicesOverride = null;
        var services = AdvertisingViewer.GetServices();
        Assert.IsType<HouseAdsManager>(Assert.Single(services));
    }
}
