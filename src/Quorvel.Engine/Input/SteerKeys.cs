using System.Numerics;

namespace Quorvel.Engine.Input;

/// <summary>
/// The steering keys of a desktop keyboard (arrows, WASD) as a direction on the screen: x right, y up, length at
/// most 1. The host reports it before each frame; the game's stick turns it into the same per-frame motion a drag
/// would make, so keys and the finger steer through one path.
/// </summary>
public sealed class SteerKeys : IRuntimeSystem
{
    /// <summary>The direction held this frame, or zero.</summary>
    public Vector2 Direction { get; private set; }

    /// <summary>True while a steering key is held.</summary>
    public bool IsHeld => Direction != Vector2.Zero;

    /// <summary>The runtime's keys, created on first use.</summary>
    public static SteerKeys Of(Runtime runtime) => runtime.GetOrAddSystem(static _ => new SteerKeys());

    /// <summary>The host's report for the coming frame; a longer vector is cut to length 1.</summary>
    public void Report(Vector2 direction)
        => Direction = direction.LengthSquared() > 1f ? Vector2.Normalize(direction) : direction;
}
