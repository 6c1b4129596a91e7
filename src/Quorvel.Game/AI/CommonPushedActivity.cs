using Quorvel.Engine;
using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>
/// Waits out a knock-away: the animal flies under physics until it lands on walkable ground, or is given up (and
/// destroyed) when it has not landed within <see cref="m_deathDelay"/> seconds.
/// </summary>
public sealed class CommonPushedActivity : BaseActivity
{
    const float GroundDelay = 0.5f;

    public ActivityTypes m_OnSuccessActivity = ActivityTypes.think;
    /// <summary>Seconds the animal may fly before it is given up.</summary>
    public float m_deathDelay = 3f;

    PushedState? myState;
    PushedBehavior? push;
    Action<bool>? landing;

    protected override void OnStart()
    {
        SetComponents();
        myState = Hook<PushedState>(SetPush, Pushed);
        // Made now, while the level loads: the first knock in play then makes no delegate.
        landing = Landing;
        if ((myDesicionMaker?.myRig?.Object ?? myAgent?.Object) is { } carrier) PushedBehavior.Prepare(carrier);
    }

    void SetPush()
    {
        var carrier = myDesicionMaker?.myRig?.Object ?? myAgent?.Object;
        if (carrier is not null)
        {
            if (Component.Alive(push)) push!.Finish();
            push = PushedBehavior.AddPushedBehavior(carrier);
            push.SetBehavior(m_deathDelay, GroundDelay);
            push.OnLandedAction.Subscribe(landing ??= Landing);
        }
        if (myAgent is not null) myAgent.AutoRepath = false;
        Enter(ActivityTypes.pushed);
    }

    void Landing(bool success)
    {
        if (!success)
        {
            Unhook();
            Destroy(myAgent?.Object ?? myDesicionMaker?.myRig?.Object);
            return;
        }
        if (myAgent is null) { Unhook(); return; }
        myAgent.Enabled = true;
        // Ground beside the walkable surface (a rim, a ledge) is no landing: the flight's give-up time runs on, so an
        // animal that slides off from there is still lost in time rather than waiting for ever.
        if (!myAgent.IsOnSurface) { myAgent.Enabled = false; return; }
        Unhook();
        myAgent.IsStopped = true;
        myAgent.ResetPath();
        if (Component.Alive(push)) push!.Finish();
        push = null;
    }

    void Unhook() { if (landing is not null) push?.OnLandedAction.Unsubscribe(landing); }

    void Pushed()
    {
        if (myAgent is null || !myAgent.IsActiveAndEnabled || !myAgent.IsOnSurface) return;
        myAgent.AutoRepath = true;
        (myDesicionMaker as CommonDecisionHandler)?.EndFlight();
        SwitchState(m_OnSuccessActivity);
    }
}
