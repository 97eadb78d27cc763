/*
 * Checks the house advertisements that HouseAdsManager draws itself: a skippable card, a rewarded
 * card and a banner strip. The constructor initialises the shared manager, then a test opens a
 * card, runs frames for a given time, clicks close and compares the callbacks heard. How long the
 * card was open decides the outcome.
 */
using Kerbside.Engine;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests.Ads;

/// <summary>The desktop's house advertisements: a full-screen card on real time.</summary>
public sealed class HouseAdsManagerTests : GameTest
{
    private readonly HouseAdsManager _house = new();

    public HouseAdsManagerTests() => _house.Init(() => { });

    [Fact]
    public void Not_ready_before_start_and_a_show_then_calls_back_at_once()
    {
        var fresh = new HouseAdsManager();
        var said = "";
        Assert.False(fresh.IsSupportAndReady(AdType.Rewarded));
        fresh.ShowRewarded(() => said += "success", () => said += "fail");
        fresh.ShowSkipped(() => said += "+closed");
        // No frame runs, so both callbacks must come during the calls; a caller is never left
        // waiting on a manager that was not started.
        Assert.Equal("fail+closed", said);
    }

    [Theory]
    // Seconds before the close click → callbacks heard: an interstitial closes only after the skip delay.
    [InlineData(1.0, "")]
    [InlineData(3.2, "closed")]
    public void An_interstitial_can_be_skipped_after_the_delay(double seconds, string heard)
    {
        var said = "";
        _house.ShowSkipped(() => said += "closed");
        Assert.NotNull(_house.Card);
        Frames((int)(seconds / 0.1), 0.1);
        // A click at 1 s is ignored and no callback is heard. The card may already be gone by the
        // time of a click, hence the null check.
        _house.Card?.OnCloseClick();
        Assert.Equal(heard, said);
    }

    [Theory]
    // Seconds before the close click → outcome: a rewarded card pays only when watched to the end.
    [InlineData(1.0, "fail")]
    [InlineData(5.0, "fail")]
    [InlineData(7.0, "success")]
    public void A_rewarded_card_pays_only_when_watched_to_the_end(double seconds, string heard)
    {
        var said = "";
        var ends = new List<string>();
        // The event reports how the card ended, "Finish" or "Skip". Comparing the whole list
        // proves that it fires once for each card.
        AdsHooks.OnRewardedClosed += ends.Add;
        _house.ShowRewarded(() => said += "success", () => said += "fail");
        Frames((int)(seconds / 0.1), 0.1);
        _house.Card?.OnCloseClick();
        Frame();
        Assert.Equal(heard, said);
        Assert.Equal(new[] { heard == "success" ? "Finish" : "Skip" }, ends);
        Assert.Null(_house.Card);
    }

    [Fact]
    public void The_volume_comes_back_as_it_was_when_the_card_started()
    {
        AudioListener.Volume = 0.8f;
        // Two different values are set so that the test can tell the volume at the card's start,
        // 0.6, from an earlier one, 0.8.
        AudioListener.Volume = 0.6f;
        _house.ShowSkipped(null);
        Assert.Equal(0f, AudioListener.Volume);
        // 70 frames of 0.1 s make 7 s without a click, so the card has to close by itself and
        // restore the volume.
        Frames(70, 0.1);
        Assert.Equal(0.6f, AudioListener.Volume);
    }

    [Fact]
    public void The_banner_is_a_strip_that_shows_and_hides()
    {
        var loaded = false;
        _house.LoadBanner(() => loaded = true);
        Assert.True(loaded);
        _house.ShowBanner();
        Assert.True(_house.BannerObject!.ActiveSelf);
        _house.HideBanner();
        Assert.False(_house.BannerObject!.ActiveSelf);
    }
}
