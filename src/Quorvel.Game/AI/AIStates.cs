namespace Quorvel.Game.AI;

// One state per activity, each found by its type; they add nothing to the base but their identity.

/// <summary>The AI state of the stay activity.</summary>
public sealed class StayState : AbstractAIState { }
/// <summary>The AI state of the walk activity.</summary>
public sealed class WalkState : AbstractAIState { }
/// <summary>The AI state of the think activity.</summary>
public sealed class ThinkState : AbstractAIState { }
/// <summary>The AI state of the chase activity.</summary>
public sealed class ChaseState : AbstractAIState { }
/// <summary>The AI state of the escape activity.</summary>
public sealed class EscapeState : AbstractAIState { }
/// <summary>The AI state of the jump activity.</summary>
public sealed class JumpState : AbstractAIState { }
/// <summary>The AI state of the pushed activity.</summary>
public sealed class PushedState : AbstractAIState { }
/// <summary>The AI state of the attack activity.</summary>
public sealed class AttackState : AbstractAIState { }
