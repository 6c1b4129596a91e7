namespace Quorvel.Engine.Animation;

/// <summary>
/// A change of state that fires when all <see cref="Conditions"/> hold and, with <see cref="HasExitTime"/>, once the
/// source state has played <see cref="ExitTime"/> of its length. A transition needs at least one condition or an exit time.
/// </summary>
public sealed class AnimationTransitionDefinition
{
    /// <summary>The source state; null means any state (tested before the current state's own transitions).</summary>
    public string? From { get; set; }

    public string To { get; set; } = "";

    public List<AnimationCondition> Conditions { get; set; } = new();

    public bool HasExitTime { get; set; }

    /// <summary>Normalized time of the source state (1 = one full length; it keeps growing across loops).</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Seconds over which the procedural pose blends from the old state to the new one; 0 cuts at once.</summary>
    public float Duration { get; set; }

    /// <summary>For any-state transitions: whether it may fire while its target is already the current state (re-entering it).</summary>
    public bool CanTransitionToSelf { get; set; } = true;
}
