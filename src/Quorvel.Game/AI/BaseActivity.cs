using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Navigation;
using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>
/// One thing an AI-driven animal can do, on its own child object of the AI object. It hooks its steps to the AI state
/// of its kind and asks the decision handler for the next activity when it has succeeded or failed.
/// </summary>
public abstract class BaseActivity : Behaviour
{
    /// <summary>Slack added to the agent's stopping distance: the agent halts within a hair of it.</summary>
    protected const float ArrivalSlack = 1e-2f;

    protected NavAgent? myAgent;
    protected DecisionHandler? myDesicionMaker;
    protected GlobalDataManager? myDataManager;
    protected PositionHandler? myPositionHandler;

    /// <summary>Copies the collaborators from the decision handler on this object or its nearest ancestor.</summary>
    protected void SetComponents()
    {
        myDesicionMaker = GetComponentInParent<DecisionHandler>();
        myAgent = myDesicionMaker?.myAgent;
        myDataManager = myDesicionMaker?.myDataManager;
        myPositionHandler = myDesicionMaker?.myPositionHandler;
    }

    /// <summary>The first AI state of kind <typeparamref name="T"/> on the AI object's controller.</summary>
    protected T? FindState<T>() where T : AbstractAIState
        => Object.Parent?.GetComponent<AnimationController>()?.GetStateBehaviour<T>();

    /// <summary>
    /// Finds the AI state of kind <typeparamref name="T"/> and hooks the steps to its enter, update and exit. The
    /// events drop a destroyed activity's steps by themselves, so nothing needs unhooking.
    /// </summary>
    protected T? Hook<T>(Action? enter, Action? update = null, Action? exit = null) where T : AbstractAIState
    {
        var state = FindState<T>();
        if (state is null) return null;
        if (enter is not null) state.OnEnterAction.Subscribe(enter);
        if (update is not null) state.OnUpdateAction.Subscribe(update);
        if (exit is not null) state.OnExitAction.Subscribe(exit);
        return state;
    }

    /// <summary>Asks for the next activity.</summary>
    protected void SwitchState(ActivityTypes next) => myDesicionMaker?.SwitchState(next);

    /// <summary>Records where the activity started and makes it current.</summary>
    protected void Enter(ActivityTypes activity, bool recordStart = true)
    {
        if (recordStart && myDataManager is not null) myDataManager.StartActivityPosition = Object.Position;
        if (myDesicionMaker is not null) myDesicionMaker.CurrentActivity = activity;
    }

    /// <summary>Halts the agent where it stands.</summary>
    protected void StopAgent()
    {
        if (myAgent is null) return;
        myAgent.Speed = 0f;
        myAgent.IsStopped = true;
    }

    /// <summary>Lets the agent move at <paramref name="speed"/>.</summary>
    protected void RunAgent(float speed)
    {
        if (myAgent is null) return;
        myAgent.IsStopped = false;
        myAgent.Speed = speed;
    }

    /// <summary>The agent's stopping distance plus <paramref name="extra"/>, squared.</summary>
    protected float StopDistanceSquared(float extra = ArrivalSlack)
    {
        float d = (myAgent?.StoppingDistance ?? 0f) + extra;
        return d * d;
    }
}
