/*
 * Checks path finding on baked ground from the outside: a test lays out blocks, obstacles and
 * links, bakes a surface, then looks at the status, corners and walkable points that come back.
 * Ground has to be in place before the bake, and a later change to a ground collider counts after
 * Rebake. Links and obstacles are different: moving them or switching them on or off must show in
 * the next query with no new bake. Every test builds and disposes its own level, so no state
 * passes between them. Two helpers measure paths, one sampling points along the segments and the
 * other giving the distance of a point from a box seen from above.
 */
using System.Numerics;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Tests.Navigation;

public class NavPathTests
{
    /// <summary>
    /// Used for the tolerances below and not handed to the bake, which gets just a filter and a
    /// radius. If the cell size of the bake changes, this has to change with it.
    /// </summary>
    const float Cell = 0.25f;

    /// <summary>Walks every segment of the path in small steps and hands each point to <paramref name="check"/>.</summary>
    static void ForEachPointAlong(NavPath path, Action<Vector3> check)
    {
        // Starts at 1 because a segment needs two corners. A path with none or one never reaches
        // the check, so callers assert the status first, or an empty path would pass unseen.
        for (int i = 1; i < path.CornerCount; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            // One step per 0.02 units, so a segment 1 long is checked at 51 points, both ends
            // included. The minimum of 1 keeps two equal corners from dividing 0 by 0 in the Lerp
            // below.
            int steps = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.02f));
            for (int s = 0; s <= steps; s++) check(Vector3.Lerp(a, b, (float)s / steps));
        }
    }

    /// <summary>
    /// Distance on the ground plane from a point to an axis-aligned box; heights are ignored and a
    /// point inside gives 0. With a 2 × 3 box at the origin, (-1.3, 0, 0) gives dx = 0.3 and dz =
    /// 0, so 0.3.
    /// </summary>
    static float FootprintDistance(Vector3 p, Vector3 centre, Vector3 size)
    {
        float dx = MathF.Max(0f, MathF.Abs(p.X - centre.X) - size.X / 2);
        float dz = MathF.Max(0f, MathF.Abs(p.Z - centre.Z) - size.Z / 2);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void Path_around_an_obstacle_is_complete_and_every_point_of_it_keeps_clear()
    {
        using var level = NavLevel.TwoBlocks();
        var centre = new Vector3(0f, 1f, 0f);
        var size = new Vector3(2f, 2f, 3f);
        level.Obstacle(centre, size);
        level.Bake();

        // The box spans x from -1 to 1 and z from -1.5 to 1.5, so the straight line is blocked.
        // Going round a corner point at (±1.3, 1.8), a radius clear of the box, takes about 7.5
        // units, which is why the length is held between 6 and 8.5.
        var path = level.Path(new Vector3(-3f, 0f, 0.2f), new Vector3(3f, 0f, -0.1f));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(path.CornerCount >= 3, $"a straight line goes through the obstacle, yet the path has {path.CornerCount} corners");
        // Exact equality on both ends: the path must begin and finish at the points asked for, not
        // at the centres of their cells.
        Assert.Equal(new Vector3(-3f, 0f, 0.2f), path.Corners[0]);
        Assert.Equal(new Vector3(3f, 0f, -0.1f), path.Corners[^1]);
        // The corners sit round the obstacle, not along a staircase of cells.
        Assert.True(path.CornerCount <= 5, $"{path.CornerCount} corners: the path was not smoothed");
        // Checks between the corners too, since smoothing could cut across the hole while each
        // corner stays clear. The clearance allowed is 0.3 - 0.1875 = 0.1125, which leaves room
        // for the hole being cut in whole cells.
        ForEachPointAlong(path, p =>
        {
            float d = FootprintDistance(p, centre, size);
            Assert.True(d >= NavLevel.Radius - Cell * 0.75f, $"point {p} is {d:0.000} from the obstacle");
            Assert.True(level.Nav.IsOnSurface(p), $"point {p} is off the surface");
        });
        // Round the short side (3 units wide) rather than anything wilder.
        Assert.InRange(path.Length, 6f, 8.5f);
    }

    [Fact]
    public void Open_ground_gives_a_straight_two_corner_path()
    {
        using var level = NavLevel.TwoBlocks();
        level.Bake();

        // The line runs at a slant to the grid, so two corners come out only if the steps from
        // cell to cell are merged into one segment.
        var path = level.Path(new Vector3(-3f, 0f, -3f), new Vector3(2.5f, 0f, 3.1f));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(2, path.CornerCount);
    }

    /// <summary>
    /// Columns are name, start, target, whether the gap link exists, and expected status. The gap
    /// runs from x = 4 to 8, so x = 6 is 2 units from either block. A target that can't be reached
    /// gives Partial, while a start off the surface gives Invalid, even with a link present. The
    /// member must stay public and static for MemberData to find it.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, NavPathStatus> StatusCases => new()
    {
        { "same block", new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 1f), false, NavPathStatus.Complete },
        { "other block, no link", new Vector3(-2f, 0f, 0f), NavLevel.CentreB, false, NavPathStatus.Partial },
        { "other block over a link", new Vector3(-2f, 0f, 0f), NavLevel.CentreB, true, NavPathStatus.Complete },
        { "back over a two-way link", NavLevel.CentreB, new Vector3(-2f, 0f, 0f), true, NavPathStatus.Complete },
        { "into the gap", new Vector3(-2f, 0f, 0f), new Vector3(6f, 0f, 0f), true, NavPathStatus.Partial },
        { "start in the gap", new Vector3(6f, 0f, 0f), new Vector3(-2f, 0f, 0f), true, NavPathStatus.Invalid },
        { "start far above the block", new Vector3(0f, 3f, 0f), new Vector3(2f, 0f, 0f), false, NavPathStatus.Invalid },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void Path_status_follows_reachability(string name, Vector3 from, Vector3 to, bool withLink, NavPathStatus expected)
    {
        using var level = NavLevel.TwoBlocks();
        if (withLink) level.GapLink();
        level.Bake();

        var path = new NavPath();
        bool found = level.Nav.CalculatePath(from, to, path);

        Assert.True(expected == path.Status, $"{name}: expected {expected}, got {path.Status}");
        // The return value is true for Partial as well as Complete, so a caller that needs to
        // arrive has to read the status. Invalid goes with an empty path, the others with at least
        // two corners.
        Assert.Equal(expected != NavPathStatus.Invalid, found);
        if (expected == NavPathStatus.Invalid) Assert.Equal(0, path.CornerCount);
        else Assert.True(path.CornerCount >= 2, $"{name}: {path.CornerCount} corners");
    }

    [Fact]
    public void Partial_path_ends_at_the_reachable_edge_nearest_the_target()
    {
        using var level = NavLevel.TwoBlocks();
        level.Bake();

        // Start and target differ in z on purpose: an end near z = 0 shows that the path closes in
        // on the target instead of running straight east at z = 1.
        var path = level.Path(new Vector3(-2f, 0f, 1f), NavLevel.CentreB);

        Assert.Equal(NavPathStatus.Partial, path.Status);
        // In numbers, the range for x below is 3.45 to 3.825, round the walkable limit at 4 - 0.3
        // = 3.7.
        var end = path.Corners[^1];
        // A's east edge is at x = 4; the walkable part stops a radius short of it, to within half a cell.
        Assert.InRange(end.X, 4f - NavLevel.Radius - Cell, 4f - NavLevel.Radius + Cell / 2);
        Assert.InRange(end.Z, -Cell, Cell);
    }

    [Fact]
    public void Path_over_a_link_has_the_link_ends_as_consecutive_corners()
    {
        using var level = NavLevel.TwoBlocks();
        var link = level.GapLink();
        level.Bake();

        var path = level.Path(new Vector3(-2f, 0f, 2f), new Vector3(14f, 0f, -2f));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Single fails on no link as well as on two, so the crossing must be reported at exactly
        // one corner. The last corner is asked too and has to answer null.
        int at = Enumerable.Range(0, path.CornerCount).Single(i => path.LinkAfterCorner(i) is not null);
        Assert.Same(link, path.LinkAfterCorner(at));
        // The link starts at x = 3.8, inside the strip a radius wide along A's edge that is not
        // walkable. The corner may therefore sit a little away from it, up to 0.3 + 0.25 = 0.55.
        Assert.True(Vector3.Distance(path.Corners[at], link.StartPosition) < NavLevel.Radius + Cell);
        Assert.True(Vector3.Distance(path.Corners[at + 1], link.EndPosition) < NavLevel.Radius + Cell);
    }

    [Fact]
    public void One_way_link_is_taken_only_forwards()
    {
        using var level = NavLevel.TwoBlocks();
        level.GapLink(bidirectional: false);
        level.Bake();

        Assert.Equal(NavPathStatus.Complete, level.Path(new Vector3(-2f, 0f, 0f), NavLevel.CentreB).Status);
        // The same level is asked the other way round, so the direction of the link is all that
        // can turn Complete into Partial.
        Assert.Equal(NavPathStatus.Partial, level.Path(NavLevel.CentreB, new Vector3(-2f, 0f, 0f)).Status);
    }

    [Fact]
    public void Link_switched_off_after_the_bake_no_longer_joins_the_blocks()
    {
        using var level = NavLevel.TwoBlocks();
        var link = level.GapLink();
        level.Bake();
        Assert.Equal(NavPathStatus.Complete, level.Path(Vector3.Zero, NavLevel.CentreB).Status);

        // No bake follows: the next path query has to notice the switch by itself.
        link.Enabled = false;

        Assert.Equal(NavPathStatus.Partial, level.Path(Vector3.Zero, NavLevel.CentreB).Status);
    }

    [Theory]
    [InlineData("itself")]
    [InlineData("its parent")]
    [InlineData("while switched off")]
    public void A_link_moved_away_from_the_gap_joins_the_blocks_no_longer_and_back_again(string how)
    {
        using var level = NavLevel.TwoBlocks();
        var link = level.GapLink();
        var holder = level.Runtime.CreateObject("Holder");
        // With the link under a holder, moving the holder shifts the link in the world while its
        // own local position stays the same. That change must be noticed as well.
        link.Object.SetParent(holder);
        level.Bake();
        Assert.Equal(NavPathStatus.Complete, level.Path(Vector3.Zero, NavLevel.CentreB).Status);

        // The blocks reach from z = -4 to 4, so 40 along z takes both link ends far off any
        // ground.
        var away = new Vector3(0f, 0f, 40f);
        var moved = how == "its parent" ? holder : link.Object;
        if (how == "while switched off") link.Enabled = false;
        moved.Position += away;
        if (how == "while switched off")
        {
            // Partial here comes from the link being off. The check after it is switched on again
            // shows that it joins at its new place and not at the one known from the bake.
            Assert.Equal(NavPathStatus.Partial, level.Path(Vector3.Zero, NavLevel.CentreB).Status);
            link.Enabled = true;
        }
        Assert.Equal(NavPathStatus.Partial, level.Path(Vector3.Zero, NavLevel.CentreB).Status);

        moved.Position -= away;
        Assert.Equal(NavPathStatus.Complete, level.Path(Vector3.Zero, NavLevel.CentreB).Status);
    }

    [Fact]
    public void Obstacle_walling_off_a_bridge_blocks_the_way_until_it_is_switched_off()
    {
        using var level = NavLevel.TwoBlocks();
        // The deck spans x from 3.8 to 8.2 and so overlaps each block by 0.2, with its top level
        // with theirs. The wall is 3 wide against the deck's 2, which leaves no way past its ends.
        level.Block("Bridge", new Vector3(6f, 0f, 0f), new Vector3(4.4f, 0.2f, 2f));
        var wall = level.Obstacle(new Vector3(6f, 0.5f, 0f), new Vector3(0.5f, 1f, 3f));
        level.Bake();
        Assert.Equal(NavPathStatus.Partial, level.Path(Vector3.Zero, NavLevel.CentreB).Status);

        wall.Enabled = false;

        var open = level.Path(Vector3.Zero, NavLevel.CentreB);
        Assert.Equal(NavPathStatus.Complete, open.Status);
        // The deck lies on the straight line between the two centres, so once the hole is gone no
        // corner is needed in between.
        Assert.True(2 == open.CornerCount, string.Join(" ", open.Corners));
    }

    [Fact]
    public void Moving_an_obstacle_moves_its_hole()
    {
        using var level = NavLevel.TwoBlocks();
        var post = level.Obstacle(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        level.Bake();
        Assert.False(level.Nav.IsOnSurface(Vector3.Zero));

        // Moved after the bake and not baked again: the old hole must close and the new one open
        // by the next query.
        post.Object.Position = new Vector3(-2.5f, 0.5f, 2.5f);

        Assert.True(level.Nav.IsOnSurface(Vector3.Zero));
        Assert.False(level.Nav.IsOnSurface(new Vector3(-2.5f, 0f, 2.5f)));
    }

    [Fact]
    public void Wall_nudged_within_its_cells_still_blocks_and_moved_off_the_bridge_opens_it()
    {
        using var level = NavLevel.TwoBlocks();
        level.Block("Bridge", new Vector3(6f, 0f, 0f), new Vector3(4.4f, 0.2f, 2f));
        var wall = level.Obstacle(new Vector3(6f, 0.5f, 0f), new Vector3(0.5f, 1f, 3f));
        level.Bake();
        Assert.Equal(NavPathStatus.Partial, level.Path(Vector3.Zero, NavLevel.CentreB).Status);

        // A wobble that leaves the carved cells as they were keeps the way shut.
        wall.Object.Position = new Vector3(6f, 0.501f, 0f);
        Assert.Equal(NavPathStatus.Partial, level.Path(Vector3.Zero, NavLevel.CentreB).Status);
        // A shift of 0.0005 is tiny against a 0.25 cell. If the update took the old hole out and
        // skipped carving the new one, the way would open here.
        wall.Object.Position = new Vector3(6f, 0.5f, 0.0005f);
        Assert.Equal(NavPathStatus.Partial, level.Path(Vector3.Zero, NavLevel.CentreB).Status);

        // Lifted well clear of the deck, the regions and the path follow at once.
        wall.Object.Position = new Vector3(6f, 10f, 0f);
        var open = level.Path(Vector3.Zero, NavLevel.CentreB);
        Assert.Equal(NavPathStatus.Complete, open.Status);

        wall.Object.Position = new Vector3(6f, 0.5f, 0f);
        Assert.Equal(NavPathStatus.Partial, level.Path(Vector3.Zero, NavLevel.CentreB).Status);
    }

    [Fact]
    public void Version_moves_with_the_carved_cells_not_with_every_nudge()
    {
        using var level = NavLevel.TwoBlocks();
        var post = level.Obstacle(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        level.Bake();
        // Brings pending changes in before the version is read; otherwise the first carve could be
        // counted as caused by the nudge below.
        level.Nav.Refresh();
        int v = level.Nav.Version;

        post.Object.Position = new Vector3(0f, 0.5f, 0.0005f);
        level.Nav.Refresh();
        Assert.Equal(v, level.Nav.Version);

        post.Object.Position = new Vector3(-2.5f, 0.5f, 2.5f);
        level.Nav.Refresh();
        Assert.True(level.Nav.Version > v);
        v = level.Nav.Version;

        // A new link carves no cells, yet it changes which paths exist, so the version has to rise
        // for it too.
        level.Link(new Vector3(1f, 0f, 1f), new Vector3(2f, 0f, 2f));
        level.Nav.Refresh();
        Assert.True(level.Nav.Version > v);
    }

    [Fact]
    public void Box_standing_on_a_block_is_walked_round_and_its_own_top_is_apart()
    {
        using var level = NavLevel.TwoBlocks();
        // The crate spans y from 0 to 2 and stands on A, so it covers ground beneath it and offers
        // a top of its own 2 units up.
        level.Block("Crate", new Vector3(0f, 2f, 0f), new Vector3(2f, 2f, 2f));
        level.Bake();

        var path = level.Path(new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        ForEachPointAlong(path, p => Assert.True(FootprintDistance(p, Vector3.Zero, new Vector3(2f, 0f, 2f)) > 0.1f, $"{p} is under the crate"));

        var onTop = level.Path(new Vector3(0f, 2f, 0f), new Vector3(3f, 0f, 0f));
        Assert.Equal(NavPathStatus.Partial, onTop.Status);
        // The path may not drop off the crate: its last corner stays at y = 2, though the target
        // lies on the block below.
        Assert.Equal(2f, onTop.Corners[^1].Y, 3);
    }

    [Fact]
    public void Corners_carry_the_height_of_the_ground_they_stand_on()
    {
        using var level = new NavLevel();
        // Low ends at x = 2, Step runs from 2 to 4 and High starts at 4. Each rise is 0.2, within
        // the climb, while going from 0 to 0.4 at once would exceed it.
        level.Block("Low", Vector3.Zero, new Vector3(4f, 1f, 4f));
        // A low step up joins the blocks; the agent may climb 0.3 at a time.
        level.Block("Step", new Vector3(3f, 0.2f, 0f), new Vector3(2f, 1f, 4f));
        level.Block("High", new Vector3(6f, 0.4f, 0f), new Vector3(4f, 1f, 4f));
        level.Bake();

        var path = level.Path(new Vector3(-1f, 0f, 0f), new Vector3(7f, 0.4f, 0f));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(0f, path.Corners[0].Y, 3);
        Assert.Equal(0.4f, path.Corners[^1].Y, 3);
    }

    [Fact]
    public void Upward_triangles_of_a_mesh_collider_are_ground_whichever_their_winding()
    {
        using var level = new NavLevel();
        var up = Vector3.UnitY;
        var quad = new Mesh("floor",
            new[] { new Vector3(-3, 0, -3), new Vector3(3, 0, -3), new Vector3(3, 0, 3), new Vector3(-3, 0, 3) },
            new[] { up, up, up, up }, new Vector2[4],
            new[] { 0, 1, 2, 0, 3, 2 }); // one triangle each way round
        var o = level.Runtime.CreateObject("Floor");
        o.Tag = "Ground";
        o.AddComponent<MeshCollider>(m => { m.Mesh = quad; m.Convex = false; });
        level.Bake();

        // This line follows the diagonal shared by the two triangles. If either were dropped for
        // its winding, the path would lie on the edge of the ground, where the radius leaves
        // nothing to walk on.
        var path = level.Path(new Vector3(-2f, 0f, -2f), new Vector3(2f, 0f, 2f));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void Bridge_deck_made_solid_joins_the_blocks_after_a_rebake()
    {
        using var level = NavLevel.TwoBlocks();
        var deck = level.Block("Deck", new Vector3(6f, 0f, 0f), new Vector3(4.4f, 0.2f, 2f));
        // A trigger collider doesn't count as ground, so the bake leaves the gap open although the
        // deck carries the right tag.
        deck.IsTrigger = true;
        var surface = level.Bake();
        Assert.Equal(NavPathStatus.Partial, level.Path(Vector3.Zero, NavLevel.CentreB).Status);

        deck.IsTrigger = false;
        // Unlike a link or an obstacle, a ground collider is read at the bake, so making the deck
        // solid alters nothing until Rebake.
        Assert.Equal(NavPathStatus.Partial, level.Path(Vector3.Zero, NavLevel.CentreB).Status);
        surface.Rebake();

        var path = level.Path(Vector3.Zero, NavLevel.CentreB);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // The deck is 2 wide: its walkable strip keeps a radius from both sides.
        ForEachPointAlong(path, p => { if (p.X > 4f && p.X < 8f) Assert.InRange(p.Z, -1f + NavLevel.Radius - Cell, 1f - NavLevel.Radius + Cell); });
    }

    // Bakes again reuse the grid they replace: growing, shrinking and moving ground must come out exactly as a first
    // bake of that ground would, with nothing left over from the bigger grid before it.
    [Theory]
    [InlineData("deck")]
    [InlineData("deck,noB")]
    [InlineData("noB,deck,B")]
    [InlineData("deck,obstacle,noDeck")]
    public void A_rebake_comes_out_as_a_first_bake_of_the_same_ground(string steps)
    {
        // Builds the same starting level each time, with the deck as a trigger and so not yet
        // ground. The caller owns the returned level and disposes it.
        static (NavLevel level, BoxCollider deck, BoxCollider b) Make()
        {
            var level = new NavLevel();
            level.Block("A", NavLevel.CentreA, new Vector3(8f, 1f, 8f));
            var b = level.Block("B", NavLevel.CentreB, new Vector3(8f, 1f, 8f));
            var deck = level.Block("Deck", new Vector3(6f, 0f, 0f), new Vector3(4.4f, 0.2f, 2f));
            deck.IsTrigger = true;
            return (level, deck, b);
        }
        // Changes the level and leaves baking to the caller, so one level can bake after each step
        // and the other once at the end. A new step name in the InlineData needs its case here.
        static void Apply(string step, NavLevel level, BoxCollider deck, BoxCollider b)
        {
            switch (step)
            {
                case "deck": deck.IsTrigger = false; break;
                case "noDeck": deck.IsTrigger = true; break;
                case "noB": b.Enabled = false; break;
                case "B": b.Enabled = true; break;
                case "obstacle": level.Obstacle(new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f)); break;
            }
        }

        var (kept, keptDeck, keptB) = Make();
        using var _ = kept;
        var surface = kept.Bake();
        // Baking after each step takes the grid through the sizes in between: "noB,deck,B" drops
        // block B, adds the deck, then grows back over B.
        foreach (var step in steps.Split(','))
        {
            Apply(step, kept, keptDeck, keptB);
            surface.Rebake();
        }
        var (fresh, freshDeck, freshB) = Make();
        using var __ = fresh;
        foreach (var step in steps.Split(',')) Apply(step, fresh, freshDeck, freshB);
        var first = fresh.Bake();

        Assert.Equal(first.CellCount, surface.CellCount);
        Assert.Equal(first.WalkableCellCount, surface.WalkableCellCount);
        Assert.Equal(first.RegionCount, surface.RegionCount);
        var keptCells = new List<Vector3>();
        var freshCells = new List<Vector3>();
        surface.CopyWalkableCells(keptCells);
        first.CopyWalkableCells(freshCells);
        // Compares the lists in order, so the cells must match in sequence as well as in position.
        Assert.Equal(freshCells, keptCells);
        // The first pair needs the deck to cross the gap; the second cuts diagonally through the
        // origin, where the obstacle step puts its box.
        foreach (var (from, to) in new[] { (new Vector3(-3f, 0f, -3f), NavLevel.CentreB), (new Vector3(3f, 0f, 3f), new Vector3(-3f, 0f, -3f)) })
        {
            var a = kept.Path(from, to);
            var b = fresh.Path(from, to);
            Assert.Equal(b.Status, a.Status);
            Assert.Equal(b.Corners, a.Corners);
        }
    }

    [Fact]
    public void Collider_switched_on_later_is_ground_only_after_a_rebake()
    {
        using var level = NavLevel.TwoBlocks();
        var deck = level.Block("Deck", new Vector3(6f, 0f, 0f), new Vector3(4.4f, 0.2f, 2f));
        // Off during the bake, so the count taken below covers the two blocks without the deck.
        deck.Enabled = false;
        var surface = level.Bake();
        int before = surface.WalkableCellCount;

        deck.Enabled = true;
        surface.Rebake();

        Assert.True(surface.WalkableCellCount > before);
        Assert.Equal(NavPathStatus.Complete, level.Path(Vector3.Zero, NavLevel.CentreB).Status);
    }

    [Fact]
    public void Only_colliders_passing_the_ground_filter_are_baked()
    {
        using var level = NavLevel.TwoBlocks();
        // The table spans x from 18 to 22, clear of B's edge at 16. Had it been baked, it would
        // show up as a third region.
        level.Block("Table", new Vector3(20f, 0f, 0f), new Vector3(4f, 1f, 4f), tag: "Untagged");
        var surface = NavSurface.Bake(level.Runtime, c => c.CompareTag("Ground"), NavLevel.Radius);

        Assert.True(surface.IsBaked);
        Assert.Equal(2, surface.RegionCount);
        Assert.False(level.Nav.IsOnSurface(new Vector3(20f, 0f, 0f)));
        Assert.True(level.Nav.IsOnSurface(NavLevel.CentreB));
    }

    [Fact]
    public void Computing_into_a_used_path_replaces_its_corners()
    {
        using var level = NavLevel.TwoBlocks();
        level.Obstacle(new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 3f));
        level.Bake();
        var path = level.Path(new Vector3(-3f, 0f, 0f), new Vector3(3f, 0f, 0f));
        Assert.True(path.CornerCount > 2);

        // Both points lie on open ground south of the box, so the result has two corners. Any left
        // from the detour before would raise the count.
        level.Nav.CalculatePath(new Vector3(-3f, 0f, -3f), new Vector3(-2f, 0f, -3f), path);
        Assert.Equal(2, path.CornerCount);

        // A start in the gap is invalid, and a failed query must clear the reused path too. Asking
        // the empty path for a link then gives null instead of throwing.
        level.Nav.CalculatePath(new Vector3(6f, 0f, 0f), Vector3.Zero, path);
        Assert.Equal(NavPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        Assert.Null(path.LinkAfterCorner(0));
    }
}
