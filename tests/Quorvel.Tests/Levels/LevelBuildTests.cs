/*
 * Checks what the level builder places, counts, reports and logs. LevelBuildTests builds authored
 * levels and looks at the outcome: repeatability per seed, the wood and herd counts, their
 * delivery one frame after the build, unknown ids and walk points. LevelDrawOrderTests builds a
 * small level made in code and replays the random draws beside it, so its loops must make the same
 * draws in the same order as the builder. In both classes the counts arrive in the fixture's
 * Reports after the host has stepped a frame.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game.Content;
using Quorvel.Game.Levels;

namespace Quorvel.Tests.Levels;

public class LevelBuildTests
{
    /// <summary>
    /// The ids come from the default level order, so a level added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> AuthoredLevels()
    {
        var data = new TheoryData<string>();
        foreach (var id in Quorvel.Game.Data.GameData.Default.LevelsOrder.LevelIDs) data.Add(id);
        return data;
    }

    [Fact]
    public void The_same_seed_builds_the_same_level_and_another_seed_another()
    {
        // Every call has a fixture of its own, so the second build with seed 7 starts from a fresh
        // generator and not from where the first one stopped.
        List<string> BuildWith(int seed)
        {
            using var f = new LevelFixture(seed);
            return LevelFixture.Placement(f.Build("Level_06"));
        }
        var first = BuildWith(7);
        Assert.Equal(first, BuildWith(7));
        Assert.NotEqual(first, BuildWith(8));
    }

    [Theory]
    [MemberData(nameof(AuthoredLevels))]
    public void Reported_counts_equal_the_wood_pieces_and_herd_animals_placed(string id)
    {
        // The mask keeps the seed within 0 to 65535 even for a negative hash. .NET varies string
        // hashes between processes, so the counts are checked on different layouts from run to
        // run.
        using var f = new LevelFixture(seed: id.GetHashCode() & 0xFFFF);
        var level = f.Build(id);
        f.Host.Step();
        var all = LevelFixture.All(level.Object).ToList();
        // Trunks stacked under a tree count as wood along with the tree's own pieces.
        int wood = all.Count(o => o.CompareTag(Tags.Wood) || o.CompareTag(Tags.Trunk));
        // The placed animals are children of the markers, hence the two steps down. Pigs and foxes
        // are not part of the herd count.
        int herd = level.levelBlocks.SelectMany(b => b.Animals!.Children).SelectMany(m => m.Children).Count(o => o.Name is "Chicken" or "Duck");
        Assert.True(wood > 0);
        // Single also fails if the counts were reported twice or not at all.
        Assert.Equal((wood, herd), f.Reports.Single());
    }

    [Fact]
    public void Counts_reach_the_caller_on_the_next_frame_exactly_once()
    {
        // The capture has to exist before the build, because the start message is logged during
        // BuildLevel.
        using var log = new LogCapture();
        using var f = new LevelFixture();
        var level = f.Build("Level_01");
        Assert.Empty(f.Reports);
        Assert.True(log.Has("BuildLevelStarted:Level_01"));
        Assert.False(level.IsBuilt);
        f.Host.Step();
        Assert.Single(f.Reports);
        Assert.True(level.IsBuilt);
        // Three more frames give a repeated report the chance to show up.
        f.Host.Step(3);
        Assert.Single(f.Reports);
    }

    [Fact]
    public void An_unknown_id_builds_nothing_and_says_so()
    {
        using var log = new LogCapture();
        using var f = new LevelFixture();
        int roots = f.Runtime.ActiveScene.Roots.Count;
        // The id differs from an authored one just in the case of its first letter, so this also
        // shows that the builder does not ignore case. The callback throws because no counts may
        // be reported for a level that was not built.
        Assert.Null(f.Builder.BuildLevel("level_01", null, (_, _) => throw new InvalidOperationException("no counts expected")));
        f.Host.Step();
        Assert.Equal(roots, f.Runtime.ActiveScene.Roots.Count);
        Assert.Contains(log.Lines, l => l.Level == Quorvel.Engine.Diagnostics.LogLevel.Error && l.Message.Contains("level_01"));
    }

    [Fact]
    public void Ground_points_of_every_block_become_walk_points_in_block_order()
    {
        using var f = new LevelFixture();
        var level = f.Build("Level_05");
        var expected = level.levelBlocks.SelectMany(b => b.Ground!.Children).ToList();
        Assert.Equal(3, level.levelBlocks.Count);
        Assert.Equal(expected, level.walkPoints);
        Assert.Equal(1, level.NavigationRebuilds);
        // Passing a block takes its ground points out of the walk points and leaves the rest in
        // their order.
        level.UpdateWaypoints(level.levelBlocks[1]);
        Assert.Equal(expected.Except(level.levelBlocks[1].Ground!.Children), level.walkPoints);
    }
}

/// <summary>
/// The build's random draws, checked against a replay of the same seeded generator over a level made in code whose
/// markers are tilted, so that both the order of the draws and where each draw lands are pinned down.
/// </summary>
public class LevelDrawOrderTests
{
    /// <summary>
    /// Draws from the runtime's own generator, so that each gold check uses up one number in the
    /// middle of the build. The replay has to make the same draw at the same place.
    /// </summary>
    sealed class CoinFlipGoldCheck : IGoldPigSpawnCheck
    {
        public GameRandom? Random;
        public int Calls;
        public bool GoldPigSpawnCheck() { Calls++; return Random!.Range(0, 100) < 50; }
    }

    /// <summary>
    /// Without wood pieces the model gets no WoodPartsCounter, which is how the replay tells a tree
    /// from a stone or herb when it adds up the wood.
    /// </summary>
    static Template Model(string name, int woodPieces = 0) => new(name, root =>
    {
        for (int i = 0; i < woodPieces; i++) root.CreateChild($"Piece_{i}").Tag = Tags.Wood;
        if (woodPieces > 0) root.AddComponent<WoodPartsCounter>();
    });

    /// <summary>
    /// Model names differ within each pack, so a wrong index shows up as a wrong name. In Pigs the
    /// golden one comes second.
    /// </summary>
    static readonly LevelObstaclesDatabase Catalogue = new()
    {
        Trees = new[] { Model("TreeA", 1), Model("TreeB", 2), Model("TreeC", 3) },
        Herbs = new[] { Model("Grass0"), Model("Grass1") },
        Stones = new[] { Model("Stone0"), Model("Stone1"), Model("Stone2") },
        Trunk = Model("Trunk"),
        Chickens = new[] { Model("Chicken0"), Model("Chicken1") },
        Ducks = new[] { Model("Duck0") },
        Pigs = new[] { Model("Pig"), Model("GoldenPig") },
        Foxes = new[] { Model("Fox0"), Model("Fox1") },
    };

    /// <summary>
    /// One row per block, one entry per marker. Finish and Animal stand among the others to show
    /// that they place nothing and use no draw.
    /// </summary>
    static readonly EnvironmentType[][] Spawns =
    {
        new[] { EnvironmentType.Tree, EnvironmentType.Grass, EnvironmentType.Finish, EnvironmentType.Stone, EnvironmentType.Tree, EnvironmentType.Animal },
        new[] { EnvironmentType.Tree },
    };

    // Null stands for a marker without an AnimalSpawnPoint.
    static readonly AnimalType?[][] Animals =
    {
        new AnimalType?[] { AnimalType.Chicken, AnimalType.Pig, AnimalType.Duck, null, AnimalType.Fox, AnimalType.Pig },
        new AnimalType?[] { AnimalType.Chicken },
    };

    static Template Level() => new("CodeLevel", root =>
    {
        var blocksRoot = root.CreateChild("Blocks");
        for (int b = 0; b < 2; b++)
        {
            var block = blocksRoot.CreateChild($"Block_{b}");
            // The second block is shifted, raised and turned by 20 degrees, so a builder that
            // confused local with world coordinates would fail there.
            block.LocalPosition = new Vector3(b * 10, b * 0.5f, 0);
            block.LocalRotation = MathX.Euler(0, 20 * b, 0);
            var ground = block.CreateChild("Ground");
            var spawns = block.CreateChild("SpawnPoints");
            var animals = block.CreateChild("Animals");
            for (int i = 0; i < Spawns[b].Length; i++)
            {
                var m = spawns.CreateChild($"S{i}");
                m.LocalPosition = new Vector3(i, 0, 1);
                // The tilt of 12 and 5 degrees makes the marker's own up axis differ from world
                // up, which separates stacking along one from stacking along the other.
                m.LocalRotation = MathX.Euler(12, 30 * i, 5);
                var type = Spawns[b][i];
                m.AddComponent<EnvironmentSpawnPoint>(p => p.m_Type = type);
            }
            for (int i = 0; i < Animals[b].Length; i++)
            {
                var m = animals.CreateChild($"A{i}");
                m.LocalPosition = new Vector3(i, 0, -1);
                m.LocalRotation = MathX.Euler(0, 45 * i, 8);
                if (Animals[b][i] is AnimalType type) m.AddComponent<AnimalSpawnPoint>(p => p.m_AnimalType = type);
            }
            block.AddComponent<LevelBlock>(l => { l.Ground = ground; l.SpawnPoints = spawns; l.Animals = animals; });
        }
        root.AddComponent<LevelPrefab>(l => { l.m_obstacles = Catalogue; l.m_blocksRoot = blocksRoot; });
    });

    /// <summary>
    /// Quarter turns about Y: s from 0 to 3 gives 0, 90, 180 or 270 degrees.
    /// </summary>
    static Quaternion Turn(int s) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, s * 90f * MathX.Deg2Rad);

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The limit of
    /// 0.9999 lets through a difference of about 1.6 degrees.
    /// </summary>
    static void AssertSameRotation(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"rotation {actual} is not {expected}");

    [Fact]
    public void Draws_follow_the_stated_order_and_place_models_where_the_draws_say()
    {
        const int seed = 99;
        using var f = new LevelFixture(seed, Quorvel.Game.Data.GameData.Default);
        // The fixture's level data is replaced before the build, so that the id Code leads to the
        // level above.
        f.Builder.m_data = new LevelDatabase { levelData = new[] { new LevelData { LevelID = "Code", Prefab = Level() } } };
        var gold = new CoinFlipGoldCheck { Random = f.Runtime.Random };
        var level = f.Build("Code", gold);
        f.Host.Step();

        // Starts from the same seed as the fixture. From here on, the order of the Range calls is
        // what is being tested, so moving one changes the expected result.
        var replay = new GameRandom(seed);
        int wood = 0, herd = 0;
        foreach (var block in level.levelBlocks)
            foreach (var marker in block.SpawnPoints!.Children)
            {
                var type = marker.GetComponent<EnvironmentSpawnPoint>()!.m_Type;
                var placed = marker.Children;
                if (type is EnvironmentType.Finish or EnvironmentType.Animal) { Assert.Empty(placed); continue; }
                // The first draw is made for trees alone and gives 2 to 5 trunks, as the upper
                // bound is exclusive. The model and then the turn follow for every type that
                // places something.
                int trunks = type == EnvironmentType.Tree ? replay.Range(2, 6) : 0;
                var pack = type switch { EnvironmentType.Tree => Catalogue.Trees, EnvironmentType.Grass => Catalogue.Herbs, _ => Catalogue.Stones };
                var model = pack[replay.Range(0, pack.Length)];
                int turn = replay.Range(0, 4);
                Assert.Equal(trunks + 1, placed.Count);
                for (int i = 0; i < trunks; i++)
                {
                    Assert.Equal("Trunk", placed[i].Name);
                    // Trunks rise along world Y in steps of 0.5 although the marker is tilted.
                    // With 3 trunks they stand at 0, 0.5 and 1, and the tree at 1.5.
                    Assert.True(Vector3.Distance(marker.Position + Vector3.UnitY * (0.5f * i), placed[i].Position) < 1e-4f);
                    AssertSameRotation(marker.Rotation, placed[i].Rotation);
                }
                var top = placed[trunks];
                Assert.Equal(model.Name, top.Name);
                Assert.True(Vector3.Distance(marker.Position + Vector3.UnitY * (0.5f * trunks), top.Position) < 1e-4f);
                // The turn is the right-hand factor, so it happens about the marker's own Y axis
                // before the marker's tilt is applied. Trunks get no turn.
                AssertSameRotation(marker.Rotation * Turn(turn), top.Rotation);
                // A tree with a WoodCount of 2 on 3 trunks adds 5.
                if (top.GetComponent<WoodPartsCounter>() is { } c) wood += trunks + c.WoodCount;
            }
        // Animals need a second pass over the blocks: the spawn markers of both blocks are drawn
        // for before the first animal.
        foreach (var block in level.levelBlocks)
            foreach (var marker in block.Animals!.Children)
            {
                var point = marker.GetComponent<AnimalSpawnPoint>();
                if (point is null) { Assert.Empty(marker.Children); continue; }
                string name;
                if (point.m_AnimalType == AnimalType.Pig)
                {
                    // Must match the draw in CoinFlipGoldCheck. It takes the place of the model
                    // draw that other animals make.
                    bool golden = replay.Range(0, 100) < 50;
                    name = golden ? "GoldenPig" : "Pig";
                }
                else
                {
                    var pack = point.m_AnimalType switch { AnimalType.Chicken => Catalogue.Chickens, AnimalType.Duck => Catalogue.Ducks, _ => Catalogue.Foxes };
                    name = pack[replay.Range(0, pack.Length)].Name;
                    if (point.m_AnimalType != AnimalType.Fox) herd++;
                }
                int turn = replay.Range(0, 4);
                var animal = Assert.Single(marker.Children);
                Assert.Equal(name, animal.Name);
                Assert.True(Vector3.Distance(marker.Position, animal.Position) < 1e-4f);
                AssertSameRotation(marker.Rotation * Turn(turn), animal.Rotation);
            }
        // Block 0 has two pig markers, hence two checks. The herd of 3 is a chicken and a duck
        // there plus the chicken in block 1.
        Assert.Equal(2, gold.Calls);
        Assert.Equal(3, herd);
        Assert.Equal((wood, herd), f.Reports.Single());
        // Nothing else drew from the generator during the build.
        Assert.Equal(replay.Range(0, 1_000_000), f.Runtime.Random.Range(0, 1_000_000));
    }
}
