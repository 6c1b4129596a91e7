namespace Quorvel.Engine.UI;

/// <summary>
/// Keeps a text of its object at least <see cref="ScreenLayout.MinTextPixels"/> window pixels high in a small window,
/// where the canvas's scale would draw it smaller (a small landscape window scales every screen down with its height).
/// It changes the text's size only: the text must be able to take more room, wrapping in a box that follows it
/// (<see cref="UiText.Fit"/>), as a full sentence or a status block can; a caption inside a button cannot.
/// </summary>
public sealed class ReadableText : Behaviour
{
    UiText? _text;
    UiRect? _rect;

    /// <summary>The size the text was authored at, in reference units (its size at start when left 0); it is never shown smaller.</summary>
    public float AuthoredSize { get; set; }

    protected internal override void OnStart()
    {
        _text = GetComponent<UiText>();
        _rect = GetComponent<UiRect>();
        if (AuthoredSize <= 0f && _text is not null) AuthoredSize = _text.FontSize;
    }

    // Late, so the layout for drawing (after the late calls) wraps the text at the size it is drawn at.
    protected internal override void OnLateFrame()
    {
        if (_text is null) return;
        float scale = _rect?.Canvas is { } canvas ? canvas.ScaleFactor : ScreenLayout.Scale(Runtime.Screen.Width, Runtime.Screen.Height);
        _text.FontSize = ScreenLayout.ReadableFontSize(AuthoredSize, scale);
    }
}
