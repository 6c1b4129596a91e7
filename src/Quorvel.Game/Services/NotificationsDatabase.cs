namespace Quorvel.Game.Services;

/// <summary>The reminder texts, authored in Data/Notifications.json.</summary>
public sealed class NotificationsDatabase
{
    public string[] Messages = Array.Empty<string>();

    /// <summary>One of the messages, each as likely; empty when there are none.</summary>
    public string GetRandomMessage()
        // Not the game's seeded generator: a reminder's wording must not change how a replayed game plays.
        => Messages.Length == 0 ? "" : Messages[Random.Shared.Next(Messages.Length)];
}
