using Quorvel.Engine.UI;

namespace Quorvel.Tests.UI;

public class TextLayoutTests
{
    // One glyph is one unit wide at font size 1 with this measurer, so widths are character counts.
    static readonly ApproximateTextMeasurer Chars = new() { GlyphWidth = 1f };

    [Theory]
    [InlineData("Cluck cluck, where is home?", 12f, new[] { "Cluck cluck,", "where is", "home?" })]
    [InlineData("short", 12f, new[] { "short" })]
    [InlineData("unbreakableword ok", 6f, new[] { "unbreakableword", "ok" })]
    [InlineData("two\nlines here", 100f, new[] { "two", "lines here" })]
    [InlineData("a  b", 2f, new[] { "a", "b" })]
    [InlineData("", 10f, new string[0])]
    public void Wrap_breaks_at_spaces_and_line_breaks_and_keeps_long_words_whole(string text, float width, string[] expected)
        => Assert.Equal(expected, TextLayout.Wrap(text, 1f, false, width, Chars));

    [Fact]
    public void Text_caches_its_lines_until_the_text_or_width_changes()
    {
        var text = new UiText { Text = "one two three", FontSize = 1f, WordWrap = true };
        var first = text.GetLines(8f, Chars);
        Assert.Same(first, text.GetLines(8f, Chars));
        Assert.Equal(new[] { "one two", "three" }, first);
        Assert.Equal(new[] { "one two three" }, text.GetLines(20f, Chars));
        text.Text = "four";
        Assert.Equal(new[] { "four" }, text.GetLines(20f, Chars));
    }
}
