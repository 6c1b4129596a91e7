namespace Quorvel.Engine;

/// <summary>The clocks of the frame loop.</summary>
public sealed class GameTime
{
    float _delta;
    bool _inPhysicsStep;

    /// <summary>Seconds of game time this frame: the host's frame time clamped to the runtime's maximum, times <see cref="TimeScale"/>.
    /// Inside a physics step it is <see cref="FixedDeltaTime"/>.</summary>
    public float DeltaTime => _inPhysicsStep ? FixedDeltaTime : _delta;

    /// <summary>This frame's <see cref="DeltaTime"/> outside the physics step, also when asked from inside one.</summary>
    public float FrameDeltaTime => _delta;

    /// <summary>The frame time without the time scale (still clamped).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplies game time; 0 pauses it (and the physics).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of game time since the runtime started.</summary>
    public float Time { get; private set; }

    /// <summary>Seconds of real (unscaled) time since the runtime started.</summary>
    public float RealTime { get; private set; }

    /// <summary>The fixed physics step: 1/50 s.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames completed since the runtime started.</summary>
    public int FrameCount { get; private set; }

    internal float PhysicsAccumulator;

    internal void BeginFrame(float hostFrameTime, float maxFrameTime)
    {
        float dt = hostFrameTime < 0f ? 0f : hostFrameTime;
        RealTime += dt;
        if (dt > maxFrameTime) dt = maxFrameTime;
        UnscaledDeltaTime = dt;
        _delta = dt * MathF.Max(0f, TimeScale);
        Time += _delta;
    }

    internal void EnterPhysicsStep() => _inPhysicsStep = true;
    internal void LeavePhysicsStep() => _inPhysicsStep = false;
    internal void EndFrame() => FrameCount++;
}

/// <summary>
/// A countdown reduced by the frame time; it ends on the first frame on which it is no longer above 0.
/// </summary>
public struct Countdown
{
    public Countdown(float seconds) => Remaining = seconds;

    public float Remaining { get; private set; }

    public bool IsRunning => Remaining > 0f;

    public void Set(float seconds) => Remaining = seconds;

    /// <summary>Reduces the countdown; true exactly on the frame it ends.</summary>
    public bool Tick(float dt)
    {
        if (Remaining <= 0f) return false;
        Remaining -= dt;
        return Remaining <= 0f;
    }
}
