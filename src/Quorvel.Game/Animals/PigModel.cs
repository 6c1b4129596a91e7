using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Animals;

/// <summary>
/// Makes a pig model a pig: a heavy carried body and an agent, a trotting procedural animation, the three rage
/// circles floating over its back, its walking and its temper.
/// </summary>
public static class PigModel
{
    /// <summary>The parameters the walking sets; one looping state, the motion is procedural.</summary>
    public static readonly AnimationDefinition Animation = BuildAnimation();

    /// <summary>Height of the rage circles above the pig's feet.</summary>
    public const float CirclesHeight = 1.25f;

    static AnimationDefinition BuildAnimation()
    {
        var def = new AnimationDefinition { Name = "Pig" };
        def.AddFloat(ChickenModel.SpeedParameter).AddBool(ChickenModel.EatParameter);
        def.AddState("Move", 1f, loop: true);
        return def;
    }

    static readonly Color Backing = Color.FromHex("#2B2D42");

    /// <summary>Equips a freshly built pig model (root tagged "Animal" with its collider).</summary>
    public static PigBehavior Equip(SceneObject root)
    {
        root.AddComponent<Body>(b =>
        {
            // Heavy and carried by its agent: the axe bounces off a pig, it does not knock it about.
            b.Mass = 3f;
            b.IsKinematic = true;
            b.Frozen = BodyAxes.Rotation;
        });
        root.AddComponent<NavAgent>(a =>
        {
            a.StoppingDistance = 0.2f;
            a.Acceleration = 8f;
            a.AngularSpeed = 360f;
        });
        AnimationController.Attach(root, Animation);
        var motion = root.AddComponent<ProceduralMotion>();
        motion.Add(MotionKind.Bob, 0.04f, 4f, part: "Body", parameter: ChickenModel.SpeedParameter);
        motion.Channels[^1].Rectify = true;
        motion.Add(MotionKind.Waddle, 5f, 4f, part: "Body", parameter: ChickenModel.SpeedParameter);
        motion.Add(MotionKind.Tip, 25f, 1.4f, part: "Head", parameter: ChickenModel.EatParameter);
        motion.Add(MotionKind.Squash, 0.15f, 8f, part: "Legs", parameter: ChickenModel.SpeedParameter);

        var circles = BuildCircles(root);
        root.AddComponent<PigMovement>();
        return root.AddComponent<PigBehavior>(p => p.m_circles = circles);
    }

    // Three dots on a dark pill: small enough not to crowd the pig, coloured by its mood.
    static UiImage[] BuildCircles(SceneObject root)
    {
        var canvas = Ui.WorldCanvas(root, "RageCircles", new Vector2(120f, 44f), new Vector2(0.75f, 0.275f), new Vector3(0f, CirclesHeight, 0f));
        var pill = Ui.Image(canvas.Object, "Pill", Backing.WithAlpha(0.6f), 22f);
        pill.GetComponent<UiRect>()!.Stretch();
        var dots = new UiImage[3];
        for (int i = 0; i < dots.Length; i++)
        {
            var dot = Ui.Image(pill.Object, $"Circle_{i}", Color.White, 13f);
            dot.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2((i - 1) * 36f, 0f), new Vector2(26f, 26f));
            dots[i] = dot;
        }
        return dots;
    }
}
