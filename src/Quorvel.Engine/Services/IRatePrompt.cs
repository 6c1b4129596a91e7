namespace Quorvel.Engine.Services;

/// <summary>
/// The rate prompt. The game asks for it; the prompt decides by its own conditions whether to open; the window draws
/// it as a dialog while <see cref="IsOpen"/> and passes the player's answer back.
/// </summary>
public interface IRatePrompt
{
    /// <summary>Asks for the prompt; it opens unless its conditions say no (already rated, asked too recently).</summary>
    void Request();

    /// <summary>True while the dialog should be on screen.</summary>
    bool IsOpen { get; }

    /// <summary>The dialog's answer: 1 to 5 stars, or 0 for "not now". Closes the dialog.</summary>
    void Answer(int stars);
}
