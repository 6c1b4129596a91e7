/*
 * Drives a headless host with a simulated finger and checks what the runtime's pointer reports
 * frame by frame: phase, movement, press position and time, cancelling and capture by the UI. A
 * test acts on the finger or the pointer first and then steps the host, since the pointer's report
 * is read once the frame has run. Each test creates its own host, so no touch carries over.
 */
using System.Numerics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;

namespace Quorvel.Tests.UI;

public class PointerPhaseTests
{
    // A script of frames: finger down or up at x (y fixed), and the phase and x-delta each frame must report.
    public static TheoryData<string, (bool down, float x)[], PointerPhase[], float[]> Scripts => new()
    {
        { "tap", new[] { (true, 10f), (false, 10f), (false, 10f) },
            new[] { PointerPhase.Began, PointerPhase.Ended, PointerPhase.None }, new[] { 0f, 0f, 0f } },
        { "drag, rest, lift away", new[] { (true, 10f), (true, 40f), (true, 40f), (true, 45f), (false, 60f) },
            new[] { PointerPhase.Began, PointerPhase.Moved, PointerPhase.Stationary, PointerPhase.Moved, PointerPhase.Ended },
            new[] { 0f, 30f, 0f, 5f, 15f } },
        { "press jumps: began reports no delta", new[] { (false, 0f), (true, 200f), (true, 230f) },
            new[] { PointerPhase.None, PointerPhase.Began, PointerPhase.Moved }, new[] { 0f, 0f, 30f } },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Phases_and_deltas_follow_the_reported_finger(string name, (bool down, float x)[] frames, PointerPhase[] phases, float[] deltas)
    {
        using var host = new HeadlessHost();
        var p = host.Runtime.Pointer;
        for (int i = 0; i < frames.Length; i++)
        {
            var (down, x) = frames[i];
            // A finger that goes up is moved before it is lifted, so the last stretch still
            // counts: in the drag script it goes from 45 to 60 and the Ended frame reports 15.
            if (down) { if (!host.Finger.IsDown) host.Finger.Press(new Vector2(x, 5)); else host.Finger.MoveTo(new Vector2(x, 5)); }
            else { host.Finger.MoveTo(new Vector2(x, 5)); host.Finger.Lift(); }
            host.Step();
            Assert.True(phases[i] == p.Phase, $"{name}, frame {i}: expected {phases[i]}, got {p.Phase}");
            Assert.Equal(deltas[i], p.Delta.X);
            Assert.Equal(down, p.IsDown);
        }
    }

    [Fact]
    public void Press_position_and_time_are_kept_through_the_release()
    {
        using var host = new HeadlessHost();
        var p = host.Runtime.Pointer;
        host.Step(3);
        float pressedAt = host.Runtime.Time.Time;
        host.Finger.QueueDrag(new Vector2(100, 100), new Vector2(300, 120), frames: 6);
        // Ended lasts a single frame, as the tap script shows, so the number of steps has to land
        // exactly on the frame of the lift.
        host.Step(8);
        Assert.Equal(PointerPhase.Ended, p.Phase);
        Assert.Equal(new Vector2(100, 100), p.PressPosition);
        Assert.Equal(new Vector2(300, 120), p.Position);
        // The clock was read before the drag was queued, so the press may be stamped up to two
        // frames of 1/60 s later.
        Assert.True(p.PressTime > pressedAt - 1e-4f && p.PressTime < pressedAt + 2f / 60f, $"press time {p.PressTime}");
    }

    [Fact]
    public void Cancelled_touch_reports_cancelled_once_and_the_ui_capture_lasts_until_the_touch_is_over()
    {
        using var host = new HeadlessHost();
        var p = host.Runtime.Pointer;
        host.Finger.Press(new Vector2(50, 50));
        host.Step();
        p.CapturedByUi = true;
        p.Cancel();
        // The cancel and the lift fall in the same frame, and the cancel must win: the phase is
        // Cancelled and WentUp stays false.
        host.Finger.Lift();
        host.Step();
        Assert.Equal(PointerPhase.Cancelled, p.Phase);
        Assert.False(p.WentUp);
        Assert.True(p.CapturedByUi); // still the same touch on its last frame
        host.Step();
        Assert.Equal(PointerPhase.None, p.Phase);
        Assert.False(p.CapturedByUi);
    }
}
