using Kerbside.Engine;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Tests.Economy;

/// <summary>The reward calendar over the shipped game data, on a wall clock the test sets.</summary>
public sealed class DailyRewardTests : GameTest
{
    private DateTime _now = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);

    public DailyRewardTests()
    {
        Application.SetClock(() => _now);
        GameData.Instance.Init();
    }

    public override void Dispose()
    {
        Application.SetClock(null);
        base.Dispose();
    }

    [Fact]
    public void A_new_player_collects_day_0_at_once_and_then_waits()
    {
        var manager = RewardManager.Instance;
        Assert.True(manager.IsDailyRewardAvailable);
        Assert.Equal(0, manager.AvailableRewardDayIndex);
        var soft = BankAccount.GetBalance(CurrencyType.Soft);
        var day0 = GameData.Instance.dailyRewards[0];

        Assert.True(manager.AddRewardToUser(0));
        Assert.False(manager.AddRewardToUser(0));
        Assert.False(manager.AddRewardToUser(1));

        Assert.Equal(soft + day0.count, BankAccount.GetBalance(CurrencyType.Soft));
        Assert.Equal(0, Prefs.GetInt(RewardManager.LastDayNumberKey));
        Assert.Equal(0, Prefs.GetInt(RewardManager.DayGivenKey));
        Assert.False(manager.IsDailyRewardAvailable);
    }

    [Theory]
    // Seconds after a collection → collectable? Strictly after 24 hours.
    [InlineData(23 * 3600 + 59 * 60, false)]
    [InlineData(24 * 3600, false)]
    [InlineData(24 * 3600 + 1, true)]
    [InlineData(72 * 3600, true)]
    public void The_next_day_waits_strictly_more_than_a_day(int seconds, bool available)
    {
        RewardManager.Instance.AddRewardToUser(0);
        _now = _now.AddSeconds(seconds);
        Assert.Equal(available, RewardManager.Instance.IsDailyRewardAvailable);
        Assert.Equal(available, RewardManager.Instance.AddRewardToUser(1));
    }

    [Fact]
    public void Day_7_stores_0_and_the_calendar_goes_on_from_day_1()
    {
        var manager = RewardManager.Instance;
        for (var day = 0; day <= 7; day++)
        {
            Assert.True(manager.AddRewardToUser(day), "day " + day);
            _now = _now.AddHours(25);
        }
        Assert.Equal(0, Prefs.GetInt(RewardManager.LastDayNumberKey));
        Assert.Equal(7, Prefs.GetInt(RewardManager.DayGivenKey));
        Assert.Equal(1, manager.AvailableRewardDayIndex);
        GameSession();
        Assert.Equal(1, RewardManager.Instance.AvailableRewardDayIndex);
    }

    [Theory]
    // Stored text → collectable now (the clock is 12:00 on 10 March, offset +00:00).
    // 24.5 h before in real time although the wall clock shows only 23.5 h (a clock change): collectable.
    [InlineData("2026-03-09T12:30:00+01:00", true)]
    // 23.5 h before in real time although the wall clock shows 24.5 h: not yet.
    [InlineData("2026-03-09T11:30:00-01:00", false)]
    // The older general form, read as local time.
    [InlineData("03/09/2026 11:59:59", true)]
    [InlineData("03/09/2026 12:00:01", false)]
    // Unreadable text: collectable rather than a crash.
    [InlineData("not a time", true)]
    public void The_stored_time_keeps_its_offset_and_bad_text_does_not_crash(string stored, bool available)
    {
        if (TimeZoneInfo.Local.GetUtcOffset(_now) != TimeSpan.Zero && stored.Contains('T')) return;
        Prefs.SetString(RewardManager.LastDayDateKey, stored);
        Prefs.SetInt(RewardManager.LastDayNumberKey, 2);
        Assert.Equal(available, RewardManager.Instance.IsDailyRewardAvailable);
    }

    [Theory]
    // A stored day outside −1..6 starts the calendar again, with a log line.
    [InlineData(7, 0)]
    [InlineData(99, 0)]
    [InlineData(-5, 0)]
    [InlineData(3, 4)]
    public void A_bad_stored_day_is_reset(int stored, int next)
    {
        Prefs.SetInt(RewardManager.LastDayNumberKey, stored);
        Assert.Equal(next, RewardManager.Instance.AvailableRewardDayIndex);
        if (next == 0) Assert.Contains(Logged, l => l.Message.Contains("outside the calendar"));
    }

    [Fact]
    public void A_hard_day_of_25_adds_25_and_raises_the_wallet_event_once()
    {
        var data = new GameData { dailyRewards = [new RewardItem { type = ItemType.Hard, count = 25 }] };
        GameData.SetInstance(data);
        var events = 0;
        BankAccount.OnUpdated += (_, _) => events++;
        var hard = BankAccount.GetBalance(CurrencyType.Hard);
        RewardManager.Instance.AddRewardToUser(0);
        Assert.Equal(hard + 25, BankAccount.GetBalance(CurrencyType.Hard));
        Assert.Equal(1, events);
    }

    private static void GameSession() => Kerbside.Game.Common.GameState.Reset();
}
