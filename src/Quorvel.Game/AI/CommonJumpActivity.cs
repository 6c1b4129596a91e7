using System.Collections;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>Leaps along the agent's current link on a curve, then hands the animal back to the agent at the far end.</summary>
public sealed class CommonJumpActivity : BaseActivity
{
    public ActivityTypes m_OnSuccessActivity = ActivityTypes.walk;
    /// <summary>Seconds of jump per unit of distance.</summary>
    public float m_jumpTimePerUnit = 0.16f;
    /// <summary>Height above the straight line over the jump's progress 0..1.</summary>
    public Curve m_jumpCurve = new Curve().AddKey(0f, 0f).AddKey(0.5f, 1f).AddKey(1f, 0f);

    JumpState? myState;
    Routine? jumpRoutine;

    /// <summary>True while a jump runs.</summary>
    public bool IsJumping => jumpRoutine is not null;

    protected override void OnStart()
    {
        SetComponents();
        myState = Hook<JumpState>(SetJump, exit: FinishJump);
    }

    void SetJump()
    {
        if (jumpRoutine is not null) return;
        if (myAgent is not null)
        {
            myAgent.AutoTraverseLinks = false;
            myAgent.IsStopped = false;
        }
        Enter(ActivityTypes.jump);
        // A jump of no length ends inside the start call; it must not be kept as running.
        var routine = StartRoutine(JumpCoroutine());
        jumpRoutine = routine.IsFinished ? null : routine;
    }

    IEnumerator JumpCoroutine()
    {
        var body = myAgent?.Object ?? Object;
        var startPos = body.Position;
        var link = myAgent?.CurrentLink ?? default;
        var endPos = link.IsValid ? link.EndPosition : startPos;
        var startRot = body.Rotation;
        // The animal ends facing along the link; a link straight up keeps its heading.
        var flat = new Vector3(endPos.X - link.StartPosition.X, 0f, endPos.Z - link.StartPosition.Z);
        var endRot = link.IsValid && flat.LengthSquared() > 1e-8f ? MathX.LookRotation(flat, Vector3.UnitY) : startRot;
        float time = Vector3.Distance(startPos, endPos) * m_jumpTimePerUnit;
        float timer = time;
        while (timer > 0f)
        {
            float p = 1f - timer / time;
            body.Position = Vector3.Lerp(startPos, endPos, p) + Vector3.UnitY * m_jumpCurve.Evaluate(p);
            body.Rotation = Quaternion.Lerp(startRot, endRot, p);
            timer -= Time.DeltaTime;
            yield return null;
        }
        myAgent?.CompleteLink();
        jumpRoutine = null;
        SwitchState(m_OnSuccessActivity);
    }

    void FinishJump()
    {
        if (jumpRoutine is null) return;
        StopRoutine(jumpRoutine);
        jumpRoutine = null;
    }
}
