/*
 * Checks that the content's models and built levels have the tags, colliders, named parts,
 * materials and anchor spots that these tests expect of them. Single models are instantiated from
 * the default game data into the runtime of a LevelFixture; whole levels are built by id through
 * the same kind of fixture. Each test makes and disposes its own fixture, while the game data and
 * its materials are shared between them.
 */
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Game.Content;
using Quorvel.Game.Data;
using Quorvel.Game.Levels;

namespace Quorvel.Tests.Levels;

public class ContentModelTests
{
    static GameData Data => GameData.Default;

    /// <summary>
    /// Each row pairs a model name with the tag its root must carry. The fox has a tag of its own,
    /// and the golden pig is tagged like the other animals.
    /// </summary>
    public static TheoryData<string, string> Animals() => new()
    {
        { "Chicken", Tags.Animal }, { "Duck", Tags.Animal }, { "Pig", Tags.Animal }, { "Pig_Golden", Tags.Animal }, { "Fox", Tags.Fox },
    };

    [Theory]
    [MemberData(nameof(Animals))]
    public void Animals_have_a_tagged_root_with_a_collider_and_the_parts_procedural_motion_moves(string model, string tag)
    {
        using var f = new LevelFixture();
        var o = f.Runtime.Instantiate(Data.Models.Template(model));
        Assert.Equal(tag, o.Tag);
        Assert.NotNull(o.GetComponent<Collider>());
        // The parts are looked up by name, so renaming one in a model breaks this. A part must
        // also have at least one renderer at or below it, since an empty node would move without
        // anything being seen.
        foreach (var part in new[] { "Body", "Head", "Legs" })
            Assert.True(o.FindChild(part) is { } p && p.GetComponentsInChildren<MeshRenderer>().Count > 0, $"{model} has no drawn part '{part}'");
    }

    [Fact]
    public void Catalogue_models_fit_what_cutting_and_mowing_expect()
    {
        using var f = new LevelFixture();
        var rt = f.Runtime;
        foreach (var t in Data.Obstacles.Trees)
        {
            var tree = rt.Instantiate(t);
            Assert.NotNull(tree.GetComponent<WoodPartsCounter>());
            Assert.True(tree.ChildCount >= 2, $"{t.Name} should take more than one cut");
            // The tag and collider are required of the direct children, as a tree is cut piece by
            // piece and not as a whole.
            Assert.All(tree.Children, p => { Assert.Equal(Tags.Wood, p.Tag); Assert.NotNull(p.GetComponent<Collider>()); });
        }
        var trunk = rt.Instantiate(Data.Obstacles.Trunk!);
        Assert.Equal(Tags.Trunk, trunk.Tag);
        foreach (var t in Data.Obstacles.Herbs)
        {
            var patch = rt.Instantiate(t);
            Assert.True(patch.ChildCount >= 3, $"{t.Name} needs several blades");
            // Blades must be triggers, unlike the tree pieces above, for which a collider of
            // either sort will do.
            Assert.All(patch.Children, b => { Assert.Equal(Tags.Grass, b.Tag); Assert.True(b.GetComponent<Collider>()!.IsTrigger); });
        }
        Assert.Equal(2, Data.Obstacles.Stones.Length);
        var coin = rt.Instantiate(Data.Coin);
        Assert.True(coin.GetComponent<Collider>()!.IsTrigger);
    }

    [Fact]
    public void Nature_and_coop_draw_with_the_two_shared_materials_so_a_scheme_recolours_them()
    {
        using var f = new LevelFixture();
        var level = f.Build("Level_01");
        f.Host.Step();
        var renderers = level.Object.GetComponentsInChildren<MeshRenderer>();
        var island = level.levelBlocks[0].Object.FindChild("Island")!;
        Assert.Equal((Tags.Ground, Layers.Ground), (island.Tag, island.Layer));
        Assert.NotNull(island.GetComponent<BoxCollider>());
        // Same compares references: a scheme changes the texture on the one shared material, so an
        // equal copy of it would keep its old colours.
        Assert.All(island.GetComponentsInChildren<MeshRenderer>(), r => Assert.Same(Data.Materials.NatureMaterial, r.Material));
        Assert.All(level.Object.GetComponentsInChildren<WoodPartsCounter>().SelectMany(t => t.GetComponentsInChildren<MeshRenderer>()),
            r => Assert.Same(Data.Materials.NatureMaterial, r.Material));
        var coop = level.Object.FindChild("Coop")!;
        Assert.Contains(coop.GetComponentsInChildren<MeshRenderer>(), r => r.Material == Data.Materials.HouseMaterial);
        // Each palette-coloured mesh samples the middle of one palette cell.
        var leaves = renderers.First(r => r.Material == Data.Materials.NatureMaterial);
        // One distinct UV means that the whole mesh takes a single colour, whichever palette
        // texture is on the material.
        Assert.Single(leaves.Mesh!.Uvs.Distinct());
    }

    [Fact]
    public void Levels_hold_the_spots_that_passages_the_coop_and_the_herd_are_built_on()
    {
        using var f = new LevelFixture();
        var level = f.Build("Level_06");
        var passages = level.Object.GetComponentsInChildren<PassageSpot>();
        // The order matters as well as the kinds, because the checks below use index 0 as the
        // bridge, which must run from block 0 to block 1.
        Assert.Equal(new[] { PassageKind.Bridge, PassageKind.Teleport }, passages.Select(p => p.Kind));
        Assert.Same(level.levelBlocks[0], passages[0].m_fromLevelPart);
        Assert.Same(level.levelBlocks[1], passages[0].ToBlock);
        Assert.All(passages, p => Assert.True(p.m_treesToBuild >= 1 && p.Start is not null && p.End is not null && p.BuildSpot is not null));

        var coop = level.Object.GetComponentInChildren<CoopSpot>()!;
        Assert.NotNull(coop);
        // The finish point must exist but be switched off in a freshly built level.
        Assert.False(coop.FinishPoint!.ActiveSelf);
        Assert.True(coop.FinishPoint.GetComponent<Collider>()!.IsTrigger);
        Assert.NotNull(coop.CounterAnchor);
        var target = Assert.Single(level.m_destinationPoints!.Children);
        // The level's one destination point must coincide with the coop entrance; the 0.01 allows
        // for rounding in world positions.
        Assert.True(System.Numerics.Vector3.Distance(target.Position, coop.Entrance!.Position) < 0.01f);
        Assert.NotNull(level.m_playerStart);

        using var f4 = new LevelFixture();
        var link = f4.Build("Level_04").Object.GetComponentInChildren<JumpLinkSpot>()!;
        // The jump must lead forward along Z by more than 2 units; a link with its ends swapped
        // would fail.
        Assert.True(link.End!.Position.Z > link.Start!.Position.Z + 2f);
    }
}
