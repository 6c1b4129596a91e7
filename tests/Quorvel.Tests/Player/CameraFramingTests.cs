/*
 * Checks how the camera frames the level: the block chain at the menu, the axe in play, and the
 * herd and coop it leans towards. The tests on a running game build a GameFixture, let the host
 * run, then project world positions to screen pixels and compare them with the view area the UI
 * leaves free. Others call CameraFraming's functions directly with hand-made points, where the
 * expected numbers can be worked out. Two tests compare the herd and coop that CameraFraming keeps
 * between calls with a fresh walk of the level, after each change to the scene.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Game.Animals;
using Quorvel.Game.Content;
using Quorvel.Game.Levels;
using Quorvel.Game.Player;
using Quorvel.Tests.Session;

namespace Quorvel.Tests.Player;

[Collection(GameCollection.Name)]
public class CameraFramingTests
{
    // The island tops of the blocks the axe can reach without a teleport, in screen pixels.
    static List<Vector2> ChainGround(GameFixture game, Camera cam)
    {
        var level = game.Session.CurrentLevel!;
        var points = new List<Vector3>();
        // Chain points are asked for from the axe's present position, so the blocks counted as
        // reachable depend on where the axe stands when this is called.
        CameraFraming.ChainPoints(level, game.Player.Object.Position, points);
        var onChain = new List<Vector2>();
        foreach (var block in level.levelBlocks)
        {
            var top = block.Object.Find("Island/Top");
            // A block with no Island/Top child has no ground to measure and is passed over.
            if (top is null) continue;
            var b = top.GetComponentInChildren<MeshRenderer>()!;
            var box = b.Mesh!.Bounds;
            var m = b.Object.WorldMatrix;
            var centre = Vector3.Transform(box.Center, m);
            // A block belongs to the chain when its ground is among the chain's points.
            if (!points.Any(p => Vector3.Distance(p, centre) < MathF.Max(box.Size.X, box.Size.Z) * 4f)) continue;
            // The three low bits of i choose the minimum or maximum on X, Y and Z, which gives the
            // eight corners of the mesh box. With i = 5 (binary 101) the corner is Max.X, Min.Y,
            // Max.Z. The corners are transformed one by one because the block may be turned, and a
            // turned box has other extremes on screen.
            for (int i = 0; i < 8; i++)
            {
                var c = Vector3.Transform(new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z), m);
                var s = cam.WorldToScreenPoint(c);
                onChain.Add(new Vector2(s.X, s.Y));
            }
        }
        return onChain;
    }

    [Theory]
    [InlineData(0, 540, 960)]
    [InlineData(0, 360, 640)]
    [InlineData(0, 1280, 720)]
    [InlineData(5, 540, 960)]
    [InlineData(8, 1080, 1920)]
    [InlineData(11, 540, 960)]
    [InlineData(11, 1280, 720)]
    public void At_the_menu_the_whole_chain_fills_the_view_the_menu_leaves_at_every_turn(int level, int w, int h)
    {
        using var game = new GameFixture(level, width: w, height: h);
        var cam = Camera.Main(game.Runtime)!;
        for (int turn = 0; turn < 4; turn++)
        {
            // The rig circles while the menu is up, so each pass measures the framing after
            // another 2.5 seconds of turning, up to 10 seconds in all.
            game.Host.RunSeconds(2.5f);
            var view = UiSystem.Of(game.Runtime).ViewArea;
            var ground = ChainGround(game, cam);
            Assert.NotEmpty(ground);
            var min = ground.Aggregate(Vector2.Min);
            var max = ground.Aggregate(Vector2.Max);
            // One pixel of slack on each side absorbs rounding in the projection.
            Assert.True(min.X >= view.X - 1 && min.Y >= view.Y - 1 && max.X <= view.Max.X + 1 && max.Y <= view.Max.Y + 1,
                $"level {level + 1} at {w}x{h}: ground {min}..{max} leaves the view {view}");
            // Little empty sky: the chain (its trees and coop included) spans most of the view one way or the other.
            var size = max - min;
            // One direction is enough: a long chain in a narrow view is limited by its width and
            // cannot also fill the height.
            Assert.True(size.X >= view.Width * 0.6f || size.Y >= view.Height * 0.6f,
                $"level {level + 1} at {w}x{h}: ground {size} is lost in the view {view}");
            // And it sits in the middle of that view.
            var mid = (min + max) * 0.5f;
            // Only the horizontal middle is checked. In a view 500 pixels wide the chain's middle
            // may be 75 pixels off to either side.
            Assert.InRange(mid.X, view.Center.X - view.Width * 0.15f, view.Center.X + view.Width * 0.15f);
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void In_play_the_axe_sits_in_the_middle_of_the_view_the_hud_leaves(int w, int h)
    {
        using var game = new GameFixture(width: w, height: h);
        game.TapStart();
        game.Host.RunSeconds(1.5f);
        // The camera is read after 1.5 seconds of play, which leaves time for the swing and zoom
        // that the start sets off.
        var cam = Camera.Main(game.Runtime)!;
        var view = UiSystem.Of(game.Runtime).ViewArea;
        Assert.True(view.Max.Y < h - 10, "the top bar keeps its band");
        var axe = cam.WorldToScreenPoint(game.Player.Object.Position);
        var lean = game.Runtime.ActiveScene.Find<CameraController>(true)!.FramingShift;
        // An orthographic camera shows twice its size in height, so this is pixels per world unit:
        // 960 pixels at size 9 give about 53.
        float ppu = h / (2f * cam.OrthographicSize);
        // Whatever lean the herd asks for, the axe stays well inside the middle of the view.
        Assert.InRange(axe.X, view.Center.X - view.Width * 0.4f, view.Center.X + view.Width * 0.4f);
        Assert.InRange(axe.Y, view.Center.Y - view.Height * 0.4f, view.Center.Y + view.Height * 0.4f);
        // The bound on the lean is loose on purpose of catching a broken value only; a NaN length
        // fails the comparison as well.
        Assert.True(ppu > 0 && lean.Length() < 100f);
    }

    [Fact]
    public void After_a_loss_the_view_stays_on_the_level_while_the_axe_falls_away_and_the_fall_ends_nothing_again()
    {
        using var game = new GameFixture();
        game.TapStart();
        game.Host.RunSeconds(1f);
        // The camera hangs under a rig that carries it through the level, so the rig's position
        // shows whether the view followed the axe.
        var rig = Camera.Main(game.Runtime)!.Object.Parent!;
        var before = rig.Position;
        int ends = 0;
        // Subscribed before the loss is raised, so the count includes that raise: 1 at the end
        // means the fall added no second one.
        game.Session.OnGameOverAction.Subscribe(_ => ends++);
        game.Session.OnGameOverAction.Raise(false);
        game.Player.Object.Position += new Vector3(0, -30, 0);
        game.Host.RunSeconds(0.5f);
        Assert.True(Vector3.Distance(before, rig.Position) < 0.5f, $"the rig went from {before} to {rig.Position}");
        // The toppled axe finds no ground under it, but the level has ended once already.
        Assert.Equal(1, ends);
    }

    [Fact]
    public void The_herd_kept_as_chickens_come_and_go_is_the_herd_a_walk_of_the_level_finds()
    {
        using var game = new GameFixture(11);
        game.TapStart();
        game.Host.RunSeconds(1f);
        var level = game.Session.CurrentLevel!.Object;
        var herd = Herd.Of(game.Runtime);
        var chickens = level.GetComponentsInChildren<ChickenMovement>();
        Assert.True(chickens.Count >= 4);
        var kept = new List<Vector3>();
        var walked = new List<Vector3>();
        void Same(string when)
        {
            // The kept list is not cleared here, unlike the walked one, so HerdPoints has to
            // replace its contents; appending would make the second comparison fail.
            CameraFraming.HerdPoints(herd, level, kept);
            walked.Clear();
            Walk(level, walked);
            // Both lists are sorted by X and then Z because only the set of positions matters, not
            // the order in which the chickens were found.
            Assert.True(walked.OrderBy(p => p.X).ThenBy(p => p.Z).SequenceEqual(kept.OrderBy(p => p.X).ThenBy(p => p.Z)), when);
        }
        Same("at the start");
        int all = kept.Count;
        chickens[0].Enabled = false;
        chickens[1].Object.SetActive(false);
        // The 30 second delay outlasts the one second this test still runs, so the chicken is
        // waiting to be destroyed, not gone, in the later comparisons.
        game.Runtime.Destroy(chickens[2].Object, 30f);
        // One taken out of the level keeps walking, but is no longer the level's to frame.
        chickens[3].Object.SetParent(null);
        game.Host.RunSeconds(0.5f);
        Same("with chickens switched off, going and gone elsewhere");
        // The switched-off component, the switched-off object and the chicken moved out of the
        // level account for the three that must be missing.
        Assert.True(kept.Count <= all - 3);
        foreach (var c in new[] { chickens[0], chickens[1], chickens[3] }) Assert.DoesNotContain(c.Object.Position, kept);
        chickens[0].Enabled = true;
        chickens[1].Object.SetActive(true);
        game.Host.RunSeconds(0.5f);
        Same("with two back");
        Assert.Contains(chickens[0].Object.Position, kept);
        Assert.Contains(chickens[1].Object.Position, kept);
    }

    [Fact]
    public void The_coop_kept_between_looks_is_the_coop_a_walk_of_the_level_finds()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var level = host.Runtime.CreateObject("Level");
        var island = level.CreateChild("Island");
        var first = island.CreateChild("Coop");
        ChikenCollector.Equip(first, null, null, null, null);
        // One look is handed to every kept call below, so anything it remembers wrongly after a
        // change shows up as a difference from the walk made without it.
        var look = new CameraFraming.CoopLook();
        var kept = new List<Vector3>();
        var walked = new List<Vector3>();
        void Same(string when, SceneObject? other = null)
        {
            // Both lists are emptied first so that neither comparison sees points from the step
            // before. The order of the points counts here, as nothing is sorted.
            kept.Clear();
            walked.Clear();
            CameraFraming.AddCoop(other ?? level, kept, look);
            CameraFraming.AddCoop(other ?? level, walked);
            Assert.True(walked.SequenceEqual(kept), $"{when}: kept {string.Join(" ", kept)}, walked {string.Join(" ", walked)}");
        }
        Same("at the start");
        Assert.NotEmpty(kept);
        // Moving the coop leaves the hierarchy as it was, so this catches a look that remembers
        // positions and not just the coop.
        first.Position = new Vector3(5, 0, 0);
        Same("moved");
        island.SetActive(false);
        Same("with its island switched off");
        Assert.Empty(kept);
        island.SetActive(true);
        Same("switched on again");

        // With a second coop, which one the walk meets first follows what is switched on.
        var second = level.CreateChild("Second");
        second.Position = new Vector3(-5, 0, 0);
        ChikenCollector.Equip(second, null, null, null, null);
        Same("with a second coop behind the first");
        island.SetActive(false);
        Same("with the first switched off");
        island.SetActive(true);
        Same("with both on");
        host.Runtime.Destroy(first);
        // The step lets the destruction take effect before the look is used again; the second coop
        // must then be the one found.
        host.Step();
        Same("with the first destroyed");
        Assert.NotEmpty(kept);
        // The same look is now used with another root, and must not answer with the coop of the
        // level it saw before.
        Same("on a level without one", host.Runtime.CreateObject("Empty"));
        Assert.Empty(kept);
    }

    // The herd as a walk down the level finds it: switched-on chickens under objects that are all on and staying.
    static void Walk(SceneObject o, List<Vector3> into)
    {
        // An object that is off or going ends the walk for its whole branch, so a chicken under a
        // switched-off parent is not counted even if it is on itself.
        if (!o.ActiveSelf || o.IsDestroyed || o.IsDestroyPending) return;
        if (o.GetComponent<ChickenMovement>() is { Enabled: true })
        {
            into.Add(o.Position);
            // The walk stops at a chicken and does not search its children.
            return;
        }
        for (int i = 0; i < o.Children.Count; i++) Walk(o.GetChild(i), into);
    }

    [Fact]
    public void The_lean_follows_a_herd_past_the_comfortable_part_of_the_view_but_never_loses_the_axe()
    {
        var rotation = Quaternion.Identity; // right = +x, up = +y
        // Half the view's width and height in world units. The second case expects 0.5 for a
        // chicken at 4.5, which puts the comfortable edge at x = 4, or 0.8 of the half width.
        var half = new Vector2(5f, 8f);
        var cases = new (Vector3[] herd, Vector2 expected)[]
        {
            (new[] { new Vector3(1, 2, 0) }, Vector2.Zero),                          // already comfortable
            (new[] { new Vector3(4.5f, 0, 0) }, new Vector2(0.5f, 0)),              // a little past the right
            (new[] { new Vector3(-40f, 0, 0) }, new Vector2(-5f * CameraFraming.MaxLean, 0)), // far off: capped
            (new[] { new Vector3(6f, 0, 0), new Vector3(-6f, 0, 0) }, Vector2.Zero), // both sides: stays put
        };
        foreach (var (herd, expected) in cases)
        {
            var lean = CameraFraming.Lean(herd.ToList(), Vector3.Zero, rotation, half);
            Assert.Equal(expected.X, lean.X, 3);
            Assert.Equal(expected.Y, lean.Y, 3);
        }
    }

    [Fact]
    public void At_the_start_the_view_widens_only_as_far_as_the_coop_needs_and_then_holds_it_in_sight()
    {
        var rotation = Quaternion.Identity; // right = +x, up = +y
        // Half extents of the free view per unit of camera size, about 0.563 across and 0.783 up.
        // At size 9 the view reaches about 5.06 sideways and 7.05 up from its middle.
        var halfPerSize = new Vector2(540f, 752f) / 960f;
        const float size = 9f;
        var cases = new (Vector3 coop, float zoom)[]
        {
            (new Vector3(0, 5, 0), 1f),                          // within reach of the lean: no widening
            (new Vector3(0, 11, 0), 11f / ((CameraFraming.CoopComfort + CameraFraming.MaxCoopLean) * halfPerSize.Y * size)),
            (new Vector3(0, -11, 0), 11f / ((CameraFraming.CoopComfort + CameraFraming.MaxCoopLean) * halfPerSize.Y * size)),
            (new Vector3(0, 12.8f, 0), 12.8f / ((CameraFraming.CoopComfort + CameraFraming.MaxCoopLean) * halfPerSize.Y * size)), // near the widest
            // Blocks away: half a lean and half a widening would leave its block cut by the top bar, so neither.
            (new Vector3(0, 20, 0), 1f),
            (new Vector3(0, 60, 0), 1f),
        };
        foreach (var (coop, expected) in cases)
        {
            var points = new List<Vector3> { coop };
            float zoom = CameraFraming.CoopZoom(points, Vector3.Zero, rotation, halfPerSize, size);
            Assert.Equal(expected, zoom, 3);
            bool inReach = CameraFraming.CoopInReach(points, Vector3.Zero, rotation, halfPerSize, size);
            // 15 merely separates the cases, lying between the farthest coop in reach (12.8) and
            // the nearest out of reach (20); it is not the limit itself.
            Assert.True(inReach == coop.Y < 15f, $"{coop}: in reach {inReach}");
            if (!inReach) continue;
            // At that size the lean brings the coop inside the view, and the axe stays in it.
            var half = halfPerSize * size * zoom;
            var lean = CameraFraming.Lean(points, Vector3.Zero, rotation, half, CameraFraming.MaxCoopLean, CameraFraming.CoopComfort);
            Assert.True(MathF.Abs(coop.Y - lean.Y) <= half.Y + 1e-3f, $"{coop}: the coop stays off the view at lean {lean}");
            // The axe is at the origin, so the lean is also its distance from the middle of the
            // view, and the cap keeps it inside.
            Assert.True(MathF.Abs(lean.Y) <= half.Y * CameraFraming.MaxCoopLean + 1e-3f);
        }
        // With no coop there is nothing to widen for, so the factor is 1.
        Assert.Equal(1f, CameraFraming.CoopZoom(new List<Vector3>(), Vector3.Zero, rotation, halfPerSize, size));
    }
}
