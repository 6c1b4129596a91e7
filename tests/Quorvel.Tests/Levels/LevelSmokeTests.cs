/*
 * Builds each level ID in the data's order list on one shared fixture, expecting at least one
 * block and one report per level.
 */
namespace Quorvel.Tests.Levels;

public class LevelSmokeTests
{
    [Fact]
    public void Every_authored_level_builds()
    {
        using var f = new LevelFixture();
        foreach (var id in f.Data.LevelsOrder.LevelIDs)
        {
            var level = f.Build(id);
            Assert.NotEmpty(level.levelBlocks);
        }
        f.Host.Step();
        Assert.Equal(f.Data.LevelsOrder.LevelIDs.Count, f.Reports.Count);
    }
}
