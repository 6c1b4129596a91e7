/*
 * Checks the animal house table both ways: a damaged copy must be refused with a precise message,
 * and the authored one must make sense as a progression. Damage is done in memory to a parsed
 * copy, which is laid over the authored folder and loaded by the normal loader.
 */
using System.Text.Json.Nodes;
using Quorvel.Game.Data;
using Quorvel.Game.Farm;

namespace Quorvel.Tests.Farm;

public sealed class AnimalHouseDataTests
{
    const string File = GameData.AnimalHouseFile;
    static readonly FolderContentSource Authored = new(Path.Combine(AppContext.BaseDirectory, "Data"));

    /// <summary>
    /// Loads the game data with one file altered. The authored text is parsed afresh on each call,
    /// so changes do not add up between cases; comments are skipped because the parser rejects them
    /// by default. The overlay replaces this one file, and the rest is read from the authored
    /// folder.
    /// </summary>
    static GameData LoadWith(Action<JsonNode> change)
    {
        var node = JsonNode.Parse(Authored.Read(File)!, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        change(node);
        return GameData.Load(new OverlayContentSource(Authored, new Dictionary<string, string?> { [File] = node.ToJsonString() }));
    }

    /// <summary>
    /// Both indexes count from zero, so level index 1 is the entry whose houseLevel must be 2. The
    /// node returned is part of the tree, so assigning to its fields changes what is loaded.
    /// </summary>
    static JsonNode Level(JsonNode n, int type, int level) => n["HouseTypes"]![type]!["levels"]![level]!;

    /// <summary>
    /// Each row holds a change that breaks one value, the field path the error must name, and a
    /// piece of text its message must contain.
    /// </summary>
    public static TheoryData<Action<JsonNode>, string, string> BadHouses() => new()
    {
        { n => Level(n, 0, 1)["houseLevel"] = 3, "HouseTypes[0].levels[1].houseLevel", "level 2" },
        { n => Level(n, 1, 0)["houseCapacity"] = 0, "HouseTypes[1].levels[0].houseCapacity", "at least 1" },
        { n => Level(n, 2, 2)["productionSpeed"] = -5, "HouseTypes[2].levels[2].productionSpeed", "at least 1" },
        { n => Level(n, 3, 0)["model"] = "Farm_Castle", "HouseTypes[3].levels[0].model", "name of a model" },
        { n => n["HouseTypes"]![1]!["houseType"] = "horse", "HouseTypes[1].houseType", "chicken, pig, cow, bees" },
        { n => n["HouseTypes"]![2]!["houseType"] = "chicken", "HouseTypes[2].houseType", "listed once" },
        { n => n["HouseTypes"]![0]!["BuildCost"] = -1, "HouseTypes[0].BuildCost", "0 or more" },
        { n => n["HouseTypes"]![0]!["price"] = 3, "HouseTypes[0].price", "no such field" },
    };

    [Theory]
    [MemberData(nameof(BadHouses))]
    public void A_bad_house_table_is_refused_with_the_field_and_what_was_expected(Action<JsonNode> change, string field, string expected)
    {
        var e = Assert.Throws<GameDataException>(() => LoadWith(change));
        Assert.Equal($"Data/{File}", e.File);
        Assert.Contains(field, e.Field);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_authored_houses_cover_every_kind_with_three_levels_that_hold_more_and_produce_faster()
    {
        var houses = GameData.Load(Authored).AnimalHouses;
        // Going through the enum's values means that a kind added without houses in the table
        // fails here.
        foreach (var type in Enum.GetValues<AnimalHouseType>())
        {
            var levels = houses.GetDataByType(type)!.houseData;
            Assert.True(levels.Length >= 3, $"{type} has {levels.Length} levels");
            Assert.True(houses.GetCostByType(type) > 0);
            // Starts at the second level, so that each one has a predecessor to compare with.
            for (int i = 1; i < levels.Length; i++)
            {
                Assert.True(levels[i].houseCapacity > levels[i - 1].houseCapacity, $"{type} level {i + 1} holds no more than level {i}");
                // A smaller productionSpeed is faster, since the value is the length of a
                // production period.
                Assert.True(levels[i].productionSpeed < levels[i - 1].productionSpeed, $"{type} level {i + 1} is no faster than level {i}");
                Assert.NotSame(levels[i].housePrefab, levels[i - 1].housePrefab);
            }
        }
    }
}
