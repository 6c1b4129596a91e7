using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Services;

/// <summary>Delivers reminders as log lines: the headless default, which must never start a desktop program.</summary>
public sealed class LoggedReminderDelivery : IReminderDelivery
{
    readonly List<Reminder> _delivered = new();

    /// <summary>Every reminder delivered, in order.</summary>
    public IReadOnlyList<Reminder> Delivered => _delivered;

    public void Deliver(Reminder reminder)
    {
        _delivered.Add(reminder);
        Log.Info($"Reminder: {reminder.Title}: {reminder.Text}");
    }
}
