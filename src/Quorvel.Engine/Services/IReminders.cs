namespace Quorvel.Engine.Services;

/// <summary>Local notifications: scheduled, kept across restarts, and delivered when due.</summary>
public interface IReminders
{
    /// <summary>Schedules a notification at the local time <paramref name="fireAt"/>, repeating every <paramref name="repeat"/> when given; returns its id.</summary>
    int Schedule(string title, string text, DateTime fireAt, TimeSpan? repeat = null);

    /// <summary>Cancels every scheduled notification.</summary>
    void CancelAll();

    /// <summary>The scheduled notifications, soonest first.</summary>
    IReadOnlyList<Reminder> Pending { get; }
}
