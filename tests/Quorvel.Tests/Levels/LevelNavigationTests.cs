/*
 * Builds real levels on a headless runtime and queries the navigation system for them. Each test
 * builds a level, steps the host once and only then asks, so the answers reflect the placed trees
 * as well as the baked ground. One test checks a single point before and after a tree goes; the
 * other checks the status of a whole path.
 */
using System.Numerics;
using Quorvel.Engine.Navigation;
using Quorvel.Game.Levels;

namespace Quorvel.Tests.Levels;

public class LevelNavigationTests
{
    /// <summary>
    /// Runs from the block's first ground child to the level's first destination point;
    /// CalculatePath fills the NavPath passed in, which also carries the status.
    /// </summary>
    static (NavPathStatus Status, NavPath Path) PathHome(LevelFixture f, LevelPrefab level, int block)
    {
        var from = level.levelBlocks[block].Ground!.Children[0].Position;
        var target = level.m_destinationPoints!.Children[0].Position;
        var path = new NavPath();
        NavigationSystem.For(f.Runtime).CalculatePath(from, target, path);
        return (path.Status, path);
    }

    [Fact]
    public void The_build_bakes_the_bare_blocks_before_placing_and_standing_trees_then_block_their_spot()
    {
        using var f = new LevelFixture();
        var level = f.Build("Level_01");
        f.Host.Step();
        var nav = NavigationSystem.For(f.Runtime);
        var surface = Assert.Single(level.Object.GetComponents<NavSurface>());
        Assert.True(surface.IsBaked);
        var tree = level.Object.GetComponentsInChildren<WoodPartsCounter>()[0];
        // Read before the tree is destroyed: the marker's position is the spot probed both times,
        // so only the tree's presence differs.
        var foot = tree.Object.Parent!.Position;
        Assert.False(nav.IsOnSurface(foot));
        f.Runtime.Destroy(tree.Object);
        f.Host.Step();
        Assert.True(nav.IsOnSurface(foot));
    }

    [Theory]
    [InlineData("Level_01", 0, NavPathStatus.Complete)]
    [InlineData("Level_03", 0, NavPathStatus.Partial)]
    [InlineData("Level_04", 0, NavPathStatus.Complete)]
    public void Chickens_reach_the_coop_on_its_block_or_by_a_jump_link_but_not_across_an_unbuilt_bridge(string id, int block, NavPathStatus expected)
    {
        using var f = new LevelFixture();
        var level = f.Build(id);
        f.Host.Step();
        var (status, path) = PathHome(f, level, block);
        Assert.Equal(expected, status);
        if (expected == NavPathStatus.Complete) Assert.True(path.CornerCount >= 2);
    }
}
