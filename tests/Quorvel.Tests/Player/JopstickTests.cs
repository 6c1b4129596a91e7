/*
 * Checks how Jopstick turns finger positions into JoyDirection, the distance moved between one
 * frame and the next. Each test takes a new host and stick from Stick, changes host.Finger and
 * then steps a frame before it reads the result.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Player;

namespace Quorvel.Tests.Player;

public class JopstickTests
{
    /// <summary>
    /// One frame runs with no finger down before the stick is handed out. The caller owns the host
    /// and must dispose it.
    /// </summary>
    static (HeadlessHost host, Jopstick stick) Stick()
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = 7 });
        var stick = host.Runtime.CreateObject("Player").AddComponent<Jopstick>();
        host.Step();
        return (host, stick);
    }

    [Fact]
    public void A_drag_reports_the_motion_of_the_last_frame_and_zero_once_the_finger_rests()
    {
        var (host, stick) = Stick();
        using var _ = host;
        host.Finger.Press(new Vector2(100, 100));
        host.Step();
        Assert.Equal(Vector3.Zero, stick.JoyDirection); // the first frame of a press only notes where it is
        host.Finger.MoveBy(new Vector2(30, 0));
        host.Step();
        Assert.Equal(new Vector3(30, 0, 0), stick.JoyDirection);
        host.Step();
        Assert.Equal(Vector3.Zero, stick.JoyDirection);
    }

    [Fact]
    public void Releasing_keeps_the_last_motion_and_a_new_press_does_not_change_it_on_its_first_frame()
    {
        var (host, stick) = Stick();
        using var _ = host;
        host.Finger.Press(new Vector2(200, 300));
        host.Step();
        host.Finger.MoveBy(new Vector2(-12, 40));
        host.Step();
        host.Finger.Lift();
        host.Step();
        Assert.False(stick.Touched);
        // JoyDirection alone cannot tell whether a finger is down, because the old (-12, 40)
        // outlives the lift; Touched has to be read for that.
        Assert.Equal(new Vector3(-12, 40, 0), stick.JoyDirection);
        host.Finger.Press(new Vector2(10, 10));
        host.Step();
        Assert.True(stick.Touched);
        Assert.Equal(new Vector3(-12, 40, 0), stick.JoyDirection);
    }

    [Fact]
    public void A_press_at_the_screen_corner_counts_as_not_seen_so_the_next_frame_moves_nothing()
    {
        var (host, stick) = Stick();
        using var _ = host;
        // Position (0, 0) reads as no position noted yet, so the move to (50, 50) counts as a
        // first frame and gives zero. The next move, from x 50 to 60, gives 10.
        host.Finger.Press(Vector2.Zero);
        host.Step();
        host.Finger.MoveTo(new Vector2(50, 50));
        host.Step();
        Assert.Equal(Vector3.Zero, stick.JoyDirection);
        host.Finger.MoveTo(new Vector2(60, 50));
        host.Step();
        Assert.Equal(new Vector3(10, 0, 0), stick.JoyDirection);
    }
}
