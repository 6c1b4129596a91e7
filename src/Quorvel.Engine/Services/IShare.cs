namespace Quorvel.Engine.Services;

/// <summary>Shares a text with the player's other apps.</summary>
public interface IShare
{
    /// <summary>Shares <paramref name="text"/>; <paramref name="subject"/> may be empty.</summary>
    void ShareText(string text, string subject);
}
