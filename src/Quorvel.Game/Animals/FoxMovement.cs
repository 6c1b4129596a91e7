using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game.AI;

namespace Quorvel.Game.Animals;

/// <summary>
/// The wandering fox: it roams between the level's walk points, jumps gaps, and runs straight away from the axe
/// whenever the axe comes into or leaves its detector, until the axe is more than 5 units away. It never attacks.
/// Knocked off the level, it is gone after its death delay.
/// </summary>
public sealed class FoxMovement : WanderingAnimal
{
    const float SafeSquared = 25f;

    public float m_walkSpeed = 1.3f;
    public float m_escapeSpeed = 3.4f;
    public float m_minThinkTime = 1f;
    public float m_maxThinkTime = 3f;
    /// <summary>Give-up time after a knock-back, in seconds.</summary>
    public float m_deathDelay = 3f;

    EnemyDetector? detector;
    SceneObject? target;

    /// <summary>The axe as the detector last reported it.</summary>
    public SceneObject? Target => target;

    protected override void OnStart()
    {
        detector = GetComponentInChildren<EnemyDetector>();
        PrewarmEffects();
        StartWandering(m_walkSpeed, m_maxThinkTime);
        detector?.OnPlayerDetected.Subscribe(HandleTarget);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        detector?.OnPlayerDetected.Unsubscribe(HandleTarget);
    }

    /// <summary>The axe came or went: flee from it. A fox in the air takes note and flees once it has landed.</summary>
    public void HandleTarget(SceneObject player)
    {
        target = player;
        if (!SceneObject.Alive(player) || currentActivity == ActivityTypes.pushed) return;
        SwitchState(ActivityTypes.escape);
    }

    /// <inheritdoc/>
    protected override float MinThinkTime => m_minThinkTime;

    protected override void OtherActivity()
    {
        if (currentActivity == ActivityTypes.escape) Escape(target!, currentSpeed, ActivityTypes.think, 2f);
    }

    /// <inheritdoc/>
    protected override bool PrepareOther(ActivityTypes newState)
    {
        if (newState != ActivityTypes.escape) return false;
        currentSpeed = m_escapeSpeed;
        return true;
    }

    /// <inheritdoc/>
    protected override void Escape(SceneObject target, float speed, ActivityTypes nextAcvtivity, float time)
    {
        if (!activityIsSet)
        {
            BeginActivity();
            if (myAgent is not null) myAgent.Speed = speed;
            activityIsSet = true;
        }
        // The axe may be gone (the level ended): the flight is over rather than reading a destroyed object.
        if (!SceneObject.Alive(target)) { SwitchState(nextAcvtivity); return; }
        var away = Object.Position - target.Position;
        if (away.LengthSquared() <= SafeSquared)
        {
            away.Y = 0f;
            if (myAgent is not null) myAgent.Velocity = away.NormalizedOrZero() * m_escapeSpeed;
            return;
        }
        if (myAgent is not null)
        {
            myAgent.Velocity = Vector3.Zero;
            myAgent.SetDestination(Object.Position);
        }
        if (myRig is not null && !myRig.IsKinematic) myRig.Velocity = Vector3.Zero;
        SwitchState(nextAcvtivity);
    }

    /// <inheritdoc/>
    protected override void Pushed(ActivityTypes nextAcvtivity)
    {
        if (!activityIsSet)
        {
            BeginFlight(m_deathDelay);
            activityIsSet = true;
        }
        if (!BackOnSurface) return;
        myAgent!.AutoRepath = true;
        EndFlight();
        // The axe came by while the fox was in the air: it runs once it is back on its feet.
        bool near = SceneObject.Alive(target) && Vector3.DistanceSquared(Object.Position, target!.Position) <= SafeSquared;
        SwitchState(near ? ActivityTypes.escape : nextAcvtivity);
    }


    /// <inheritdoc/>
    public override void Animating(ActivityTypes activity)
    {
        switch (currentActivity)
        {
            case ActivityTypes.think: AnimatePause(); break;
            case ActivityTypes.walk: AnimateMove(0.5f); break;
            case ActivityTypes.escape: AnimateMove(1f); break;
        }
    }

    /// <summary>Equips a freshly built fox model (root tagged "Animal") as a wandering fox with its detector.</summary>
    public static FoxMovement Equip(SceneObject root)
    {
        FoxModel.EquipBody(root);
        var detector = root.CreateChild("Detector");
        detector.AddComponent<Engine.Physics.SphereCollider>(c => { c.IsTrigger = true; c.Radius = 4f; });
        detector.AddComponent<EnemyDetector>();
        return root.AddComponent<FoxMovement>(f => f.m_hitEffect = FoxModel.HitBurst);
    }
}
