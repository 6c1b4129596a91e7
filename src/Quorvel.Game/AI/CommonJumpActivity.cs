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
        leap = new Leap(this);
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
        var routine = StartRoutine(RoutineBody.Free(ref leap).For());
        jumpRoutine = routine.IsFinished ? null : routine;
    }

    Leap? leap;

    /// <summary>The leap along the link; made at start and set up again for every jump, so jumping allocates nothing.</summary>
    sealed class Leap : RoutineBody
    {
        readonly CommonJumpActivity _a;
        SceneObject? _body;
        Vector3 _startPos, _endPos;
        Quaternion _startRot, _endRot;
        float _time, _timer;
        bool _begun;

        public Leap(CommonJumpActivity activity) : base(activity) => _a = activity;

        protected override RoutineBody Another() => new Leap(_a);

        public Leap For() { _begun = false; Current = null; return this; }

        public override bool MoveNext()
        {
            var a = _a;
            if (!_begun)
            {
                _begun = true;
                var body = _body = a.myAgent?.Object ?? a.Object;
                _startPos = body.Position;
                var link = a.myAgent?.CurrentLink ?? default;
                _endPos = link.IsValid ? link.EndPosition : _startPos;
                _startRot = body.Rotation;
                // The animal ends facing along the link; a link straight up keeps its heading.
                var flat = new Vector3(_endPos.X - link.StartPosition.X, 0f, _endPos.Z - link.StartPosition.Z);
                _endRot = link.IsValid && flat.LengthSquared() > 1e-8f ? MathX.LookRotation(flat, Vector3.UnitY) : _startRot;
                _time = Vector3.Distance(_startPos, _endPos) * a.m_jumpTimePerUnit;
                _timer = _time;
            }
            if (_timer > 0f)
            {
                float p = 1f - _timer / _time;
                _body!.Position = Vector3.Lerp(_startPos, _endPos, p) + Vector3.UnitY * a.m_jumpCurve.Evaluate(p);
                _body.Rotation = Quaternion.Lerp(_startRot, _endRot, p);
                _timer -= a.Time.DeltaTime;
                return true;
            }
            a.myAgent?.CompleteLink();
            a.jumpRoutine = null;
            a.SwitchState(a.m_OnSuccessActivity);
            return false;
        }
    }

    void FinishJump()
    {
        if (jumpRoutine is null) return;
        StopRoutine(jumpRoutine);
        jumpRoutine = null;
    }
}
