using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>Runs after the nearest reachable chicken; succeeds within reach, fails when the chicken is gone.</summary>
public sealed class CommonChaseActivity : BaseActivity
{
    const float Reach = 0.3f;
    // The destination follows the prey once it has moved this far (squared), not on every frame: each new
    // destination is a path search, and a few centimetres change nothing about the way.
    const float ReplanSquared = 0.09f;

    public ActivityTypes m_OnSuccessActivity = ActivityTypes.attack;
    public ActivityTypes m_OnFailActivity = ActivityTypes.think;
    public float m_minBaseSpeed = 2.2f;
    public float m_maxBaseSpeed = 2.6f;

    ChaseState? myState;
    SceneObject? target;
    float speed;
    Vector3 aimedAt;

    /// <summary>The chicken being chased, or null.</summary>
    public SceneObject? Target => target;

    protected override void OnStart()
    {
        SetComponents();
        speed = Random.Range(m_minBaseSpeed, m_maxBaseSpeed);
        myState = Hook<ChaseState>(SetChase, Chase);
    }

    bool UpdateState()
    {
        speed = Random.Range(m_minBaseSpeed, m_maxBaseSpeed);
        target = myDataManager is null ? null : myPositionHandler?.GetReachableTarget(myDataManager.Targets);
        return target is not null;
    }

    void SetChase()
    {
        if (!UpdateState()) { SwitchState(m_OnFailActivity); return; }
        RunAgent(speed);
        if (myDataManager is not null) myDataManager.CurrentTarget = target;
        aimedAt = target!.Position;
        myAgent?.SetDestination(aimedAt);
        Enter(ActivityTypes.chase);
    }

    void Chase()
    {
        if (!SceneObject.Alive(target)) { SwitchState(m_OnFailActivity); return; }
        // Once the fox has jumped a gap its agent no longer crosses links by itself: a chase that reaches one hands
        // over to the jump, or it would wait at the link's start for ever.
        if (myAgent is not null && myAgent.IsOnLink) { SwitchState(ActivityTypes.jump); return; }
        var at = target!.Position;
        if (Vector3.DistanceSquared(at, aimedAt) > ReplanSquared || myAgent is { HasPath: false })
        {
            aimedAt = at;
            myAgent?.SetDestination(at);
        }
        if (Vector3.DistanceSquared(Object.Position, at) <= StopDistanceSquared(Reach))
        {
            target = null;
            SwitchState(m_OnSuccessActivity);
        }
    }
}
