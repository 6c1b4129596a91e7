using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;

namespace Quorvel.Game.Animals;

/// <summary>
/// Makes a chicken or duck model a member of the herd: its body, agent and movement, and its procedural animation
/// (a waddle, bob and wing beats that grow with "Speed_f", a peck while "Eat_b" holds).
/// </summary>
public static class ChickenModel
{
    /// <summary>0 standing, 0.5 walking, 1 running.</summary>
    public const string SpeedParameter = "Speed_f";
    /// <summary>Pecking during long pauses.</summary>
    public const string EatParameter = "Eat_b";

    /// <summary>The parameters the movement sets; one looping state, since the motion is all procedural.</summary>
    public static readonly AnimationDefinition Animation = BuildAnimation();

    static AnimationDefinition BuildAnimation()
    {
        var def = new AnimationDefinition { Name = "Chicken" };
        def.AddFloat(SpeedParameter).AddBool(EatParameter);
        def.AddState("Move", 1f, loop: true);
        return def;
    }

    /// <summary>Feathers where a chicken dies.</summary>
    public static readonly Template FeatherBurst = new("FeatherBurst", o => o.AddComponent<ParticleBurst>(b =>
    {
        b.Count = 24;
        b.MinSpeed = 1.5f;
        b.MaxSpeed = 3.5f;
        b.Lifetime = 1.1f;
        b.LifetimeRandomness = 0.3f;
        b.Size = 0.12f;
        b.GravityScale = 0.35f;
        b.Drag = 2f;
        b.Radius = 0.2f;
        b.StartColor = Color.FromHex("#FFF8E7");
    }));

    /// <summary>
    /// Adds the herd behaviours to a freshly built chicken or duck model (its root carries the model's collider).
    /// Call it from the model's template, so each instance is equipped before its creation calls.
    /// </summary>
    public static ChickenMovement Equip(SceneObject root, bool duck = false)
    {
        // Light, so the axe's push sends it a few units away.
        AnimalBody.Equip(root, mass: 0.25f, stoppingDistance: 0.1f, acceleration: 10f, angularSpeed: 480f);
        AnimationController.Attach(root, Animation);
        var motion = root.AddComponent<ProceduralMotion>();
        motion.Add(MotionKind.Waddle, duck ? 10f : 7f, 4.5f, part: "Body", parameter: SpeedParameter);
        motion.Add(MotionKind.Bob, 0.06f, 4.5f, part: "Body", parameter: SpeedParameter);
        motion.Channels[^1].Rectify = true;
        motion.Add(MotionKind.Waddle, duck ? -8f : -6f, 4.5f, part: "Head", parameter: SpeedParameter);
        motion.Add(MotionKind.Tip, 40f, 2.2f, part: "Head", parameter: EatParameter);
        motion.Add(MotionKind.Flap, 30f, 9f, part: "Body/Wing_L", parameter: SpeedParameter);
        motion.Add(MotionKind.Flap, -30f, 9f, part: "Body/Wing_R", parameter: SpeedParameter);
        var movement = root.AddComponent<ChickenMovement>(m =>
        {
            m.m_deathEffect = FeatherBurst;
            if (duck) { m.m_walkSpeed = 1f; m.m_chaseSpeed = 2f; }
        });
        // A herd of chatterers would bury the island in bubbles: each bird speaks up every several seconds at most.
        root.AddComponent<ChickenTalkBehavior>(t =>
        {
            t.speeches = duck ? ChickenTalkBehavior.DuckLines : ChickenTalkBehavior.ChickenLines;
            t.m_minTalkDelay = 6f;
            t.m_maxTalkDelay = 14f;
        });
        return movement;
    }
}
