/*
 * Plays level passages through a rig and reads back their counters, activation points, navigation
 * and physics. A passage is made with a tree price, trees cut near it raise a count held by its
 * block, and its activation point turns active once that count reaches the price. Reaching the
 * price builds nothing by itself: the axe must then be driven onto the activation point, which
 * spends the trees and opens the way. The last test runs a whole game instead, because it compares
 * the menu's view with the one in play.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Game.Content;
using Quorvel.Game.Levels;
using Quorvel.Game.Levels.Passages;

namespace Quorvel.Tests.Passages;

public class PassageTests
{
    [Fact]
    public void Bridge_needing_three_shows_two_thirds_with_no_spot_then_its_spot_at_three()
    {
        using var rig = new PassageRig();
        var bridge = rig.Passage<BridgeController>(PassageKind.Bridge, 3);
        rig.Host.Step(2);
        Assert.Equal("0/3", bridge.m_bridgeGUI!.m_progressText!.Text);
        Assert.False(bridge.m_activationPoint!.Object.ActiveSelf);

        rig.CutTrees(2);
        Assert.Equal("2/3", bridge.m_bridgeGUI.m_progressText.Text);
        // Two of three trees fill the bar to 0.6667, compared to four decimals because the
        // fraction has no exact float.
        Assert.Equal(2f / 3f, bridge.m_bridgeGUI.m_progressBar!.Fill, 4);
        Assert.False(bridge.m_activationPoint.Object.ActiveSelf);

        rig.CutTrees(1);
        Assert.Equal("3/3", bridge.m_bridgeGUI.m_progressText.Text);
        Assert.Equal(1f, bridge.m_bridgeGUI.m_progressBar.Fill, 4);
        Assert.True(bridge.m_activationPoint.Object.ActiveSelf);
        // The price is met but no axe was added to this rig, so nothing can stand on the spot and
        // the bridge must stay unbuilt.
        Assert.False(bridge.isBuilt);
    }

    [Fact]
    public void Two_passages_of_one_block_share_its_trees_and_the_first_built_spends_them()
    {
        using var rig = new PassageRig();
        var first = rig.Passage<BridgeController>(PassageKind.Bridge, 3, x: -1.5f);
        var second = rig.Passage<TeleportController>(PassageKind.Teleport, 3, x: 1.5f);
        rig.AddAxe(new Vector3(0, 0, -2));
        // Five trees cover either price of 3 but not both together (6), so both spots open and the
        // first build leaves 5 − 3 = 2.
        rig.CutTrees(5);
        Assert.True(first.m_activationPoint!.Object.ActiveSelf);
        Assert.True(second.m_activationPoint!.Object.ActiveSelf);

        rig.DriveTo(first.m_activationPoint.Object.Position);

        Assert.True(first.isBuilt);
        Assert.False(second.isBuilt);
        Assert.Equal(2, rig.Near.cutTrees);
        // The waiting passage has to follow the spending too: its counter drops from 3/3 to 2/3
        // and its spot closes again, though no tree of its own was taken.
        Assert.Equal("2/3", second.m_bridgeGUI!.m_progressText!.Text);
        Assert.False(second.m_activationPoint.Object.ActiveSelf);
        Assert.False(first.m_bridgeGUI!.Object.ActiveSelf);
        Assert.False(first.m_activationPoint.Object.ActiveSelf);

        // The built bridge no longer follows the block: a new tree reaches only the passage still waiting.
        rig.DriveTo(new Vector3(0, 0, -2));
        // One more tree lifts the shared count from 2 back to 3, just enough for the second
        // passage.
        rig.CutTrees(1);
        Assert.Equal("3/3", second.m_bridgeGUI.m_progressText.Text);
        Assert.True(second.m_activationPoint.Object.ActiveSelf);
        Assert.False(first.m_activationPoint.Object.ActiveSelf);
    }

    [Fact]
    public void Built_bridge_is_solid_ground_and_gives_a_chicken_across_the_gap_a_complete_path_home()
    {
        using var rig = new PassageRig();
        var bridge = rig.Passage<BridgeController>(PassageKind.Bridge, 2);
        // The surface is baked before the bridge is built, so the completed path further down can
        // only come from the surface being updated by the build.
        var surface = NavSurface.Bake(rig.Runtime, ContentLayers.Mask(ContentLayers.Ground), 0.3f);
        rig.AddAxe(new Vector3(0, 0, -2));
        var chicken = new Vector3(1, 0, 11);
        var home = new Vector3(-1, 0, -1.5f);
        var path = new NavPath();
        var nav = NavigationSystem.For(rig.Runtime);

        // Both calls fill the same path object, so each status has to be read before the next
        // calculation replaces it.
        nav.CalculatePath(chicken, home, path);
        Assert.Equal(NavPathStatus.Partial, path.Status);

        rig.CutTrees(2);
        rig.DriveTo(bridge.m_activationPoint!.Object.Position);
        Assert.True(bridge.isBuilt);
        // One build must announce exactly one path change.
        Assert.Equal(1, rig.PathUpdates);
        Assert.All(bridge.m_logs!.GetComponents<Collider>(), c => Assert.False(c.IsTrigger));
        Assert.False(SceneObject.Alive(bridge.m_obstacle));

        nav.CalculatePath(chicken, home, path);
        Assert.Equal(NavPathStatus.Complete, path.Status);
        Assert.True(surface.RegionCount == 1, $"the bridge should join the blocks into one walkable piece, got {surface.RegionCount}");

        // The "Open" animation drops every plank into place.
        var motion = bridge.GetComponent<BridgeOpenMotion>()!;
        // Navigation was already complete above, before this wait: the path does not depend on the
        // planks having finished their motion.
        rig.Host.RunSeconds(1.5f);
        Assert.True(motion.IsOpen);
        Assert.All(motion.m_planks, p => Assert.True(p.ActiveSelf));
    }

    [Fact]
    public void Unbuilt_bridge_blocks_the_gap_for_the_axe()
    {
        using var rig = new PassageRig();
        var bridge = rig.Passage<BridgeController>(PassageKind.Bridge, 2);
        var physics = PhysicsWorld.Of(rig.Runtime);
        rig.Host.Step();
        // A body driven at the gap stops at the blocker; after the build the way is clear.
        Assert.True(physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, 6f, ~0, true, out var hit));
        // The hit has to be the bridge's own obstacle, the object that the build test above finds
        // gone once the bridge stands.
        Assert.Equal(bridge.m_obstacle, hit.Collider.Object);
    }

    [Fact]
    public void Passage_counters_too_small_to_read_in_the_menus_overview_wait_for_the_play_camera()
    {
        using var game = new Quorvel.Tests.Session.GameFixture(levelNumber: 4);
        game.Runtime.Screen.Resize(540, 960);
        game.Host.Step(30);
        // Searches the scene anew at each call, so the checks before and after the start see the
        // counters of that moment. Counters whose canvas is hidden are left out, which means a
        // fade of 0 below belongs to a visible canvas.
        List<Quorvel.Engine.UI.WorldBadge> Counters() => game.Runtime.ActiveScene.FindAll<Quorvel.Engine.UI.WorldBadge>()
            .Where(b => b.Object.Name == "BridgeGUI" && b.GetComponent<Quorvel.Engine.UI.UiCanvas>()!.IsVisible).ToList();
        // Needed because a check over all items of an empty list passes without testing anything.
        Assert.NotEmpty(Counters());
        Assert.All(Counters(), b => Assert.Equal(0f, b.Fade));

        game.TapStart();
        game.Host.Step(120);
        // One fully shown counter is enough, as others may still be faded from where the play
        // camera stands.
        Assert.Contains(Counters(), b => b.Fade == 1f);
    }
}
