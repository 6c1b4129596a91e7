namespace Quorvel.Engine.Services;

/// <summary>Local notifications: scheduled, kept across restarts, and delivered when due.</summary>
public interface IReminders
{
    /// <summary>Schedules a notification at the local time <paramref name="fireAt"/>, repeating every <paramref name="repeat"/> when given; returns its id.</summary>
    int Schedule(string title, string text, DateTime fireAt, TimeSpan? repeat = null);

    /// <summary>Cancels every scheduled notification.</summary>
    void CancelAll();

    /// <summary>
    /// Cancels every scheduled notification and schedules one in their place as one change (a store that keeps them
    /// saves once, so no moment of the change is without one of them); returns the new one's id.
    /// </summary>
    int Replace(string title, string text, DateTime fireAt, TimeSpan? repeat = null)
    {
        CancelAll();
        return Schedule(title, text, fireAt, repeat);
    }

    /// <summary>The scheduled notifications, soonest first.</summary>
    IReadOnlyList<Reminder> Pending { get; }
}
