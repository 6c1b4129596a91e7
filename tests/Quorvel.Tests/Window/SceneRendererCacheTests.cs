/*
 * Two caches are tested here. A PlacedMesh follows one renderer: Follow compares place and mesh
 * with what it last saw, Paint does the same for the look, and a changed Stamp tells its users
 * that their copy is stale. ShadowQuads is refilled from Begin on each frame and reports the range
 * of discs that differ from the frame before. Both must react to real changes only: a missed one
 * draws old data, a false one repeats work.
 */
using System.Numerics;
using Quorvel.Desktop.Rendering;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Quorvel.Tests.Window;

/// <summary>
/// What the window's renderer keeps between frames: a renderer's vertices placed in the world are worked out again
/// exactly when what they show changed, or a moved chicken would be drawn where it stood.
/// </summary>
public sealed class SceneRendererCacheTests
{
    /// <summary>
    /// A chicken one unit from its parent pen, so that a change to the parent alone must also reach
    /// the child's placed vertices. The rig owns the host and disposes it.
    /// </summary>
    public sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new(new RuntimeOptions { Seed = 1 });
        public readonly SceneObject Parent, Child;
        public readonly MeshRenderer Renderer;
        internal readonly PlacedMesh Placed = new() { Owner = new object() };

        public Rig()
        {
            Parent = Host.Runtime.CreateObject("pen");
            Child = Host.Runtime.CreateObject("chicken", Parent);
            Child.LocalPosition = new Vector3(1f, 0f, 0f);
            Renderer = MeshRenderer.Attach(Child, Primitives.CubeMesh, new Material("white", Color.White));
            // The first Follow takes in the starting place, so that a later one returns true only
            // for what a test changed.
            Follow();
        }

        public bool Follow() => Placed.Follow(Renderer, Renderer.Mesh!);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each case holds a change and whether it must be noticed. Moving away and back goes unnoticed
    /// because Follow runs only after both steps and finds the same place again.
    /// </summary>
    public static TheoryData<string, Action<Rig>, bool> Changes => new()
    {
        { "nothing", _ => { }, false },
        { "the object moves", r => r.Child.LocalPosition += new Vector3(0f, 2f, 0f), true },
        { "the parent moves", r => r.Parent.Position = new Vector3(5f, 0f, 0f), true },
        { "the parent turns", r => r.Parent.Rotate(Vector3.UnitY, 90f), true },
        { "the mesh is swapped", r => r.Renderer.Mesh = Primitives.SphereMesh, true },
        { "the object is set where it already is", r => r.Child.LocalPosition = r.Child.LocalPosition, false },
        { "the object moves away and back", r => { r.Child.LocalPosition += Vector3.UnitX; r.Child.LocalPosition -= Vector3.UnitX; }, false },
    };

    [Theory, MemberData(nameof(Changes))]
    public void A_placed_renderer_follows_every_change_of_its_place_and_mesh(string what, Action<Rig> change, bool moves)
    {
        using var rig = new Rig();
        // The vertices are worked out once before the change, so that there is an old result which
        // could wrongly be handed out afterwards.
        rig.Placed.Placed();
        int stamp = rig.Placed.Stamp;
        change(rig);
        Assert.True(rig.Follow() == moves, what);
        Assert.True((rig.Placed.Stamp != stamp) == moves, what);
        // The placed vertices are the mesh's, seen through the object's world matrix now.
        var world = rig.Child.WorldMatrix;
        var (positions, _) = rig.Placed.Placed();
        var mesh = rig.Renderer.Mesh!;
        Assert.Equal(mesh.Positions.Length, positions.Length);
        for (int i = 0; i < positions.Length; i++)
            Assert.True(Vector3.Distance(Vector3.Transform(mesh.Positions[i], world), positions[i]) < 1e-4f, what);
        // The bounds must follow as well; the middle of the world bounds is compared with the
        // mesh's own centre put through the same matrix.
        var centre = (rig.Placed.WorldBounds.Min + rig.Placed.WorldBounds.Max) * 0.5f;
        Assert.True(Vector3.Distance(Vector3.Transform(mesh.Bounds.Center, world), centre) < 1e-4f, what);
    }

    [Fact]
    public void A_renderer_counts_as_moving_from_its_first_move_on_for_as_long_as_asked_and_not_for_being_placed()
    {
        using var rig = new Rig();
        rig.Follow();
        Assert.False(rig.Placed.MovedWithin(1000), "placed where the level put it");
        rig.Child.LocalPosition += Vector3.UnitZ;
        rig.Follow();
        // The Follow that notices a move counts as 1 and each later one adds 1. Two more make it
        // 3, so MovedWithin(3) still holds and MovedWithin(2) does not.
        Assert.True(rig.Placed.MovedWithin(1));
        rig.Follow();
        rig.Follow();
        Assert.True(rig.Placed.MovedWithin(3));
        Assert.False(rig.Placed.MovedWithin(2));
        // Set where it already is: no move, so the count goes on from the last real one.
        rig.Child.LocalPosition = rig.Child.LocalPosition;
        rig.Follow();
        Assert.False(rig.Placed.MovedWithin(3));
    }

