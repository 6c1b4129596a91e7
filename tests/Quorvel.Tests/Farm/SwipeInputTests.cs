/*
 * Drives InputManager with a simulated finger on a headless host and checks which of its three
 * actions fires: tap, swipe or long press. A test subscribes the lists it needs, queues a drag or
 * presses directly, steps the host, and reads what was collected. Subscribing is part of the
 * setup, since a flick without a swipe listener is reported as a tap.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.UI;
using Quorvel.Game.Farm;

namespace Quorvel.Tests.Farm;

public sealed class SwipeInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so every case has its own
    /// host, manager and empty lists, and Dispose ends that host.
    /// </summary>
    readonly HeadlessHost _host = new(new RuntimeOptions { Seed = 1 });
    readonly InputManager _input;
    readonly List<InputData> _taps = new(), _swipes = new(), _longs = new();

    public SwipeInputTests()
    {
        _input = _host.Runtime.CreateObject("Input").AddComponent<InputManager>();
        // One step lets the new component start before a test uses it.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    void ListenTaps() => _input.TapAction.Subscribe(_taps.Add);
    void ListenSwipes() => _input.SwipeAction.Subscribe(_swipes.Add);

    void Drag(Vector2 from, Vector2 by, int frames = 3)
    {
        _host.Finger.QueueDrag(from, from + by, frames);
        // Steps three frames more than the drag takes, so that the lift has been handled when the
        // method returns.
        _host.Step(frames + 3);
    }

    /// <summary>
    /// The limit applies to the length of the drag, not to one axis: (30, 30) is about 42.4 pixels
    /// long and counts as a swipe although neither part reaches 40. The length must exceed 40, and
    /// the larger part then picks the direction.
    /// </summary>
    public static TheoryData<float, float, SwipeDirections> Lifts => new()
    {
        { 40f, 0f, SwipeDirections.none },      // exactly the minimum is still a tap
        { 0f, -40f, SwipeDirections.none },
        { 40.5f, 0f, SwipeDirections.right },
        { -60f, 10f, SwipeDirections.left },
        { 5f, 80f, SwipeDirections.up },         // screen y grows upwards
        { -5f, -80f, SwipeDirections.down },
        { 30f, 30f, SwipeDirections.right },     // a diagonal tie is horizontal
        { -30f, -30f, SwipeDirections.left },
    };

    [Theory]
    [MemberData(nameof(Lifts))]
    public void A_lift_beyond_forty_pixels_is_a_swipe_along_the_larger_axis(float dx, float dy, SwipeDirections expected)
    {
        ListenTaps();
        ListenSwipes();
        var from = new Vector2(200, 300);
        Drag(from, new Vector2(dx, dy));

        if (expected == SwipeDirections.none)
        {
            // One gesture gives one event, so the other list must stay empty in both branches.
            Assert.Empty(_swipes);
            var tap = Assert.Single(_taps);
            Assert.Equal(StateInput.tap, tap.State);
            Assert.Equal(from, tap.StartPositon);
        }
        else
        {
            Assert.Empty(_taps);
            var swipe = Assert.Single(_swipes);
            Assert.Equal(expected, swipe.swipeDirection);
            Assert.Equal(expected, _input.SwipeDirection);
            Assert.Equal(from, swipe.StartPositon);
            Assert.Equal(from + new Vector2(dx, dy), swipe.EndPosition);
            Assert.True(swipe.Duration > 0f);
        }
    }

    /// <summary>
    /// Here 120 pixels would be a swipe, but SwipeAction has no subscriber. Over a single frame the
    /// duration is exactly 0, while the three-frame swipes above must have a positive one.
    /// </summary>
    [Fact]
    public void A_flick_nobody_listens_to_as_a_swipe_is_a_tap_that_ends_at_the_lift_point()
    {
        ListenTaps();
        var from = new Vector2(100, 100);
        Drag(from, new Vector2(120, 0), frames: 1);

        var tap = Assert.Single(_taps);
        Assert.Equal(from, tap.StartPositon);
        Assert.Equal(from + new Vector2(120, 0), tap.EndPosition);
        Assert.Equal(0f, tap.Duration);
    }

    [Fact]
    public void A_gesture_belongs_to_where_it_began_on_a_button_or_on_the_field()
    {
        ListenTaps();
        ListenSwipes();
        var canvas = Ui.ScreenCanvas(_host.Runtime, "Menu");
        var button = Ui.Button(canvas.Object, "Button", "OK", Color.White, new Vector2(100, 100));
        // The button covers the corner from (0, 0) to (100, 100), so (50, 50) lies on it, and so
        // does (50, 60), where the last drag ends.
        button.GetComponent<UiRect>()!.Place(Ui.BottomLeft, new Vector2(0, 0), new Vector2(100, 100));
        _host.Step();

        // Starts on the button, ends far out on the field: neither a swipe nor a tap of the field.
        Drag(new Vector2(50, 50), new Vector2(300, 0));
        Assert.Empty(_taps);
        Assert.Empty(_swipes);

        // The next gesture on the field is judged from its own press, not the button's.
        Drag(new Vector2(300, 500), new Vector2(0, 10));
        Assert.Equal(new Vector2(300, 500), Assert.Single(_taps).StartPositon);

        // A swipe that begins on the field and ends over the button is still the field's swipe.
        Drag(new Vector2(300, 60), new Vector2(-250, 0));
        Assert.Equal(SwipeDirections.left, Assert.Single(_swipes).swipeDirection);
    }

    [Fact]
    public void A_held_finger_raises_long_taps_every_frame_past_the_hold_time_and_nothing_in_tutorial_mode()
    {
        _input.LongPressAction.Subscribe(_longs.Add);
        _host.Finger.Press(new Vector2(10, 10));
        // 0.09 seconds is just short of the hold time, so nothing may have been raised yet.
        _host.RunSeconds(0.09f);
        Assert.Empty(_longs);
        Assert.True(_host.RunUntil(() => _longs.Count > 0, 5));
        _host.Step(3);
        // One long tap ended the wait and three more frames brought one each, which makes four.
        Assert.Equal(4, _longs.Count);
        Assert.All(_longs, l => Assert.Equal(StateInput.longTap, l.State));
        Assert.True(_longs[^1].Duration > 0.1f);
        // The finger is lifted so that the second half begins with a fresh press, whose 0.5
        // seconds are far past the hold time and would raise long taps outside tutorial mode.
        _host.Finger.Lift();
        _host.Step();

        _longs.Clear();
        _input.IsTutorialMode = true;
        _host.Finger.Press(new Vector2(10, 10));
        _host.RunSeconds(0.5f);
        Assert.Empty(_longs);
    }

    [Fact]
    public void A_second_input_manager_removes_itself_and_the_first_stays_the_instance()
    {
        var second = _host.Runtime.CreateObject("Input2").AddComponent<InputManager>();
        // The check comes after a step, when the second manager has had its chance to start and
        // remove itself.
        _host.Step();
        Assert.Same(_input, InputManager.Instance);
        Assert.True(second.IsDestroyed);
    }
}
