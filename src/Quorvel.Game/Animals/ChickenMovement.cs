using System.Collections;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Game.Levels;

namespace Quorvel.Game.Animals;

/// <summary>
/// A chicken (or a duck) of the herd: wanders between the level's walk points with pauses, jumps the gaps its links
/// cross, and heads for the coop as soon as a complete path to one of the level's finish targets exists. Paths are
/// re-checked whenever the herd hears that they changed (a tree gone, a passage built). It dies when a fox bites it or
/// when it does not land within its death delay after a knock-back.
/// </summary>
public sealed class ChickenMovement : AnimalMovement
{
    const float StuckDistanceSquared = 0.0001f;
    const float StuckTime = 2f;
    const float WanderOffset = 0.9f;
    const int WalkPointCandidates = 101;
    const float FinishSearchLimit = 10000f;
    const float FinishCheckDelay = 0.1f;
    const float LongThink = 2f;
    const float DeathEffectLife = 1.5f;

    /// <summary>Agent speed while wandering.</summary>
    public float m_walkSpeed = 1.2f;
    /// <summary>Agent speed while heading for a finish target.</summary>
    public float m_chaseSpeed = 2.4f;
    /// <summary>Shortest pause, in seconds.</summary>
    public float m_minThinkTime = 1f;
    /// <summary>Longest pause, in seconds.</summary>
    public float m_maxThinkTime = 3.5f;
    /// <summary>Jump duration per unit of jump distance, in seconds.</summary>
    public float m_jumpTimePerUnit = 0.18f;
    /// <summary>Height added during a jump over its progress 0..1.</summary>
    public Curve m_jumpCurve = new Curve().AddKey(0f, 0f).AddKey(0.5f, 0.9f).AddKey(1f, 0f);
    /// <summary>Burst spawned where the chicken dies.</summary>
    public Template? m_deathEffect;
    /// <summary>Give-up time after a knock-back, in seconds.</summary>
    public float m_deathDelay = 3f;

    Vector3 walkPoint;
    SceneObject? nextPoint;
    float thinkTime;
    LevelPrefab? level;
    Vector3 lastPosition;
    AnimationController? myAnimator;
    float currentSpeed;
    float stackTimer;
    bool finishing;
    Routine? myCoroutine;
    AnimalManager? animalManager;
    NavPath path = new();
    SceneObject? closestDestinationPoint;
    PushedBehavior? pushedBehavior;
    bool gone;

    /// <summary>True while the current walk heads for a finish target.</summary>
    public bool canFinish => finishing;

    /// <summary>True once the chicken has been saved or has died: it is counted once, whichever comes first.</summary>
    public bool IsGone => gone;

    /// <summary>Length of the current pause, in seconds.</summary>
    public float ThinkTime => thinkTime;

    /// <summary>The walk point or finish target of the current walk; null after arriving.</summary>
    public SceneObject? NextPoint => nextPoint;

    void SetDependancies(AnimalManager _animalManager) => animalManager = _animalManager;

    protected override void OnStart()
    {
        path = new NavPath();
        level = Root(Object).GetComponent<LevelPrefab>();
        myRig = GetComponent<Body>();
        myAgent = GetComponent<NavAgent>();
        myAnimator = GetComponentInChildren<AnimationController>();
        if (myAgent is not null) myAgent.AutoTraverseLinks = false;
        SwitchState(ActivityTypes.think);
        OnActivityChangeAction.Subscribe(Animating);
        OnActivityChangeAction.Subscribe(ResetStackTimer);
        animalManager?.OnPathUpdate.Subscribe(CheckForFinish);
    }

    protected override void OnDestroyed()
    {
        OnActivityChangeAction.Unsubscribe(Animating);
        animalManager?.OnPathUpdate.Unsubscribe(CheckForFinish);
    }

    static SceneObject Root(SceneObject o)
    {
        while (o.Parent is not null) o = o.Parent;
        return o;
    }

    void ResetStackTimer(ActivityTypes _) => stackTimer = 0f;

    protected override void OnFrame()
    {
        switch (currentActivity)
        {
            case ActivityTypes.walk: Walk(walkPoint, currentSpeed, ActivityTypes.think); break;
            case ActivityTypes.think: Think(thinkTime, ActivityTypes.walk); break;
            case ActivityTypes.jump: Jump(); break;
            case ActivityTypes.pushed: Pushed(ActivityTypes.walk); break;
        }
    }

    /// <inheritdoc/>
    public override void StateUpdate(ActivityTypes newState)
    {
        switch (newState)
        {
            case ActivityTypes.walk:
                nextPoint = GetPoint();
                if (nextPoint is null) { SwitchState(ActivityTypes.think); return; }
                walkPoint = nextPoint.Position;
                if (!finishing)
                {
                    // Wanderers spread around a walk point; finish targets are approached exactly.
                    walkPoint.X += Random.Range(-WanderOffset, WanderOffset);
                    walkPoint.Z += Random.Range(-WanderOffset, WanderOffset);
                }
                Become(ActivityTypes.walk);
                break;
            case ActivityTypes.think:
                thinkTime = Random.Range(m_minThinkTime, m_maxThinkTime);
                Become(ActivityTypes.think);
                break;
            case ActivityTypes.jump:
                Become(newState);
                break;
            case ActivityTypes.pushed:
                // A push in mid-jump ends the jump: the flight belongs to physics now, and a jump finishing later
                // would switch a flying chicken to walking.
                if (myCoroutine is not null) { StopRoutine(myCoroutine); myCoroutine = null; }
                Become(newState);
                break;
        }
    }

