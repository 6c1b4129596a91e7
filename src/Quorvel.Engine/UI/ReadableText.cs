using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// Keeps a text of its object at least <see cref="ScreenLayout.MinTextPixels"/> window pixels high in a small window,
/// where the canvas's scale would draw it smaller (a small landscape window scales every screen down with its height).
/// While it draws the text larger than authored, the text's box follows the text (<see cref="UiTextFit.Both"/>, wrapped
/// at the box's width), so it takes more lines rather than running out of its box; at its authored size the box keeps
/// its authored shape, so a window large enough lays out as it always did. For sentences and status blocks that may
/// take more room, not for a caption inside a button.
/// </summary>
public sealed class ReadableText : Behaviour
{
    UiText? _text;
    UiRect? _rect;
    UiTextFit _authoredFit;
    Vector2 _authoredBox;

    /// <summary>The size the text was authored at, in reference units (its size at start when left 0); it is never shown smaller.</summary>
    public float AuthoredSize { get; set; }

    /// <summary>
    /// How wide the box may grow, in reference units, while the text is drawn larger than authored: it widens with the
    /// text so a status keeps about its authored lines instead of growing ever taller over what lies below, but never
    /// past this nor past the window's right margin. 0 keeps the authored width.
    /// </summary>
    public float MaxWidth { get; set; }

    protected internal override void OnStart()
    {
        _text = GetComponent<UiText>();
        _rect = GetComponent<UiRect>();
        if (_text is null) return;
        if (AuthoredSize <= 0f) AuthoredSize = _text.FontSize;
        _authoredFit = _text.Fit;
        _authoredBox = _rect?.Size ?? Vector2.Zero;
    }

    // Late, so the layout for drawing (after the late calls) wraps the text at the size it is drawn at.
    protected internal override void OnLateFrame()
    {
        if (_text is null) return;
        float scale = _rect?.Canvas is { } canvas ? canvas.ScaleFactor : ScreenLayout.Scale(Runtime.Screen.Width, Runtime.Screen.Height);
        float size = ScreenLayout.ReadableFontSize(AuthoredSize, scale);
        _text.FontSize = size;
        if (size > AuthoredSize)
        {
            _text.Fit = UiTextFit.Both;
            if (MaxWidth > 0f && _rect is not null) _rect.Size = _rect.Size with { X = WidenedWidth(size) };
        }
        else if (_text.Fit != _authoredFit)
        {
            _text.Fit = _authoredFit;
            if (_rect is not null) _rect.Size = _authoredBox;
        }
    }

    // The box's left edge does not move with its width (it is placed by its left side), so last layout's left edge
    // tells how much room the window leaves on the right.
    float WidenedWidth(float size)
    {
        var rect = _rect!;
        float wanted = MathF.Min(_authoredBox.X * size / AuthoredSize, MaxWidth);
        if (rect.UnitScale > 0f && rect.ScreenRect.Width > 0f)
            wanted = MathF.Min(wanted, (Runtime.Screen.Width - rect.ScreenRect.X) / rect.UnitScale - 2f * ScreenLayout.Margin);
        return MathF.Max(wanted, _authoredBox.X);
    }
}
