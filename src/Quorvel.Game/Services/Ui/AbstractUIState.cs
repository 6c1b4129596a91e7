using Quorvel.Engine.Animation;

namespace Quorvel.Game.Services;

/// <summary>Code on a window's animation state: set up once with its controller, then told when the state is entered and left.</summary>
public abstract class AbstractUIState : StateBehaviour
{
    /// <summary>The controller that runs the state, once set up.</summary>
    public AnimationController? Animator { get; private set; }

    /// <summary>True once set up.</summary>
    public bool isInit { get; private set; }

    /// <summary>Sets the state up with its controller, once.</summary>
    public void Init(AnimationController animator, AnimationStateInfo stateInfo, int layerIndex)
    {
        if (isInit) return;
        Animator = animator;
        InitState();
        isInit = true;
    }

    protected virtual void InitState() { }
    protected virtual void OnEnter() { }
    protected virtual void OnExit() { }

    protected override void OnStateEnter(AnimationController controller, AnimationStateInfo state, int layerIndex)
    {
        Init(controller, state, layerIndex);
        OnEnter();
    }

    protected override void OnStateExit(AnimationController controller, AnimationStateInfo state, int layerIndex) => OnExit();
}

/// <summary>The state code of a plain window: nothing to set up, nothing to do on entry.</summary>
public class WindowUIState : AbstractUIState
{
    protected override void InitState() { }
    protected override void OnEnter() { }
}
