/*
 * Checks how DailyTasksHandler draws three tasks from the templates in DailyTasksData, counts
 * progress, pays rewards, replaces collected tasks and keeps the list in Prefs. A test installs
 * its templates first, then asks the handler for the current tasks, feeds steps and reads the task
 * objects, the wallet or the stored text. Time comes from _now, so moving that field moves the day
 * the handler sees. The second class drives the same handler through game events, which count only
 * after DailyWindows.Connect.
 */
using Kerbside.Engine;
using Kerbside.Game.Economy;

namespace Kerbside.Game.Tests.Economy;

/// <summary>The daily tasks over a small template list, on a wall clock the test sets.</summary>
public sealed class DailyTasksTests : GameTest
{
    private DateTime _now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The lambda reads the field on each call, so a later assignment to _now takes effect without
    /// setting the clock again.
    /// </summary>
    public DailyTasksTests() => Application.SetClock(() => _now);

    public override void Dispose()
    {
        // The clock is set through a static method, so it is cleared here to keep this test's time
        // from reaching the next one.
        Application.SetClock(null);
        base.Dispose();
    }

    private static RewardItem Soft(int count) => new() { type = ItemType.Soft, count = count };

    private static void UseTemplates(params DailyTaskType[] types)
    {
        var data = new DailyTasksData();
        // Ids follow the position, each goal is 3, and the reward is 100 plus the id, so the
        // amount paid shows which template a task came from.
        for (var i = 0; i < types.Length; i++)
            data.allTasks.Add(new DailyTaskItem { id = i, type = types[i], maxProgress = 3, reward = Soft(100 + i) });
        DailyTasksData.SetInstance(data);
    }

    private static readonly DailyTaskType[] FourTypes =
        [DailyTaskType.GetCurrency, DailyTaskType.Jumps, DailyTaskType.CheckPoints, DailyTaskType.DistanceDriven];

