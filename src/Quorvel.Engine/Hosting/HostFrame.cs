using System.Numerics;
using Quorvel.Engine.Input;

namespace Quorvel.Engine.Hosting;

/// <summary>What the host did to the game outside the pointer on one frame.</summary>
[Flags]
public enum HostEvents : byte
{
    None = 0,
    /// <summary>The touch was cancelled (the window lost focus).</summary>
    Cancel = 1,
    /// <summary>The app was paused (focus lost, minimised).</summary>
    Pause = 2,
    /// <summary>The app was resumed.</summary>
    Resume = 4,
    /// <summary>"Back" was asked for (Esc).</summary>
    Back = 8,
    /// <summary>The shown screen's default button was asked for (Enter or Space).</summary>
    Confirm = 16,
}

/// <summary>
/// Everything a host hands the runtime for one frame: the frame time, the wall clock, the pointer, the steering keys, the screen size
/// and the window's events. Both hosts feed the runtime through <see cref="ApplyTo"/>, and a recording is a list of
/// these, so a replay sees exactly what the recorded run saw.
/// </summary>
/// <param name="FrameTime">Seconds since the previous frame, as the host measured it.</param>
/// <param name="WallSeconds">Seconds of wall time since the run started, as the clock reads during the frame.</param>
/// <param name="Down">Whether the pointer is down.</param>
/// <param name="Position">The pointer in screen pixels, origin bottom-left.</param>
/// <param name="Keys">The steering keys' direction (x right, y up), zero when none is held.</param>
/// <param name="Width">The screen's width in pixels.</param>
/// <param name="Height">The screen's height in pixels.</param>
/// <param name="Events">The window's events on this frame.</param>
public readonly record struct HostFrame(float FrameTime, double WallSeconds, bool Down, Vector2 Position, Vector2 Keys, int Width, int Height, HostEvents Events)
{
    /// <summary>Hands the frame's input to <paramref name="runtime"/>; the host then steps it by <see cref="FrameTime"/>.</summary>
    public void ApplyTo(Runtime runtime)
    {
        var screen = runtime.Screen;
        if (Width > 0 && Height > 0 && (Width != screen.Width || Height != screen.Height)) screen.Resize(Width, Height, screen.PixelScale);
        if ((Events & HostEvents.Cancel) != 0) runtime.Pointer.Cancel();
        if ((Events & HostEvents.Pause) != 0) runtime.NotifyPause(true);
        if ((Events & HostEvents.Resume) != 0) runtime.NotifyPause(false);
        if ((Events & HostEvents.Back) != 0) BackButton.Of(runtime).Request();
        if ((Events & HostEvents.Confirm) != 0) UI.UiSystem.Of(runtime).RequestConfirm();
        runtime.Pointer.Report(Down, Position);
        if (Keys != Vector2.Zero) SteerKeys.Of(runtime).Report(Keys);
        else runtime.GetSystem<SteerKeys>()?.Report(Vector2.Zero);
    }
}
