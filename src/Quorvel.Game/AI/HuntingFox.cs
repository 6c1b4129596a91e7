using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Physics;
using Quorvel.Game.Animals;

namespace Quorvel.Game.AI;

/// <summary>
/// Builds the hunting fox's brain onto a fox model: the AI object with its controller, decision handler, shared data,
/// position handler and animation manager; one child per activity; the detector; and the sensors. The controller's
/// graph (which activity follows which, which sensor runs when) is the fox's character and lives here as data.
/// </summary>
public static class HuntingFox
{
    /// <summary>Radius of the detector's volume, world units.</summary>
    public const float DetectorRadius = 6f;

    static readonly (string State, string Trigger)[] Priority =
    {
        ("Pushed", "Push"), ("Jump", "Jump"), ("Attack", "Attack"), ("Escape", "Escape"), ("Chase", "Chase"),
        ("Think", "Think"), ("Walk", "Walk"), ("Stay", "Stay"),
    };

    /// <summary>
    /// The AI controller: a state per activity, entered by its trigger from any state. When several requests meet in
    /// one frame the first in this order wins (a push over everything, a running jump over a new plan, the bite over
    /// the flight), and the state entered drops the rest.
    /// </summary>
    public static readonly AnimationDefinition Brain = BuildBrain();

    static AnimationDefinition BuildBrain()
    {
        var def = new AnimationDefinition { Name = "FoxBrain", DefaultState = "Think" };
        for (int i = 1; i < DecisionHandler.Triggers.Length; i++) def.AddTrigger(DecisionHandler.Triggers[i]!);
        def.AddState("Stay").AddBehaviour<StayState>();
        def.AddState("Walk").AddBehaviour<WalkState>();
        def.AddState("Think").AddBehaviour<ThinkState>();
        def.AddState("Chase").AddBehaviour<ChaseState>();
        def.AddState("Escape").AddBehaviour<EscapeState>();
        def.AddState("Jump").AddBehaviour<JumpState>();
        def.AddState("Pushed").AddBehaviour<PushedState>();
        def.AddState("Attack").AddBehaviour<AttackState>();
        foreach (var (state, trigger) in Priority) def.AddTransition(null, state, AnimationCondition.Trigger(trigger));
        return def;
    }

    /// <summary>Makes a fox model (its root tagged "Fox" with its collider) a hunter.</summary>
    public static CommonDecisionHandler Equip(SceneObject root)
    {
        var model = FoxModel.EquipBody(root);
        var listener = root.AddComponent<CommonAnimationListener>();

        var ai = root.CreateChild("AI");
        AnimationController.Attach(ai, Brain);
        ai.AddComponent<GlobalDataManager>(d => d.HitEffect = FoxModel.HitBurst);
        ai.AddComponent<CommonPositionHandler>();

        ai.CreateChild("Stay").AddComponent<CommonStayActivity>(a => { a.m_onSuccessActivity = ActivityTypes.walk; a.m_chanceToStop = 0.01f; });
        ai.CreateChild("Think").AddComponent<CommonThinkActivity>(a => { a.m_onSuccessActivity = ActivityTypes.walk; a.m_minThinkTime = 1.5f; a.m_maxThinkTime = 3.5f; });
        ai.CreateChild("Walk").AddComponent<CommonWalkActivity>(a =>
        {
            a.m_onSuccessActivity = ActivityTypes.stay;
            a.m_OnFailActivity = ActivityTypes.think;
            a.m_walkPointDelta = 0.8f;
            a.m_minBaseSpeed = 1f;
            a.m_maxBaseSpeed = 1.4f;
        });
        ai.CreateChild("Chase").AddComponent<CommonChaseActivity>(a =>
        {
            a.m_OnSuccessActivity = ActivityTypes.attack;
            a.m_OnFailActivity = ActivityTypes.think;
            a.m_minBaseSpeed = 1.9f;
            a.m_maxBaseSpeed = 2.3f;
        });
        ai.CreateChild("Escape").AddComponent<CommonEscapeActivity>(a =>
        {
            a.m_onSuccessActivity = ActivityTypes.think;
            a.m_OnFailActivity = ActivityTypes.think;
            a.m_minBaseSpeed = 3f;
            a.m_maxBaseSpeed = 3.6f;
        });
        ai.CreateChild("Jump").AddComponent<CommonJumpActivity>(a => a.m_OnSuccessActivity = ActivityTypes.walk);
        ai.CreateChild("Pushed").AddComponent<CommonPushedActivity>(a => { a.m_OnSuccessActivity = ActivityTypes.think; a.m_deathDelay = 3f; });
        ai.CreateChild("Attack").AddComponent<CommonAttackActivity>(a =>
        {
            a.m_animationAnimator = model;
            a.m_listener = listener;
            a.m_OnSuccessActivity = ActivityTypes.chase;
            a.m_OnFailActivity = ActivityTypes.think;
            a.m_killChance = 35;
            // A knock that lands the chicken a short hop away: it has a chance to run, and stays on the island.
            a.m_pushMultiplier = 2f;
            a.m_pushUpPower = 0.35f;
        });

        var detector = ai.CreateChild("Detector");
        detector.AddComponent<SphereCollider>(c => { c.IsTrigger = true; c.Radius = DetectorRadius; });
        detector.AddComponent<EnemyDetector>();

        var checks = ai.CreateChild("Checks");
        checks.AddComponent<PlayerCheck>(c =>
        {
            c.m_detectRadius = 4f;
            c.m_OnSuccessActivity = ActivityTypes.escape;
            c.m_ActivitiesToCheck = new() { ActivityTypes.stay, ActivityTypes.think, ActivityTypes.walk, ActivityTypes.chase };
        });
        checks.AddComponent<ChickenCheck>(c =>
        {
            c.m_detectRadius = 5f;
            c.m_OnSuccessActivity = ActivityTypes.chase;
            c.m_ActivitiesToCheck = new() { ActivityTypes.stay, ActivityTypes.think, ActivityTypes.walk };
        });

        ai.AddComponent<CommonAnimationManager>(m => m.myAnimator = model);
        return ai.AddComponent<CommonDecisionHandler>(h => h.ChecksRoot = checks);
    }
}
