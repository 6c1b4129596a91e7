namespace Quorvel.Engine.Services;

/// <summary>Shows a due notification to the player.</summary>
public interface IReminderDelivery
{
    void Deliver(Reminder reminder);
}
