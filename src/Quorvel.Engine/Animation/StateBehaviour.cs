namespace Quorvel.Engine.Animation;

/// <summary>
/// Code attached to a state of an animation definition. Each controller has its own instance per state, made when the
/// controller is built. The controller calls enter when the state is entered, update every frame it is current
/// (from the frame after the enter), and exit when it is left; see <see cref="AnimationController"/> for the order.
/// </summary>
public abstract class StateBehaviour
{
    /// <summary>The state was entered (also when it is re-entered from itself).</summary>
    protected internal virtual void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layerIndex) { }

    /// <summary>One frame passed with the state current.</summary>
    protected internal virtual void OnStateUpdate(AnimationController controller, AnimationStateInfo state, int layerIndex) { }

    /// <summary>The state is being left (its info shows the time it reached).</summary>
    protected internal virtual void OnStateExit(AnimationController controller, AnimationStateInfo state, int layerIndex) { }
}
