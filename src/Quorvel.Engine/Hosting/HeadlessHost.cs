using System.Numerics;
using Quorvel.Engine.Input;

namespace Quorvel.Engine.Hosting;

/// <summary>
/// Runs a runtime without a window: a fixed frame time (1/60 s by default), a scripted finger as the primary pointer
/// and no drawing. Tests, benchmarks and <c>--headless</c> runs use it; it steps as fast as the machine allows.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(RuntimeOptions? options = null, float frameTime = 1f / 60f)
    {
        if (frameTime <= 0f) throw new ArgumentOutOfRangeException(nameof(frameTime), "the frame time must be positive");
        Runtime = new Runtime(options);
        FrameTime = frameTime;
        Finger = new ScriptedFinger();
    }

    public Runtime Runtime { get; }
    public float FrameTime { get; set; }
    public ScriptedFinger Finger { get; }

    /// <summary>Frames stepped so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Writes every frame's input when set (<c>--record</c>).</summary>
    public InputRecorder? Recorder { get; set; }

    /// <summary>Steps <paramref name="frames"/> frames, the pointer from <see cref="Pointer.Source"/> or else the scripted finger.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            var (down, at) = Runtime.Pointer.Sample(Frames + 1, Finger);
            var frame = new HostFrame(FrameTime, 0d, down, at, Runtime.GetSystem<SteerKeys>()?.Direction ?? Vector2.Zero, Runtime.Screen.Width, Runtime.Screen.Height, HostEvents.None);
            frame.ApplyTo(Runtime);
            Runtime.Step(FrameTime);
            Frames++;
            // The wall clock of a headless run is its real time, which the frame has just advanced.
            Recorder?.Write(frame with { WallSeconds = Runtime.Time.RealTime });
        }
    }

    /// <summary>Steps one frame with input given from outside (a recording being replayed).</summary>
    public void Step(in HostFrame frame)
    {
        frame.ApplyTo(Runtime);
        Runtime.Step(frame.FrameTime);
        Frames++;
        Recorder?.Write(frame);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of host time have passed.</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds (tested after each frame) or <paramref name="maxFrames"/> pass; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>
/// A finger driven by a script: press, move and lift now, or queue a path of positions, one per frame.
/// Positions are screen pixels, origin bottom-left.
/// </summary>
public sealed class ScriptedFinger : IPointerSource
{
    readonly Queue<(bool down, Vector2 pos)> _queue = new();

    public bool IsDown { get; private set; }
    public Vector2 Position { get; private set; }

    public void Press(Vector2 at) { IsDown = true; Position = at; }
    public void MoveTo(Vector2 to) => Position = to;
    public void MoveBy(Vector2 by) => Position += by;
    public void Lift() => IsDown = false;

    /// <summary>Queues a press at <paramref name="from"/> then a straight drag to <paramref name="to"/> over <paramref name="frames"/> frames, then a lift.</summary>
    public void QueueDrag(Vector2 from, Vector2 to, int frames, bool lift = true)
    {
        _queue.Enqueue((true, from));
        for (int i = 1; i <= frames; i++) _queue.Enqueue((true, Vector2.Lerp(from, to, (float)i / frames)));
        if (lift) _queue.Enqueue((false, to));
    }

    /// <summary>Queues a tap: down for one frame, then up.</summary>
    public void QueueTap(Vector2 at)
    {
        _queue.Enqueue((true, at));
        _queue.Enqueue((false, at));
    }

    public int Queued => _queue.Count;

    /// <summary>The next queued state, if any, else the finger as it was left.</summary>
    public bool TryRead(int frame, out bool down, out Vector2 position)
    {
        if (_queue.Count > 0) (IsDown, Position) = _queue.Dequeue();
        (down, position) = (IsDown, Position);
        return true;
    }
}
