/*
 * Checks position moves of kinematic and dynamic bodies: they stop at a wall, arrive exactly when
 * the way is free, and push loose bodies along. A small steering behaviour asks for a new target
 * each frame, while the physics steps in between decide how far the body really gets. The free
 * move is asked for only once, to show that no speed is left behind.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.Tests.Physics;

public class MoveTests
{
    /// <summary>Steers a body towards +x by a fixed step per frame, as a drag joystick does.</summary>
    sealed class Steer : Behaviour
    {
        public float Step;
        protected internal override void OnFrame()
        {
            var body = GetComponent<Body>()!;
            // The target starts from where the object now is, so a body stopped by the wall keeps
            // being pushed against it rather than chasing a target far behind it.
            body.MovePosition(Object.Position + new Vector3(Step, 0, 0));
        }
    }

    /// <summary>
    /// The large step with the small sphere is the hardest case: seven steps of 0.4 bring it to 2.8
    /// and the next would end at 3.2, already past the wall's middle at 3.1.
    /// </summary>
    public static TheoryData<bool, string, float> Cases => new()
    {
        // kinematic, shape, step per frame
        { false, "box", 0.1f },
        { false, "box", 0.4f },
        { false, "small sphere", 0.4f },
        { true, "box", 0.1f },
        { true, "box", 0.4f },
        { true, "small sphere", 0.4f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_position_move_into_a_wall_stops_at_the_wall(bool kinematic, string shape, float step)
    {
        using var s = new PhysicsScene();
        s.Ground();
        s.StaticBox("Wall", new Vector3(3.1f, 1f, 0), new Vector3(0.2f, 2f, 4f)); // near face at x = 3
        float half = shape == "box" ? 0.25f : 0.1f;
        var o = shape == "box"
            ? s.DynamicBox("Mover", new Vector3(0, 0.25f, 0), new Vector3(0.5f), Configure)
            : s.DynamicSphere("Mover", new Vector3(0, 0.1f, 0), 0.1f, Configure);
        o.AddComponent<Steer>(c => c.Step = step);

        s.Seconds(3f);

        // The box's centre should stop at 3 − 0.25 = 2.75 and is accepted from 2.69 to 2.77, so it
        // may neither hang back nor sink into the wall.
        Assert.InRange(o.Position.X, 3f - half - 0.06f, 3f - half + 0.02f);
        // The height is checked too, since a body squeezed up the wall or into the ground could
        // still have the right x.
        Assert.InRange(o.Position.Y, half - 0.05f, half + 0.05f);

        void Configure(Body b)
        {
            b.IsKinematic = kinematic;
            // Without turning, the half size stays the distance from the centre to the wall; a
            // tipped box would stop elsewhere.
            b.Frozen = BodyAxes.Rotation;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_free_position_move_arrives_and_keeps_no_speed(bool kinematic)
    {
        using var s = new PhysicsScene();
        s.Ground();
        var o = s.DynamicBox("Mover", new Vector3(0, 0.5f, 0), Vector3.One, b => { b.IsKinematic = kinematic; b.Frozen = BodyAxes.Rotation; });
        s.Seconds(0.5f);
        var body = o.GetComponent<Body>()!;

        // Keeps the settled height, so the move is purely sideways and does not press the box into
        // the ground or lift it.
        body.MovePosition(new Vector3(0.4f, o.Position.Y, 0.2f));
        s.Seconds(0.1f);

        Assert.InRange(o.Position.X, 0.39f, 0.41f);
        Assert.InRange(o.Position.Z, 0.19f, 0.21f);
        // Covering 0.45 in one step of 1/50 s amounts to about 22 per second, which would carry
        // the box far on if it were kept as velocity.
        Assert.True(body.Speed < 0.05f, $"speed {body.Speed} after the move");
    }

    [Fact]
    public void A_dynamic_move_pushes_a_loose_body_out_of_the_way()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var pusher = s.DynamicBox("Pusher", new Vector3(0, 0.5f, 0), Vector3.One, b => { b.Mass = 5f; b.Frozen = BodyAxes.Rotation; });
        var loose = s.DynamicBox("Loose", new Vector3(2f, 0.5f, 0), Vector3.One);
        pusher.AddComponent<Steer>(c => c.Step = 0.05f);

        s.Seconds(2f);

        // The pusher has to pass x = 2, where the loose box first stood, so it cannot succeed by
        // merely touching it.
        Assert.True(pusher.Position.X > 2f, $"pusher stopped at {pusher.Position.X}");
        // Two boxes of width 1 have their centres at least 1 apart, and 0.9 allows for slight
        // overlap in the contact.
        Assert.True(loose.Position.X > pusher.Position.X + 0.9f, $"loose box at {loose.Position.X}, pusher at {pusher.Position.X}");
    }
}
