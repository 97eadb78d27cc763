using Kerbside.Engine;
using Kerbside.Game.Services;

namespace Kerbside.Game.Tests.Services;

public sealed class NotificationsTests : GameTest
{
    private DateTime _now = new(2026, 5, 4, 14, 37, 25, DateTimeKind.Local);

    public NotificationsTests() => Application.SetClock(() => _now);

    public override void Dispose()
    {
        Application.SetClock(null);
        base.Dispose();
    }

    [Theory]
    // Now → the morning and the evening reminder.
    [InlineData("2026-05-04 14:37:25", "2026-05-05 10:00:25", "2026-05-04 20:00:25")]
    [InlineData("2026-05-04 21:15:00", "2026-05-05 10:00:00", "2026-05-05 20:00:00")]
    [InlineData("2026-05-04 09:59:59", "2026-05-04 10:00:59", "2026-05-04 20:00:59")]
    // In the reminder's own hour the time has begun: the next day.
    [InlineData("2026-05-04 10:40:12", "2026-05-05 10:00:12", "2026-05-04 20:00:12")]
    [InlineData("2026-05-04 20:05:00", "2026-05-05 10:00:00", "2026-05-05 20:00:00")]
    [InlineData("2026-12-31 23:30:00", "2027-01-01 10:00:00", "2027-01-01 20:00:00")]
    public void Reminder_times(string now, string morning, string evening)
    {
        var at = DateTime.Parse(now);
        Assert.Equal(DateTime.Parse(morning), NotificationsManager.CalculateDateTime(NotificationsManager.MORNING_HOUR, at));
        Assert.Equal(DateTime.Parse(evening), NotificationsManager.CalculateDateTime(NotificationsManager.EVENING_HOUR, at));
    }

    private (NotificationsManager manager, DesktopNotificationSink sink) Manager(string program = "kerbside-no-such-program")
    {
        var manager = new GameObject("Services").AddComponent<NotificationsManager>();
        var sink = new DesktopNotificationSink { Program = program };
        manager.Sink = sink;
        manager.Init();
        return (manager, sink);
    }

    [Fact]
    public void Leaving_schedules_two_reminders_and_coming_back_cancels_them()
    {
        var (manager, sink) = Manager();
        manager.Initialize();
        manager.SetInBackground(true);
        Assert.Equal(new[] { "Good morning, driver!", "Your garage is waiting" }, sink.Scheduled.Select(n => n.Title));
        Assert.Equal(new DateTime(2026, 5, 5, 10, 0, 25), sink.Scheduled[0].FireTime);
        manager.SetInBackground(false);
        Assert.Empty(sink.Scheduled);
    }

    [Fact]
    public void Before_the_main_menu_was_loaded_nothing_is_scheduled()
    {
        var (manager, sink) = Manager();
        manager.SetInBackground(true);
        manager.Quit();
        Assert.Empty(sink.Scheduled);
    }

    [Fact]
    public void A_due_reminder_is_shown_and_a_missing_notify_send_is_no_error()
    {
        var (manager, sink) = Manager();
        manager.Initialize();
        manager.Quit();
        _now = new DateTime(2026, 5, 4, 20, 0, 30);
        Frames(3, 1.1);
        Assert.Equal(new[] { "Your garage is waiting" }, sink.Shown.Select(s => s.title));
        Assert.DoesNotContain(Logged, l => l.Level == LogLevel.Error);
        Assert.Single(sink.Scheduled);
    }
}
