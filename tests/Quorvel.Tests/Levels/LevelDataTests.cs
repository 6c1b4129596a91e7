/*
 * Checks the loading and validation of the game's data files. Most tests start from the authored
 * folder and lay edited text over single files through an OverlayContentSource, so nothing on disk
 * changes. The tables of bad files pair such edits with the file, field and wording that the
 * resulting GameDataException must carry. The remaining tests cover the level order, the lookup by
 * id and a geometric rule for where bridges land.
 */
using System.Text.Json.Nodes;
using Quorvel.Engine.Diagnostics;
using Quorvel.Game.Data;
using Quorvel.Game.Levels;

namespace Quorvel.Tests.Levels;

public class LevelDataTests
{
    static readonly string DataFolder = Path.Combine(AppContext.BaseDirectory, "Data");
    static readonly FolderContentSource Authored = new(DataFolder);

    /// <summary>Loads the authored content with one file edited by <paramref name="edit"/> (null text removes the file).</summary>
    static GameData LoadWith(string path, Func<string, string?> edit)
        => GameData.Load(new OverlayContentSource(Authored, new Dictionary<string, string?> { [path] = edit(Authored.Read(path)!) }));

    /// <summary>
    /// Turns a change to the parsed JSON into an edit of the file's text. Comments are skipped in
    /// parsing, as the parser would otherwise reject them, and so they are missing from the edited
    /// text.
    /// </summary>
    static Func<string, string?> Json(Action<JsonNode> change) => text =>
    {
        var node = JsonNode.Parse(text, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        change(node);
        return node.ToJsonString();
    };

    /// <summary>
    /// Each row holds the file, the edit, a part of the field path and a part of the message. An
    /// edit should break one rule alone, or another check may refuse the file first and name a
    /// different field.
    /// </summary>
    public static TheoryData<string, Func<string, string?>, string, string> BadFiles() => new()
    {
        { "Levels/Level_01.json", Json(n => n["blocks"]![0]!["spawns"]![5]!["type"] = "Boulder"), "blocks[0].spawns[5].type", "Tree, Grass, Stone" },
        { "Levels/Level_01.json", Json(n => n["blocks"]![0]!["spawns"]![0]!["at"] = new JsonArray(9, 0)), "blocks[0].spawns[0].at", "on the block's top" },
        { "Levels/Level_01.json", Json(n => n["blocks"]![0]!["sise"] = new JsonArray(1, 1)), "blocks[0].sise", "no such field" },
        { "Levels/Level_01.json", t => t[..(t.Length / 2)], "line", "valid JSON" },
        { "Levels/Level_03.json", Json(n => n["passages"]![0]!["from"] = 7), "passages[0].from", "block index from 0 to 1" },
        { "Levels/Level_03.json", Json(n => n["passages"]![0]!["trees"] = 9), "passages[0].trees", "tree markers" },
        { "Levels/LevelDatabase.json", Json(n => n["levelData"]![1]!["Prefab"] = "Level_2.json"), "levelData[1].Prefab", "level file" },
        { "Levels/LevelsOrder.json", Json(n => n["LevelIDs"]![2] = "Level_3"), "LevelIDs[2]", "id of a level" },
        { "Obstacles.json", Json(n => n["Pigs"] = new JsonArray("Pig")), "Pigs", "at least 2" },
        { "Obstacles.json", Json(n => n["Trees"]![0] = "Stone_Round"), "Trees[0]", "tree model" },
        { "Obstacles.json", Json(n => n["Foxes"]![0] = "Wolf"), "Foxes[0]", "name of a model" },
        { "Models/Chicken.json", Json(n => n["parts"]![0]!["shapes"]![0]!["color"] = "white"), "parts[0].shapes[0].color", "colour" },
        { "Models/Chicken.json", Json(n => n["parts"]![1]!["shapes"]![0]!["color"] = "nature:Feathers"), "parts[1].shapes[0].color", "nature slot" },
        { "ColorSchemes.json", Json(n => { var t = n["ColorData"]![1]!["texture"]!.AsObject(); t.Remove("Flower"); }), "ColorData[1].texture.Flower", "a value" },
        { "ColorSchemes.json", Json(n => n["authored"] = "Jungle"), "authored", "colorSetID" },
        { "ColorSchemes.json", _ => null, "$", "a file" },
        { "Databases/ShopDatabase.json", Json(n => n["Shop"]![1]!["id"] = "Axe_Standart"), "Shop[1].id", "not used by an earlier skin" },
        { "Databases/ShopDatabase.json", Json(n => n["Shop"]![1]!["id"] = "Axe,Gold"), "Shop[1].id", "without ','" },
        { "Databases/ShopDatabase.json", Json(n => n["Shop"]![2]!["cost"] = -5), "Shop[2].cost", "0 coins or more" },
        { "Databases/ShopDatabase.json", Json(n => n["Shop"]![3]!["head"]!["blade"] = "Saw"), "Shop[3].head.blade", "Crescent" },
        { "Databases/ShopDatabase.json", Json(n => n["Shop"]![0]!["owned"] = false), "Shop[0].owned", "standard skin" },
        { "Databases/ShopDatabase.json", Json(n => n["Shop"]![4]!["handle"]!["length"] = 9), "Shop[4].handle.length", "from 0.8 to 2.2" },
        { "Databases/ShopDatabase.json", Json(n =>
            {
                // Grows the shop to 17 skins, one over the limit. The entry is cloned because a
                // JsonNode can have just one parent, and every clone gets a new id so that the
                // check for duplicate ids does not fail instead.
                var shop = n["Shop"]!.AsArray();
                for (int i = 0; shop.Count <= 16; i++) { var more = shop[1]!.DeepClone(); more["id"] = $"Axe_More{i}"; shop.Add(more); }
            }), "Shop", "at most 16 skins" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_name_the_field_and_what_was_expected(string path, Func<string, string?> edit, string field, string expected)
    {
        var e = Assert.Throws<GameDataException>(() => LoadWith(path, edit));
        // The error names the file with Data/ in front, although the content source is asked for
        // the path without it.
        Assert.Equal($"Data/{path}", e.File);
        // A partial match is enough here, since for broken JSON the field tells a line and not a
        // path known beforehand.
        Assert.Contains(field, e.Field);
        Assert.Contains(expected, e.Message);
        Assert.StartsWith($"Data/{path}: field '", e.Message);
    }

    /// <summary>
    /// Twenty characters leave the JSON unfinished, so the file fails in parsing before its content
    /// is looked at.
    /// </summary>
    static readonly Func<string, string?> Cut = text => text[..20];

    /// <summary>
    /// Each row lists the broken files, the one that must be refused and a part of its message. The
    /// files are mostly listed in another order than they load in, so the order of the list cannot
    /// decide the result.
    /// </summary>
    public static TheoryData<(string Path, Func<string, string?> Edit)[], string, string> SeveralBadFiles() => new()
    {
        { new[] { ("Models/Coin.json", Cut), ("Models/Chicken.json", Cut) }, "Models/Chicken.json", "valid JSON" },
        { new[] { ("Models/Duck.json", Cut), ("Models/Coin.json", Cut), ("Models/Chicken.json", Cut) }, "Models/Chicken.json", "valid JSON" },
        { new[] { ("Models/Duck.json", Cut), ("ColorSchemes.json", Cut) }, "ColorSchemes.json", "valid JSON" },
        { new[] { ("Levels/Level_01.json", Cut), ("Models/Duck.json", Cut) }, "Models/Duck.json", "valid JSON" },
        { new[] { ("Levels/Level_02.json", Cut), ("Levels/Level_05.json", Cut) }, "Levels/Level_02.json", "valid JSON" },
        // The database's own checks of a record come before the level file it names, and before later records' files.
        { new[] { ("Levels/Level_05.json", Cut), ("Levels/LevelDatabase.json", Json(n => n["levelData"]![1]!["Note"] = "x")) },
            "Levels/LevelDatabase.json", "no such field" },
        { new[] { ("Levels/Level_05.json", Cut), ("Levels/LevelDatabase.json", Json(n => n["levelData"]![7]!["Prefab"] = "Level_99.json")) },
            "Levels/Level_05.json", "valid JSON" },
    };

    // Independent files are read side by side: whichever finishes first, the load must still stop at the file a load
    // in order meets first (colour schemes, models by name, obstacles, then the database record by record), with
    // that file's own error.
    [Theory]
    [MemberData(nameof(SeveralBadFiles))]
    public void With_several_bad_files_the_first_in_load_order_is_the_one_refused((string Path, Func<string, string?> Edit)[] broken, string refused, string expected)
    {
        // Which read finishes first may differ from load to load, so a single pass could succeed
        // by luck.
        for (int round = 0; round < 5; round++)
        {
            // The edits are applied to the authored text up front; the overlay then serves the
            // results in place of those files.
            var files = broken.ToDictionary(b => b.Path, b => b.Edit(Authored.Read(b.Path)!));
            var e = Assert.Throws<GameDataException>(() => GameData.Load(new OverlayContentSource(Authored, files)));
            Assert.Equal($"Data/{refused}", e.File);
            Assert.Contains(expected, e.Message);
        }
    }

    [Fact]
    public void The_authored_content_loads()
    {
        var data = GameData.Load(Authored);
        Assert.True(data.LevelsOrder.LevelIDs.Count >= 6);
        Assert.True(data.Colors.ColorData.Length >= 4);
        // The authored order must list the same ids as the database, in the same sequence.
        Assert.Equal(data.LevelDatabase.levelData.Select(d => d.LevelID), data.LevelsOrder.LevelIDs);
    }

    [Fact]
    public void The_order_never_lists_more_ids_than_the_database_has_levels()
    {
        var db = new LevelDatabase { levelData = new[] { new LevelData { LevelID = "a" }, new LevelData { LevelID = "b" } } };
        var order = new LevelsOrder { database = db };
        // Four ids against two levels: the list must end as b, a.
        order.SetLevelIDs(new[] { "b", "a", "b", "a" });
        Assert.Equal(new[] { "b", "a" }, order.LevelIDs);
        // Adding to the list directly goes round SetLevelIDs, so the surplus stays until
        // OnValidate removes it and returns how many ids it took out, here 1.
        order.LevelIDs.Add("a");
        Assert.Equal(1, order.OnValidate());
        Assert.Equal(2, order.LevelIDs.Count);

        using var log = new LogCapture();
        // Unlike the bad files above, an order that is too long does not stop the load. The id
        // added at the end is dropped and a warning names the file.
        var loaded = LoadWith("Levels/LevelsOrder.json", Json(n => n["LevelIDs"]!.AsArray().Add("Level_01")));
        Assert.Equal(loaded.LevelDatabase.levelData.Length, loaded.LevelsOrder.LevelIDs.Count);
        Assert.Equal(loaded.LevelDatabase.levelData[^1].LevelID, loaded.LevelsOrder.LevelIDs[^1]);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("LevelsOrder.json"));
    }

    [Fact]
    public void Lookup_by_id_is_exact_and_takes_the_first_of_equal_ids()
    {
        var first = new LevelData { LevelID = "L" };
        var db = new LevelDatabase { levelData = new[] { new LevelData { LevelID = "K" }, first, new LevelData { LevelID = "L" } } };
        Assert.Same(first, db.GetLevelDataByID("L"));
        // Neither a different case nor a trailing space may match.
        Assert.Null(db.GetLevelDataByID("l"));
        Assert.Null(db.GetLevelDataByID("L "));
    }

    [Fact]
    public void No_stone_stands_where_a_bridge_lands()
    {
        // A stone in line with a deck, just past its end, stops the axe as it comes off the bridge: it can neither get
        // onto the island nor back round the stone from the deck. Trees there are cut, animals move; stones stay.
        // The way off a deck: as wide as the deck, and two units on into the block.
        const float Landing = 2f, Clearance = Quorvel.Game.Levels.Passages.PassageBuilder.DeckWidth / 2f;
        // Hits are collected and checked at the end, so that one failure lists every blocked
        // landing.
        var blocked = new List<string>();
        foreach (var (id, level) in GameData.Load(Authored).LevelDefinitions)
            foreach (var p in level.Passages.Where(p => p.Kind == PassageKind.Bridge))
                foreach (var (end, other, block) in new[] { (p.End, p.Start, p.To), (p.Start, p.End, p.From) })
                {
                    // Both ends of a bridge are tested, each with the block it touches, because
                    // the deck can be left either way.
                    var b = level.Blocks[block];
                    // Unit vector pointing off the deck at this end, so the projection below is a
                    // distance in world units.
                    var onward = System.Numerics.Vector2.Normalize(end - other);
                    foreach (var stone in b.Spawns.Where(s => s.Type == EnvironmentType.Stone))
                    {
                        // Stone positions are relative to their block. Adding the block's X and Z
                        // and taking away the deck's end gives the offset from that end; the Y of
                        // these vectors holds world Z.
                        var at = stone.At + new System.Numerics.Vector2(b.Position.X, b.Position.Z) - end;
                        float along = System.Numerics.Vector2.Dot(at, onward);
                        // Splits the offset into a part along the deck's line and a part sideways.
                        // With onward (0, 1) and an offset of (0.5, 1.5), along is 1.5, within the
                        // 2 units, and the sideways distance is 0.5, which blocks if half the
                        // deck's width is more than that. Stones behind the end have a negative
                        // along and are passed over.
                        if (along is >= 0f and <= Landing && (at - onward * along).Length() < Clearance) blocked.Add($"{id}: bridge {p.From}-{p.To} lands on a stone of {b.Name}");
                    }
                }
        Assert.Empty(blocked);
    }
}
