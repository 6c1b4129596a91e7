/*
 * Turns one level's JSON text into a LevelDefinition, throwing at the first value that breaks a
 * rule. Read takes the blocks first, because passages, links, the coop and the player point are
 * then checked against that list. Two coordinate spaces meet here: ground, spawns, animals and the
 * coop are block-local, while the points given for passages, links and the player are level-space
 * and go through ToLocal before the test. GameData runs Read on background threads, so the class
 * holds no mutable state.
 */
using System.Numerics;
using Quorvel.Game.Levels;

namespace Quorvel.Game.Data;

/// <summary>Reads and checks a level file.</summary>
internal static class LevelDefinitionReader
{
    /// <summary>
    /// Slack given to Holds for passage and link points, so one placed just past a block's edge is
    /// still accepted; ground, markers, coop and player get none.
    /// </summary>
    const float EdgeMargin = 0.35f;

    public static LevelDefinition Read(string file, string text)
    {
        var n = DataNode.Parse(file, text).Only("position", "turn", "blocks", "passages", "links", "coop", "player");
        var blocks = n.Field("blocks").Each(Block, minCount: 1);
        var passages = n.OptField("passages") is { } pn ? pn.Each(p => Passage(p, blocks)) : new();
        var links = n.OptField("links") is { } ln ? ln.Each(l => Link(l, blocks)) : new();
        CoopDefinition? coop = n.OptField("coop") is { } cn ? Coop(cn, blocks) : null;
        Vector2? player = null;
        if (n.OptField("player") is { } plr)
        {
            var p = plr.AsVector2();
            if (!blocks.Any(b => b.Holds(b.ToLocal(p)))) throw plr.Fail("a level-space [x, z] on the top of a block");
            player = p;
        }
        return new LevelDefinition(file, n.OptVector3("position", Vector3.Zero), n.OptFloat("turn", 0f), blocks, passages, links, coop, player);
    }

    static BlockDefinition Block(DataNode n, int index)
    {
        n.Only("name", "position", "size", "depth", "shape", "ground", "spawns", "animals");
        var size = n.Field("size").AsVector2();
        if (size.X < 1f || size.Y < 1f) throw n.Field("size").Fail("a top size [width, depth] of at least 1 each");
        float depth = n.OptFloat("depth", 1.6f);
        // Field("depth") finds a value whenever this check fails, since the default of 1.6 passes
        // it.
        if (depth < 0.3f) throw n.Field("depth").Fail("an island depth of at least 0.3");
        var shape = n.Has("shape") ? n.Field("shape").AsEnum<BlockShape>() : BlockShape.Box;
        // A temporary block that lets Holds test ground and marker points before the real block,
        // which is built from those points, exists. Its position can stay zero because the tested
        // points are block-local.
        var probe = new BlockDefinition("", Vector3.Zero, size, depth, shape, Array.Empty<Vector2>(), Array.Empty<EnvironmentMarker>(), Array.Empty<AnimalMarker>());

        Vector2 OnTop(DataNode at)
        {
            var p = at.AsVector2();
            if (!probe.Holds(p)) throw at.Fail($"a block-local [x, z] on the block's top (size {size.X} x {size.Y})", $"[{p.X}, {p.Y}]");
            return p;
        }

        List<Vector2> ground;
        if (n.OptField("ground") is { } gn)
        {
            if (gn.Element.ValueKind == System.Text.Json.JsonValueKind.String)
            {
                if (gn.AsString() != "auto") throw gn.Fail("\"auto\" or an array of block-local [x, z] points");
                ground = AutoGround(probe);
            }
            else ground = gn.Each(OnTop, minCount: 1);
        }
        else ground = AutoGround(probe);

        var spawns = n.OptField("spawns") is { } sn
            ? sn.Each(s => { s.Only("type", "at", "turn"); return new EnvironmentMarker(s.Field("type").AsEnum<EnvironmentType>(), OnTop(s.Field("at")), s.OptFloat("turn", 0f)); })
            : new();
        var animals = n.OptField("animals") is { } an
            ? an.Each(s => { s.Only("type", "at", "turn"); return new AnimalMarker(s.Field("type").AsEnum<AnimalType>(), OnTop(s.Field("at")), s.OptFloat("turn", 0f)); })
            : new();
        return new BlockDefinition(n.OptString("name", $"Block_{index}"), n.Field("position").AsVector3(), size, depth, shape, ground, spawns, animals);
    }