    void Become(ActivityTypes activity)
    {
        if (currentActivity == activity) return;
        currentActivity = activity;
        OnActivityChangeAction.Raise(activity);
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
        var points = level?.walkPoints;
        if (points is null || points.Count == 0 || myAgent is null) return null;
        for (int i = 0; i < WalkPointCandidates; i++)
        {
            var candidate = points[Random.Range(0, points.Count)];
            if (!SceneObject.Alive(candidate)) continue;
            myAgent.CalculatePath(candidate.Position, path);
            if (path.Status != NavPathStatus.Complete) continue;
            finishing = false;
            currentSpeed = m_walkSpeed;
            return candidate;
        }
        return null;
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
    protected override void Walk(Vector3 point, float speed, ActivityTypes nextAcvtivity)
    {
        var position = Object.Position;
        if (!activityIsSet)
        {
            if (myAgent is not null)
            {
                myAgent.IsStopped = false;
                myAgent.SetDestination(point);
                myAgent.Speed = speed;
            }
            startActivityPoint = lastPosition = position;
            activityIsSet = true;
        }
        if (myAgent is not null && myAgent.IsOnLink) { SwitchState(ActivityTypes.jump); return; }

        if (Vector3.DistanceSquared(position, lastPosition) < StuckDistanceSquared)
        {
            stackTimer += Time.DeltaTime;
            if (stackTimer >= StuckTime)
            {
                activityIsSet = false;
                stackTimer = 0f;
                StateUpdate(ActivityTypes.walk);
            }
        }

        float stop = (myAgent?.StoppingDistance ?? 0f) + ArrivalSlack;
        if (Vector3.DistanceSquared(position, point) <= stop * stop)
        {
            nextPoint = null;
            SwitchState(nextAcvtivity);
        }
        lastPosition = position;
    }

    void Jump()
    {
        if (myCoroutine is not null) return;
        // A jump of no duration ends inside the start call; it must not be kept as running, or the next link would
        // find a "running" jump and wait for ever.
        var jump = StartRoutine(JumpCoroutine(m_jumpTimePerUnit, ActivityTypes.walk));
        myCoroutine = jump.IsFinished ? null : jump;
    }

    IEnumerator JumpCoroutine(float timePerUnit, ActivityTypes next)
    {
        if (myAgent is not null) myAgent.IsStopped = false;
        startActivityPoint = Object.Position;
        var endPoint = myAgent?.CurrentLink.EndPosition ?? startActivityPoint;
        var startRot = Object.Rotation;
        // The chicken turns to face where it jumps to; a jump straight up keeps its heading.
        var across = new Vector3(endPoint.X - startActivityPoint.X, 0f, endPoint.Z - startActivityPoint.Z);
        var endRot = across.LengthSquared() > 1e-8f ? MathX.LookRotation(across, Vector3.UnitY) : startRot;
        float time = timePerUnit * Vector3.Distance(startActivityPoint, endPoint);
        float timer = time;
        if (time > 0f)
        {
            while (timer > 0f)
            {
                float t = 1f - timer / time;
                Object.Rotation = Quaternion.Lerp(startRot, endRot, t);
                Object.Position = Vector3.Lerp(startActivityPoint, endPoint, t) + new Vector3(0f, m_jumpCurve.Evaluate(t), 0f);
                timer -= Time.DeltaTime;
                yield return null;
            }
        }
        myAgent?.CompleteLink();
        myCoroutine = null;
        SwitchState(next);
    }

    /// <inheritdoc/>
    protected override void Pushed(ActivityTypes nextAcvtivity)
    {
        if (!activityIsSet)
        {
            pushedBehavior = PushedBehavior.AddPushedBehavior(Object);
            pushedBehavior.SetBehavior(m_deathDelay, 0.5f);
            if (myAgent is not null) myAgent.AutoRepath = false;
            pushedBehavior.OnLandedAction.Subscribe(OnLanded);
            activityIsSet = true;
        }
        if (myAgent is not null && myAgent.IsActiveAndEnabled && myAgent.IsOnSurface)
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

    void OnLanded(bool landed)
    {
        if (!landed) { Die(); return; }
        if (myAgent is not null)
        {
            myAgent.Enabled = true;
            // Ground beside the walkable surface (a rim, a ledge) is no landing: the flight's give-up time runs on,
            // so a chicken that slides off from there is still lost in time rather than waiting for ever.
            if (!myAgent.IsOnSurface) { myAgent.Enabled = false; return; }
            myAgent.IsStopped = true;
            myAgent.ResetPath();
        }
        if (Component.Alive(pushedBehavior)) Destroy(pushedBehavior);
        pushedBehavior = null;
    }

    /// <summary>A fox's bite: the death is reported, feathers fly and the chicken is gone.</summary>
    public void KillChicken() => Die();

    void Die()
    {
        if (!TryLeave()) return;
        animalManager?.ChickenDied();
        if (m_deathEffect is not null)
        {
            var effect = Instantiate(m_deathEffect);
            effect.Position = Object.Position;
            Destroy(effect, DeathEffectLife);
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
