using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>Stands still; each frame ends the stay with a chance of <see cref="m_chanceToStop"/> (in steps of 1/1000).</summary>
public sealed class CommonStayActivity : BaseActivity
{
    public ActivityTypes m_onSuccessActivity = ActivityTypes.walk;
    /// <summary>Probability per frame of ending the stay.</summary>
    public float m_chanceToStop = 0.01f;

    StayState? myState;

    protected override void OnStart()
    {
        SetComponents();
        myState = Hook<StayState>(SetStay, Stay);
    }

    void SetStay()
    {
        StopAgent();
        Enter(ActivityTypes.stay);
    }

    void Stay()
    {
        if (m_chanceToStop * 1000f > Random.Range(0, 1000)) SwitchState(m_onSuccessActivity);
    }
}