    /// <summary>Ground points on a grid about 1.5 apart, kept clear of the edge.</summary>
    static List<Vector2> AutoGround(BlockDefinition b)
    {
        var list = new List<Vector2>();
        // Leaves 0.6 free at both ends and rounds to a whole number of steps. A width of 6 gives
        // 4.8 / 1.5 = 3.2, so 3 steps and 4 points from -2.4 to 2.4, 1.6 apart. A width of 1 gives
        // about -0.13, which rounds to 0 and leaves one point.
        int nx = Math.Max(1, (int)MathF.Round((b.Size.X - 1.2f) / 1.5f) + 1);
        int nz = Math.Max(1, (int)MathF.Round((b.Size.Y - 1.2f) / 1.5f) + 1);
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                // A single column sits in the middle, which also avoids dividing by nx - 1 = 0.
                float x = nx == 1 ? 0f : -(b.Size.X - 1.2f) / 2f + i * (b.Size.X - 1.2f) / (nx - 1);
                float z = nz == 1 ? 0f : -(b.Size.Y - 1.2f) / 2f + j * (b.Size.Y - 1.2f) / (nz - 1);
                var p = new Vector2(x, z);
                // The negative margin shrinks the area tested, so grid points too near the edge of
                // the block's shape are dropped.
                if (b.Holds(p, -0.5f)) list.Add(p);
            }
        // Keeps the ground list non-empty, as a written array must be too, by falling back to the
        // block's centre.
        if (list.Count == 0) list.Add(Vector2.Zero);
        return list;
    }

    static int BlockIndex(DataNode n, IReadOnlyList<BlockDefinition> blocks)
    {
        int i = n.AsInt();
        if (i < 0 || i >= blocks.Count) throw n.Fail($"a block index from 0 to {blocks.Count - 1}", i.ToString());
        return i;
    }

    /// <summary>
    /// Returns the point in level space, as written; the local form serves the test alone.
    /// </summary>
    static Vector2 OnBlock(DataNode n, BlockDefinition block, int index, string what)
    {
        var p = n.AsVector2();
        if (!block.Holds(block.ToLocal(p), EdgeMargin)) throw n.Fail($"a level-space [x, z] {what} block {index} ('{block.Name}')", $"[{p.X}, {p.Y}]");
        return p;
    }

    static PassageDefinition Passage(DataNode n, IReadOnlyList<BlockDefinition> blocks)
    {
        n.Only("type", "from", "to", "trees", "start", "end", "spot");
        var kind = n.Field("type").AsEnum<PassageKind>();
        int from = BlockIndex(n.Field("from"), blocks), to = BlockIndex(n.Field("to"), blocks);
        if (from == to) throw n.Field("to").Fail("a block other than 'from'", to.ToString());
        int trees = n.Int("trees");
        if (trees < 1) throw n.Field("trees").Fail("at least 1 tree to pay", trees.ToString());
        int treeMarkers = blocks[from].Spawns.Count(s => s.Type == EnvironmentType.Tree);
        if (trees > treeMarkers) throw n.Field("trees").Fail($"no more trees than block {from} has tree markers ({treeMarkers})", trees.ToString());
        var start = OnBlock(n.Field("start"), blocks[from], from, "on the edge of");
        var end = OnBlock(n.Field("end"), blocks[to], to, "on the edge of");
        Vector2 spot;
        if (n.OptField("spot") is { } sp) spot = OnBlock(sp, blocks[from], from, "on");
        else
        {
            // By default the build spot sits a little inside the block from the passage's start.
            var centre = new Vector2(blocks[from].Position.X, blocks[from].Position.Z);
            var inward = centre - start;
            // Steps 1.2 from start towards the block's centre, or stops at the centre when that is
            // nearer: centre (0, 0) and start (3, 0) give (1.8, 0). When the two coincide start
            // itself is used, since normalizing a zero vector gives NaN.
            spot = inward.LengthSquared() < 1e-6f ? start : start + Vector2.Normalize(inward) * MathF.Min(1.2f, inward.Length());
        }
        return new PassageDefinition(kind, from, to, trees, start, end, spot);
    }

    static LinkDefinition Link(DataNode n, IReadOnlyList<BlockDefinition> blocks)
    {
        n.Only("from", "to", "start", "end", "bidirectional");
        int from = BlockIndex(n.Field("from"), blocks), to = BlockIndex(n.Field("to"), blocks);
        if (from == to) throw n.Field("to").Fail("a block other than 'from'", to.ToString());
        return new LinkDefinition(from, to, OnBlock(n.Field("start"), blocks[from], from, "on the edge of"),
            OnBlock(n.Field("end"), blocks[to], to, "on the edge of"), n.OptBool("bidirectional", true));
    }

    /// <summary>
    /// The model name is not checked here: GameData.ReadLevels looks it up among the loaded models,
    /// and the default "Coop" must be there too.
    /// </summary>
    static CoopDefinition Coop(DataNode n, IReadOnlyList<BlockDefinition> blocks)
    {
        n.Only("block", "at", "turn", "model");
        int block = BlockIndex(n.Field("block"), blocks);
        var at = n.Field("at").AsVector2();
        if (!blocks[block].Holds(at)) throw n.Field("at").Fail($"a block-local [x, z] on block {block}'s top");
        return new CoopDefinition(block, at, n.OptFloat("turn", 0f), n.OptString("model", "Coop"));
    }
}
