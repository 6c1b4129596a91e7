using Quorvel.Engine;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Services;

/// <summary>How often a notification repeats.</summary>
public enum NotificationRepeatPeriod
{
    None = 0,
    Year = 4,
    Month = 8,
    Day = 16,
    Hour = 32,
    Minute = 64,
    Second = 128,
    Week = 256,
    Quarter = 2048,
}

/// <summary>
/// Schedules local notifications after a delay or at a time of day, on the local wall clock, through the platform's
/// reminders (on the desktop: kept in the data folder and shown by the desktop's notifications). A one-off
/// notification never falls in the night, from 00:00 to 07:59: one that would is not scheduled.
/// </summary>
public class LocalNotifications
{
    /// <summary>The first hour after the night.</summary>
    public const int MorningHour = 8;

    readonly IReminders _reminders;
    readonly IClock _clock;

    public LocalNotifications(IReminders reminders, IClock clock)
    {
        _reminders = reminders;
        _clock = clock;
    }

    /// <summary>The notifications of <paramref name="runtime"/>, made on first use.</summary>
    public static LocalNotifications Of(Runtime runtime)
    {
        if (runtime.GetService<LocalNotifications>() is { } known) return known;
        var n = new LocalNotifications(GameServices.Of(runtime).Reminders, runtime.Clock);
        runtime.SetService(n);
        return n;
    }

    /// <summary>The platform's reminders these notifications go to.</summary>
    public IReminders Reminders => _reminders;

    /// <summary>Schedules a notification <paramref name="afterTime"/> from now; false when a one-off would fall in the night.</summary>
    public virtual bool Send(string title, string text, TimeSpan afterTime, NotificationRepeatPeriod repeat = NotificationRepeatPeriod.None)
    {
        var when = _clock.Now + afterTime;
        if (repeat == NotificationRepeatPeriod.None && when.Hour < MorningHour) return false;
        _reminders.Schedule(title, text, when, RepeatPeriodTOTimeSpan(repeat));
        return true;
    }

    /// <summary>
    /// Cancels what is pending and schedules a one-off notification <paramref name="afterTime"/> from now in its place,
    /// as one change; false when it would fall in the night (then only the cancel is done).
    /// </summary>
    public virtual bool Replace(string title, string text, TimeSpan afterTime)
    {
        var when = _clock.Now + afterTime;
        if (when.Hour < MorningHour)
        {
            _reminders.CancelAll();
            return false;
        }
        _reminders.Replace(title, text, when);
        return true;
    }

    /// <summary>Schedules a notification at the time of day <paramref name="setupSpan"/>: today when it is still ahead, else tomorrow.</summary>
    public virtual bool InTime(string title, string text, TimeSpan setupSpan, NotificationRepeatPeriod repeat = NotificationRepeatPeriod.None)
    {
        var now = _clock.Now;
        var target = now.Date + setupSpan;
        if (now >= target) target = now.Date.AddDays(1) + setupSpan;
        return Send(title, text, target - now, repeat);
    }

    /// <summary>The repeat interval of a period; null for none (and for values outside the list).</summary>
    public virtual TimeSpan? RepeatPeriodTOTimeSpan(NotificationRepeatPeriod repeat) => repeat switch
    {
        NotificationRepeatPeriod.Year => TimeSpan.FromDays(365),
        NotificationRepeatPeriod.Month => TimeSpan.FromDays(30),
        NotificationRepeatPeriod.Day => TimeSpan.FromDays(1),
        NotificationRepeatPeriod.Hour => TimeSpan.FromHours(1),
        NotificationRepeatPeriod.Minute => TimeSpan.FromMinutes(1),
        NotificationRepeatPeriod.Second => TimeSpan.FromSeconds(1),
        NotificationRepeatPeriod.Week => TimeSpan.FromDays(7),
        NotificationRepeatPeriod.Quarter => TimeSpan.FromDays(91),
        _ => null,
    };
}
