using System.Text;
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
        var builder = new StringBuilder("left over");
        var first = CountText.Of(current, total, builder);
        Assert.Equal(expected, first);
        Assert.Equal(expected, CountText.Of(current, total, new StringBuilder()));
        if (total >= 0) Assert.Same(first, CountText.Of(current, total, builder));
    }

    [Fact]
    public void A_single_number_is_never_taken_for_a_count_with_the_same_digits()
    {
        var builder = new StringBuilder();
        Assert.Equal("7", CountText.Of(7, builder));
        Assert.Equal("7/0", CountText.Of(7, 0, builder));
        Assert.Equal("0", CountText.Of(0, builder));
        Assert.Same(CountText.Of(7, builder), CountText.Of(7, new StringBuilder()));
    }
}
