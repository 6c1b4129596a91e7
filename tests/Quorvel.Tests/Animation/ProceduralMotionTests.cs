/*
 * Checks how ProceduralMotion moves the parts of a model from its controller's state and
 * parameters. Each test builds a Model with its channels, changes a parameter, trigger or
 * definition, steps the headless host and compares the part's local pose with its rest pose.
 * Swinging motions are judged by their largest turn over a second, held ones by the exact pose.
 * Time passes only through the host, so a change to the controller needs a step before the pose
 * shows it.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Hosting;

namespace Quorvel.Tests.Animation;

public class ProceduralMotionTests
{
    /// <summary>An animal model: a root with a controller (Walk and Think states) and body and head parts.</summary>
    sealed class Model : IDisposable
    {
        public readonly HeadlessHost Host = new(new RuntimeOptions { Seed = 3 });
        public readonly SceneObject Root, Body, Head;
        public readonly AnimationController Controller;
        public readonly ProceduralMotion Motion;

        public Model(Action<ProceduralMotion> channels, AnimationDefinition? definition = null)
        {
            if (definition is null)
            {
                definition = new AnimationDefinition();
                definition.AddState("Walk");
                definition.AddState("Think");
                definition.AddFloat("Speed_f").AddBool("Eat_b").AddTrigger("Think");
                // With no source state the transition can be taken from Walk, the state entered
                // first; nothing leads back out of Think.
                definition.AddTransition(null, "Think", AnimationCondition.Trigger("Think"));
            }
            Root = Host.Runtime.CreateObject("chicken");
            Body = Root.CreateChild("Body");
            Head = Body.CreateChild("Head");
            // Set before the motion is added, so that this offset belongs to the rest pose that
            // the bob builds on and disabling restores.
            Head.LocalPosition = new Vector3(0f, 0.5f, 0.3f);
            Controller = AnimationController.Attach(Root, definition);
            Motion = Root.AddComponent<ProceduralMotion>(channels);
            // Enters the first state, so a test starts with a running controller.
            Host.Step();
        }

        /// <summary>The largest angle (degrees) the part turns from its rest rotation over <paramref name="seconds"/>.</summary>
        public float MaxTurn(SceneObject part, Quaternion rest, float seconds)
        {
            float max = 0f;
            // Steps 60 frames for each second and samples after each one, so the host's time moves
            // on and a peak between two frames can be missed slightly.
            for (int i = 0; i < (int)(seconds * 60); i++) { Host.Step(); max = MathF.Max(max, MathX.Angle(rest, part.LocalRotation)); }
            return max;
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 5f)]
    [InlineData(1f, 10f)]
    public void Speed_drives_the_waddle_amplitude(float speed, float expectedDegrees)
    {
        using var m = new Model(p => p.Add(MotionKind.Waddle, 10f, frequency: 2f, part: "Body", parameter: "Speed_f"));
        m.Controller.SetFloat("Speed_f", speed);
        // Lets the motion settle at the new speed before it is measured.
        m.Host.RunSeconds(0.5f);

        // The amplitude is 10 degrees times the speed, so 0.5 gives 5. The lower bound is loose
        // because a sampled swing may miss its peak; the upper one is tight because it must not
        // overshoot.
        Assert.InRange(m.MaxTurn(m.Body, Quaternion.Identity, 1f), expectedDegrees - 0.6f, expectedDegrees + 0.01f);
    }

    [Fact]
    public void A_channel_reads_its_parameter_by_name_in_whichever_definition_the_controller_has_now()
    {
        using var m = new Model(p => p.Add(MotionKind.Waddle, 10f, frequency: 2f, part: "Body", parameter: "Speed_f"));
        m.Controller.SetFloat("Speed_f", 1f);
        m.Host.RunSeconds(0.5f);
        Assert.InRange(m.MaxTurn(m.Body, Quaternion.Identity, 1f), 9.4f, 10.01f);

        // The same name at another place in the list, at another value; then a definition without it.
        var other = new AnimationDefinition();
        other.AddState("Walk");
        // Speed_f moves from first to third place and Extra holds 1, so reading a wrong place
        // would not give the expected 10 × 0.5 = 5 degrees.
        other.AddBool("Eat_b").AddFloat("Extra", 1f).AddFloat("Speed_f", 0.5f);
        m.Controller.Definition = other;
        // MaxTurn keeps the largest angle, so the old 10 degree swing has to die down before
        // measuring starts.
        m.Host.RunSeconds(0.5f);
        Assert.InRange(m.MaxTurn(m.Body, Quaternion.Identity, 1f), 4.4f, 5.01f);

        var without = new AnimationDefinition();
        without.AddState("Walk");
        // Extra now stands first, where Speed_f stood in the first definition; a remembered place
        // would read 1 and swing by 10 degrees instead of resting.
        without.AddFloat("Extra", 1f);
        m.Controller.Definition = without;
        m.Host.RunSeconds(0.5f);
        Assert.InRange(m.MaxTurn(m.Body, Quaternion.Identity, 1f), 0f, 0.01f);
    }

    [Fact]
    public void A_peck_tilts_the_head_only_in_its_state_while_its_bool_is_set_and_eases_back()
    {
        using var m = new Model(p => p.Add(MotionKind.Tip, 40f, part: "Body/Head", state: "Think", parameter: "Eat_b"));
        m.Controller.SetBool("Eat_b", true);
        // The bool is set but the state is still Walk, so the head must stay at rest.
        m.Host.RunSeconds(0.5f);
        Assert.Equal(0f, MathX.Angle(Quaternion.Identity, m.Head.LocalRotation), 3);

        m.Controller.SetTrigger("Think");
        m.Host.Step();
        // One frame after the trigger the tilt is under way but not complete: it eases in rather
        // than jumping to 40.
        Assert.InRange(MathX.Angle(Quaternion.Identity, m.Head.LocalRotation), 1f, 39f);
        m.Host.RunSeconds(0.3f);
        Assert.Equal(40f, MathX.Angle(Quaternion.Identity, m.Head.LocalRotation), 1);
        Assert.Equal(new Vector3(0f, 0.5f, 0.3f), m.Head.LocalPosition);

        // The state is still Think, so the bool alone takes the tilt away.
        m.Controller.SetBool("Eat_b", false);
        m.Host.RunSeconds(0.3f);
        Assert.Equal(0f, MathX.Angle(Quaternion.Identity, m.Head.LocalRotation), 1);
    }

    [Fact]
    public void A_curve_over_a_one_shot_state_shrinks_a_heart_away_and_holds_it_there()
    {
        var def = new AnimationDefinition();
        def.AddState("Full");
        def.AddState("Lost", 0.5f, loop: false);
        def.AddTrigger("LoseHeart");
        def.AddTransition("Full", "Lost", AnimationCondition.Trigger("LoseHeart"));
        // Without a part the channel works on the root. The scale is 1 plus amplitude times curve,
        // so -1 with a linear curve runs from 1 down to 0 over the state's 0.5 s.
        using var m = new Model(p => p.Channels.Add(new MotionChannel { Kind = MotionKind.Scale, Amplitude = -1f, State = "Lost", Curve = Curve.Linear() }), def);
        // No blending, so the curve alone shapes the scale and the end is exactly zero.
        m.Motion.BlendTime = 0f;

        m.Controller.SetTrigger("LoseHeart");
        m.Host.RunSeconds(0.25f);
        // Half of the 0.5 s state has passed, so the scale is near 0.5; the range leaves room for
        // the frame that takes the transition.
        Assert.InRange(m.Root.LocalScale.X, 0.4f, 0.6f);
        m.Host.RunSeconds(1f);
        Assert.Equal(Vector3.Zero, m.Root.LocalScale);
    }

    [Fact]
    public void Bob_and_squash_move_and_stretch_a_part_and_disabling_puts_it_back_at_rest()
    {
        // A frequency of 0 holds the full amplitude instead of swinging, which gives fixed values
        // to compare.
        using var m = new Model(p => p
            .Add(MotionKind.Bob, 0.2f, frequency: 0f, part: "Body/Head")
            .Add(MotionKind.Squash, 0.2f, frequency: 0f, part: "Body"));
        m.Host.RunSeconds(0.5f);
        Assert.Equal(0.7f, m.Head.LocalPosition.Y, 4);
        Assert.Equal(1.2f, m.Body.LocalScale.Y, 4);
        // The sides give way by half of the stretch: 1 - 0.2 / 2 = 0.9.
        Assert.Equal(0.9f, m.Body.LocalScale.X, 4);

        m.Motion.Enabled = false;
        // No frame is stepped after disabling, so the rest pose must be back as soon as Enabled is
        // set.
        Assert.Equal(new Vector3(0f, 0.5f, 0.3f), m.Head.LocalPosition);
        Assert.Equal(Vector3.One, m.Body.LocalScale);
    }
}
