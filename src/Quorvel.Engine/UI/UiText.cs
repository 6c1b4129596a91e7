using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum UiTextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>Whether a text's rectangle takes the size of the text at each layout.</summary>
public enum UiTextFit
{
    /// <summary>The rectangle keeps its authored size.</summary>
    None,
    /// <summary>The width follows the text (one line); the height stays.</summary>
    Width,
    /// <summary>Width and height follow the text (wrapped lines when <see cref="UiText.WordWrap"/> and the width is kept).</summary>
    Both,
}

/// <summary>A caption drawn with the game's font at a size in reference units, crisp at any window size.</summary>
public sealed class UiText : UiGraphic
{
    string _text = "";
    // Wrapped lines, kept until the text, size, style or width change, so drawing a still caption allocates nothing.
    string[]? _lines;
    string? _linesText;
    float _linesSize, _linesWidth;
    bool _linesBold, _linesWrap;
    ITextMeasurer? _linesMeasurer;
    // Counts the line breaks worked out afresh: the measured size below belongs to one of them.
    int _linesMade;
    // The preferred size of the lines of _linesMade, and the widest line at the fitting size: a still caption is
    // measured once, not glyph by glyph at every layout.
    int _sizeOfLines = -1;
    float _sizeSpacing;
    Vector2 _size;
    string? _fitText;
    float _fitSize, _fitNeeded;
    bool _fitBold, _fitWrap;
    ITextMeasurer? _fitMeasurer;

    /// <summary>The shown string; null is shown as empty.</summary>
    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size (line height of the glyphs) in reference units.</summary>
    public float FontSize { get; set; } = 32f;

    public UiTextAlign Align { get; set; } = UiTextAlign.Center;
    public bool Bold { get; set; }

    /// <summary>Break lines at spaces so the text stays inside the rectangle's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Distance between baselines as a multiple of <see cref="FontSize"/>.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Outline colour; transparent (the default) draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Outline thickness in reference units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Drop-shadow colour; transparent (the default) draws none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    /// <summary>Drop-shadow offset in reference units (y up, so (2, -2) is down-right).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, -3f);

    public UiTextFit Fit { get; set; } = UiTextFit.None;

    /// <summary>
    /// Above 0: the font size the text is shown at while its widest line fits the rectangle's width. A longer text (a
    /// large count, a long caption) is shown smaller, so it never runs past its rectangle into what lies beside it; each
    /// layout sets <see cref="FontSize"/> from this.
    /// </summary>
    public float FitFontSize { get; set; }

    /// <summary>Sets <see cref="FontSize"/> from <see cref="FitFontSize"/> for a rectangle <paramref name="width"/> reference units wide.</summary>
    internal void ShrinkToWidth(float width, ITextMeasurer measurer)
    {
        if (FitFontSize <= 0f || !(width > 0f)) return;
        if (!ReferenceEquals(_fitMeasurer, measurer) || !string.Equals(_fitText, _text, StringComparison.Ordinal) || _fitSize != FitFontSize
            || _fitBold != Bold || _fitWrap != WordWrap)
        {
            float widest = 0f;
            // One line per break; a wrapped text keeps its size and wraps instead.
            if (!WordWrap)
                foreach (var line in _text.AsSpan().EnumerateLines()) widest = MathF.Max(widest, measurer.MeasureWidth(line, FitFontSize, Bold));
            _fitNeeded = widest;
            _fitText = _text;
            _fitSize = FitFontSize;
            _fitBold = Bold;
            _fitWrap = WordWrap;
            _fitMeasurer = measurer;
        }
        float needed = _fitNeeded;
        FontSize = needed <= width ? FitFontSize : FitFontSize * width / needed;
    }

    /// <summary>
    /// The lines to draw for a rectangle <paramref name="width"/> reference units wide: the text split at line
    /// breaks and, with <see cref="WordWrap"/>, at spaces. The result is cached until something changes.
    /// </summary>
    public IReadOnlyList<string> GetLines(float width, ITextMeasurer measurer)
    {
        if (_lines is not null && ReferenceEquals(_linesMeasurer, measurer) && string.Equals(_linesText, _text, StringComparison.Ordinal) && _linesSize == FontSize && _linesBold == Bold
            && _linesWrap == WordWrap && (!WordWrap || MathF.Abs(_linesWidth - width) < 0.5f))
            return _lines;
        float max = WordWrap ? width : float.PositiveInfinity;
        // A one-line text (a speech bubble's line, a count) takes the runtime's kept line for that string: texts that
        // come back again and again allocate nothing, and the renderer still sees a new array whenever the text changes.
        // Asked once: the wrap would otherwise measure the whole text again to find what this already found.
        if (!TextLayout.IsOneLine(_text, FontSize, Bold, max, measurer)) _lines = TextLayout.Break(_text, FontSize, Bold, max, measurer);
        else _lines = IsBound ? UiSystem.Of(Runtime).OneLine(_text) : new[] { _text };
        _linesText = _text;
        _linesSize = FontSize;
        _linesBold = Bold;
        _linesWrap = WordWrap;
        _linesWidth = width;
        _linesMeasurer = measurer;
        _linesMade++;
        return _lines;
    }

    /// <summary>
    /// Makes ready the line of a one-line <paramref name="text"/> this element will show later (a speech line, a count),
    /// while the level loads: showing it in play then allocates nothing. A wrapped element or a text of several lines
    /// is left alone, its lines depend on the width it gets.
    /// </summary>
    public void PrepareLine(string text)
    {
        if (!IsBound || WordWrap || string.IsNullOrEmpty(text) || text.AsSpan().IndexOfAny('\n', '\r') >= 0) return;
        UiSystem.Of(Runtime).OneLine(text);
    }

    /// <summary>The size the text needs in reference units when laid out <paramref name="width"/> units wide.</summary>
    public Vector2 PreferredSize(float width, ITextMeasurer measurer)
    {
        var lines = GetLines(width, measurer);
        // The lines' key holds the font size, the style and the measurer, so the same lines measure the same.
        if (_sizeOfLines == _linesMade && _sizeSpacing == LineSpacing) return _size;
        float w = 0f;
        // Indexed: an enumerator through the read-only list would be boxed at every layout.
        for (int i = 0; i < lines.Count; i++) w = MathF.Max(w, measurer.MeasureWidth(lines[i], FontSize, Bold));
        float h = lines.Count == 0 ? 0f : FontSize + (lines.Count - 1) * FontSize * LineSpacing;
        _size = new Vector2(w, h);
        _sizeOfLines = _linesMade;
        _sizeSpacing = LineSpacing;
        return _size;
    }
}
