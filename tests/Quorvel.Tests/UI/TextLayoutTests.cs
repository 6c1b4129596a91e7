/*
 * Checks how text is broken into lines, when the resulting arrays are reused, and that measured
 * sizes follow changes. TextLayout is tested directly with plain strings, while UiText is tested
 * both on its own and inside a fixture's runtime, where texts share line arrays. Array identity is
 * tested as well as content, because a new array is the sign that a text has changed. The measurer
 * in Chars is shared and never altered, so the expected lines can be counted by hand.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Tests.UI;

public class TextLayoutTests
{
    // One glyph is one unit wide at font size 1 with this measurer, so widths are character counts.
    static readonly ApproximateTextMeasurer Chars = new() { GlyphWidth = 1f };

    /// <summary>
    /// A line may fill the width exactly: "Cluck cluck," has 12 characters and fits in 12, while
    /// "where is home?" has 14 and is broken. Two spaces in a row make no empty line, and an empty
    /// text gives no lines at all.
    /// </summary>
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
        // "one two" takes 7 of the 8 units and "three" would make it 13, so it goes to a second
        // line. At a width of 20 the same text fits on one.
        var first = text.GetLines(8f, Chars);
        Assert.Same(first, text.GetLines(8f, Chars));
        Assert.Equal(new[] { "one two", "three" }, first);
        Assert.Equal(new[] { "one two three" }, text.GetLines(20f, Chars));
        text.Text = "four";
        Assert.Equal(new[] { "four" }, text.GetLines(20f, Chars));
    }

    // The window's text pictures tell a changed text by a new lines array, so a text that comes back must bring the
    // lines of its own string, never the array of the text shown meanwhile.
    [Fact]
    public void Texts_in_a_runtime_share_the_lines_of_an_equal_one_line_string_and_change_array_with_the_text()
    {
        using var ui = new UiFixture();
        var bubble = Ui.Text(ui.Canvas.Object, "Bubble", "Cluck?", 10f, Color.White);
        // Built from a span, this is a separate string object with equal characters, so the
        // sharing has to go by content and not by reference.
        var other = Ui.Text(ui.Canvas.Object, "Other", new string("Cluck?".AsSpan()), 10f, Color.White);
        var cluck = bubble.GetLines(100f, Chars);
        Assert.Same(cluck, other.GetLines(100f, Chars));
        bubble.Text = "Seeds?";
        var seeds = bubble.GetLines(100f, Chars);
        Assert.NotSame(cluck, seeds);
        Assert.Equal(new[] { "Seeds?" }, seeds);
        bubble.Text = "Cluck?";
        Assert.Same(cluck, bubble.GetLines(100f, Chars));
        Assert.Equal(new[] { "Cluck?" }, cluck);
    }

    [Theory]
    [InlineData("one line", 1000f, true)]
    [InlineData("one line", 4f, false)]   // wrapped at a space
    [InlineData("two\nlines", 1000f, false)]
    [InlineData("carriage\r", 1000f, false)]
    [InlineData("", 1000f, false)]
    public void Only_a_text_shown_whole_on_one_line_counts_as_one_line(string text, float width, bool oneLine)
    {
        Assert.Equal(oneLine, TextLayout.IsOneLine(text, 1f, false, width, Chars));
        // What counts as one line must also come out of Wrap as that same text, so the two ways of
        // getting lines cannot disagree.
        if (oneLine) Assert.Equal(new[] { text }, TextLayout.Wrap(text, 1f, false, width, Chars));
    }

    [Fact]
    public void A_wrapped_text_in_a_runtime_still_breaks_at_its_width()
    {
        using var ui = new UiFixture();
        var text = Ui.Text(ui.Canvas.Object, "Hint", "one two three", 1f, Color.White);
        // A one-line array may be shared in a runtime, so a text that needs breaking must not be
        // handed one.
        text.WordWrap = true;
        Assert.Equal(new[] { "one two", "three" }, text.GetLines(8f, Chars));
        Assert.Equal(new[] { "one two three" }, text.GetLines(20f, Chars));
    }

    /// <summary>A measured size is kept for a still caption; every property it depends on must make it measure again.</summary>
    [Theory]
    [InlineData("text")]
    [InlineData("font size")]
    [InlineData("bold")]
    [InlineData("line spacing")]
    [InlineData("measurer")]
    [InlineData("fit size")]
    public void The_measured_size_and_fitted_font_follow_every_change_that_moves_them(string change)
    {
        var text = new UiText { Text = "ab\nabcd", FontSize = 10f, FitFontSize = 10f };
        ITextMeasurer measurer = Chars;
        // Measures a new copy that has nothing stored, which gives the true size to compare with.
        // A property that affects the size has to be copied here too, or the comparison would be
        // wrong.
        Vector2 Fresh(UiText t, ITextMeasurer m)
        {
            var copy = new UiText { Text = t.Text, FontSize = t.FontSize, Bold = t.Bold, LineSpacing = t.LineSpacing, FitFontSize = t.FitFontSize };
            copy.ShrinkToWidth(20f, m);
            return copy.PreferredSize(float.PositiveInfinity, m);
        }
        // Measuring before the change fills the stored size; without that there would be nothing
        // outdated to catch. The longest line, 4 glyphs at size 10, is 40 wide and has to shrink
        // to 20.
        text.ShrinkToWidth(20f, measurer);
        Assert.Equal(Fresh(text, measurer), text.PreferredSize(float.PositiveInfinity, measurer));
        switch (change)
        {
            case "text": text.Text = "abcdefgh"; break;
            // The fit size is cleared so that the new font size of 3 stands on its own.
            case "font size": text.FitFontSize = 0f; text.FontSize = 3f; break;
            case "bold": text.Bold = true; break;
            case "line spacing": text.LineSpacing = 2f; break;
            case "measurer": measurer = new ApproximateTextMeasurer { GlyphWidth = 0.25f }; break;
            default: text.FitFontSize = 4f; break;
        }
        // The size before the change. The last assertion needs it to prove that the change really
        // moves the result, since otherwise an outdated size would pass as correct.
        var before = Fresh(new UiText { Text = "ab\nabcd", FontSize = 10f, FitFontSize = 10f }, Chars);
        text.ShrinkToWidth(20f, measurer);
        var after = text.PreferredSize(float.PositiveInfinity, measurer);
        Assert.Equal(Fresh(text, measurer), after);
        Assert.NotEqual(before, after);
    }
}
