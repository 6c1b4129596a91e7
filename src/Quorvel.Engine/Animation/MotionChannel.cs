using System.Numerics;
using Quorvel.Engine.Effects;

namespace Quorvel.Engine.Animation;

/// <summary>
/// One strand of procedural motion: a shape (<see cref="Kind"/>) applied to one part, weighted by the controller's
/// state and a parameter. The signal is a wave of <see cref="Frequency"/> (or constant 1 at frequency 0), or
/// <see cref="Curve"/> over the state's normalized time when one is given.
/// </summary>
public sealed class MotionChannel
{
    public MotionKind Kind { get; set; }

    /// <summary>'/'-separated path of the moved part below the motion's object; null or empty moves the object itself.</summary>
    public string? Part { get; set; }

    /// <summary>The state in which the channel acts; null acts in every state.</summary>
    public string? State { get; set; }

    /// <summary>A float (its value × <see cref="ParameterScale"/>) or bool (0 or 1) parameter that scales the channel; null for 1.</summary>
    public string? Parameter { get; set; }

    public float ParameterScale { get; set; } = 1f;

    /// <summary>Units for <see cref="MotionKind.Bob"/>, degrees for rotations, a fraction for squash and scale.</summary>
    public float Amplitude { get; set; }

    /// <summary>Cycles per second of the wave; 0 holds the full amplitude.</summary>
    public float Frequency { get; set; }

    /// <summary>Offset of the wave in cycles (0.5 is half a cycle), so parts can move out of step.</summary>
    public float Phase { get; set; }

    /// <summary>Uses the wave's absolute value: hops instead of up-and-down.</summary>
    public bool Rectify { get; set; }

    /// <summary>The axis in the part's own frame at rest; zero uses the kind's default.</summary>
    public Vector3 Axis { get; set; }

    /// <summary>When set, the signal is this curve at the state's normalized time (looping states wrap, others clamp to 0..1).</summary>
    public Curve? Curve { get; set; }
}
