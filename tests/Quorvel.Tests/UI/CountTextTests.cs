/*
 * Checks that counter texts such as "3/5" read correctly, are reused instead of built again, and
 * can be prepared together with their laid-out lines. The later tests watch KeptLineCount, the
 * number of lines the UI system holds, to see what preparation adds.
 */
using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Tests.UI;

public class CountTextTests
{
    [Theory]
    [InlineData(3, 5, "3/5")]
    [InlineData(0, 0, "0/0")]
    [InlineData(12, 3, "12/3")]
    [InlineData(-2, 7, "-2/7")]
    [InlineData(1, -1, "1/-1")]
    public void A_count_reads_current_over_total_and_a_count_shown_again_is_the_same_text(int current, int total, string expected)
    {
        // The builder starts with old content, which must not end up in the text.
        var builder = new StringBuilder("left over");
        var first = CountText.Of(current, total, builder);
        Assert.Equal(expected, first);
        Assert.Equal(expected, CountText.Of(current, total, new StringBuilder()));
        // Reuse of the same string is asked for only when the total is not negative; "1/-1" merely
        // has to read correctly.
        if (total >= 0) Assert.Same(first, CountText.Of(current, total, builder));
    }

    // Made while the level loads, so that a count first shown in play allocates neither its text nor its line.
    [Fact]
    public void Counts_made_ahead_are_every_count_the_counter_can_show_each_with_its_line()
    {
        using var ui = new UiFixture();
        var label = Ui.Text(ui.Canvas.Object, "Count", "", 10f, Color.White);
        var builder = new StringBuilder();
        int kept = ui.System.KeptLineCount;
        CountText.PrepareFractions(3, fixedTotal: false, builder, label);
        // Totals 0 to 3 give 1 + 2 + 3 + 4 = 10 texts.
        Assert.Equal(kept + 10, ui.System.KeptLineCount); // 0/0, 0/1, 1/1, ... 3/3
        CountText.PrepareFractions(5, fixedTotal: true, builder, label);
        Assert.Equal(kept + 16, ui.System.KeptLineCount); // 0/5 to 5/5
        CountText.PrepareValues(1000, 4, builder, label);
        // Four values, four more lines: 16 + 4 = 20.
        Assert.Equal(kept + 20, ui.System.KeptLineCount);
        label.Text = CountText.Of(2, 5, new StringBuilder());
        Assert.Equal(new[] { "2/5" }, label.GetLines(100f, new ApproximateTextMeasurer()));
        // Showing a prepared count finds its line and adds none.
        Assert.Equal(kept + 20, ui.System.KeptLineCount);
    }

    [Theory]
    [InlineData("Oink.", false, 1)]
    [InlineData("two\nlines", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("Oink.", true, 0)] // a wrapped text's lines depend on the width it gets
    public void Only_a_one_line_text_that_does_not_wrap_has_its_line_made_ahead(string text, bool wrap, int made)
    {
        using var ui = new UiFixture();
        var label = Ui.Text(ui.Canvas.Object, "Line", "", 10f, Color.White);
        label.WordWrap = wrap;
        // Measured as a difference, since the fixture may already hold lines.
        int kept = ui.System.KeptLineCount;
        label.PrepareLine(text);
        Assert.Equal(kept + made, ui.System.KeptLineCount);
    }

    [Fact]
    public void A_single_number_is_never_taken_for_a_count_with_the_same_digits()
    {
        var builder = new StringBuilder();
        Assert.Equal("7", CountText.Of(7, builder));
        // A total of 0 must stay distinct from having no total, even right after the plain 7 was
        // made.
        Assert.Equal("7/0", CountText.Of(7, 0, builder));
        Assert.Equal("0", CountText.Of(0, builder));
        // Reuse does not depend on which builder is passed.
        Assert.Same(CountText.Of(7, builder), CountText.Of(7, new StringBuilder()));
    }
}
