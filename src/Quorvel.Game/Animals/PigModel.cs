using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Game.Content;

namespace Quorvel.Game.Animals;

/// <summary>
/// Makes a pig model a pig: a heavy carried body and an agent, a trotting procedural animation, the three rage
/// circles along its back, its walking and its temper.
/// </summary>
public static class PigModel
{
    /// <summary>The parameters the walking sets; one looping state, the motion is procedural.</summary>
    public static readonly AnimationDefinition Animation = BuildAnimation();

    static readonly Color Calm = Color.FromHex("#FFE3EA");
    static readonly Color Annoyed = Color.FromHex("#FFA94D");
    static readonly Color Furious = Color.FromHex("#FF3B3B");

    static AnimationDefinition BuildAnimation()
    {
        var def = new AnimationDefinition { Name = "Pig" };
        def.AddFloat(ChickenModel.SpeedParameter).AddBool(ChickenModel.EatParameter);
        def.AddState("Move", 1f, loop: true);
        return def;
    }

    /// <summary>Equips a freshly built pig model (root tagged "Animal" with its collider).</summary>
    public static PigBehavior Equip(SceneObject root, ContentMaterials mats)
    {
        // Heavy: the axe bounces off a pig, it does not knock it about.
        AnimalBody.Equip(root, mass: 3f, stoppingDistance: 0.2f, acceleration: 8f, angularSpeed: 360f);
        AnimationController.Attach(root, Animation);
        var motion = root.AddComponent<ProceduralMotion>();
        motion.Add(MotionKind.Bob, 0.04f, 4f, part: "Body", parameter: ChickenModel.SpeedParameter);
        motion.Channels[^1].Rectify = true;
        motion.Add(MotionKind.Waddle, 5f, 4f, part: "Body", parameter: ChickenModel.SpeedParameter);
        motion.Add(MotionKind.Tip, 25f, 1.4f, part: "Head", parameter: ChickenModel.EatParameter);
        motion.Add(MotionKind.Squash, 0.15f, 8f, part: "Legs", parameter: ChickenModel.SpeedParameter);

        var stages = new[] { Calm, Annoyed, Furious };
        var circles = BuildCircles(root.Find("Body") ?? root, mats, stages[0]);
        root.AddComponent<PigMovement>();
        var behavior = root.AddComponent<PigBehavior>(p =>
        {
            p.m_circles = circles;
            p.m_stages = stages;
            // A loop rather than a query over colours, which has no precompiled code (compiled at the first pig).
            p.m_stageMaterials = new Material[stages.Length];
            for (int i = 0; i < stages.Length; i++) p.m_stageMaterials[i] = mats.Plain(stages[i], 0.15f);
        });
        root.AddComponent<PigTalkBehavior>(t => { t.speeches = PigTalkBehavior.PigLines; t.m_minTalkDelay = 4f; t.m_maxTalkDelay = 9f; });
        return behavior;
    }

    // The rage circles are three round bristles along the pig's back: part of the pig, so they take no room from its
    // speech bubble and never float over another animal; their colour shows the mood from any side.
    static MeshRenderer[] BuildCircles(SceneObject body, ContentMaterials mats, Color calm)
    {
        var mesh = mats.MeshFor(PrimitiveKind.Sphere, 8, 1f, ColorRef.Of(calm));
        var circles = new MeshRenderer[3];
        for (int i = 0; i < circles.Length; i++)
        {
            var dot = body.CreateChild($"RageCircle_{i}");
            dot.LocalPosition = new Vector3(0f, 0.27f - 0.02f * MathF.Abs(i - 1), 0.2f - 0.2f * i);
            dot.LocalScale = new Vector3(0.15f, 0.11f, 0.15f);
            circles[i] = MeshRenderer.Attach(dot, mesh, mats.Plain(calm, 0.15f), castShadow: false);
        }
        return circles;
    }
}
