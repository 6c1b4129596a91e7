using Quorvel.Engine;
using Quorvel.Engine.Animation;

namespace Quorvel.Game.AI;

/// <summary>
/// A state of the AI animation controller that hands its enter, update and exit to the activity of the same name: the
/// activity subscribes to the events, the controller calls the callbacks.
/// </summary>
public abstract class AbstractAIState : StateBehaviour
{
    /// <summary>The controller that owns the state; taken from the first callback.</summary>
    protected AnimationController? myAnimator;
    bool isInit;

    /// <summary>True between the state's enter and exit.</summary>
    public bool IsOnState { get; private set; }

    /// <summary>Raised by <see cref="InitState"/>.</summary>
    public readonly GameEvent OnInitAction = new();
    /// <summary>Raised when the state is entered.</summary>
    public readonly GameEvent OnEnterAction = new();
    /// <summary>Raised when the state is left.</summary>
    public readonly GameEvent OnExitAction = new();
    /// <summary>Raised every frame while the state is active.</summary>
    public readonly GameEvent OnUpdateAction = new();

    /// <summary>The controller that owns the state, once it has been entered or initialised.</summary>
    public AnimationController? Animator => myAnimator;

    protected sealed override void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layerIndex)
    {
        IsOnState = true;
        Init(controller);
        DecisionHandler.ClearRequests(controller);
        OnEnter();
    }

    protected sealed override void OnStateUpdate(AnimationController controller, AnimationStateInfo state, int layerIndex) => OnUpdate();

    protected sealed override void OnStateExit(AnimationController controller, AnimationStateInfo state, int layerIndex)
    {
        IsOnState = false;
        OnExit();
    }

    /// <summary>Initialises the state for <paramref name="animator"/> unless that has happened.</summary>
    public void Init(AnimationController animator)
    {
        if (isInit) return;
        myAnimator = animator;
        InitState();
        isInit = true;
    }

    protected virtual void InitState() => OnInitAction.Raise();
    protected virtual void OnEnter() => OnEnterAction.Raise();
    protected virtual void OnUpdate() => OnUpdateAction.Raise();
    protected virtual void OnExit() => OnExitAction.Raise();
}
