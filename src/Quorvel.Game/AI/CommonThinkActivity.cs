/*
 * Draws a pause length on entry, stops the agent and counts the time down frame by frame, then
 * asks for the next activity.
 */
using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>Pauses for a drawn time, then moves on.</summary>
public sealed class CommonThinkActivity : BaseActivity
{
    public ActivityTypes m_onSuccessActivity = ActivityTypes.walk;
    public float m_minThinkTime = 1f;
    public float m_maxThinkTime = 3f;

    ThinkState? myState;
    float thinkTimer;

    protected override void OnStart()
    {
        SetComponents();
        myState = Hook<ThinkState>(SetThink, Think);
    }

    void SetThink()
    {
        thinkTimer = Random.Range(m_minThinkTime, m_maxThinkTime);
        StopAgent();
        // Stored before Enter, whose activity change makes the animation manager read ThinkTime: a
        // pause above 2 seconds shows eating.
        if (myDataManager is not null) myDataManager.ThinkTime = thinkTimer;
        Enter(ActivityTypes.think);
    }

    void Think()
    {
        if (thinkTimer > 0f) thinkTimer -= Time.DeltaTime;
        else SwitchState(m_onSuccessActivity);
    }
}
