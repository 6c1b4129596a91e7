using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>
/// Bites the chased chicken: the model plays its bite, and at the bite's hit moment a chicken within reach is killed
/// (with the kill chance) or knocked away. The attack ends when the bite animation does.
/// </summary>
public sealed class CommonAttackActivity : BaseActivity
{
    const float ReachSquared = 2f;
    const float TurnRate = 5f;
    /// <summary>The model controller's trigger that plays the bite.</summary>
    public const string BiteTrigger = "Bite";

    /// <summary>The model animation controller, with the "Bite" trigger and a <see cref="BiteAnimationState"/>.</summary>
    public AnimationController? m_animationAnimator;
    /// <summary>Receives the bite's hit moment.</summary>
    public CommonAnimationListener? m_listener;
    public ActivityTypes m_OnSuccessActivity = ActivityTypes.chase;
    public ActivityTypes m_OnFailActivity = ActivityTypes.think;
    /// <summary>Upward multiplier of the knock-away.</summary>
    public float m_pushMultiplier = 2f;
    /// <summary>Force of the knock-away.</summary>
    public float m_pushUpPower = 3f;
    /// <summary>Kill threshold against a draw of 0..99: the bite kills when it is at least the draw.</summary>
    public int m_killChance = 50;

    AttackState? myState;
    BiteAnimationState? myAnimation;
    ChickenMovement? target;
    bool isSuccess;

    /// <summary>The outcome of the last bite.</summary>
    public bool IsSuccess => isSuccess;

    protected override void OnStart()
    {
        SetComponents();
        myState = Hook<AttackState>(SetAttack, Attack, StopAttack);
        m_listener?.OnBiteAction.Subscribe(FinishAttackHit);
        myAnimation = m_animationAnimator?.GetStateBehaviour<BiteAnimationState>();
        // The bite's delegate and its room on the animation's exit are made now, so the first attack in play makes neither.
        completeAttack = CompleteAttack;
        myAnimation?.OnExitAction.Reserve(2);
    }

    void SetAttack()
    {
        var prey = myDataManager?.CurrentTarget;
        // Without a bite animation nothing would ever end the attack; such a model fails its bites at once.
        if (!SceneObject.Alive(prey) || myAnimation is null || m_animationAnimator is null) { SwitchState(m_OnFailActivity); return; }
        myAnimation.OnExitAction.Subscribe(completeAttack ??= CompleteAttack);
        if (myAgent is not null) myAgent.Speed = 0f;
        target = prey!.GetComponent<ChickenMovement>();
        m_animationAnimator.SetTrigger(BiteTrigger);
        Enter(ActivityTypes.attack, recordStart: false);
    }

    void Attack()
    {
        if (!Component.Alive(target)) return;
        var body = myDesicionMaker?.myRig?.Object ?? myAgent?.Object;
        if (body is null) return;
        var look = new Vector3(target!.Object.Position.X, body.Position.Y, target.Object.Position.Z) - body.Position;
        if (look.LengthSquared() < 1e-8f) return;
        body.Rotation = Quaternion.Lerp(body.Rotation, MathX.LookRotation(look, Vector3.UnitY), Time.DeltaTime * TurnRate);
    }

    /// <summary>The bite's hit moment: a chicken within reach dies (with the kill chance) or is knocked away.</summary>
    public void FinishAttackHit()
    {
        // A fox knocked away in mid-bite has left the attack; its teeth closing in the air must not reach the chicken.
        if (myState is not null && !myState.IsOnState) return;
        if (!Component.Alive(target) || target!.IsGone) { isSuccess = false; return; }
        if (Vector3.DistanceSquared(target.Object.Position, Object.Position) >= ReachSquared) { isSuccess = false; return; }
        int draw = Random.Range(0, 100);
        if (m_killChance >= draw) { target.KillChicken(); return; }
        target.PushAnimal(Object.Position, m_pushMultiplier, m_pushUpPower);
        isSuccess = true;
    }

    void CompleteAttack() => SwitchState(isSuccess ? m_OnSuccessActivity : m_OnFailActivity);

    // One delegate for every bite: subscribing and leaving again at each attack would otherwise make two.
    Action? completeAttack;

    void StopAttack() { if (completeAttack is not null) myAnimation?.OnExitAction.Unsubscribe(completeAttack); }
}
