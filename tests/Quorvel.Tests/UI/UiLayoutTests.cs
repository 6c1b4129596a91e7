/*
 * Checks where the layout puts elements, in screen pixels measured from the window's bottom-left
 * corner. Each test builds a small tree with the Ui helpers, runs a layout through Host.Step or
 * UiSystem.ForceLayout, and only then reads results such as ScreenRect, Size, Alpha or a canvas's
 * Elements. Most tests use the default 540x960 window, where one unit is one pixel, so expected
 * values can be worked out directly from the units. Rectangles are compared through AssertRect,
 * which tolerates float rounding.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Tests.UI;

public class UiLayoutTests
{
    // Each case: window size, scale mode, match, anchor/pivot point, position, size -> expected screen rectangle.
    public static TheoryData<int, int, UiScaleMode, float, Vector2, Vector2, Vector2, PixelRect> Placements => new()
    {
        // The reference window: one unit is one pixel.
        { 540, 960, UiScaleMode.Fit, 0f, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(200f, 80f), new PixelRect(170, 840, 200, 80) },
        { 540, 960, UiScaleMode.Fit, 0f, new Vector2(0f, 0f), new Vector2(20f, 20f), new Vector2(100f, 50f), new PixelRect(20, 20, 100, 50) },
        // Twice the reference: everything doubles, the top-centre element stays at the top centre.
        { 1080, 1920, UiScaleMode.Fit, 0f, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(200f, 80f), new PixelRect(340, 1680, 400, 160) },
        // Landscape: the height limits (scale 0.75); the element keeps to the top edge and the horizontal centre.
        { 1280, 720, UiScaleMode.Fit, 0f, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(200f, 80f), new PixelRect(565, 630, 150, 60) },
        { 1280, 720, UiScaleMode.Fit, 0f, new Vector2(1f, 0f), new Vector2(-10f, 10f), new Vector2(100f, 100f), new PixelRect(1197.5f, 7.5f, 75, 75) },
        // Tall and narrow: the width limits (scale 0.8).
        { 432, 1200, UiScaleMode.Fit, 0f, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(100f, 100f), new PixelRect(176, 560, 80, 80) },
        // Match width on the landscape window: scale 1280/540.
        { 1280, 720, UiScaleMode.MatchWidthOrHeight, 0f, new Vector2(0f, 1f), new Vector2(0f, 0f), new Vector2(54f, 54f), new PixelRect(0, 720 - 128, 128, 128) },
        // Match height on it: scale 0.75.
        { 1280, 720, UiScaleMode.MatchWidthOrHeight, 1f, new Vector2(0f, 1f), new Vector2(0f, 0f), new Vector2(100f, 100f), new PixelRect(0, 645, 75, 75) },
        // Half-way blend in log space: sqrt(2 * 0.5) = 1 on a window twice as wide and half as high.
        { 1080, 480, UiScaleMode.MatchWidthOrHeight, 0.5f, new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(100f, 100f), new PixelRect(490, 190, 100, 100) },
        { 1280, 720, UiScaleMode.ConstantPixels, 0f, new Vector2(1f, 1f), new Vector2(0f, 0f), new Vector2(100f, 100f), new PixelRect(1180, 620, 100, 100) },
    };

    /// <summary>
    /// Landscape case traced: Fit takes the smaller of 1280/540 and 720/960, so the scale is 0.75.
    /// The 200x80 box becomes 150x60, its x is 640 - 75 = 565, and its y is 720 - 30 - 60 = 630.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchored_element_lands_where_the_window_size_and_scale_mode_put_it(
        int width, int height, UiScaleMode mode, float match, Vector2 anchor, Vector2 position, Vector2 size, PixelRect expected)
    {
        using var f = new UiFixture(width, height);
        f.Canvas.ScaleMode = mode;
        f.Canvas.MatchHeight = match;
        // Place uses one point as both anchor and pivot. With (1, 0) the box's own bottom-right
        // corner is offset from the window's, giving x = 1280 - 7.5 - 75 = 1197.5.
        var rect = Ui.Rect(f.Canvas.Object, "Box").Place(anchor, position, size);
        f.Host.Step();
        AssertRect(expected, rect.ScreenRect);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Stretched_panel_keeps_its_margins_scaled_on_every_window(int width, int height)
    {
        using var f = new UiFixture(width, height);
        var panel = Ui.Rect(f.Canvas.Object, "Panel").Stretch(left: 20, bottom: 40, right: 20, top: 100);
        var inner = Ui.Rect(panel.Object, "Inner").Stretch(10, 10, 10, 10);
        f.Host.Step();
        float k = f.Canvas.ScaleFactor;
        // Left and right margins add up to 40 units, bottom and top to 140. At 1280x720 the factor
        // is 0.75, so the panel is (15, 30, 1250, 615).
        AssertRect(new PixelRect(20 * k, 40 * k, width - 40 * k, height - 140 * k), panel.ScreenRect);
        // The inner margins add to the outer ones: 30 from the left, 50 from the bottom, and 60
        // and 160 in total. This would fail if the scale were applied again for the nested
        // element.
        AssertRect(new PixelRect(30 * k, 50 * k, width - 60 * k, height - 160 * k), inner.ScreenRect);
    }

    [Fact]
    public void Scale_shrinks_an_element_and_its_children_about_its_pivot()
    {
        using var f = new UiFixture();
        var box = Ui.Rect(f.Canvas.Object, "Box").Place(Ui.BottomLeft, new Vector2(100, 100), new Vector2(200, 100));
        box.Scale = 0.5f;
        var child = Ui.Rect(box.Object, "Child").Place(Ui.TopRight, new Vector2(-10, -10), new Vector2(20, 20));
        f.Host.Step();
        AssertRect(new PixelRect(100, 100, 100, 50), box.ScreenRect);
        // The box's scaled top-right corner is (200, 150). The child's offset and size are halved
        // as well, to -5 and 10, so its left edge is 200 - 5 - 10 = 185 and its bottom is 150 - 5
        // - 10 = 135.
        AssertRect(new PixelRect(185, 135, 10, 10), child.ScreenRect);
    }

    [Fact]
    public void Group_opacity_multiplies_down_the_hierarchy_and_into_the_drawn_colour()
    {
        using var f = new UiFixture();
        f.Canvas.Alpha = 0.5f;
        var outer = Ui.Rect(f.Canvas.Object, "Outer");
        outer.Object.AddComponent<UiGroup>().Alpha = 0.5f;
        var image = Ui.Image(outer.Object, "Image", new Color(1, 1, 1, 0.8f));
        image.Object.AddComponent<UiGroup>().Alpha = 0.5f;
        f.Host.Step();
        // Canvas, outer group and the image's own group give 0.5 * 0.5 * 0.5 = 0.125. The
        // rectangle's Alpha leaves out the image colour; DisplayColor multiplies in its 0.8 to
        // give 0.1.
        Assert.Equal(0.125f, image.GetComponent<UiRect>()!.Alpha, 5);
        Assert.Equal(0.1f, image.DisplayColor.A, 5);
    }

    [Fact]
    public void Each_canvas_keeps_its_own_elements_while_other_canvases_come_and_go()
    {
        using var f = new UiFixture();
        Ui.Rect(f.Canvas.Object, "A1");
        Ui.Rect(f.Canvas.Object, "A2");
        var other = Ui.ScreenCanvas(f.Runtime, "Other");
        Ui.Rect(other.Object, "B1");
        var third = Ui.ScreenCanvas(f.Runtime, "Third");
        Ui.Rect(third.Object, "C1");
        // Reads the names afresh on each call, so the same helper shows the state after every
        // step. A canvas lists its own rectangle first, then its descendants.
        string Names(UiCanvas c) => string.Join(",", c.Elements.Select(e => e.Name));
        (string, string, string) All() => (Names(f.Canvas), Names(other), Names(third));

        f.Host.Step();
        Assert.Equal(("Canvas,A1,A2", "Other,B1", "Third,C1"), All());

        // The middle canvas goes while the first one grows: neither neighbour takes the other's elements.
        other.Enabled = false;
        Ui.Rect(f.Canvas.Object, "A3");
        f.Host.Step();
        Assert.Equal(("Canvas,A1,A2,A3", "", "Third,C1"), All());

        other.Enabled = true;
        f.Host.Step();
        Assert.Equal(("Canvas,A1,A2,A3", "Other,B1", "Third,C1"), All());
        // Index 0 is the canvas itself, so B1 is at 1 and the count is two. Index 2 must throw
        // rather than read on into another canvas's elements.
        Assert.Equal("B1", other.Elements[1].Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => other.Elements[2]);
    }

    [Fact]
    public void Inactive_elements_and_disabled_canvases_are_not_laid_out_for_drawing()
    {
        using var f = new UiFixture();
        var shown = Ui.Rect(f.Canvas.Object, "Shown");
        var hidden = Ui.Rect(f.Canvas.Object, "Hidden");
        // Active itself, but under an inactive parent, so it must be left out as well.
        Ui.Rect(hidden.Object, "UnderHidden");
        hidden.Object.SetActive(false);
        var other = Ui.ScreenCanvas(f.Runtime, "Other");
        f.Host.Step();
        Assert.Equal(new[] { "Canvas", "Shown" }, f.Canvas.Elements.Select(e => e.Name));
        Assert.Contains(other, f.System.CanvasesInDrawOrder);

        other.Enabled = false;
        f.Host.Step();
        Assert.DoesNotContain(other, f.System.CanvasesInDrawOrder);
    }

    [Fact]
    public void Canvases_are_drawn_by_sorting_order_then_creation()
    {
        using var f = new UiFixture();
        var top = Ui.ScreenCanvas(f.Runtime, "Top", sortingOrder: 10);
        var back = Ui.ScreenCanvas(f.Runtime, "Back", sortingOrder: -1);
        // Created last but with the same order as the fixture's canvas, so it has to come straight
        // after that one and still before Top, which was created earlier.
        var sameAsFirst = Ui.ScreenCanvas(f.Runtime, "Second");
        f.Host.Step();
        Assert.Equal(new[] { back, f.Canvas, sameAsFirst, top }, f.System.CanvasesInDrawOrder);
    }

    [Fact]
    public void Vertical_stack_lines_children_up_from_the_top_and_fits_its_height()
    {
        using var f = new UiFixture();
        var stack = Ui.Rect(f.Canvas.Object, "Menu").Place(Ui.Top, new Vector2(0, -100), new Vector2(300, 0));
        // The 300x0 size is only a start: FitContent replaces both dimensions.
        stack.Object.AddComponent<UiStack>(s => { s.Spacing = 10; s.Padding = UiPadding.All(20); s.FitContent = true; });
        var a = Ui.Rect(stack.Object, "A"); a.Size = new Vector2(200, 50);
        // Left out completely, along with its gap: only one spacing of 10 counts between A and B.
        var hidden = Ui.Rect(stack.Object, "Hidden"); hidden.Object.SetActive(false);
        var b = Ui.Rect(stack.Object, "B"); b.Size = new Vector2(100, 80);
        f.Host.Step();
        // 20 + 50 + 10 + 80 + 20; the widest child plus padding.
        Assert.Equal(new Vector2(240, 180), stack.Size);
        // The top edge stays at 960 - 100 = 860 because the pivot is at the top, so the fitted
        // height grows downwards to 680. A starts at 860 - 20 - 50 = 790 and B at 790 - 10 - 80 =
        // 700, both centred on x 270.
        AssertRect(new PixelRect(150, 680, 240, 180), stack.ScreenRect);
        AssertRect(new PixelRect(170, 790, 200, 50), a.ScreenRect);
        AssertRect(new PixelRect(220, 700, 100, 80), b.ScreenRect);
    }

    [Fact]
    public void Grid_fills_rows_from_the_top_left_and_centres_the_block()
    {
        using var f = new UiFixture();
        var grid = Ui.Rect(f.Canvas.Object, "Tiles").Place(Ui.BottomLeft, Vector2.Zero, new Vector2(500, 400));
        grid.Object.AddComponent<UiGrid>(g => { g.CellSize = new Vector2(100, 100); g.Spacing = new Vector2(20, 20); g.FitContent = true; });
        // A fifth column would need 580 units, so T4 wraps to the second row.
        var tiles = Enumerable.Range(0, 5).Select(i => Ui.Rect(grid.Object, $"T{i}")).ToArray();
        f.Host.Step();
        // Four 100-unit columns with 20-unit gaps fit in 500 (460 wide, 20 spare each side); two rows.
        Assert.Equal(220, grid.Size.Y);
        // The fitted height is 2 * 100 + 20 = 220, so the first row sits at y 120 and the second
        // at 0. T3 is at x 20 + 3 * 120 = 380, and T4 starts at the left column instead of being
        // centred in its short row.
        AssertRect(new PixelRect(20, 120, 100, 100), tiles[0].ScreenRect);
        AssertRect(new PixelRect(380, 120, 100, 100), tiles[3].ScreenRect);
        AssertRect(new PixelRect(20, 0, 100, 100), tiles[4].ScreenRect);
    }

    [Fact]
    public void A_price_change_resizes_its_button_in_the_same_frame_after_ForceLayout()
    {
        using var f = new UiFixture();
        var button = Ui.Rect(f.Canvas.Object, "Buy").Place(Ui.Bottom, new Vector2(0, 100), new Vector2(0, 80));
        button.Object.AddComponent<UiStack>(s => { s.Axis = UiAxis.Horizontal; s.Padding = new UiPadding(30, 30, 0, 0); s.FitContent = true; s.CrossAlign = UiAlign.Stretch; });
        var price = Ui.Rect(button.Object, "Price");
        var text = price.Object.AddComponent<UiText>(t => { t.Text = "50"; t.FontSize = 40; t.Fit = UiTextFit.Width; });
        f.Host.Step();
        float narrow = button.ScreenRect.Width;

        text.Text = "12500";
        // No frame is stepped after the text change, so the new width can only come from this
        // call.
        f.System.ForceLayout();
        float glyph = 40 * ApproximateTextMeasurer.Instance.GlyphWidth;
        // The side padding gives 60 and each digit one glyph width. Going from two digits to five
        // therefore widens the button by three glyphs.
        Assert.Equal(60 + 5 * glyph, button.ScreenRect.Width, 3);
        Assert.Equal(3 * glyph, button.ScreenRect.Width - narrow, 3);
        // Cross-axis stretch gives the label the button's full height, as there is no vertical
        // padding.
        Assert.Equal(80, price.ScreenRect.Height, 3);
    }

    [Theory]
    [InlineData("7", false)]
    [InlineData("123", false)]
    [InlineData("2147483647", true)]
    [InlineData("LEVEL 99999\n1", true)]
    public void A_text_that_fits_its_size_keeps_it_a_longer_one_is_shown_smaller_inside_its_rectangle_and_grows_back(string shown, bool shrinks)
    {
        using var f = new UiFixture();
        // Stretched inside a fixed pill, as the HUD's counters are: its width is only known once it has been laid out.
        var pill = Ui.Rect(f.Canvas.Object, "Pill").Place(Ui.Center, Vector2.Zero, new Vector2(150, 64));
        var text = Ui.Text(pill.Object, "Count", "0", 34f, Color.White, bold: true);
        text.GetComponent<UiRect>()!.Stretch(left: 54, right: 16);
        // The upper limit for the font size, and the size that short text must return to.
        text.FitFontSize = 34f;
        f.Host.Step();

        text.Text = shown;
        f.System.ForceLayout();
        // The pill leaves 80 units for text. Each line is measured on its own at the size actually
        // chosen, so in the two-line case "LEVEL 99999" decides.
        float room = 150 - 54 - 16, widest = shown.Split('\n').Max(l => ApproximateTextMeasurer.Instance.MeasureWidth(l, text.FontSize, true));
        Assert.Equal(shrinks, text.FontSize < 34f);
        Assert.True(widest <= room + 0.01f, $"'{shown}' at {text.FontSize:0.0} is {widest:0.0} units wide in {room}");
        // Shrunk text must fill the room, which rules out a size smaller than needed.
        if (shrinks) Assert.Equal(room, widest, 1);

        text.Text = "7";
        f.System.ForceLayout();
        Assert.Equal(34f, text.FontSize);
    }

    /// <summary>
    /// Rounds each difference to two decimals, so deviations below about 0.005 pixels pass. Scales
    /// such as 1280/540 are not exact in float, and plain equality could fail on them.
    /// </summary>
    internal static void AssertRect(PixelRect expected, PixelRect actual)
    {
        const int digits = 2;
        Assert.True(MathF.Round(expected.X - actual.X, digits) == 0 && MathF.Round(expected.Y - actual.Y, digits) == 0
            && MathF.Round(expected.Width - actual.Width, digits) == 0 && MathF.Round(expected.Height - actual.Height, digits) == 0,
            $"expected {expected}, got {actual}");
    }
}
