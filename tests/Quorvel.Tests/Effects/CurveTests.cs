/*
 * Checks how a Curve is evaluated and how it is read from and written to JSON. One table of cases
 * feeds a single theory, covering wrapping outside the keys, the tangent modes, and curves with no
 * key or one key. Small builders make the curves that the table uses.
 */
using System.Text.Json;
using Quorvel.Engine.Effects;

namespace Quorvel.Tests.Effects;

public class CurveTests
{
    static Curve Ramp(CurveWrapMode pre, CurveWrapMode post)
    {
        // The ramp gives half the time over 0 to 2, so wrapping can be worked by hand: looping
        // takes 9 to 1 and so to 0.5, while ping-pong mirrors 2.5 to 1.5 and gives 0.75.
        var c = Curve.Linear(0f, 0f, 2f, 1f);
        c.PreWrap = pre;
        c.PostWrap = post;
        return c;
    }

    // (case, curve, time, expected value)
    public static TheoryData<string, Curve, float, float> Cases => new()
    {
        { "linear at first key", Curve.Linear(), 0f, 0f },
        { "linear between keys", Curve.Linear(), 0.25f, 0.25f },
        { "linear at last key", Curve.Linear(), 1f, 1f },
        { "clamp before", Ramp(CurveWrapMode.Clamp, CurveWrapMode.Clamp), -3f, 0f },
        { "clamp after", Ramp(CurveWrapMode.Clamp, CurveWrapMode.Clamp), 7f, 1f },
        { "loop after", Ramp(CurveWrapMode.Clamp, CurveWrapMode.Loop), 2.5f, 0.25f },
        { "loop far after", Ramp(CurveWrapMode.Clamp, CurveWrapMode.Loop), 9f, 0.5f },
        { "loop before", Ramp(CurveWrapMode.Loop, CurveWrapMode.Clamp), -0.5f, 0.75f },
        { "ping-pong after, coming back", Ramp(CurveWrapMode.Clamp, CurveWrapMode.PingPong), 2.5f, 0.75f },
        { "ping-pong after, going again", Ramp(CurveWrapMode.Clamp, CurveWrapMode.PingPong), 4.5f, 0.25f },
        { "ping-pong before", Ramp(CurveWrapMode.PingPong, CurveWrapMode.Clamp), -0.5f, 0.25f },
        { "ease in-out midway", Curve.EaseInOut(), 0.5f, 0.5f },
        { "ease in-out starts slow", Curve.EaseInOut(), 0.25f, 0.15625f },
        { "ease in-out over a range", Curve.EaseInOut(1f, 10f, 3f, 20f), 2f, 15f },
        { "free tangents", new Curve(new CurveKey(0f, 0f, 0f, 0f), new CurveKey(1f, 1f, 3f, 0f)), 0.5f, 0.125f },
        { "smooth interior key takes the slope through its neighbours", Smooth(), 1.5f, 2.1875f },
        { "smooth key itself", Smooth(), 1f, 1f },
        { "constant holds until the next key", Steps(), 0.99f, 2f },
        { "constant at the next key", Steps(), 1f, 5f },
        { "no keys", new Curve(), 0.5f, 0f },
        { "one key", Curve.Constant(4f), -10f, 4f },
    };

    /// <summary>
    /// The last key is added out of time order, so AddKey must sort. The middle key's slope is (3 -
    /// 0) / (2 - 0) = 1.5 and the end key's is flat, so halfway along the second segment the cubic
    /// gives 2 + 1.5 / 8 = 2.1875.
    /// </summary>
    static Curve Smooth() => new Curve().AddKey(0f, 0f).AddKey(2f, 3f).AddKey(1f, 1f);
    /// <summary>
    /// Each key holds its value up to, but not including, the next key's time: 2 at 0.99 and 5 at
    /// exactly 1.
    /// </summary>
    static Curve Steps() => new(new CurveKey(0f, 2f, mode: CurveTangentMode.Constant), new CurveKey(1f, 5f, mode: CurveTangentMode.Constant));

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluate(string name, Curve curve, float time, float expected)
    {
        Assert.True(MathF.Abs(curve.Evaluate(time) - expected) < 1e-4f, $"{name}: {curve.Evaluate(time)} instead of {expected}");
    }

    [Fact]
    public void A_curve_reads_from_json_with_its_keys_sorted_and_round_trips()
    {
        const string json = """{ "Keys": [ { "Time": 1, "Value": 2, "Mode": "Linear" }, { "Time": 0, "Value": 0, "Mode": "Linear" } ], "PostWrap": "Loop" }""";
        var curve = JsonSerializer.Deserialize<Curve>(json)!;
        Assert.Equal(new[] { 0f, 1f }, curve.Keys.Select(k => k.Time));
        // Time 1.5 loops to 0.5, halfway between 0 and 2, which gives 1. Had the wrap mode not
        // been read, clamping would give 2.
        Assert.Equal(1f, curve.Evaluate(1.5f), 4);

        var again = JsonSerializer.Deserialize<Curve>(JsonSerializer.Serialize(curve))!;
        Assert.Equal(CurveWrapMode.Loop, again.PostWrap);
        Assert.Equal(curve.Evaluate(0.3f), again.Evaluate(0.3f));
    }
}
