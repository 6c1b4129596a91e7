using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>The game's decision handler: it keeps the detector's reports in the shared data and knocks the animal away on a push.</summary>
public sealed class CommonDecisionHandler : DecisionHandler
{
    const float HitEffectLife = 1.5f;

    EnemyDetector? subscribed;
    bool restoreKinematic;
    bool pushPending;

    protected override void OnCreate()
    {
        SetComponents();
        Subscribe();
        // Bursts made ahead while the level loads, so a knock in play finds one in the pool.
        if (myDataManager?.HitEffect is { } effect) TemplatePool.Of(Runtime).Prewarm(effect, 2);
    }

    protected override void OnStart()
    {
        // A hierarchy put together by hand may have gained its parts after creation.
        SetComponents();
        Subscribe();
        OnActivityChange.Subscribe(ClearPushPending);
    }

    // Destroying the handler removes its subscriptions to the detector by itself; unsubscribing here would only make
    // two delegates for a fox knocked off in play to throw away.
    protected override void OnDestroyed() => subscribed = null;

    void Subscribe()
    {
        if (subscribed is not null || myDetector is null) return;
        subscribed = myDetector;
        subscribed.OnPlayerDetected.Subscribe(HandlePlayer);
        subscribed.OnTargetDetected.Subscribe(HandleTarget);
    }

    protected override void OnFrame() => UpdateChecks();

    void HandleTarget(SceneObject target, bool isDetected)
    {
        var targets = myDataManager?.Targets;
        if (targets is null) return;
        if (isDetected) { if (!targets.Contains(target)) targets.Add(target); }
        else targets.Remove(target);
    }

    void HandlePlayer(SceneObject player)
    {
        if (myDataManager is not null) myDataManager.Player = player;
    }

    void ClearPushPending(ActivityTypes _) => pushPending = false;

    /// <inheritdoc/>
    public override void HandlePush(Vector3 fromPosition, float upMultiplier, float force)
    {
        // A push asked for but not yet entered counts as being in the air: a second contact in the same frame must
        // not add a second impulse.
        if (CurrentActivity == ActivityTypes.pushed || pushPending) return;
        pushPending = true;
        if (myAgent is not null) myAgent.Enabled = false;
        var position = Object.Position;
        var direction = (position - new Vector3(fromPosition.X, position.Y, fromPosition.Z)).NormalizedOrZero();
        if (myRig is not null)
        {
            // The agent carries the animal as a kinematic body; the flight belongs to physics until it lands.
            restoreKinematic |= myRig.IsKinematic;
            myRig.IsKinematic = false;
            myRig.Velocity = Vector3.Zero;
            myRig.AddImpulse((direction + Vector3.UnitY * upMultiplier) * force);
        }
        if (myDataManager?.HitEffect is { } effect)
        {
            TemplatePool.Of(Runtime).TakeFor(effect, position + Vector3.UnitY, HitEffectLife);
        }
        SwitchState(ActivityTypes.pushed);
    }

    /// <summary>The flight is over: the body goes back to being carried by the agent.</summary>
    public void EndFlight()
    {
        if (myRig is not null && restoreKinematic)
        {
            myRig.Velocity = Vector3.Zero;
            myRig.AngularVelocity = Vector3.Zero;
            myRig.IsKinematic = true;
        }
        restoreKinematic = false;
    }
}
