using Quorvel.Engine;
using Quorvel.Engine.Animation;

namespace Quorvel.Game.AI;

/// <summary>On the bite state of the model's controller: tells the attack when the bite animation is over.</summary>
public sealed class BiteAnimationState : StateBehaviour
{
    /// <summary>Raised when the bite state is left.</summary>
    public readonly GameEvent OnExitAction = new();

    protected override void OnStateExit(AnimationController controller, AnimationStateInfo state, int layerIndex) => OnExitAction.Raise();
}
