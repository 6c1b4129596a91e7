using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;

namespace Quorvel.Game.Animals;

/// <summary>
/// The base of every herd animal that walks the navigation surface by itself. It holds the current activity and offers
/// one routine per activity: the species calls the routine of its activity every frame; the routine sets itself up on
/// its first call and switches to the next activity when its goal is met. It also knocks the animal back when the axe
/// or a fox hits it.
/// </summary>
public abstract class AnimalMovement : Behaviour
{
    /// <summary>Squared distance under which a chase or a retreat has arrived.</summary>
    const float ArriveSquared = 0.2f;
    /// <summary>Squared distance under which an escape picks its next flee point.</summary>
    const float FleePointReachedSquared = 0.1f;
    /// <summary>How far one flee point lies from the animal.</summary>
    const float FleeDistance = 5f;

    /// <summary>Burst spawned at each knock-back; may be empty.</summary>
    public Template? m_hitEffect;

    /// <summary>The animal's navigation agent; looked up by the species at start.</summary>
    protected NavAgent? myAgent;
    /// <summary>The animal's physics body; looked up by the species at start.</summary>
    protected Body? myRig;
    /// <summary>Countdown of the think and escape activities, in seconds.</summary>
    protected float activityTimer;
    /// <summary>False until the current activity's routine has done its one-time set-up.</summary>
    protected bool activityIsSet;
    /// <summary>The current activity; <see cref="ActivityTypes.last"/> until the first switch.</summary>
    protected ActivityTypes currentActivity;
    /// <summary>Where the animal stood when the current activity was set up.</summary>
    protected Vector3 startActivityPoint;
    /// <summary>The last flee point found by <see cref="FindPosition"/>.</summary>
    protected Vector3 targetPosition;

    PushedBehavior? basePushed;
    // Made with the animal, so that its first knock in play makes no delegate.
    readonly Action<bool> onBaseLanded;

    protected AnimalMovement() => onBaseLanded = _ => OnBaseLanded();
    bool restoreKinematic;

    /// <summary>Raised with the new activity whenever the current one changes.</summary>
    public readonly GameEvent<ActivityTypes> OnActivityChangeAction = new();

    /// <summary>The current activity.</summary>
    public ActivityTypes CurrentActivity => currentActivity;

    /// <summary>Walks to <paramref name="point"/> at <paramref name="speed"/>, then switches to <paramref name="nextAcvtivity"/>.</summary>
    protected virtual void Walk(Vector3 point, float speed, ActivityTypes nextAcvtivity)
    {
        if (!activityIsSet)
        {
            BeginActivity();
            myAgent?.SetDestination(point);
            if (myAgent is not null) myAgent.Speed = speed;
            activityIsSet = true;
        }
        float stop = myAgent?.StoppingDistance ?? 0f;
        if (Vector3.Distance(Object.Position, point) <= stop + ArrivalSlack) SwitchState(nextAcvtivity);
    }

    /// <summary>Pauses for <paramref name="time"/> seconds, then switches to <paramref name="nextAcvtivity"/>.</summary>
    protected virtual void Think(float time, ActivityTypes nextAcvtivity)
    {
        if (!activityIsSet)
        {
            BeginActivity();
            activityTimer = time;
            activityIsSet = true;
        }
        if (activityTimer <= 0f) { SwitchState(nextAcvtivity); return; }
        activityTimer -= Time.DeltaTime;
    }

    /// <summary>Stands still until something outside switches the activity.</summary>
    protected virtual void Stay()
    {
        if (activityIsSet) return;
        BeginActivity();
        activityIsSet = true;
    }

    /// <summary>Runs after <paramref name="target"/> at <paramref name="speed"/> until close, then switches.</summary>
    protected virtual void Chase(SceneObject target, float speed, ActivityTypes nextAcvtivity)
    {
        if (!activityIsSet)
        {
            BeginActivity();
            if (myAgent is not null) myAgent.Speed = speed;
            activityIsSet = true;
        }
        if (!SceneObject.Alive(target)) return;
        myAgent?.SetDestination(target.Position);
        if (Vector3.DistanceSquared(Object.Position, target.Position) < ArriveSquared) SwitchState(nextAcvtivity);
    }

    /// <summary>Goes back to where the previous activity started, then switches.</summary>
    protected virtual void Retreat(float speed, ActivityTypes nextAcvtivity)
    {
        if (!activityIsSet)
        {
            // The point to go back to is the one the previous activity recorded, so it is left as it is.
            if (myAgent is not null) { myAgent.IsStopped = false; myAgent.Speed = speed; }
            activityIsSet = true;
        }
        myAgent?.SetDestination(startActivityPoint);
        if (Vector3.DistanceSquared(Object.Position, startActivityPoint) < ArriveSquared) SwitchState(nextAcvtivity);
    }

