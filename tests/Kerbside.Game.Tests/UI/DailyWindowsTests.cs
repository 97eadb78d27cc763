/*
 * Tests the daily reward calendar, its badge on the menu button and the daily tasks window, with
 * time and advertisements under the test's control. The constructor installs the clock and the
 * scripted network before it loads the garage. Tests then click through the windows, move the
 * clock or choose an advertisement's outcome, and compare balances and row states.
 */
using Kerbside.Engine;
using Kerbside.Game.Ads;
using Kerbside.Game.Economy;
using Kerbside.Game.UI;

namespace Kerbside.Game.Tests.UI;

/// <summary>The garage's daily buttons, the reward calendar and the tasks window, with a scripted network.</summary>
public sealed class DailyWindowsTests : GarageTest
{
    private readonly ScriptedAdsManager _network = new();
    /// <summary>
    /// The clock installed in the constructor reads this field on each call, so assigning a later
    /// time moves the application's clock.
    /// </summary>
    private DateTime _now = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);

    public DailyWindowsTests()
    {
        Application.SetClock(() => _now);
        AdvertisingViewer.ServicesOverride = () => [_network];
        DailyWindows.Connect();
        OpenGarage();
    }

    public override void Dispose()
    {
        // The clock is static and would otherwise carry this test's fixed time into later tests.
        Application.SetClock(null);
        base.Dispose();
    }

    [Fact]
    public void The_reward_button_opens_the_calendar_and_the_collectable_day_pays_once()
    {
        Assert.True(Menu._rewardButton!.GameObject.ActiveSelf);
        Click(Menu._rewardButton!);
        var window = Assert.IsType<RewardWindow>(Shown<RewardWindow>());
        Assert.Equal(8, window._dailyRewards.Count);
        var day0 = window._dailyRewards[0];
        Assert.True(day0.IsCanGive);
        Assert.False(window._dailyRewards[1].IsCanGive);
        // Labels count from one: index 0 is shown as day 1.
        Assert.Equal(UILocalization.Get(RewardItemUI.DayKey).ToUpperInvariant() + " <b>1</b>", day0._dayNumber!.Text);
        var soft = Soft;

        // The second day is not collectable yet, so clicking it must leave the balance alone.
        Click(window._dailyRewards[1]._button!);
        Assert.Equal(soft, Soft);
        Click(day0._button!);
        // The repeated click checks that a collected day neither pays again nor shows a second
        // advertisement.
        Click(day0._button!);
        Frames(3);

        Assert.Equal(soft + GameData.Instance.dailyRewards[0].count, Soft);
        Assert.True(day0.IsGivenShown);
        Assert.Equal(1, _network.SkippableShows);
        // Collecting also ends the pulse and leaves the item at its full scale.
        Assert.Equal(Vector3One, day0.Transform.LocalScale);
    }

    [Fact]
    public void The_reward_buttons_mark_is_lit_until_the_day_is_collected_and_again_a_day_later()
    {
        var badge = Menu._rewardButton!.GetComponent<DailyRewardBadge>()!;
        Frame();
        Assert.True(badge.IsCollectableShown);
        RewardManager.Instance.AddRewardToUser(0);
        Assert.False(badge.IsCollectableShown);
        // Two seconds beyond a full day, so the result does not depend on the exact boundary.
        _now = _now.AddHours(24).AddSeconds(2);
        // Runs 60 frames of 0.02, which is 1.2 seconds, so the badge can notice the new time by
        // itself.
        Frames(60, 0.02);
        Assert.True(badge.IsCollectableShown);
    }

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    [Fact]
    public void The_collectable_day_pulses_and_a_refill_does_not_stack_a_second_pulse()
    {
        Click(Menu._rewardButton!);
        var window = Shown<RewardWindow>()!;
        var day0 = window._dailyRewards[0];
        window.Fill();
        window.Fill();
        Frames(20, 0.02);
        var s = day0.Transform.LocalScale.X;
        // The pulse moves between PulseScale and 1. Pulses stacked by the two refills could push
        // the scale out of that range.
        Assert.InRange(s, RewardItemUI.PulseScale - 1e-3f, 1f);
        Assert.True(day0.IsPulsing);
    }

    [Fact]
    public void The_tasks_window_shows_three_tasks_and_a_swap_needs_a_watched_video()
    {
        Click(Menu._dailyTasksButton!);
        var window = Assert.IsType<DailyTasksWindow>(Shown<DailyTasksWindow>());
        var rows = window._dailyTasks;
        Assert.Equal(3, rows.Count);
        var task = rows[0].Task!;
        Assert.Equal($"0/{task.maxProgress}", rows[0]._progressText!.Text);
        Assert.False(rows[0]._getButton!.Interactable);

        // A skipped video must leave the same task object in the row; only the successful one
        // below replaces it. Comparing references detects a swap even if both tasks look alike.
        _network.Outcome = ScriptedAdOutcome.Skip;
        Click(rows[0]._refreshButton!);
        Frames(5);
        Assert.Same(task, rows[0].Task);

        _network.Outcome = ScriptedAdOutcome.Success;
        Click(rows[0]._refreshButton!);
        Frames(5);
        Assert.NotSame(task, rows[0].Task);
    }

    [Fact]
    public void A_reached_task_is_collected_from_its_row_once()
    {
        Click(Menu._dailyTasksButton!);
        var window = Shown<DailyTasksWindow>()!;
        var row = window._dailyTasks[1];
        var task = row.Task!;
        // One step of maxProgress completes the task at once. The window is then filled again so
        // that the row shows the new progress.
        DailyTasksHandler.Instance.OnTaskStep(task.type, task.maxProgress);
        window.Fill();
        // The reward can be in either currency, so the balance to compare is chosen by the task's
        // own reward type.
        var before = task.reward.type == ItemType.Soft ? Soft : Hard;

        Click(row._getButton!);
        Frames(2);

        Assert.Equal(before + task.reward.count, task.reward.type == ItemType.Soft ? Soft : Hard);
        Assert.True(task.IsFinished);
        Assert.True(row._givenMark!.ActiveSelf);
        // The button disappears after collecting, which leaves nothing to click for a second
        // payment.
        Assert.False(row._getButton!.GameObject.ActiveSelf);
    }
}
