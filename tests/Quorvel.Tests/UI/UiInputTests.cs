/*
 * Plays scripted finger gestures through a headless runtime and checks who gets each press: a UI
 * button, or the fixture's steering behaviour, which stands in for the game. Each test builds its
 * own UiFixture, so no state passes between tests. The usual path is to build the elements, queue
 * a gesture on Host.Finger, then call Host.Step to play it frame by frame. Stepping once shows the
 * state while the finger is down, and further steps bring the release that completes a click.
 * Tests then compare the handlers' counts or lists with Pointer.CapturedByUi and the steerer's
 * totals.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Tests.UI;

public class UiInputTests
{
    /// <summary>
    /// The middle of the default 540x960 window. One canvas unit is one pixel there, so the same
    /// vector serves both to place a button and to aim the finger. A 200x100 fixture button here
    /// covers x 170 to 370 and y 430 to 530.
    /// </summary>
    static readonly Vector2 ButtonAt = new(270, 480);
    static readonly Vector2 Outside = new(60, 60);

    [Fact]
    public void Click_runs_handlers_once_in_the_order_added_and_never_reaches_the_game()
    {
        using var f = new UiFixture();
        var button = f.Button("Start", ButtonAt);
        var calls = new List<string>();
        button.OnClick.Subscribe(() => calls.Add("collect"));
        button.OnClick.Subscribe(() => calls.Add("reset"));
        button.OnClick.Subscribe(() => calls.Add("third"));

        // One step plays only the finger-down frame of the tap, so capture can be checked before
        // the release. The five steps after it bring the release and leave spare frames in which a
        // repeated click would show up.
        f.Host.Finger.QueueTap(ButtonAt);
        f.Host.Step();
        Assert.True(f.Runtime.Pointer.CapturedByUi);
        Assert.Empty(calls); // a click needs the release
        f.Host.Step(5);

        Assert.Equal(new[] { "collect", "reset", "third" }, calls);
        Assert.Equal(0, f.Steerer.SteeredFrames);
    }

    [Fact]
    public void Drag_that_begins_on_a_button_never_steers_even_after_leaving_it()
    {
        using var f = new UiFixture();
        int clicks = 0;
        f.Button("Start", ButtonAt).OnClick.Subscribe(() => clicks++);
        // The drag ends at y 780, which is 250 above the button's top edge at 530. Fifteen frames
        // outlast the ten of the drag, so the release is played too, and the steerer must stay
        // idle through all of it.
        f.Host.Finger.QueueDrag(ButtonAt, ButtonAt + new Vector2(0, 300), frames: 10);
        f.Host.Step(15);
        Assert.Equal(0, f.Steerer.SteeredFrames);
        Assert.Equal(Vector2.Zero, f.Steerer.Moved);
        Assert.Equal(0, clicks); // released away from the button
    }

    [Fact]
    public void Press_outside_every_element_is_left_to_the_game()
    {
        using var f = new UiFixture();
        f.Button("Start", ButtonAt);
        Ui.Image(f.Canvas.Object, "Decoration", Color.Red).GetComponent<UiRect>()!.Place(Ui.BottomLeft, Outside, new Vector2(50, 50));
        // The press at (70, 70) is inside the image, which covers 60 to 110 on both axes, so the
        // test shows that a non-blocking image really is passed through and not just missed. The
        // 100 pixels of travel must all reach the steerer.
        f.Host.Finger.QueueDrag(Outside + new Vector2(10, 10), Outside + new Vector2(110, 10), frames: 4);
        f.Host.Step();
        Assert.False(f.Runtime.Pointer.CapturedByUi);
        Assert.False(f.System.IsPointerOverUi); // an image that does not block is not "UI" for the pointer
        f.Host.Step(5);
        Assert.Equal(new Vector2(100, 0), f.Steerer.Moved);
    }

    // Where a press lands -> whether the padded button clicks, and whether the game gets the press.
    [Theory]
    [InlineData(0f, 0f, true, false)]    // on the picture
    [InlineData(0f, 70f, true, false)]   // in the padding above it, where nothing is drawn
    [InlineData(-130f, 0f, false, true)] // in the padding at its left, over an image of another canvas
    [InlineData(0f, 100f, false, true)]  // past the padding
    [InlineData(0f, -60f, false, true)]  // below it, where it has no padding
    public void A_buttons_hit_padding_takes_presses_only_where_nothing_is_drawn(float dx, float dy, bool clicked, bool steers)
    {
        using var f = new UiFixture();
        int clicks = 0;
        var button = f.Button("Collect", ButtonAt);
        button.OnClick.Subscribe(() => clicks++);
        // Measured from the button's centre, the area that takes presses becomes x -160 to 100 and
        // y -50 to 95. So (0, 70) is inside, while (0, 100) is 5 past the top and (0, -60) is 10
        // below the unpadded bottom edge.
        button.HitPadding = new UiPadding(Left: 60f, Right: 0f, Top: 45f, Bottom: 0f);
        // A picture that takes no presses, on a canvas drawn under the button's.
        var under = Ui.ScreenCanvas(f.Runtime, "Under");
        under.SortingOrder = -1;
        // Covers x -150 to -110 and y -20 to 20 from the button's centre, so the (-130, 0) case
        // presses its middle. The padding must give way there even though this image neither
        // blocks presses nor lies above the button.
        Ui.Image(under.Object, "Chip", Color.Red).GetComponent<UiRect>()!.Place(Ui.BottomLeft, ButtonAt + new Vector2(-150f, -20f), new Vector2(40f, 40f));
        f.Host.Step();
        f.System.ForceLayout();
        float k = ScreenLayout.Scale(540, 960);
        // The offsets are added after scaling, so they are screen pixels. The boundary cases need
        // a fresh look if the window size changes.
        var at = new Vector2(ButtonAt.X * k, ButtonAt.Y * k) + new Vector2(dx, dy);

        // The one-pixel move crosses no edge in any case, for example -60 to -59 is still below
        // -50, so press and release fall in the same area.
        f.Host.Finger.QueueDrag(at, at + new Vector2(0, 1), frames: 1);
        f.Host.Step(4);
        Assert.Equal(clicked ? 1 : 0, clicks);
        Assert.Equal(steers, f.Steerer.SteeredFrames > 0);
    }

    // Group opacity and blocking -> whether a press on its button lands on the UI, and whether it clicks.
    [Theory]
    [InlineData(0f, false, true, false, false)]
    [InlineData(0f, true, true, true, true)] // a fading screen still blocks while invisible
    [InlineData(1f, false, true, false, false)]
    [InlineData(1f, true, false, true, false)] // not interactable: blocks but never clicks
    public void Group_rules_decide_capture_and_click(float alpha, bool blocks, bool interactable, bool captured, bool clicked)
    {
        using var f = new UiFixture();
        // The panel fills the canvas and is the button's parent, so the group reaches the button
        // only through the hierarchy.
        var panel = Ui.Rect(f.Canvas.Object, "Panel").Stretch();
        panel.Object.AddComponent<UiGroup>(g => { g.Alpha = alpha; g.BlocksInput = blocks; g.Interactable = interactable; });
        int clicks = 0;
        f.Button("Retry", ButtonAt, panel.Object).OnClick.Subscribe(() => clicks++);
        f.Host.Finger.QueueTap(ButtonAt);
        f.Host.Step();
        // Blocking alone decides capture: the first and third cases differ in opacity, yet neither
        // captures. A click needs both blocking and interactable.
        Assert.Equal(captured, f.Runtime.Pointer.CapturedByUi);
        Assert.Equal(captured, f.System.IsPointerOverUi);
        f.Host.Step();
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# requires to be at
    /// least as accessible as the method.
    /// </summary>
    public enum Hide { ObjectInactive, ParentInactive, ButtonDisabled, NotInteractable, CanvasDisabled }

    [Theory]
    [InlineData(Hide.ObjectInactive, false)]
    [InlineData(Hide.ParentInactive, false)]
    [InlineData(Hide.ButtonDisabled, false)]
    [InlineData(Hide.NotInteractable, true)]
    [InlineData(Hide.CanvasDisabled, false)]
    public void Hidden_or_disabled_buttons_do_not_click(Hide how, bool stillCaptures)
    {
        using var f = new UiFixture();
        var holder = Ui.Rect(f.Canvas.Object, "Holder").Stretch();
        var button = f.Button("Shop", ButtonAt, holder.Object);
        int clicks = 0;
        button.OnClick.Subscribe(() => clicks++);
        // This frame runs with the button still live, so each case hides something already laid
        // out rather than something that never appeared.
        f.Host.Step();
        // There is no default branch: a new Hide value without a case here would leave the button
        // working, and the final zero-click check would fail.
        switch (how)
        {
            case Hide.ObjectInactive: button.Object.SetActive(false); break;
            case Hide.ParentInactive: holder.Object.SetActive(false); break;
            case Hide.ButtonDisabled: button.Enabled = false; break;
            case Hide.NotInteractable: button.Interactable = false; break;
            case Hide.CanvasDisabled: f.Canvas.Object.SetActive(false); break;
        }
        f.Host.Finger.QueueTap(ButtonAt);
        f.Host.Step();
        // The change must already count on the first frame after it. A button that is merely not
        // interactable still captures, so a tap on a greyed-out button does not steer the game.
        Assert.Equal(stillCaptures, f.Runtime.Pointer.CapturedByUi);
        f.Host.Step();
        Assert.Equal(0, clicks);
    }

    public enum Cover { Nothing, OverlayCard, OverlayThatLetsThrough, NotInteractable, Hidden, NotDefault }

    // Enter and Space press the default button only where a click at its middle would land on it.
    [Theory]
    [InlineData(Cover.Nothing, true)]
    [InlineData(Cover.OverlayCard, false)]
    [InlineData(Cover.OverlayThatLetsThrough, true)]
    [InlineData(Cover.NotInteractable, false)]
    [InlineData(Cover.Hidden, false)]
    [InlineData(Cover.NotDefault, false)]
    public void Confirm_clicks_the_default_button_a_click_would_reach(Cover cover, bool clicked)
    {
        using var f = new UiFixture();
        var start = f.Button("Start", ButtonAt);
        start.IsDefault = cover != Cover.NotDefault;
        var clicks = new List<string>();
        start.OnClick.Subscribe(() => clicks.Add("start"));
        // Never made the default, so "shop" must not appear in any case. Recording names instead
        // of a count would expose a confirm that pressed the wrong button.
        var other = f.Button("Shop", Outside + new Vector2(100, 50));
        other.OnClick.Subscribe(() => clicks.Add("shop"));
        if (cover is Cover.OverlayCard or Cover.OverlayThatLetsThrough)
        {
            var overlay = Ui.ScreenCanvas(f.Runtime, "Advert", sortingOrder: 50);
            var card = Ui.Image(overlay.Object, "Card", Color.White);
            // In both overlay cases the card fills the window above the button, so this flag is
            // the only difference between a confirm that is stopped and one that gets through.
            card.BlocksPointer = cover == Cover.OverlayCard;
            card.GetComponent<UiRect>()!.Stretch();
        }
        if (cover == Cover.NotInteractable) start.Interactable = false;
        if (cover == Cover.Hidden) start.Object.SetActive(false);
        f.Host.Step();

        f.System.RequestConfirm();
        f.System.RequestConfirm(); // twice before a frame is one press
        f.Host.Step(3);
        Assert.Equal(clicked ? new[] { "start" } : [], clicks);
        // A confirm is not a pointer press, so it must not look like a drag to the game.
        Assert.Equal(0, f.Steerer.SteeredFrames);
    }

    [Fact]
    public void Confirm_from_a_host_frame_and_from_a_replayed_recording_presses_the_default_button()
    {
        using var f = new UiFixture();
        var start = f.Button("Start", ButtonAt);
        start.IsDefault = true;
        int clicks = 0;
        start.OnClick.Subscribe(() => clicks++);
        // The position passed is away from the button, so the click can come only from the Confirm
        // event.
        var frame = new Engine.Hosting.HostFrame(1f / 60f, 0d, false, Outside, Vector2.Zero, 540, 960, Engine.Hosting.HostEvents.Confirm);
        // The frame must be applied before the step that consumes it. No earlier step has run, so
        // the confirm has to find the button within the very first frame.
        frame.ApplyTo(f.Runtime);
        f.Runtime.Step(frame.FrameTime);
        Assert.Equal(1, clicks);
        // A recording keeps the event, so a replay presses what the recorded run pressed.
        var line = Engine.Hosting.InputRecording.FrameLine(frame);
        // Writes the frame as a line of text and parses it back; only the events are compared.
        Assert.Equal(Engine.Hosting.HostEvents.Confirm, Engine.Hosting.InputRecording.ParseFrame(line)!.Value.Events);
    }

    [Fact]
    public void The_canvas_with_the_higher_sorting_order_takes_the_press()
    {
        using var f = new UiFixture();
        var overlay = Ui.ScreenCanvas(f.Runtime, "Overlay", sortingOrder: 5);
        var hits = new List<string>();
        // All three buttons share one rectangle, so nothing but drawing order can choose between
        // them, and the list must hold exactly one name.
        f.Button("Below", ButtonAt).OnClick.Subscribe(() => hits.Add("below"));
        f.Button("Above", ButtonAt, overlay.Object).OnClick.Subscribe(() => hits.Add("above"));
        // Created later on the first canvas, so drawn later there, but the overlay still wins.
        f.Button("LaterBelow", ButtonAt).OnClick.Subscribe(() => hits.Add("later"));
        f.Tap(ButtonAt);
        Assert.Equal(new[] { "above" }, hits);
    }

    [Fact]
    public void Later_sibling_is_on_top_and_an_icon_inside_a_button_clicks_that_button()
    {
        using var f = new UiFixture();
        var hits = new List<string>();
        f.Button("First", ButtonAt).OnClick.Subscribe(() => hits.Add("first"));
        var second = f.Button("Second", ButtonAt);
        second.OnClick.Subscribe(() => hits.Add("second"));
        var icon = Ui.Image(second.Object, "Icon", Color.Yellow);
        // Makes the icon itself the topmost hit. HitTest therefore returns the icon's rectangle,
        // while the click has to travel up to the button that contains it.
        icon.BlocksPointer = true;
        icon.GetComponent<UiRect>()!.Size = new Vector2(40, 40);
        f.Tap(ButtonAt);
        Assert.Equal(new[] { "second" }, hits);
        Assert.Same(icon.GetComponent<UiRect>(), f.System.HitTest(ButtonAt));
    }

    [Fact]
    public void Pointer_over_ui_is_true_on_the_frame_a_touch_begins_and_follows_the_pointer()
    {
        using var f = new UiFixture();
        f.Button("Build", ButtonAt);
        bool seenOnBegin = false;
        // The probe reads the state from inside OnFrame, so the UI must have handled the new touch
        // before behaviours run. Checking after Step would not prove that order.
        f.Runtime.CreateObject("Probe").AddComponent<FrameProbe>().Check = rt =>
        {
            if (rt.Pointer.WentDown) seenOnBegin = UiSystem.Of(rt).IsPointerOverUi;
        };
        f.Host.Finger.QueueTap(ButtonAt);
        f.Host.Step(2);
        Assert.True(seenOnBegin);
        // These ask about arbitrary points after the finger has lifted, so the answer does not
        // depend on a press.
        Assert.True(f.System.IsOverUi(ButtonAt));
        Assert.False(f.System.IsOverUi(Outside));
    }

    [Fact]
    public void A_click_handler_that_throws_does_not_stop_the_frame()
    {
        using var f = new UiFixture();
        var button = f.Button("Broken", ButtonAt);
        button.OnClick.Subscribe(() => throw new InvalidOperationException("boom"));
        // An exception escaping the frame would come out of Tap and fail the test here. The drag
        // that follows shows that later frames still deliver input to the game.
        f.Tap(ButtonAt);
        f.Host.Finger.QueueDrag(Outside, Outside + new Vector2(30, 0), 3);
        f.Host.Step(5);
        Assert.Equal(new Vector2(30, 0), f.Steerer.Moved);
    }

    [Fact]
    public void Press_feedback_scales_and_tints_the_button_while_held_then_settles()
    {
        using var f = new UiFixture();
        var button = f.Button("Play", ButtonAt);
        var rect = button.GetComponent<UiRect>()!;
        var image = button.GetComponent<UiImage>()!;
        f.Host.Finger.Press(ButtonAt);
        // Press holds the finger down until Lift, and twenty frames give the feedback time to
        // reach its end values, since the colour is compared without a tolerance.
        f.Host.Step(20);
        Assert.True(button.IsPressed);
        Assert.Equal(200 * button.PressedScale, rect.ScreenRect.Width, 2);
        Assert.Equal(Color.Blue * button.PressedTint, image.DisplayColor);
        f.Host.Finger.Lift();
        f.Host.Step(20);
        Assert.False(button.IsPressed);
        Assert.True(button.IsHovered); // the pointer rests over it, as a mouse would
        Assert.Equal(Color.Blue * button.HoverTint, image.DisplayColor);
        Assert.Equal(200, rect.ScreenRect.Width, 2);

        button.Interactable = false;
        // The pointer has not moved off the button, so this also shows that the disabled tint
        // takes precedence over the hover tint.
        f.Host.Step(20);
        Assert.Equal(Color.Blue * button.DisabledTint, image.DisplayColor);
    }

    sealed class FrameProbe : Behaviour
    {
        /// <summary>
        /// Set by the test after the component is added; while it is null, OnFrame does nothing.
        /// </summary>
        public Action<Runtime>? Check;
        protected internal override void OnFrame() => Check?.Invoke(Runtime);
    }
}