    [Fact]
    public void The_first_opening_draws_three_tasks_of_three_types_and_stores_them()
    {
        UseTemplates(FourTypes);
        var tasks = DailyTasksHandler.Instance.GetCurrentTasks();

        Assert.Equal(3, tasks.Count);
        Assert.Equal(3, tasks.Select(t => t.type).Distinct().Count());
        var stored = Prefs.GetString(DailyTasksData.DAILY_TASKS_KEY);
        // Each task takes one line and the last line is ended too, so the non-empty pieces equal
        // the number of tasks.
        Assert.Equal(3, stored.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.EndsWith("\n", stored);
        // The fields are id, type number, progress, goal and the collected flag; a fresh task
        // therefore ends in 0;3;False.
        Assert.Matches(@"^\d;\d;0;3;False$", stored.Split('\n')[0]);
    }

    [Theory]
    // Template types → the draw ends; fewer than three types repeat one instead of hanging.
    [InlineData(2)]
    [InlineData(1)]
    public void Too_few_types_still_give_three_tasks(int typeCount)
    {
        // With two templates the third task has to share a type with another, and with one
        // template all three do. The draw must still end and log the shortage.
        UseTemplates(FourTypes.Take(typeCount).ToArray());
        var tasks = DailyTasksHandler.Instance.GetCurrentTasks();
        Assert.Equal(3, tasks.Count);
        Assert.Contains(Logged, l => l.Message.Contains("too few task types"));
    }

    [Theory]
    // A bad "DTK" never crashes: unreadable lines and unknown ids are dropped and the list is filled again.
    [InlineData("garbage")]
    [InlineData("9;4;0;3;False\n")]
    [InlineData("0;7;0;3;False\n")]
    [InlineData("0;0;x;3;False\n1;1;0;3;False\n")]
    [InlineData("0;0;0;3;maybe\n")]
    [InlineData("0;0;0;0;False\n")]
    public void A_bad_stored_list_is_dropped_line_by_line(string stored)
    {
        // The text is stored before the handler is first asked for tasks, so the bad lines are met
        // on loading. Dropped lines are made up from the templates until there are three again.
        Prefs.SetString(DailyTasksData.DAILY_TASKS_KEY, stored);
        UseTemplates(FourTypes);
        var tasks = DailyTasksHandler.Instance.GetCurrentTasks();
        Assert.Equal(3, tasks.Count);
        Assert.Contains(Logged, l => l.Message.Contains("does not read"));
    }

    [Fact]
    public void Progress_is_capped_collecting_pays_once_and_only_a_reached_task()
    {
        UseTemplates(FourTypes);
        var handler = DailyTasksHandler.Instance;
        var task = handler.GetCurrentTasks()[0];
        var soft = BankAccount.GetBalance(CurrencyType.Soft);

        // At progress 0 the reward is refused, and this early attempt must not use up the later,
        // valid one.
        Assert.False(handler.GetReward(task));
        handler.OnTaskStep(task.type, 1);
        // The steps add up to 6, but progress stops at the goal of 3.
        handler.OnTaskStep(task.type, 5);
        Assert.Equal(3, task.Progress);
        Assert.True(handler.GetReward(task));
        Assert.False(handler.GetReward(task));

        Assert.Equal(soft + task.reward.count, BankAccount.GetBalance(CurrencyType.Soft));
        Assert.True(task.IsFinished);
        // The collection day is stored as a full date, year included, which lets the comparison
        // work across the new year.
        Assert.Equal("2026-06-01", Prefs.GetString(DailyTasksHandler.TASK_END_DATE_KEY));
        // The same day it stays, collected.
        Assert.Same(task, handler.GetCurrentTasks()[0]);
    }

    [Theory]
    // Collected on → opened on: only a later date replaces the collected task, across the new year too.
    [InlineData("2026-06-01", "2026-06-01", false)]
    [InlineData("2026-06-01", "2026-06-02", true)]
    [InlineData("2026-12-31", "2027-01-01", true)]
    [InlineData("2026-12-31", "2027-06-01", true)]
    public void A_collected_task_is_replaced_on_a_later_day(string collected, string opened, bool replaced)
    {
        UseTemplates(FourTypes);
        // The clock moves before the handler is used, so the draw and the collection both fall on
        // the collected day.
        _now = DateTime.Parse(collected + "T12:00:00");
        var handler = DailyTasksHandler.Instance;
        var tasks = handler.GetCurrentTasks();
        var task = tasks[1];
        handler.OnTaskStep(task.type, 3);
        handler.GetReward(task);
        // The two neighbours are kept as references now, because the next GetCurrentTasks call may
        // change the list.
        var others = new[] { tasks[0], tasks[2] };

        // Opening at 09:00 is only 21 hours after a collection at 12:00 the day before, so the
        // calendar date decides and not the elapsed time.
        _now = DateTime.Parse(opened + "T09:00:00");
        var after = handler.GetCurrentTasks();

        Assert.Equal(!replaced, ReferenceEquals(after[1], task));
        Assert.Same(others[0], after[0]);
        Assert.Same(others[1], after[2]);
        // The two tasks that stay hold two of the four types, so the replacement has to come from
        // the remaining two.
        Assert.Equal(3, after.Select(t => t.type).Distinct().Count());
    }

    [Fact]
    public void Progress_while_driving_is_written_at_most_every_few_seconds_and_when_the_goal_is_reached()
    {
        UseTemplates(FourTypes);
        var handler = DailyTasksHandler.Instance;
        var task = handler.GetCurrentTasks()[0];
        handler.OnTaskStep(task.type, 1);
        var first = Prefs.GetString(DailyTasksData.DAILY_TASKS_KEY);
        Frame(1);
        handler.OnTaskStep(task.type, 1);
        // The second step is held in memory only: the stored text is the same as after the first
        // step, although progress is already 2.
        Assert.Equal(first, Prefs.GetString(DailyTasksData.DAILY_TASKS_KEY));
        handler.SaveIfChanged();
        Assert.Contains(";2;3;False", Prefs.GetString(DailyTasksData.DAILY_TASKS_KEY));
        // This step brings progress to 3 of 3, which is written at once without waiting for the
        // interval or for SaveIfChanged.
        handler.OnTaskStep(task.type, 1);
        Assert.Contains(";3;3;False", Prefs.GetString(DailyTasksData.DAILY_TASKS_KEY));
    }

    [Fact]
    public void The_older_day_of_year_key_is_still_read()
    {
        Prefs.SetInt(DailyTasksHandler.TASK_END_DAY_KEY, 152);
        // In 2026 the months January to May have 151 days, so day 152 is 1 June. The old key holds
        // no year; the expected one is that of the test clock.
        Assert.Equal(new DateOnly(2026, 6, 1), DailyTasksHandler.LastCollectionDate);
    }

    [Theory]
    // Goal, progress → share shown; a goal of 0 is no NaN.
    [InlineData(3, 1, 1f / 3f)]
    [InlineData(3, 3, 1f)]
    [InlineData(0, 0, 1f)]
    public void Progress_share_is_a_number(int goal, int progress, float share)
    {
        var task = new DailyTaskItem { maxProgress = goal, Progress = progress };
        Assert.Equal(share, task.Progress01, 4);
    }

    [Fact]
    public void Soft_money_earned_counts_for_the_money_task()
    {
        UseTemplates(DailyTaskType.GetCurrency, DailyTaskType.Jumps, DailyTaskType.CheckPoints);
        // Without this call nothing ties wallet changes to the tasks, and the progress would stay
        // 0.
        Kerbside.Game.UI.DailyWindows.Connect();
        var money = DailyTasksHandler.Instance.GetCurrentTasks().Single(t => t.type == DailyTaskType.GetCurrency);
        BankAccount.AddValue(CurrencyType.Soft, 2);
        BankAccount.AddValue(CurrencyType.Hard, 5);
        // Only the 2 soft earned may count. The goal of 3 leaves room to notice a mistake: adding
        // the 5 hard or the purchase of 1 would show 3.
        BankAccount.TryBuy(CurrencyType.Soft, 1);
        Assert.Equal(2, money.Progress);
    }
}

/// <summary>The drive's events counted by the daily tasks once the garage's connections are made.</summary>
public sealed class DailyTaskSourcesTests : GameTest
{
    [Fact]
    public void Distance_drift_jumps_checkpoints_and_races_count_for_their_tasks()
    {
        var data = new DailyTasksData();
        DailyTaskType[] types = [DailyTaskType.DistanceDriven, DailyTaskType.DriftLength, DailyTaskType.Jumps];
        // The id is read before the item is added, giving 0, 1 and 2. The goal of 1000 lies above
        // each total below, so no cap hides a wrong count.
        foreach (var t in types) data.allTasks.Add(new DailyTaskItem { id = data.allTasks.Count, type = t, maxProgress = 1000, reward = new RewardItem { type = ItemType.Soft, count = 1 } });
        DailyTasksData.SetInstance(data);
        Kerbside.Game.UI.DailyWindows.Connect();
        // Three templates of three types mean that each is drawn, so lookup by type works; a
        // repeated type would make ToDictionary throw.
        var tasks = DailyTasksHandler.Instance.GetCurrentTasks().ToDictionary(t => t.type);

        Kerbside.Game.Races.DriveEvents.Driven(120);
        Kerbside.Game.Races.DriveEvents.Drifted(15);
        Kerbside.Game.Races.DriveEvents.LongJump(30f);
        // Jumps are counted, not measured: lengths of 30 and 45 give a progress of 2.
        Kerbside.Game.Races.DriveEvents.LongJump(45f);
        // No checkpoint task is in the list, so this event must pass without disturbing the other
        // counts.
        Kerbside.Game.Races.DriveEvents.CheckPointDone();

        Assert.Equal(120, tasks[DailyTaskType.DistanceDriven].Progress);
        Assert.Equal(15, tasks[DailyTaskType.DriftLength].Progress);
        Assert.Equal(2, tasks[DailyTaskType.Jumps].Progress);
    }
}
