/*
 * Checks when reminders are scheduled, by running the notification services on a headless runtime
 * with a manual clock. Each test builds a Rig, which installs the game services over that clock
 * and a data-file store. It then either adds a SetupNotifications component and steps the host, or
 * calls LocalNotifications directly. Results are read back from the pending reminders, and fire
 * times are compared as exact local times counted from Day.
 */
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Game.Services;

namespace Quorvel.Tests.GameServicesKit;

public sealed class NotificationTests
{
    static readonly DateTime Day = new(2026, 3, 10, 0, 0, 0, DateTimeKind.Local);

    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Two rigs given the same files act as one game before and after a restart; without files,
        /// a rig gets an empty memory store of its own.
        /// </summary>
        public Rig(DateTime now, IDataFiles? files = null)
        {
            Clock = new ManualClock(now);
            Files = files ?? new MemoryDataFiles();
            Host = new HeadlessHost(new RuntimeOptions { Clock = Clock, Files = Files });
            GameServices.Install(Host.Runtime, new GameServicesOptions());
        }

        public ManualClock Clock { get; }
        public IDataFiles Files { get; }
        public HeadlessHost Host { get; }
        public IReminders Reminders => GameServices.Of(Host.Runtime).Reminders;
        public LocalNotifications Notifications => LocalNotifications.Of(Host.Runtime);
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Leaving at 8:30 gives 8:00 the next day, the earliest time here that still gets a reminder.
    /// 8:29 gives 7:59 and 2:00 gives 1:30, both in the night, so neither gets one. 23:59 gives
    /// 23:29, which is still allowed.
    /// </summary>
    public static TheoryData<int, int, int?> LeftAt => new()
    {
        // the hour and minute the player leaves, and the hour of the next day's reminder (null: none)
        { 10, 0, 9 },
        { 2, 0, null },
        { 8, 29, null },
        { 8, 30, 8 },
        { 23, 59, 23 },
    };

    [Theory]
    [MemberData(nameof(LeftAt))]
    public void The_reminder_comes_23_and_a_half_hours_after_leaving_unless_that_is_in_the_night(int hour, int minute, int? reminderHour)
    {
        using var rig = new Rig(Day.AddHours(hour).AddMinutes(minute));
        var setup = rig.Host.Runtime.CreateObject("Notifications").AddComponent<SetupNotifications>();
        // No pause is reported in this test, so the component's first frame alone must schedule
        // the reminder.
        rig.Host.Step();
        if (reminderHour is null) { Assert.Empty(rig.Reminders.Pending); return; }
        var r = Assert.Single(rig.Reminders.Pending);
        Assert.Equal(Day.AddHours(hour).AddMinutes(minute) + new TimeSpan(23, 30, 0), r.FireAt);
        Assert.Equal(reminderHour, r.FireAt.Hour);
        Assert.Null(r.Repeat);
        Assert.Equal("Quorvel", r.Title);
        // Any text of the message base is accepted, so the test does not depend on which one was
        // picked.
        Assert.Contains(r.Text, setup.m_messageBase!.Messages);
    }

    [Fact]
    public void Every_pause_or_resume_replaces_the_pending_reminder_and_it_is_kept_across_a_restart()
    {
        // Created outside the first rig's block, so the store outlives that host.
        var files = new MemoryDataFiles();
        using (var rig = new Rig(Day.AddHours(10), files))
        {
            rig.Host.Runtime.CreateObject("Notifications").AddComponent<SetupNotifications>();
            rig.Host.Step();
            rig.Clock.Advance(TimeSpan.FromHours(2));
            rig.Host.Runtime.NotifyPause(true);
            rig.Clock.Advance(TimeSpan.FromMinutes(5));
            rig.Host.Runtime.NotifyPause(false);
            // The start at 10:00, the pause at 12:00 and the resume at 12:05 could each leave a
            // reminder. A single one, due at 11:35 the next day, shows that the resume's reminder
            // replaced the others.
            var r = Assert.Single(rig.Reminders.Pending);
            Assert.Equal(Day.AddHours(12).AddMinutes(5) + new TimeSpan(23, 30, 0), r.FireAt);
        }
        // No SetupNotifications is added here, so the pending reminder can only come from the
        // stored files.
        using var next = new Rig(Day.AddHours(13), files);
        Assert.Equal(Day.AddHours(12).AddMinutes(5) + new TimeSpan(23, 30, 0), Assert.Single(next.Reminders.Pending).FireAt);
    }

    [Fact]
    public void A_repeating_notification_is_scheduled_even_when_its_first_moment_is_in_the_night()
    {
        using var rig = new Rig(Day.AddHours(2));
        // Both sends aim at 3:00, in the night: the repeating one is taken and returns true, the
        // one-off is refused and returns false.
        Assert.True(rig.Notifications.Send("t", "x", TimeSpan.FromHours(1), NotificationRepeatPeriod.Day));
        Assert.Equal(TimeSpan.FromDays(1), Assert.Single(rig.Reminders.Pending).Repeat);
        Assert.False(rig.Notifications.Send("t", "x", TimeSpan.FromHours(1)));
    }

    /// <summary>
    /// At 20:00 the hour 19:00 has passed, so the next is 23 hours away; at 9:00 it is 10 hours
    /// ahead. At exactly 19:00 it counts as passed and a full 24 hours are added.
    /// </summary>
    [Theory]
    [InlineData(20, 19, 23)]
    [InlineData(9, 19, 10)]
    [InlineData(19, 19, 24)]
    public void At_a_time_of_day_falls_today_while_ahead_and_tomorrow_after(int nowHour, int atHour, int hoursLater)
    {
        using var rig = new Rig(Day.AddHours(nowHour));
        rig.Notifications.InTime("t", "x", TimeSpan.FromHours(atHour));
        Assert.Equal(Day.AddHours(nowHour + hoursLater), Assert.Single(rig.Reminders.Pending).FireAt);
    }

    /// <summary>
    /// Attributes cannot hold a TimeSpan, so intervals are given in hours: a quarter is 91 days and
    /// a minute 1/60 of an hour. The value 3 has no interval and must give null rather than throw.
    /// </summary>
    [Theory]
    [InlineData(NotificationRepeatPeriod.Year, 365 * 24.0)]
    [InlineData(NotificationRepeatPeriod.Quarter, 91 * 24.0)]
    [InlineData(NotificationRepeatPeriod.Week, 7 * 24.0)]
    [InlineData(NotificationRepeatPeriod.Minute, 1 / 60.0)]
    [InlineData((NotificationRepeatPeriod)3, null)]
    public void Repeat_periods_map_to_their_intervals(NotificationRepeatPeriod period, double? hours)
    {
        using var rig = new Rig(Day);
        Assert.Equal(hours is double h ? TimeSpan.FromHours(h) : null, rig.Notifications.RepeatPeriodTOTimeSpan(period));
    }
}
