/*
 * Options go through the real command-line parser, and the resulting script is asked frame by
 * frame whether it controls the pointer, whether the finger is down, and where. The tests cover a
 * single stroke around its edges, two strokes at once, and values the parser must refuse.
 */
using System.Numerics;
using Quorvel.Desktop;
using Quorvel.Desktop.Window;

namespace Quorvel.Tests.Window;

/// <summary>The scripted presses of <c>--tap</c> and <c>--drag</c>: what the finger does on each frame.</summary>
public sealed class PointerScriptTests
{
    /// <summary>
    /// A drag at 10+4 starts on frame 10 and arrives on frame 14, still down. Frame 12 is 2/4 of
    /// the way, so 100,50 becomes 50,25; the lift on frame 15 is scripted too, and only from 16 on
    /// is the pointer left alone.
    /// </summary>
    public static TheoryData<string, int, bool?, float, float> Frames => new()
    {
        // option, frame, down (null: not scripted), x, y
        { "--tap 100,200@5", 4, null, 0, 0 },
        { "--tap 100,200@5", 5, true, 100, 200 },
        { "--tap 100,200@5", 6, false, 100, 200 },   // lifted where it pressed, so a button sees its click
        { "--tap 100,200@5", 7, null, 0, 0 },
        { "--drag 0,0:100,50@10+4", 10, true, 0, 0 },
        { "--drag 0,0:100,50@10+4", 12, true, 50, 25 },
        { "--drag 0,0:100,50@10+4", 14, true, 100, 50 },
        { "--drag 0,0:100,50@10+4", 15, false, 100, 50 },
        { "--drag 0,0:100,50@10+4", 16, null, 0, 0 },
    };

    [Theory, MemberData(nameof(Frames))]
    public void A_stroke_holds_the_finger_down_over_its_frames_and_lifts_it_after(string option, int frame, bool? down, float x, float y)
    {
        var script = Parse(option.Split(' '));
        bool scripted = script.At(frame, out bool isDown, out var at);
        Assert.Equal(down.HasValue, scripted);
        // On a frame that is not scripted the out values carry no promise, so only the return
        // value is checked.
        if (down is not bool expected) return;
        Assert.Equal(expected, isDown);
        Assert.Equal(new Vector2(x, y), at);
    }

    [Fact]
    public void A_later_stroke_wins_where_two_overlap()
    {
        // The drag spans frames 1 to 11 and alone would be at y = 40 on frame 5, where the tap
        // wins. The tap is over by frame 8, so the drag shows again at 100 * 7/10 = 70.
        var script = Parse("--drag", "0,0:0,100@1+10", "--tap", "300,400@5");
        Assert.True(script.At(5, out bool down, out var at));
        Assert.True(down);
        Assert.Equal(new Vector2(300, 400), at);
        Assert.True(script.At(8, out _, out at));
        Assert.Equal(new Vector2(0, 70), at);
    }

    [Theory]
    [InlineData("--tap", "100,200")]
    [InlineData("--tap", "100@5")]
    [InlineData("--tap", "100,200@0")]
    [InlineData("--tap", "-1,200@5")]
    [InlineData("--tap", "a,b@5")]
    [InlineData("--drag", "0,0@5+3")]
    [InlineData("--drag", "0,0:10,10@5")]
    [InlineData("--drag", "0,0:10,10@5+0")]
    [InlineData("--frame-stats", "")]
    public void A_malformed_value_is_refused_with_the_expected_form(string option, string value)
    {
        // A refusal is a null result together with an error that names the option.
        Assert.Null(AppOptions.Parse(new[] { option, value }, out var error));
        Assert.Contains(option, error);
    }

    static PointerScript Parse(params string[] args)
    {
        var options = AppOptions.Parse(args, out var error);
        Assert.True(options is not null, error);
        return options!.Pointer;
    }
}
