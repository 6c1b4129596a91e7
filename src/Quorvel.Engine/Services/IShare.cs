namespace Quorvel.Engine.Services;

/// <summary>Shares a text with the player's other apps.</summary>
public interface IShare
{
    /// <summary>Shares <paramref name="text"/>; <paramref name="subject"/> may be empty.</summary>
    void ShareText(string text, string subject);

    /// <summary>Where a shared text ends up, in words a player understands ("the clipboard"); shown after a share.</summary>
    string Destination => "the log";
}
