using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>Runs straight away from the axe until it is more than 5 units away.</summary>
public sealed class CommonEscapeActivity : BaseActivity
{
    const float SafeSquared = 25f;

    public ActivityTypes m_onSuccessActivity = ActivityTypes.think;
    public ActivityTypes m_OnFailActivity = ActivityTypes.think;
    public float m_minBaseSpeed = 3f;
    public float m_maxBaseSpeed = 3.5f;

    EscapeState? myState;
    SceneObject? danger;
    float speed;

    protected override void OnStart()
    {
        SetComponents();
        speed = Random.Range(m_minBaseSpeed, m_maxBaseSpeed);
        myState = Hook<EscapeState>(SetEscape, Escape);
    }

    bool UpdateState()
    {
        danger = myDataManager?.Player;
        speed = Random.Range(m_minBaseSpeed, m_maxBaseSpeed);
        return SceneObject.Alive(danger);
    }

    void SetEscape()
    {
        if (!UpdateState() || myAgent is null || !myAgent.IsActiveAndEnabled) { SwitchState(m_OnFailActivity); return; }
        RunAgent(speed);
        Enter(ActivityTypes.escape);
    }

    void Escape()
    {
        if (!SceneObject.Alive(danger)) { danger = null; SwitchState(m_onSuccessActivity); return; }
        var away = Object.Position - danger!.Position;
        if (away.LengthSquared() > SafeSquared)
        {
            danger = null;
            SwitchState(m_onSuccessActivity);
            return;
        }
        // The flight runs over the ground: the axe floats above it, and its height must not slow the run.
        away.Y = 0f;
        if (myAgent is not null) myAgent.Velocity = away.NormalizedOrZero() * speed;
    }
}
