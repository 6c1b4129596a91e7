namespace Quorvel.Engine.UI;

/// <summary>
/// Widths of text in the font that draws it. The window host registers one backed by the real font
/// (<c>runtime.SetService&lt;ITextMeasurer&gt;</c>); without one, <see cref="ApproximateTextMeasurer"/> stands in.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of <paramref name="text"/> at <paramref name="fontSize"/>, in the same units as the size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold);
}

/// <summary>A font-free measurer for headless runs: every glyph is a fixed fraction of the font size wide.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    /// <summary>Advance of one glyph as a fraction of the font size (bold glyphs are a little wider).</summary>
    public float GlyphWidth { get; init; } = 0.55f;

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
        => text.Length * fontSize * GlyphWidth * (bold ? 1.08f : 1f);
}