    /// <summary>Waits out a knock-back: until the animal has landed and its agent stands on the surface again.</summary>
    protected virtual void Pushed(ActivityTypes nextAcvtivity)
    {
        if (!activityIsSet)
        {
            BeginActivity();
            basePushed = PushedBehavior.AddPushedBehavior(Object);
            if (myAgent is not null) myAgent.AutoRepath = false;
            basePushed.OnLandedAction.Subscribe(onBaseLanded);
            activityIsSet = true;
        }
        if (myAgent is not null && myAgent.IsActiveAndEnabled && myAgent.IsOnSurface)
        {
            SwitchState(nextAcvtivity);
            myAgent.AutoRepath = true;
            EndFlight();
        }
    }

    /// <summary>The flight is over: the body goes back to how it was before the push (kinematic when the agent carries it).</summary>
    protected void EndFlight()
    {
        if (myRig is not null && restoreKinematic) myRig.IsKinematic = true;
        restoreKinematic = false;
    }

    void OnBaseLanded()
    {
        if (myAgent is not null) myAgent.Enabled = true;
        if (Component.Alive(basePushed)) basePushed!.Finish();
    }

    /// <summary>Flees from <paramref name="target"/> for <paramref name="time"/> seconds, then switches.</summary>
    protected virtual void Escape(SceneObject target, float speed, ActivityTypes nextAcvtivity, float time)
    {
        if (!activityIsSet)
        {
            BeginActivity();
            if (myAgent is not null) myAgent.Speed = speed;
            activityTimer = time;
            myAgent?.SetDestination(FindPosition(target));
            activityIsSet = true;
        }
        if (activityTimer <= 0f) { SwitchState(nextAcvtivity); return; }
        activityTimer -= Time.DeltaTime;
        if (Vector3.DistanceSquared(Object.Position, targetPosition) < FleePointReachedSquared)
            myAgent?.SetDestination(FindPosition(target));
    }

    /// <summary>
    /// Switches to <paramref name="newState"/>: the routine of the new activity sets itself up on its next call.
    /// Switching to the current activity changes nothing.
    /// </summary>
    public virtual void SwitchState(ActivityTypes newState)
    {
        if (newState == currentActivity) return;
        activityIsSet = false;
        StateUpdate(newState);
    }

    /// <summary>Drives the model's animation for the activity; species override it.</summary>
    public virtual void Animating(ActivityTypes activity) { }

    /// <summary>Makes <paramref name="newState"/> current and tells the listeners; species prepare their activities here.</summary>
    public virtual void StateUpdate(ActivityTypes newState)
    {
        currentActivity = newState;
        OnActivityChangeAction.Raise(newState);
    }

    /// <summary>
    /// Knocks the animal away from <paramref name="fromPosition"/>, horizontally, with an upward part of
    /// <paramref name="upMultiplier"/>, as an impulse of <paramref name="force"/>. An animal in the air is not pushed again.
    /// </summary>
    public void PushAnimal(Vector3 fromPosition, float upMultiplier, float force)
    {
        if (currentActivity == ActivityTypes.pushed) return;
        if (myAgent is not null) myAgent.Enabled = false;
        var position = Object.Position;
        // From straight above there is no horizontal direction: only the upward part remains, never NaN.
        var dir = (position - new Vector3(fromPosition.X, position.Y, fromPosition.Z)).NormalizedOrZero();
        if (myRig is not null)
        {
            // An animal that the agent carries is kinematic; the flight belongs to physics until it is back on the surface.
            restoreKinematic = myRig.IsKinematic;
            myRig.IsKinematic = false;
            myRig.Velocity = Vector3.Zero;
            myRig.AddImpulse((dir + Vector3.UnitY * upMultiplier) * force);
        }
        if (m_hitEffect is not null)
        {
            TemplatePool.Of(Runtime).TakeFor(m_hitEffect, position + Vector3.UnitY, 1.5f);
        }
        SwitchState(ActivityTypes.pushed);
    }

    /// <summary>A point 5 units straight away from <paramref name="target"/>; kept in <see cref="targetPosition"/>.</summary>
    protected Vector3 FindPosition(SceneObject target)
    {
        var position = Object.Position;
        targetPosition = position + (position - target.Position).NormalizedOrZero() * FleeDistance;
        return targetPosition;
    }

    /// <summary>
    /// Slack added to the stopping distance in arrival tests: the agent halts within a hair of that distance, and a
    /// test without slack would miss the arrival and wait for the stuck timer instead.
    /// </summary>
    protected const float ArrivalSlack = 1e-2f;

    /// <summary>Makes the hit burst's pool ready while the level loads, so a knock in play allocates nothing.</summary>
    protected void PrewarmEffects(Template? other = null)
    {
        var pool = TemplatePool.Of(Runtime);
        if (m_hitEffect is not null) pool.Prewarm(m_hitEffect, 2);
        if (other is not null) pool.Prewarm(other, 2);
    }

    /// <summary>The set-up shared by the activity routines: the agent may move, and the start point is recorded.</summary>
    protected void BeginActivity()
    {
        if (myAgent is not null) myAgent.IsStopped = false;
        startActivityPoint = Object.Position;
    }
}
