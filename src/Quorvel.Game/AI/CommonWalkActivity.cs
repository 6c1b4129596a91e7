/*
 * Picks a destination, sends the agent there and ends by requesting another activity. The entry
 * step SetWalk asks the position handler for a walk point, scatters the destination around it and
 * starts the agent. Walk then runs while the state is active and checks for a link, for lack of
 * movement and for arrival, in that order. walkPoint outlives each walk, so the next pick can be
 * compared with it.
 */
using System.Numerics;
using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>Walks to a spot near a reachable walk point; fails when none is found or the animal is stuck for 2 seconds.</summary>
public sealed class CommonWalkActivity : BaseActivity
{
    const int Candidates = 20;
    const float NewPointSquared = 0.2f;
    const float StuckSquared = 0.0001f;
    const float StuckTime = 2f;

    public ActivityTypes m_onSuccessActivity = ActivityTypes.think;
    public ActivityTypes m_OnFailActivity = ActivityTypes.think;
    /// <summary>Half-width of the random square round the chosen walk point.</summary>
    public float m_walkPointDelta = 0.8f;
    public float m_minBaseSpeed = 1f;
    public float m_maxBaseSpeed = 1.4f;

    WalkState? myState;
    Vector3 walkPoint;
    Vector3 lastPosition;
    float speed;
    float stackTimer;

    /// <summary>The current destination.</summary>
    public Vector3 WalkPoint => walkPoint;

    protected override void OnStart()
    {
        SetComponents();
        speed = Random.Range(m_minBaseSpeed, m_maxBaseSpeed);
        myState = Hook<WalkState>(SetWalk, Walk);
    }

    bool UpdateState()
    {
        var point = myPositionHandler?.GetNextWalkPoint();
        if (point is null) return false;
        var at = point.Position;
        for (int i = 0; i < Candidates; i++)
        {
            float dx = Random.Range(-m_walkPointDelta, m_walkPointDelta);
            float dz = Random.Range(-m_walkPointDelta, m_walkPointDelta);
            var candidate = at + new Vector3(dx, 0f, dz);
            // walkPoint still holds the previous destination here, so a draw closer to it than
            // about 0.45 units (the square root of 0.2) is thrown away; after 20 such draws the
            // walk fails and walkPoint stays unchanged.
            if (Vector3.DistanceSquared(walkPoint, candidate) < NewPointSquared) continue;
            walkPoint = candidate;
            speed = Random.Range(m_minBaseSpeed, m_maxBaseSpeed);
            return true;
        }
        return false;
    }

    void SetWalk()
    {
        if (!UpdateState()) { SwitchState(m_OnFailActivity); return; }
        RunAgent(speed);
        myAgent?.SetDestination(walkPoint);
        lastPosition = Object.Position;
        Enter(ActivityTypes.walk);
    }

    void Walk()
    {
        // The jump activity turns off the agent's own link crossing, so after a first jump a walk
        // that did not hand over here would wait at the link.
        if (myAgent is not null && myAgent.IsOnLink) { SwitchState(ActivityTypes.jump); return; }
        var position = Object.Position;
        if (Vector3.DistanceSquared(position, lastPosition) < StuckSquared)
        {
            stackTimer += Time.DeltaTime;
            if (stackTimer >= StuckTime)
            {
                stackTimer = 0f;
                SwitchState(m_OnFailActivity);
                return;
            }
        }
        if (Vector3.DistanceSquared(position, walkPoint) <= StopDistanceSquared()) SwitchState(m_onSuccessActivity);
        else lastPosition = position;
    }
}
