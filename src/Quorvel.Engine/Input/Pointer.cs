using System.Numerics;

namespace Quorvel.Engine.Input;

/// <summary>The phase of the primary pointer in the current frame.</summary>
public enum PointerPhase
{
    /// <summary>Not touching and not just released.</summary>
    None,
    Began,
    Moved,
    Stationary,
    Ended,
    Cancelled,
}

/// <summary>
/// The primary pointer as a finger: the mouse's left button on the desktop, a scripted finger in the headless host,
/// or whatever <see cref="Source"/> takes it over.
/// Positions are screen pixels with the origin at the bottom-left, y up. The host reports the raw state before each
/// frame; the phase and delta are derived from the previous frame.
/// </summary>
public sealed class Pointer
{
    bool _rawDown;
    Vector2 _rawPosition;
    bool _cancel;

    public bool IsDown { get; private set; }
    public Vector2 Position { get; private set; }
    /// <summary>Movement since the previous frame, in pixels (zero on the frame the touch begins).</summary>
    public Vector2 Delta { get; private set; }
    public PointerPhase Phase { get; private set; }
    /// <summary>Where the current (or last) touch began.</summary>
    public Vector2 PressPosition { get; private set; }
    /// <summary>Game time at which the current (or last) touch began.</summary>
    public float PressTime { get; private set; }
    /// <summary>True on the frame the touch began.</summary>
    public bool WentDown => Phase == PointerPhase.Began;
    /// <summary>True on the frame the touch ended (not when cancelled).</summary>
    public bool WentUp => Phase == PointerPhase.Ended;

    /// <summary>
    /// Set by the UI when the current touch began over a UI element: the game must not steer from it. Cleared when the touch ends.
    /// </summary>
    public bool CapturedByUi { get; set; }

    /// <summary>
    /// A source that takes the pointer over from the host's own input (a player of the game's own, a recording being
    /// replayed); null leaves it to the host.
    /// </summary>
    public IPointerSource? Source { get; set; }

    /// <summary>
    /// The pointer for frame <paramref name="frame"/>: what <see cref="Source"/> says, else what
    /// <paramref name="hostInput"/> says, else where it was. Hosts report the result (<see cref="Report"/>).
    /// </summary>
    public (bool Down, Vector2 Position) Sample(int frame, IPointerSource? hostInput)
    {
        if (Source is { } s && s.TryRead(frame, out bool down, out Vector2 at)) return (down, at);
        if (hostInput is not null && hostInput.TryRead(frame, out down, out at)) return (down, at);
        return (_rawDown, _rawPosition);
    }

    /// <summary>The host's report for the coming frame.</summary>
    public void Report(bool down, Vector2 position)
    {
        _rawDown = down;
        _rawPosition = position;
    }

    /// <summary>Cancels the current touch (window lost focus); the next frame reports <see cref="PointerPhase.Cancelled"/>.</summary>
    public void Cancel() => _cancel = true;

    internal void Advance(float time)
    {
        bool wasDown = IsDown;
        Vector2 prev = Position;
        if (Phase is PointerPhase.Ended or PointerPhase.Cancelled) CapturedByUi = false;
        if (_cancel && wasDown)
        {
            _cancel = false;
            IsDown = false;
            Delta = Vector2.Zero;
            Phase = PointerPhase.Cancelled;
            _rawDown = false;
            return;
        }
        _cancel = false;
        Position = _rawPosition;
        if (_rawDown && !wasDown)
        {
            IsDown = true;
            Delta = Vector2.Zero;
            Phase = PointerPhase.Began;
            PressPosition = Position;
            PressTime = time;
            CapturedByUi = false;
        }
        else if (_rawDown)
        {
            Delta = Position - prev;
            Phase = Delta == Vector2.Zero ? PointerPhase.Stationary : PointerPhase.Moved;
        }
        else if (wasDown)
        {
            IsDown = false;
            Delta = Position - prev;
            Phase = PointerPhase.Ended;
        }
        else
        {
            Delta = Vector2.Zero;
            Phase = PointerPhase.None;
        }
    }
}
