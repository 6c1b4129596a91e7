/*
 * Builds the object tree of one level from its definition, working down from the root. Blocks come
 * first, because passages and the coop look up their LevelBlock by index in the list that this
 * step fills. Passages, links, the finish target and the start then hang from holders at the
 * level's origin, with heights taken from the blocks they name or stand on. The navigation surface
 * and LevelPrefab go on the root last, and LevelPrefab receives the holders made before it. Its
 * BuildLevel later bakes the surface and fills the markers, so the tree made here holds empty
 * markers and an unbaked surface.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Rendering;
using Quorvel.Game.Content;

namespace Quorvel.Game.Levels;

/// <summary>
/// Turns a level file into the level's template: the root with its <see cref="LevelPrefab"/>, the blocks with their
/// islands, ground points and markers, the passage and jump-link spots, the coop with its finish targets, and the
/// axe's start. Nothing is placed on the markers here; that is the build's work.
/// </summary>
public static class LevelTemplateFactory
{
    /// <summary>The template of level <paramref name="id"/>.</summary>
    public static Template Create(string id, LevelDefinition def, LevelObstaclesDatabase obstacles, ModelLibrary models)
        => new($"Level_{id}", root => Build(root, def, obstacles, models));

    static void Build(SceneObject root, LevelDefinition def, LevelObstaclesDatabase obstacles, ModelLibrary models)
    {
        var mats = models.Materials;
        root.LocalPosition = def.Position;
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, def.Turn * MathX.Deg2Rad);

        var blocksRoot = root.CreateChild("Blocks");
        var blocks = new List<LevelBlock>();
        // The list keeps the order of def.Blocks, so one From, To or Block index addresses both
        // the definition and its built block. An index outside the range throws.
        foreach (var b in def.Blocks) blocks.Add(BuildBlock(blocksRoot, b, mats));

        if (def.Passages.Count > 0)
        {
            var passages = root.CreateChild("Passages");
            for (int i = 0; i < def.Passages.Count; i++) BuildPassage(passages, i, def.Passages[i], def, blocks, mats);
        }
        if (def.Links.Count > 0)
        {
            var links = root.CreateChild("Links");
            for (int i = 0; i < def.Links.Count; i++)
            {
                var l = def.Links[i];
                var o = links.CreateChild($"Link_{i}");
                var start = Point(o, "Start", l.Start, def.Blocks[l.From].Position.Y);
                var end = Point(o, "End", l.End, def.Blocks[l.To].Position.Y);
                o.AddComponent<JumpLinkSpot>(s => { s.Start = start; s.End = end; s.Bidirectional = l.Bidirectional; });
                // The link's ends are given in the link object's own space, which matches level
                // space because that object is not moved.
                o.AddComponent<NavLink>(n => { n.StartPoint = start.LocalPosition; n.EndPoint = end.LocalPosition; n.Bidirectional = l.Bidirectional; });
            }
        }

        // Created even without a coop, so LevelPrefab gets an empty holder rather than null.
        var destinations = root.CreateChild("DestinationPoints");
        if (def.Coop is { } coop) BuildCoop(root, destinations, coop, def, blocks, models);

        SceneObject? playerStart = null;
        if (def.PlayerStart is { } ps)
        {
            // The start carries no height or block index, so the block under it supplies the
            // height. A block at (10, 2, 4) sized 6 by 6 turns start [12, 5] into local [2, 1],
            // inside the half size of 3, and the height is 2. Where blocks overlap the first
            // authored one wins; a start on no block makes First throw.
            var onBlock = def.Blocks.First(b => b.Holds(b.ToLocal(ps)));
            playerStart = Point(root, "PlayerStart", ps, onBlock.Position.Y);
        }

        // The level bakes its own ground only: the islands, tagged and layered as ground. It is baked by the build.
        root.AddComponent<NavSurface>(n =>
        {
            n.Scope = NavCollectScope.Children;
            n.GroundTag = Tags.Ground;
            n.LayerMask = ContentLayers.Mask(ContentLayers.Ground);
            // Stays off until LevelPrefab enables and bakes it, which it does before placing trees
            // and stones, so the bake sees bare blocks.
            n.Enabled = false;
        });
        root.AddComponent<LevelPrefab>(l =>
        {
            l.m_obstacles = obstacles;
            l.m_blocksRoot = blocksRoot;
            l.m_destinationPoints = destinations;
            l.m_playerStart = playerStart;
        });
    }

    /// <summary>
    /// The Y of the flat vector is the level's Z; the height is passed separately.
    /// </summary>
    static SceneObject Point(SceneObject parent, string name, Vector2 levelXZ, float y)
    {
        var o = parent.CreateChild(name);
        // Every holder of such points sits at the level's origin, so level space is the parent's local space.
        o.LocalPosition = new Vector3(levelXZ.X, y, levelXZ.Y);
        return o;
    }

    static LevelBlock BuildBlock(SceneObject blocksRoot, BlockDefinition b, ContentMaterials mats)
    {
        var o = blocksRoot.CreateChild(b.Name);
        // A block's position is the centre of its top, so ground points and markers below it use
        // height 0 to lie on the surface.
        o.LocalPosition = b.Position;
        IslandBuilder.Build(o, b.Size, b.Depth, b.Shape, mats);

        var ground = o.CreateChild("Ground");
        for (int i = 0; i < b.Ground.Count; i++)
            ground.CreateChild($"GroundPoint_{i}").LocalPosition = new Vector3(b.Ground[i].X, 0f, b.Ground[i].Y);

        var spawns = o.CreateChild("SpawnPoints");
        for (int i = 0; i < b.Spawns.Count; i++)
        {
            var m = b.Spawns[i];
            var marker = spawns.CreateChild($"{m.Type}_{i}");
            Place(marker, m.At, m.Turn);
            marker.AddComponent<EnvironmentSpawnPoint>(p => p.m_Type = m.Type);
        }

        var animals = o.CreateChild("Animals");
        for (int i = 0; i < b.Animals.Count; i++)
        {
            var m = b.Animals[i];
            var marker = animals.CreateChild($"{m.Type}_{i}");
            Place(marker, m.At, m.Turn);
            marker.AddComponent<AnimalSpawnPoint>(p => p.m_AnimalType = m.Type);
        }

        return o.AddComponent<LevelBlock>(lb => { lb.Ground = ground; lb.SpawnPoints = spawns; lb.Animals = animals; });
    }

    /// <summary>
    /// The turn set here is the base for the build, which adds a random number of quarter turns to
    /// it. On an unturned level, a marker turned 30 with two quarter turns gives a model turned
    /// 210.
    /// </summary>
    static void Place(SceneObject marker, Vector2 at, float turn)
    {
        marker.LocalPosition = new Vector3(at.X, 0f, at.Y);
        marker.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathX.Deg2Rad);
    }

    static void BuildPassage(SceneObject parent, int index, PassageDefinition p, LevelDefinition def, List<LevelBlock> blocks, ContentMaterials mats)
    {
        var o = parent.CreateChild($"{p.Kind}_{index}");
        // The start and the build spot take the height of the From block, the end that of the To
        // block, so a passage may join blocks of different heights.
        float y0 = def.Blocks[p.From].Position.Y, y1 = def.Blocks[p.To].Position.Y;
        var start = Point(o, "Start", p.Start, y0);
        var end = Point(o, "End", p.End, y1);
        var spot = Point(o, "BuildSpot", p.Spot, y0);
        // The ends face each other so a deck or a portal can be laid along the start's forward.
        var along = end.LocalPosition - start.LocalPosition;
        // Dropping the height keeps the ends upright: an offset of (0, 2, 4) becomes (0, 0, 4).
        // Ends that share the same x and z leave no direction to look in, so they keep their
        // default rotation.
        along.Y = 0f;
        if (along.LengthSquared() > 1e-6f)
        {
            var look = MathX.LookRotation(along, Vector3.UnitY);
            start.LocalRotation = look;
            end.LocalRotation = look;
        }
        if (p.Kind == PassageKind.Bridge) { Posts(start, mats); Posts(end, mats); }
        else { Pad(start, mats); Pad(end, mats); }
        o.AddComponent<PassageSpot>(s =>
        {
            s.Kind = p.Kind;
            s.m_fromLevelPart = blocks[p.From];
            s.ToBlock = blocks[p.To];
            s.m_treesToBuild = p.Trees;
            s.Start = start;
            s.End = end;
            s.BuildSpot = spot;
        });
        // Must follow the AddComponent call, since it is handed that component with its ends,
        // blocks and price filled in.
        Passages.PassageBuilder.Build(o.GetComponent<PassageSpot>()!, mats);
    }

    static readonly Color PostWood = Color.FromHex("#9A6234");
    static readonly Color PostCap = Color.FromHex("#F2C14E");
    static readonly Color PadStone = Color.FromHex("#8E9AAF");
    static readonly Color PadGlow = Color.FromHex("#7BDFF2");

    // Two stakes either side of a bridge end show where the bridge will be.
    static void Posts(SceneObject end, ContentMaterials mats)
    {
        var wood = ColorRef.Of(PostWood);
        var cap = ColorRef.Of(PostCap);
        // Takes the values -1 and 1, putting the stakes 0.75 to either side, across the passage's
        // direction.
        for (int side = -1; side <= 1; side += 2)
        {
            var post = end.CreateChild(side < 0 ? "PostLeft" : "PostRight");
            post.LocalPosition = new Vector3(side * 0.75f, 0.3f, 0f);
            post.LocalScale = new Vector3(0.16f, 0.6f, 0.16f);
            MeshRenderer.Attach(post, mats.MeshFor(PrimitiveKind.Cylinder, 6, 1f, wood), mats.MaterialFor(wood));
            var top = post.CreateChild("Cap");
            // The cap inherits the post's scale, so 0.55 becomes 0.33 above the post's centre, or
            // 0.63 above the bridge end.
            top.LocalPosition = new Vector3(0f, 0.55f, 0f);
            top.LocalScale = new Vector3(1.3f, 0.15f, 1.3f);
            MeshRenderer.Attach(top, mats.MeshFor(PrimitiveKind.Cylinder, 6, 1f, cap), mats.MaterialFor(cap));
        }
    }

    // A stone ring marks a teleport end; the portal itself appears when it is built.
    static void Pad(SceneObject end, ContentMaterials mats)
    {
        var stone = ColorRef.Of(PadStone);
        var glow = ColorRef.Of(PadGlow, 0.4f);
        var ring = end.CreateChild("PadRing");
        ring.LocalPosition = new Vector3(0f, 0.04f, 0f);
        ring.LocalScale = new Vector3(1.3f, 0.08f, 1.3f);
        MeshRenderer.Attach(ring, mats.MeshFor(PrimitiveKind.Cylinder, 10, 1f, stone), mats.MaterialFor(stone), castShadow: false);
        var core = end.CreateChild("PadCore");
        // Same thickness as the ring but 0.02 higher, so the narrower core shows above it instead
        // of sharing its top face.
        core.LocalPosition = new Vector3(0f, 0.06f, 0f);
        core.LocalScale = new Vector3(0.9f, 0.08f, 0.9f);
        MeshRenderer.Attach(core, mats.MeshFor(PrimitiveKind.Cylinder, 10, 1f, glow), mats.MaterialFor(glow), castShadow: false);
    }

    static void BuildCoop(SceneObject root, SceneObject destinations, CoopDefinition c, LevelDefinition def, List<LevelBlock> blocks, ModelLibrary models)
    {
        var b = def.Blocks[c.Block];
        var o = root.CreateChild("Coop");
        // The coop hangs from the root, not from its block, so the block's position is added to
        // the block-local offset.
        o.LocalPosition = b.Position + new Vector3(c.At.X, 0f, c.At.Y);
        o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, c.Turn * MathX.Deg2Rad);
        // The named parts looked up below belong to the model, so it has to be built before any
        // Find.
        ModelBuilder.Build(o, models.Get(c.Model), models.Materials);
        // The centre is half the height, so the obstacle spans from the ground to 1.2.
        o.AddComponent<NavObstacle>(n => { n.Size = new Vector3(1.7f, 1.2f, 1.5f); n.Center = new Vector3(0f, 0.6f, 0f); });
        var entrance = o.Find("Entrance");
        var target = destinations.CreateChild("Target_0");
        // The target sits in front of the door, in the coop's turn, so chickens walk up to it.
        var local = entrance?.LocalPosition ?? new Vector3(0f, 0f, 1f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, c.Turn * MathX.Deg2Rad);
        // The target is not a child of the coop, so the door's offset is turned and added by hand,
        // with its height dropped to stay on the ground. With no entrance and a turn of 90, the
        // offset (0, 0, 1) becomes (1, 0, 0).
        target.LocalPosition = o.LocalPosition + MathX.Transform(new Vector3(local.X, 0f, local.Z), turn);
        o.AddComponent<CoopSpot>(s =>
        {
            s.Block = blocks[c.Block];
            s.FinishPoint = o.Find("FinishPoint");
            s.Entrance = entrance;
            s.CounterAnchor = o.Find("CounterAnchor");
        });
        // Herd addition: the coop collects the chickens, counts them, pays for them and opens the finish.
        Animals.ChikenCollector.Equip(o, o.Find("FinishPoint"), o.Find("CounterAnchor"), Data.ObstaclesReader.Coin(models), Props.FinishArrow.Template);
    }
}
