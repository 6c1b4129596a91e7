using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Game.AI;

namespace Quorvel.Game.Animals;

/// <summary>
/// The body every fox shares, hunting or wandering: a carried body, an agent, and a procedural animation that trots
/// with "Speed_f", sniffs the ground while "Eat_b" holds and snaps its head forward in the bite.
/// </summary>
public static class FoxModel
{
    /// <summary>The model state that plays the bite.</summary>
    public const string BiteState = "Bite";
    /// <summary>Seconds of one bite; the teeth meet at <see cref="BiteHit"/>.</summary>
    public const float BiteLength = 0.5f;
    /// <summary>Seconds into the bite at which it hits.</summary>
    public const float BiteHit = 0.22f;

    /// <summary>The model's parameters and its bite, with the hit moment as an event.</summary>
    public static readonly AnimationDefinition Animation = BuildAnimation();

    static AnimationDefinition BuildAnimation()
    {
        var def = new AnimationDefinition { Name = "Fox", DefaultState = "Move" };
        def.AddFloat(ChickenModel.SpeedParameter).AddBool(ChickenModel.EatParameter).AddTrigger(CommonAttackActivity.BiteTrigger);
        def.AddState("Move", 1f, loop: true);
        def.AddState(BiteState, BiteLength, loop: false)
            .AddEvent(BiteHit, nameof(CommonAnimationListener.CompleteBite))
            .AddBehaviour<BiteAnimationState>();
        def.AddTransition("Move", BiteState, AnimationCondition.Trigger(CommonAttackActivity.BiteTrigger));
        def.AddTransition(BiteState, "Move").HasExitTime = true;
        return def;
    }

    /// <summary>Tufts of fur where the axe knocks a fox away.</summary>
    public static readonly Template HitBurst = new("FoxHitBurst", o => o.AddComponent<ParticleBurst>(b =>
    {
        b.Count = 16;
        b.MinSpeed = 1.2f;
        b.MaxSpeed = 3f;
        b.Lifetime = 0.8f;
        b.LifetimeRandomness = 0.3f;
        b.Size = 0.1f;
        b.GravityScale = 0.5f;
        b.Drag = 2f;
        b.Radius = 0.25f;
        b.StartColor = Color.FromHex("#F28C28");
    }));

    /// <summary>Adds the body, the agent, the model controller and the motion to a freshly built fox model.</summary>
    public static AnimationController EquipBody(SceneObject root, float mass = 0.5f)
    {
        AnimalBody.Equip(root, mass, stoppingDistance: 0.45f, acceleration: 14f, angularSpeed: 600f);
        var animator = AnimationController.Attach(root, Animation);
        var motion = root.AddComponent<ProceduralMotion>();
        motion.Add(MotionKind.Bob, 0.05f, 6f, part: "Body", parameter: ChickenModel.SpeedParameter);
        motion.Channels[^1].Rectify = true;
        motion.Add(MotionKind.Waddle, 4f, 6f, part: "Body", parameter: ChickenModel.SpeedParameter);
        motion.Add(MotionKind.Waddle, 18f, 3f, part: "Body/Tail", parameter: ChickenModel.SpeedParameter);
        motion.Add(MotionKind.Tip, 30f, 1.6f, part: "Head", parameter: ChickenModel.EatParameter);
        motion.Add(MotionKind.Tip, 35f, 1f / BiteLength, part: "Head", state: BiteState);
        motion.Add(MotionKind.Squash, 0.12f, 12f, part: "Legs", parameter: ChickenModel.SpeedParameter);
        return animator;
    }
}
