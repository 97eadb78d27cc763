/*
 * Checks how AdsBannerDisplayer brings together the wish to show a banner and the state of its
 * loading. ShowBanner only records the wish, which may come before or after Init; loading is
 * retried after failures, and the wish is looked at about once a second. Hiding acts at once. The
 * displayer is static, so Init accepts one network and refuses a second.
 */
using Kerbside.Engine;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests.Ads;

public sealed class BannerDisplayerTests : AdsTest
{
    [Fact]
    public void A_wish_made_before_the_banner_loaded_shows_it_within_a_second_of_loading()
    {
        Network.BannerLoadFailures = 2;
        AdsBannerDisplayer.ShowBanner();
        AdsBannerDisplayer.Init(Network);
        // Two loads fail, the second before 9.5 s. The third succeeds between 9.5 and 11.5 s, and
        // the second run leaves time for the banner to appear after it.
        Run(9.5, 0.1);
        Assert.False(Network.BannerVisible);
        Assert.Equal(2, Network.BannerLoadAttempts);
        Run(2, 0.1);
        Assert.Equal(3, Network.BannerLoadAttempts);
        Assert.True(AdsBannerDisplayer.IsLoaded);
        Assert.True(Network.BannerVisible);
    }

    [Fact]
    public void Hiding_while_loading_keeps_the_load_and_a_later_show_works()
    {
        Network.BannerLoadFailures = 1;
        AdsBannerDisplayer.Init(Network);
        // Hiding withdraws the wish but not the load: the retry still succeeds within the 7 s.
        AdsBannerDisplayer.HideBanner();
        Run(7, 0.1);
        Assert.True(AdsBannerDisplayer.IsLoaded);
        AdsBannerDisplayer.ShowBanner();
        // 1.1 s spans one observation of the wish.
        Run(1.1, 0.1);
        Assert.True(Network.BannerVisible);
    }

    [Fact]
    public void Leaving_the_menu_hides_at_once_not_at_the_next_observation()
    {
        AdsBannerDisplayer.ShowBanner();
        AdsBannerDisplayer.Init(Network);
        Run(1.5, 0.1);
        Assert.True(Network.BannerVisible);
        AdsBannerDisplayer.HideBanner();
        // No frame runs after HideBanner, so waiting for the next observation would fail here.
        Assert.False(Network.BannerVisible);
    }

    [Theory]
    // Re-showing switch → at least this many show requests over five seconds of menu (the first one shows it).
    [InlineData(false, 1)]
    [InlineData(true, 4)]
    public void Re_showing_asks_again_every_second(bool reShowing, int shows)
    {
        AdvertisingViewer.Options = new AdsOptions { BannerReShowing = reShowing };
        AdsBannerDisplayer.ShowBanner();
        AdsBannerDisplayer.Init(Network);
        Run(5.05, 0.05);
        // Without re-showing the range is 1 to 1, an exact count. With it, 4 to 6 allows for where
        // the one-second checks fall within the 5.05 s.
        Assert.InRange(Network.BannerShows, shows, reShowing ? shows + 2 : shows);
    }

    [Fact]
    public void A_second_init_is_refused()
    {
        AdsBannerDisplayer.Init(Network);
        AdsBannerDisplayer.Init(new ScriptedAdsManager());
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Message == ":: [AD banner] is init earlier");
    }
}
