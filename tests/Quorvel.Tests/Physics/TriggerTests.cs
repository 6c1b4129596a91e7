/*
 * Checks the enter and exit calls that trigger colliders give: one of each per passage, on both
 * sides, whichever side moves and however it is driven. Most tests attach a CallLog to the
 * objects, run time and compare the whole list, so a repeated or unexpected call fails as surely
 * as a missing one. Others cover bodies that are destroyed or fall asleep inside a trigger, and a
 * trigger that is turned solid. Start places and speeds are chosen so that the time run ends
 * clearly before or after a crossing.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.Tests.Physics;

public class TriggerTests
{
    /// <summary>How the passing body moves through the gate.</summary>
    public enum Mover { DynamicVelocity, DynamicMove, KinematicVelocity, KinematicMove }

    sealed class Drive : Behaviour
    {
        public bool UseMove;
        protected internal override void OnFrame()
        {
            // Moves the body 0.1 further along x each frame, counted from where the object is now;
            // with UseMove off the component does nothing.
            if (UseMove) GetComponent<Body>()!.MovePosition(Object.Position + new Vector3(0.1f, 0, 0));
        }
    }

    [Theory]
    [InlineData(Mover.DynamicVelocity)]
    [InlineData(Mover.DynamicMove)]
    [InlineData(Mover.KinematicVelocity)]
    [InlineData(Mover.KinematicMove)]
    public void A_body_passing_through_a_trigger_enters_once_and_exits_once_on_both_sides(Mover mover)
    {
        using var s = new PhysicsScene();
        s.Ground();
        // The gate fills x from 2.5 to 3.5. With the runner's half width of 0.3, they overlap
        // while its centre is between 2.2 and 3.8.
        var gate = s.StaticBox("Gate", new Vector3(3, 1, 0), new Vector3(1, 2, 2), trigger: true);
        var gateLog = gate.AddComponent<CallLog>();
        bool kinematic = mover is Mover.KinematicVelocity or Mover.KinematicMove;
        bool move = mover is Mover.DynamicMove or Mover.KinematicMove;
        var runner = s.DynamicBox("Runner", new Vector3(0, 1f, 0), new Vector3(0.6f), b =>
        {
            b.IsKinematic = kinematic;
            // Without gravity the runner stays clear of the ground, so no contact calls mix with
            // the trigger calls in its log.
            b.UseGravity = false;
            b.Frozen = BodyAxes.Rotation;
            // The move cases get no velocity here, since Drive carries them instead.
            if (!move) b.Velocity = new Vector3(4, 0, 0);
        });
        var runnerLog = runner.AddComponent<CallLog>();
        runner.AddComponent<Drive>(d => d.UseMove = move);

        s.Seconds(3f);

        // An x above 5 is well past the gate, so the exit is due by then; a gate that acted as
        // solid would have held the runner back.
        Assert.True(runner.Position.X > 5f, $"runner stopped at {runner.Position.X}: the trigger pushed it");
        Assert.Equal(new[] { "enter Runner", "exit Runner" }, gateLog.Calls);
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, runnerLog.Calls);
    }

    [Fact]
    public void A_child_trigger_reports_to_its_own_object_and_to_the_body_object()
    {
        using var s = new PhysicsScene();
        // The post's near face is at x = 1.9. The sensor's front starts at 0.8 and gets there
        // after 1.1 s, the root's solid sphere starts at 0.2 and would need 1.7 s.
        var wall = s.StaticBox("Post", new Vector3(2, 0, 0), new Vector3(0.2f, 1, 1));
        var root = s.Runtime.CreateObject("Carrier");
        var sensor = root.CreateChild("Sensor");
        sensor.LocalPosition = new Vector3(0.5f, 0, 0);
        using (s.Runtime.Batch())
        {
            sensor.AddComponent<SphereCollider>(c => { c.Radius = 0.3f; c.IsTrigger = true; });
            root.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
            root.AddComponent<Body>(b => { b.UseGravity = false; b.Velocity = new Vector3(1, 0, 0); });
        }
        var rootLog = root.AddComponent<CallLog>();
        var sensorLog = sensor.AddComponent<CallLog>();
        var postLog = wall.AddComponent<CallLog>();

        s.Seconds(1.2f); // the sensor's front has reached the post; the root has not

        Assert.Equal(new[] { "enter Post" }, sensorLog.Calls);
        Assert.Equal(new[] { "enter Post" }, rootLog.Calls);
        // The post is told the name of the object holding the trigger collider, not that of the
        // carrier with the body.
        Assert.Equal(new[] { "enter Sensor" }, postLog.Calls);
    }

    [Fact]
    public void A_body_destroyed_inside_a_trigger_gives_no_exit()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var zone = s.StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
        var log = zone.AddComponent<CallLog>();
        var doomed = s.DynamicBox("Doomed", new Vector3(0, 0.5f, 0), Vector3.One);
        // Its front has 4 units to go to the zone's face at x = 1.5, half a second at full speed,
        // so it comes in about when the other body is destroyed.
        var stays = s.DynamicBox("Stays", new Vector3(6, 0.5f, 0), Vector3.One, b => b.Velocity = new Vector3(-8, 0, 0));
        s.Seconds(0.5f);
        Assert.Contains("enter Doomed", log.Calls);

        s.Runtime.Destroy(doomed);
        // Time runs on after the destruction, so a late exit for the lost body would be logged and
        // caught below.
        s.Seconds(1f);
        stays.Position = new Vector3(6, 0.5f, 0); // out again: its exit still comes
        s.Seconds(0.5f);

        Assert.DoesNotContain("exit Doomed", log.Calls);
        Assert.Equal(1, log.Count("enter Doomed"));
        Assert.Equal(1, log.Count("exit Stays"));
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_does_not_leave_it()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var coop = s.StaticBox("Coop", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
        var log = coop.AddComponent<CallLog>();
        var hen = s.DynamicBox("Hen", new Vector3(0, 0.5f, 0), new Vector3(0.5f));

        s.Seconds(5f);

        Assert.True(hen.GetComponent<Body>()!.IsSleeping);
        // A sleeping body must keep its place in the trigger: neither an exit on falling asleep
        // nor a second enter may appear.
        Assert.Equal(new[] { "enter Hen" }, log.Calls);

        hen.GetComponent<Body>()!.AddImpulse(new Vector3(0, 3, 0)); // hop, wakes, still inside
        s.Seconds(1f);
        Assert.Equal(new[] { "enter Hen" }, log.Calls);
    }

    [Fact]
    public void A_trigger_made_solid_starts_carrying_bodies()
    {
        using var s = new PhysicsScene();
        var deck = s.StaticBox("Deck", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), trigger: true);
        var crate = s.DynamicBox("Crate", new Vector3(0, 2, 0), Vector3.One);
        s.Seconds(1.5f);
        // A solid deck would have held the crate at 0.5, as its top is at y = 0.
        Assert.True(crate.Position.Y < -2f, "a trigger deck must not carry anything");

        deck.GetComponent<BoxCollider>()!.IsTrigger = false;
        crate.Position = new Vector3(0, 2, 0);
        // Moving the crate back does not stop its fall, so the speed it gained is cleared before
        // the second drop.
        crate.GetComponent<Body>()!.Velocity = Vector3.Zero;
        s.Seconds(2f);

        Assert.InRange(crate.Position.Y, 0.45f, 0.52f);
    }

    /// <summary>Which side moves: the wide volume (on a dynamic or a kinematic body) or the post, through a still volume.</summary>
    public enum Moving { DynamicVolume, KinematicVolume, Post }

    [Theory]
    [InlineData(Moving.DynamicVolume)]
    [InlineData(Moving.KinematicVolume)]
    [InlineData(Moving.Post)]
    public void A_wide_volume_holds_what_lies_deep_inside_it_until_it_leaves(Moving moving)
    {
        // A shape well inside a large sphere (a fox's detector, a coop) overlaps it deeply, the hardest case for an
        // overlap test; it must enter once, stay in while it moves about inside, and exit once it is out.
        using var s = new PhysicsScene();
        SceneObject volume, thing;
        // Both layouts give the same relative motion: the post starts at (-1.5, 0, 3) as seen from
        // the volume and drifts along -x at 1.5 units a second, so one timetable serves all three
        // cases.
        if (moving != Moving.Post)
        {
            thing = s.StaticBox("Post", new Vector3(0, 0, 0), new Vector3(0.4f, 2f, 0.4f));
            volume = s.Runtime.CreateObject("Sensor");
            volume.Position = new Vector3(1.5f, 0, -3f); // moving away; its own solid sphere keeps clear of the post
            using (s.Runtime.Batch())
            {
                // On a child, as the fox carries its detector: a moved, wrapped sphere.
                var sensor = volume.CreateChild("Range");
                sensor.LocalPosition = new Vector3(0, 0.5f, 0);
                // The centre offset of -0.5 cancels the child's height of 0.5, so the sphere sits
                // around the carrier's own position.
                sensor.AddComponent<SphereCollider>(c => { c.Radius = 6f; c.IsTrigger = true; c.Center = new Vector3(0, -0.5f, 0); });
                volume.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
                volume.AddComponent<Body>(b =>
                {
                    b.UseGravity = false;
                    b.IsKinematic = moving == Moving.KinematicVolume;
                    b.Velocity = new Vector3(1.5f, 0, 0);
                });
            }
        }
        else
        {
            volume = s.Runtime.CreateObject("Sensor");
            volume.AddComponent<SphereCollider>(c => { c.Radius = 6f; c.IsTrigger = true; });
            thing = s.DynamicBox("Post", new Vector3(-1.5f, 0, 3f), new Vector3(0.4f, 2f, 0.4f), b => { b.UseGravity = false; b.Velocity = new Vector3(-1.5f, 0, 0); });
        }
        // The log sits on the carrier, not on the child with the trigger, so in the carried cases
        // it depends on calls reaching the body's object.
        var log = volume.AddComponent<CallLog>();
        var thingLog = thing.AddComponent<CallLog>();

        // The post's centre is sqrt((1.5 + 1.5 t)² + 9) from the sphere's: 4.2 at 1 s, 6.0 (across the edge) at 2.5 s, 8.1 at 4 s.
        s.Seconds(1f);
        Assert.Equal(new[] { "enter Post" }, log.Calls);
        s.Seconds(1.5f);
        // The post's centre has just crossed the edge, but its near corner is still about 5.8 from
        // the sphere's centre, so no exit may have come yet.
        Assert.Equal(new[] { "enter Post" }, log.Calls);
        s.Seconds(1.5f);
        Assert.Equal(new[] { "enter Post", "exit Post" }, log.Calls);
        // The post sees the name of the object with the trigger collider: the child when the
        // volume is carried, the volume itself when it stands still.
        string name = moving == Moving.Post ? "Sensor" : "Range";
        Assert.Equal(new[] { "enter " + name, "exit " + name }, thingLog.Calls);
    }
}
