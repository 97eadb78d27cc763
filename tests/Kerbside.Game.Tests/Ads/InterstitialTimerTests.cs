/*
 * Checks when the interstitial countdown raises its alerts and how often an advertisement is
 * requested. A test sets the two delays with UseSettings, starts the timer and lets Run move time
 * on in small steps, while a listener stores each alert with the time it came. Expected times
 * count from the start noted just before the timer runs, so a moment is compared as the alert's
 * time minus that start.
 */
using Kerbside.Engine;
using Kerbside.Game.Ads;

namespace Kerbside.Game.Tests.Ads;

public sealed class InterstitialTimerTests : AdsTest
{
    private readonly List<(double at, int seconds)> _alerts = new();

    private void Listen() => InterstitialAdsShowTimer.onAdAlert += s => _alerts.Add((Time.RealTime, s));

    /// <summary>
    /// Stop raises a closing 0 alert when it cuts a countdown short, so stopping and clearing come
    /// before Listen and the list holds only alerts of the new run.
    /// </summary>
    private double Start()
    {
        StartViewer();
        InterstitialAdsShowTimer.Stop();
        _alerts.Clear();
        Listen();
        var started = Time.RealTime;
        InterstitialAdsShowTimer.Start();
        return started;
    }

    [Fact]
    public void First_countdown_after_55_s_request_at_61_s_next_countdown_115_s_later()
    {
        UseSettings(delayFirst: 60f, sceneInterval: 120f);
        var t0 = Start();

        Run(200, 0.25);

        var fives = _alerts.Where(a => a.seconds == 5).Select(a => a.at - t0).ToArray();
        Assert.Equal(2, fives.Length);
        Assert.InRange(fives[0], 54.9, 55.6);
        // The countdown opens 5 s before the interval ends: 60 - 5 = 55 s at first, then 120 - 5 =
        // 115 s after the request at 61 s, which makes 176 s.
        Assert.InRange(fives[1], 61 + 115 - 0.1, 61 + 115 + 1.0);
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 0 }, _alerts.Take(6).Select(a => a.seconds));
        Assert.Equal(2, InterstitialAdsShowTimer.RequestCount);
    }

    [Fact]
    public void A_short_interval_waits_no_time_before_the_readiness_check()
    {
        UseSettings(delayFirst: 3f, sceneInterval: 3f);
        var t0 = Start();
        Run(0.5, 0.05);
        Assert.Contains(_alerts, a => a.seconds == 5 && a.at - t0 < 0.2);
    }

    [Fact]
    public void Stop_during_the_countdown_hides_it_and_nothing_follows()
    {
        UseSettings(delayFirst: 10f, sceneInterval: 10f);
        Start();
        Run(7, 0.25);
        Assert.Contains(_alerts, a => a.seconds == 3);
        InterstitialAdsShowTimer.Stop();
        // Counted after Stop, so the 0 that hides the countdown is included and is the last entry.
        var count = _alerts.Count;
        Run(30, 0.25);
        Assert.Equal(0, _alerts[count - 1].seconds);
        Assert.Equal(count, _alerts.Count);
        Assert.Equal(0, InterstitialAdsShowTimer.RequestCount);
    }

    [Fact]
    public void Restart_waits_the_full_interval_again()
    {
        UseSettings(delayFirst: 60f, sceneInterval: 20f);
        StartViewer();
        var t0 = Time.RealTime;
        InterstitialAdsShowTimer.Restart();
        Listen();
        Run(40, 0.25);
        var fives = _alerts.Where(a => a.seconds == 5).Select(a => a.at - t0).ToArray();
        // Restart uses the scene interval, not the first delay: 20 - 5 = 15 s, where the first
        // delay would give 55 s.
        Assert.InRange(fives[0], 14.9, 15.6);
        Assert.Equal(1, InterstitialAdsShowTimer.RequestCount);
    }

    [Fact]
    public void A_network_that_is_not_ready_is_asked_ever_less_often_with_one_load_in_flight()
    {
        UseSettings(delayFirst: 5f, sceneInterval: 5f);
        Network.SkippableReady = false;
        Start();
        var before = Network.Questions;
        Run(60, 0.25);
        // Run makes about 240 steps here, so at most 14 questions shows that the pauses between
        // them grow.
        Assert.InRange(Network.Questions - before, 3, 14);
        Assert.Equal(1, Network.LoadRequests);
        Assert.DoesNotContain(_alerts, a => a.seconds == 5);
    }

    [Fact]
    public void With_the_switch_off_the_countdown_runs_but_no_advertisement_follows()
    {
        UseSettings(delayFirst: 10f, sceneInterval: 10f);
        AdvertisingViewer.Options = new AdsOptions { TimerInGame = false };
        Start();
        Run(30, 0.25);
        Assert.True(_alerts.Count(a => a.seconds == 5) >= 2);
        Assert.Equal(0, Network.SkippableShows);
    }
}