    [Fact]
    public void A_new_look_changes_the_stamp_and_the_same_look_again_does_not()
    {
        using var rig = new Rig();
        var white = new RlColor(255, 255, 255, 255);
        rig.Placed.Paint(white, 0f, false, 1, false);
        int stamp = rig.Placed.Stamp;
        rig.Placed.Paint(white, 0f, false, 1, false);
        Assert.Equal(stamp, rig.Placed.Stamp);
        // Each row differs from the white look in exactly one value, so a value left out of the
        // comparison fails on its own row.
        foreach (var (color, emission, unlit, texture, perPixel) in new[]
                 {
                     (new RlColor(255, 0, 0, 255), 0f, false, 1u, false), (white, 0.5f, false, 1u, false),
                     (white, 0f, true, 1u, false), (white, 0f, false, 2u, false), (white, 0f, false, 1u, true),
                 })
        {
            // Going back to the white look first keeps the step to one value; from the previous
            // row it would be two, and one could hide the other.
            rig.Placed.Paint(white, 0f, false, 1, false);
            stamp = rig.Placed.Stamp;
            rig.Placed.Paint(color, emission, unlit, texture, perPixel);
            Assert.NotEqual(stamp, rig.Placed.Stamp);
        }
    }

    /// <summary>
    /// A disc of radius 1 around x, lying flat at height 0.5, with the whole texture across its
    /// two-unit square.
    /// </summary>
    static ShadowDisc Disc(float x, float fade = 1f) => new()
    {
        Known = true, Shown = true, Fade = fade, Centre = new Vector3(x, 0.5f, 0f), Radius = 1f,
        X0 = x - 1f, X1 = x + 1f, Z0 = -1f, Z1 = 1f, U0 = 0f, U1 = 1f, V0 = 0f, V1 = 1f,
    };

    /// <summary>
    /// Plays one frame and returns the changed discs as a range whose end is exclusive. An empty
    /// range may sit anywhere, so it is turned into (0, 0) to compare simply.
    /// </summary>
    static (int From, int To) Frame(ShadowQuads quads, params (float X, byte Alpha)[] discs)
    {
        quads.Begin();
        foreach (var (x, alpha) in discs) Assert.True(quads.Add(Disc(x), alpha));
        Assert.Equal(discs.Length, quads.Count);
        return quads.ChangedTo > quads.ChangedFrom ? (quads.ChangedFrom, quads.ChangedTo) : (0, 0);
    }

    [Fact]
    public void Shadow_quads_mark_exactly_the_discs_whose_place_now_holds_something_else()
    {
        var quads = new ShadowQuads();
        // Nothing was held before the first frame, so all three discs are new. The same three
        // again give an empty range, and after that a moved place or a changed alpha marks only
        // its own disc.
        Assert.Equal((0, 3), Frame(quads, (0f, 100), (5f, 100), (10f, 100)));
        Assert.Equal((0, 0), Frame(quads, (0f, 100), (5f, 100), (10f, 100)));
        Assert.Equal((1, 2), Frame(quads, (0f, 100), (6f, 100), (10f, 100)));
        Assert.Equal((2, 3), Frame(quads, (0f, 100), (6f, 100), (10f, 90)));
        // The middle disc left the view: the last one moves into its place.
        Assert.Equal((1, 2), Frame(quads, (0f, 100), (10f, 90)));
        // Each disc has four vertices, so 4 is the first corner of disc 1, at x = 10 - 1 = 9, and
        // 7 is its last.
        Assert.Equal(new Vector3(9f, 0.5f, -1f), quads.Positions[4]);
        Assert.Equal(90, quads.Colors[7].A);
    }

    [Fact]
    public void Shadow_quads_keep_what_they_hold_when_they_grow_and_index_every_quad_as_two_triangles()
    {
        var quads = new ShadowQuads();
        Frame(quads, (1f, 50));
        int before = quads.Capacity;
        // Ten discs more than there is room for force the arrays to grow. Disc 0 stays as it was,
        // so its corner at 1 - 1 = 0 must survive the growth.
        var discs = Enumerable.Range(0, before + 10).Select(i => (i == 0 ? 1f : i * 3f, (byte)50)).ToArray();
        Frame(quads, discs);
        Assert.True(quads.Capacity > before);
        Assert.Equal(new Vector3(0f, 0.5f, -1f), quads.Positions[0]);
        // Four vertices and six indices belong to each quad: disc 1 starts at v = 4 and uses 4, 5,
        // 6 and 4, 6, 7.
        int last = quads.Count - 1, v = last * 4;
        Assert.Equal(new ushort[] { (ushort)v, (ushort)(v + 1), (ushort)(v + 2), (ushort)v, (ushort)(v + 2), (ushort)(v + 3) },
            quads.Indices.AsSpan(last * 6, 6).ToArray());
        // Corners go round the quad, so the shared diagonal joins the first and third.
        Assert.Equal(new Vector2(0f, 0f), quads.Uvs[v]);
        Assert.Equal(new Vector2(1f, 1f), quads.Uvs[v + 2]);
    }
}
