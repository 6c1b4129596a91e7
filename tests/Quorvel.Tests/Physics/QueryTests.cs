/*
 * Checks rays and sphere overlaps against scenes whose answers can be worked out by hand: which
 * collider is found, at what distance, and how layer masks and the trigger choice filter it. The
 * theories take their rows from static tables and build a fresh scene per row. The later tests
 * change a scene by switching, moving, turning or rescaling objects, and often query again with no
 * step in between, so the world has to pick up such changes at query time. Overlaps is the shared
 * probe for what lies around a point.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Straight down from y = 10 the ray meets, in order: a trigger (top 6), a box on the Default layer (top 4),
    /// a mesh plane on the Animal layer (y = 2) and the ground (top 0).
    /// </summary>
    static PhysicsScene Stack()
    {
        var s = new PhysicsScene();
        s.Ground();
        // Unit boxes reach half a unit above their centres: 5.5 gives the top at 6, and the
        // crate's 3.5 gives 4.
        s.StaticBox("Trigger", new Vector3(0, 5.5f, 0), Vector3.One, trigger: true, layer: Layers.Trigger);
        s.StaticBox("Crate", new Vector3(0, 3.5f, 0), Vector3.One, layer: Layers.Default);
        var plane = s.Runtime.CreateObject("Plane");
        plane.Layer = Layers.Animal;
        plane.Position = new Vector3(0, 2, 0);
        // Widens the plane sideways and leaves its height alone, so the surface stays at y = 2.
        plane.LocalScale = new Vector3(4, 1, 4);
        plane.AddComponent<MeshCollider>(c => { c.Mesh = Primitives.PlaneMesh; c.Convex = false; });
        return s;
    }

    /// <summary>
    /// A distance is 10 minus the height of the surface hit, so the crate's top at 4 gives 6. Rows
    /// expecting null carry a distance of 0 that is not compared.
    /// </summary>
    public static TheoryData<string, int, bool, string?, float> RayCases => new()
    {
        // label, mask, ignore triggers, expected collider, expected distance
        { "everything", Layers.All, false, "Trigger", 4f },
        { "triggers ignored", Layers.All, true, "Crate", 6f },
        { "trigger layer only, triggers ignored", Layers.MaskOf(Layers.Trigger), true, null, 0f },
        { "ground mask skips the rest", Layers.Mask("Ground"), false, "Ground", 10f },
        { "animal layer: the mesh", Layers.Mask("Animal"), false, "Plane", 8f },
        { "ground and animal", Layers.Mask("Ground", "Animal"), true, "Plane", 8f },
        { "empty mask", 0, false, null, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_hits_the_nearest_collider_its_mask_and_trigger_choice_allow(string label, int mask, bool ignoreTriggers, string? expected, float distance)
    {
        using var s = Stack();
        bool hit = s.World.Raycast(new Vector3(0.2f, 10, 0.1f), -Vector3.UnitY, 50f, mask, ignoreTriggers, out var h);

        // Compares hit or miss first, with the row's label as the failure message, and leaves
        // before the hit's fields are read when a miss was expected.
        Assert.True(hit == (expected is not null), label);
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0.2f, 10 - distance, 0.1f), h.Point, new Vec3Near(1e-3f));
        Assert.Equal(Vector3.UnitY, h.Normal, new Vec3Near(1e-3f));
    }

    [Fact]
    public void A_ray_stops_at_its_length_and_all_hits_come_nearest_first()
    {
        using var s = Stack();
        var origin = new Vector3(0.2f, 10, 0.1f);

        // The direction is 7 long on purpose: the length must count in world units. The trigger's
        // top is 4 away, just past 3.9, but a length scaled by the direction would reach 27.3 and
        // hit.
        Assert.False(s.World.Raycast(origin, -Vector3.UnitY * 7f, 3.9f, Layers.All, false, out _));
        var hits = new List<RaycastHit>();
        // A length of 9 ends at y = 1, below the plane but above the ground, which is why three
        // hits are expected and not four.
        int n = s.World.RaycastAll(origin, -Vector3.UnitY, 9f, Layers.All, false, hits);

        Assert.Equal(3, n);
        Assert.Equal(new[] { "Trigger", "Crate", "Plane" }, hits.Select(h => h.Collider.Name));
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_passes_out_of_it()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // The ground fills y from -1 to 0, so this ray starts inside it and leaves through the
        // bottom. Neither the start nor the way out may count as a hit; the collider's name is
        // there for the failure message.
        Assert.True(s.World.Raycast(new Vector3(0, -0.2f, 0), -Vector3.UnitY, 5f, Layers.All, false, out var below) == false, $"hit {below.Collider?.Name}");
        // The same ray from above the ground must hit, which shows that the miss came from
        // starting inside.
        Assert.True(s.World.Raycast(new Vector3(0, 1f, 0), -Vector3.UnitY, 5f, Layers.All, false, out _));
    }

    /// <summary>
    /// Distances decide the rows. From (1.2, 0.5, 0) the near box's face is 0.3 away and the ground
    /// 0.5, so radius 0.5 gets both. From (3, 1, 0) the spinner's centre is about 2.12 away, less
    /// its radius of 0.3, so 2.3 reaches it. Names must stay in ordinal order, as the test sorts
    /// what it finds that way.
    /// </summary>
    public static TheoryData<Vector3, float, int, bool, string[]> OverlapCases => new()
    {
        // centre, radius, mask, ignore triggers, expected (sorted)
        { new Vector3(0, 0.5f, 0), 0.5f, Layers.All, false, new[] { "Ground" } },          // touching the ground's top
        { new Vector3(0, 0.6f, 0), 0.5f, Layers.All, false, Array.Empty<string>() },       // 0.1 above it
        { new Vector3(1.2f, 0.5f, 0), 0.5f, Layers.All, false, new[] { "Ground", "Near" } },
        { new Vector3(1.2f, 0.5f, 0), 0.5f, Layers.Mask("Default"), false, new[] { "Near" } },
        { new Vector3(3f, 1f, 0), 2.3f, Layers.All, false, new[] { "Ground", "Near", "Sensor", "Spinner" } },
        { new Vector3(3f, 1f, 0), 2.3f, Layers.All, true, new[] { "Ground", "Near", "Spinner" } },
        { new Vector3(3f, 1f, 0), 2.3f, Layers.MaskOf(Layers.Animal), true, new[] { "Spinner" } },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void A_sphere_overlap_finds_exactly_the_colliders_it_touches(Vector3 center, float radius, int mask, bool ignoreTriggers, string[] expected)
    {
        using var s = new PhysicsScene();
        s.Ground();
        s.StaticBox("Near", new Vector3(2, 0.5f, 0), Vector3.One);                        // faces at x = 1.5 and 2.5
        s.StaticBox("Sensor", new Vector3(4, 1, 0), Vector3.One, trigger: true);
        // With gravity off the ball is still at its place after the step below, as the distances
        // in the table require.
        var spinner = s.DynamicSphere("Spinner", new Vector3(4.5f, 2.5f, 0), 0.3f, b => b.UseGravity = false);
        // The layer changes after the collider exists, so the Animal row also checks that queries
        // use the object's present layer.
        spinner.Layer = Layers.Animal;
        s.Host.Step();

        var found = new List<Collider>();
        int n = s.World.OverlapSphere(center, radius, mask, ignoreTriggers, found);

        // Sorting the names keeps the test free of the order in which the overlap returns them.
        Assert.Equal(expected, found.Select(c => c.Name).OrderBy(x => x, StringComparer.Ordinal));
        Assert.Equal(expected.Length, n);
        // The yes-or-no query must agree with the list for the same arguments, including the row
        // that finds nothing.
        Assert.Equal(expected.Length > 0, s.World.CheckSphere(center, radius, mask, ignoreTriggers));
    }

    [Fact]
    public void A_disabled_collider_is_not_hit_until_it_is_enabled_again()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var crate = s.StaticBox("Crate", new Vector3(0, 2, 0), Vector3.One);
        var col = crate.GetComponent<BoxCollider>()!;
        var down = -Vector3.UnitY;

        // No step runs anywhere in this test, so each switch has to show in the very next query.
        col.Enabled = false;
        Assert.True(s.World.Raycast(new Vector3(0, 5, 0), down, 10f, Layers.All, false, out var h1));
        Assert.Equal("Ground", h1.Collider.Name);
        // The probe reaches down to y = 1.7, far above the ground, so an empty list means the
        // crate itself is gone.
        Assert.Empty(Overlaps(s, new Vector3(0, 2, 0)));

        col.Enabled = true;
        Assert.True(s.World.Raycast(new Vector3(0, 5, 0), down, 10f, Layers.All, false, out var h2));
        Assert.Equal("Crate", h2.Collider.Name);

        // Switching the whole object off must hide its collider as well, though the collider's own
        // Enabled stays true.
        crate.SetActive(false);
        Assert.Empty(Overlaps(s, new Vector3(0, 2, 0)));
        crate.SetActive(true);
        Assert.Single(Overlaps(s, new Vector3(0, 2, 0)));
    }

    [Fact]
    public void Queries_follow_static_objects_moved_and_rescaled_by_code()
    {
        using var s = new PhysicsScene();
        var crate = s.StaticBox("Crate", new Vector3(0, 0, 0), Vector3.One);

        crate.Position = new Vector3(10, 0, 0);
        // Both the old and the new place are probed: a stale copy left at the origin would fail
        // here even if the crate were also found at x = 10.
        Assert.False(s.World.CheckSphere(Vector3.Zero, 0.2f, Layers.All, false));
        Assert.True(s.World.CheckSphere(new Vector3(10, 0, 0), 0.2f, Layers.All, false));

        crate.LocalScale = new Vector3(4, 1, 1); // now spans x 8..12
        Assert.True(s.World.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, 20f, Layers.All, false, out var h));
        // The rescaled face is at 10 - 2 = 8; with the old scale the ray would travel 9.5.
        Assert.Equal(8f, h.Distance, 3);
    }

    /// <summary>
    /// The flag says whether a step runs between the last change and the queries. The names must
    /// match the switch in the test, where an unknown one falls into the away-and-back case.
    /// </summary>
    public static TheoryData<string, bool> StaticMoves => new()
    {
        { "itself", false }, { "itself", true },
        { "parent", false }, { "parent", true },
        { "grandparent turned", false }, { "grandparent turned", true },
        { "twice, a step apart", false }, { "twice, a step apart", true },
        { "while switched off", false }, { "while switched off", true },
        { "away and back", true },
    };

    /// <summary>
    /// Static ground is followed only when its transform changes, so every way of changing it must reach the world:
    /// through an ancestor, again after a step, while switched off; both colliders of one object move.
    /// </summary>
    [Theory]
    [MemberData(nameof(StaticMoves))]
    public void Queries_and_steps_follow_static_colliders_however_their_place_changes(string how, bool stepFirst)
    {
        using var s = new PhysicsScene();
        // Root and holder stay at the origin at first, so the crate's local position is also its
        // world position.
        var root = s.Runtime.CreateObject("Root");
        var holder = root.CreateChild("Holder");
        var crate = holder.CreateChild("Crate");
        crate.LocalPosition = new Vector3(5, 0, 0);
        crate.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
        crate.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        s.Host.Step();
        // Two hits, since the box and the sphere on the crate are separate colliders; a change
        // that moved just one of them would show in this count.
        Assert.Equal(2, Overlaps(s, new Vector3(5, 0, 0)).Count);

        Vector3 expected;
        switch (how)
        {
            case "itself": crate.Position = expected = new Vector3(10, 0, 0); break;
            case "parent": holder.Position = new Vector3(0, 0, 10); expected = new Vector3(5, 0, 10); break;
            // A quarter turn about Y takes the offset (5, 0, 0) to (0, 0, -5), though neither the
            // crate nor its holder is touched.
            case "grandparent turned": root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); expected = new Vector3(0, 0, -5); break;
            case "twice, a step apart":
                crate.Position = new Vector3(10, 0, 0);
                s.Host.Step();
                crate.Position = expected = new Vector3(-10, 0, 0);
                break;
            // The move and a step both happen while the object is off, so the new place has to be
            // used once it is switched on.
            case "while switched off":
                crate.SetActive(false);
                s.Host.Step();
                crate.Position = expected = new Vector3(0, 0, 7);
                s.Host.Step();
                crate.SetActive(true);
                break;
            // Away and back: the query in the middle makes the world take in the far place, so the
            // return has to be noticed as a second change although the final position equals the
            // first.
            default:
                crate.Position = new Vector3(10, 0, 0);
                Assert.Empty(Overlaps(s, new Vector3(5, 0, 0)));
                crate.Position = expected = new Vector3(5, 0, 0);
                break;
        }
        if (stepFirst) s.Host.Step();

        Assert.Equal(2, Overlaps(s, expected).Count);
        // The old place must be empty, except in the away-and-back case, where it is also the
        // expected one.
        if (expected != new Vector3(5, 0, 0)) Assert.Empty(Overlaps(s, new Vector3(5, 0, 0)));
        Assert.True(s.World.Raycast(expected + new Vector3(0, 5, 0), -Vector3.UnitY, 10f, Layers.All, false, out var hit));
        // Box and sphere both reach 0.5 above the centre, so a ray from 5 above travels 4.5
        // whichever of them it reports.
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void Queries_see_a_body_moved_by_code_before_the_next_step()
    {
        using var s = new PhysicsScene();
        var ball = s.DynamicSphere("Ball", Vector3.Zero, 0.5f, b => b.UseGravity = false);
        s.Host.Step();

        ball.Position = new Vector3(0, 0, 7);

        Assert.True(s.World.Raycast(new Vector3(0, 5, 7), -Vector3.UnitY, 10f, Layers.All, false, out var h));
        Assert.Equal("Ball", h.Collider.Name);
        // The old place must be free at once too, without a step to carry the body over.
        Assert.False(s.World.CheckSphere(Vector3.Zero, 0.2f, Layers.All, false));
    }

    /// <summary>
    /// Lists what a sphere of radius 0.3 touches on all layers, triggers included; an object with
    /// two colliders gives two entries.
    /// </summary>
    static List<Collider> Overlaps(PhysicsScene s, Vector3 at)
    {
        var list = new List<Collider>();
        s.World.OverlapSphere(at, 0.3f, Layers.All, false, list);
        return list;
    }
}

/// <summary>
/// Treats vectors as equal when their distance is within the tolerance, so rounding in hit points
/// and normals does not fail a test. Two such equal vectors can differ in every bit, so the hash
/// has to be the same for all of them.
/// </summary>
internal sealed class Vec3Near : IEqualityComparer<Vector3>
{
    readonly float _eps;
    public Vec3Near(float eps) => _eps = eps;
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= _eps;
    public int GetHashCode(Vector3 v) => 0;
}
