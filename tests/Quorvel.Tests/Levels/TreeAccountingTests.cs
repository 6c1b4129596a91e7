/*
 * Follows how felled trees are credited to the block they stood on. Most tests destroy objects,
 * step the host so the destruction takes effect, then compare the counts raised through the
 * block's OnTreeCutAction with what was expected. Blocks report running totals, not increments.
 * The last test is separate and measures a tree's obstacle size.
 */
using Quorvel.Engine;
using Quorvel.Game.Content;
using Quorvel.Game.Levels;

namespace Quorvel.Tests.Levels;

public class TreeAccountingTests
{
    /// <summary>
    /// Subscribes to each block only after the build and its first step, so the list holds just
    /// what the test itself causes. The caller owns the returned fixture and must dispose it.
    /// </summary>
    static (LevelFixture F, LevelPrefab Level, List<(LevelBlock Block, int Count)> Raised) BuiltLevel(string id = "Level_03")
    {
        var f = new LevelFixture();
        var level = f.Build(id);
        f.Host.Step();
        var raised = new List<(LevelBlock, int)>();
        foreach (var b in level.levelBlocks) { var block = b; block.OnTreeCutAction.Subscribe(n => raised.Add((block, n))); }
        return (f, level, raised);
    }

    [Fact]
    public void Cutting_pieces_lowers_the_wood_count_and_felling_the_tree_credits_its_block_once()
    {
        var (f, level, raised) = BuiltLevel();
        using var _ = f;
        var block = level.levelBlocks[0];
        var tree = block.Object.GetComponentsInChildren<WoodPartsCounter>()[0];
        int pieces = tree.WoodCount;
        // With a single piece, removing it would leave no tree standing, and the next stage could
        // not tell a cut from a felling.
        Assert.True(pieces >= 2);
        Assert.All(tree.Object.Children, p => Assert.Equal(Tags.Wood, p.Tag));

        f.Runtime.Destroy(tree.Object.GetChild(0));
        f.Host.Step();
        Assert.Equal(pieces - 1, tree.WoodCount);
        // Losing one piece lowers the wood count but is no felling, so no block has been credited
        // yet.
        Assert.Empty(raised);

        f.Runtime.Destroy(tree.Object);
        f.Host.Step();
        Assert.Equal(new[] { (block, 1) }, raised);
        Assert.Equal(1, block.cutTrees);
    }

    [Fact]
    public void Destroying_a_whole_marker_with_its_tree_credits_the_block_but_unloading_the_level_credits_nothing()
    {
        var (f, level, raised) = BuiltLevel();
        using var _ = f;
        // Picks a marker of type Tree, since destroying another kind of marker would credit
        // nothing.
        var marker = level.levelBlocks[1].SpawnPoints!.Children.First(m => m.GetComponent<EnvironmentSpawnPoint>()!.m_Type == EnvironmentType.Tree);
        f.Runtime.Destroy(marker);
        f.Host.Step();
        Assert.Equal(new[] { (level.levelBlocks[1], 1) }, raised);

        // Drops the credit just checked, so anything found after the unload must come from the
        // unload itself.
        raised.Clear();
        f.Runtime.Destroy(level.Object);
        f.Host.Step();
        Assert.Empty(raised);
    }

    [Fact]
    public void A_tree_outside_any_block_credits_nobody()
    {
        using var f = new LevelFixture();
        // Instantiated with no block above it, so the counter has to cope with finding nobody to
        // credit when it is destroyed.
        var tree = f.Runtime.Instantiate(f.Data.Obstacles.Trees[0]);
        Assert.NotNull(tree.GetComponent<WoodPartsCounter>());
        f.Runtime.Destroy(tree);
        f.Host.Step();
        Assert.True(tree.IsDestroyed);
    }

    [Fact]
    public void Spending_trees_reports_the_new_count_even_below_zero()
    {
        using var f = new LevelFixture();
        var block = f.Runtime.CreateObject("Block").AddComponent<LevelBlock>();
        var seen = new List<int>();
        block.OnTreeCutAction.Subscribe(seen.Add);
        block.AddTree();
        block.AddTree();
        block.SpendTrees(3);
        // Two additions give 1 and 2, then spending 3 gives 2 - 3 = -1: the total is not clamped,
        // and spending raises the same action as adding.
        Assert.Equal(new[] { 1, 2, -1 }, seen);
    }

    [Fact]
    public void Obstacle_size_encloses_the_tree_wherever_it_stands()
    {
        using var f = new LevelFixture();
        // Standing at 40 on X and Z exposes a size measured from the world origin: it would come
        // out near 40, far outside the ranges below.
        var tree = f.Runtime.Instantiate(f.Data.Obstacles.Trees[0], new System.Numerics.Vector3(40, 0, 40), System.Numerics.Quaternion.Identity);
        var size = tree.GetComponent<WoodPartsCounter>()!.SetObstacleSize();
        Assert.InRange(size.X, 0.5f, 3f);
        Assert.InRange(size.Z, 0.5f, 3f);
        Assert.InRange(size.Y, 1f, 3f);
    }
}
