using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Navigation;

namespace Quorvel.Game.Animals;

/// <summary>
/// A chicken (or a duck) of the herd: wanders between the level's walk points with pauses, jumps the gaps its links
/// cross, and heads for the coop as soon as a complete path to one of the level's finish targets exists. Paths are
/// re-checked whenever the herd hears that they changed (a tree gone, a passage built). It dies when a fox bites it or
/// when it does not land within its death delay after a knock-back.
/// </summary>
public sealed class ChickenMovement : WanderingAnimal
{
    const float WanderOffset = 0.9f;
    const int WalkPointCandidates = 101;
    const float FinishSearchLimit = 10000f;
    const float FinishCheckDelay = 0.1f;
    const float DeathEffectLife = 1.5f;

    /// <summary>Agent speed while wandering.</summary>
    public float m_walkSpeed = 1.2f;
    /// <summary>Agent speed while heading for a finish target.</summary>
    public float m_chaseSpeed = 2.4f;
    /// <summary>Shortest pause, in seconds.</summary>
    public float m_minThinkTime = 1f;
    /// <summary>Longest pause, in seconds.</summary>
    public float m_maxThinkTime = 3.5f;
    /// <summary>Burst spawned where the chicken dies.</summary>
    public Template? m_deathEffect;
    /// <summary>Give-up time after a knock-back, in seconds.</summary>
    public float m_deathDelay = 3f;

    bool finishing;
    AnimalManager? animalManager;
    NavPath path = new();
    SceneObject? closestDestinationPoint;
    bool gone;

    /// <summary>True while the current walk heads for a finish target.</summary>
    public bool canFinish => finishing;

    /// <summary>True once the chicken has been saved or has died: it is counted once, whichever comes first.</summary>
    public bool IsGone => gone;

    /// <summary>The walk point or finish target of the current walk; null after arriving.</summary>
    public SceneObject? NextPoint => nextPoint;

    /// <summary>A chicken leaps a little higher than the other walkers.</summary>
    public ChickenMovement() => m_jumpCurve = new Curve().AddKey(0f, 0f).AddKey(0.5f, 0.9f).AddKey(1f, 0f);

    /// <inheritdoc/>
    protected override float MinThinkTime => m_minThinkTime;

    void SetDependancies(AnimalManager _animalManager) => animalManager = _animalManager;

    protected override void OnEnable() => Herd.Of(Runtime).Add(this);

    protected override void OnDisable() => Herd.Of(Runtime).Remove(this);

    protected override void OnStart()
    {
        path = new NavPath();
        PrewarmEffects(m_deathEffect);
        StartWandering(m_walkSpeed, m_maxThinkTime);
        animalManager?.OnPathUpdate.Subscribe(CheckForFinish);
    }

    // Its subscriptions (the herd's path updates, its own activity changes) leave with it when it is destroyed: naming
    // the handlers again here would only make new delegates for a saved chicken to throw away.

    /// <inheritdoc/>
    protected override bool PrepareWalk()
    {
        nextPoint = GetPoint();
        if (nextPoint is null) return false;
        walkPoint = nextPoint.Position;
        if (!finishing)
        {
            // Wanderers spread around a walk point; finish targets are approached exactly.
            walkPoint.X += Random.Range(-WanderOffset, WanderOffset);
            walkPoint.Z += Random.Range(-WanderOffset, WanderOffset);
        }
        return true;
    }

    /// <summary>A finish target when one is reachable, else a walk point with a complete path, else none.</summary>
    SceneObject? GetPoint()
    {
        if (FindClosestFinish())
        {
            finishing = true;
            currentSpeed = m_chaseSpeed;
            return closestDestinationPoint;
        }
        var point = PickWalkPoint(WalkPointCandidates);
        if (point is not null) finishing = false;
        return point;
    }

    /// <summary>Finds the finish target with the shortest complete path; the earlier target wins a tie.</summary>
    bool FindClosestFinish()
    {
        closestDestinationPoint = null;
        path.ClearCorners();
        float best = FinishSearchLimit;
        var targets = level?.m_destinationPoints;
        if (targets is null || myAgent is null) return false;
        for (int i = 0; i < targets.ChildCount; i++)
        {
            var target = targets.GetChild(i);
            if (!myAgent.CalculatePath(target.Position, path)) continue;
            if (path.Status != NavPathStatus.Complete || path.CornerCount < 2) continue;
            float length = path.Length;
            if (length < best)
            {
                best = length;
                closestDestinationPoint = target;
            }
        }
        return closestDestinationPoint is not null;
    }

    /// <inheritdoc/>
    protected override void Pushed(ActivityTypes nextAcvtivity)
    {
        if (!activityIsSet)
        {
            BeginFlight(m_deathDelay);
            activityIsSet = true;
        }
        if (BackOnSurface && myAgent is not null)
        {
            SwitchState(nextAcvtivity);
            myAgent.AutoRepath = true;
            myAgent.Speed = 0f;
            myAgent.Velocity = Vector3.Zero;
            if (myRig is not null)
            {
                myRig.Velocity = Vector3.Zero;
                myRig.AngularVelocity = Vector3.Zero;
            }
            EndFlight();
        }
    }

    /// <inheritdoc/>
    protected override void GiveUp() => Die();

    /// <summary>A fox's bite: the death is reported, feathers fly and the chicken is gone.</summary>
    public void KillChicken() => Die();

    void Die()
    {
        if (!TryLeave()) return;
        animalManager?.ChickenDied();
        if (m_deathEffect is not null)
        {
            TemplatePool.Of(Runtime).TakeFor(m_deathEffect, Object.Position, DeathEffectLife);
        }
        Destroy(Object);
    }

    /// <summary>
    /// Marks the chicken as leaving the herd (saved or dead); true only the first time, so a chicken that touches the
    /// coop twice, or is bitten on the frame it is saved, is counted once.
    /// </summary>
    internal bool TryLeave()
    {
        if (gone) return false;
        gone = true;
        return true;
    }

    /// <summary>Paths changed: a chicken that is not yet heading home looks again, a moment later.</summary>
    public void CheckForFinish()
    {
        if (finishing || currentActivity == ActivityTypes.pushed || gone) return;
        Invoke(nameof(CheckFinish), FinishCheckDelay);
    }

    /// <summary>Heads for the closest reachable finish target, if there is one now.</summary>
    public void CheckFinish()
    {
        // A push may have come in the short wait; the landing ends in a walk, which looks for the finish anyway.
        if (currentActivity == ActivityTypes.pushed || gone) return;
        if (!FindClosestFinish()) return;
        finishing = true;
        currentSpeed = m_chaseSpeed;
        if (currentActivity != ActivityTypes.walk) { SwitchState(ActivityTypes.walk); return; }
        if (myAgent is not null)
        {
            myAgent.SetDestination(closestDestinationPoint!.Position);
            myAgent.Speed = currentSpeed;
        }
        OnActivityChangeAction.Raise(ActivityTypes.walk);
    }

    /// <inheritdoc/>
    public override void Animating(ActivityTypes activity)
    {
        if (myAnimator is null) return;
        switch (currentActivity)
        {
            case ActivityTypes.think:
                myAnimator.SetFloat(ChickenModel.SpeedParameter, 0f);
                if (thinkTime > LongThink) myAnimator.SetBool(ChickenModel.EatParameter, true);
                break;
            case ActivityTypes.walk:
                myAnimator.SetFloat(ChickenModel.SpeedParameter, finishing ? 1f : 0.5f);
                myAnimator.SetBool(ChickenModel.EatParameter, false);
                break;
        }
    }
}
