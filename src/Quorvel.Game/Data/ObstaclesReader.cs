using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Game.Content;
using Quorvel.Game.Animals;
using Quorvel.Game.Levels;
using Quorvel.Game.Levels.Props;
using Quorvel.Game.Player;

namespace Quorvel.Game.Data;

/// <summary>
/// Reads Obstacles.json, the catalogue of models placed on markers, and checks that each model fits its role: trees
/// hold only wood pieces, grass patches only blades, animals carry their tag, and there are two pigs (ordinary, golden).
/// </summary>
internal static class ObstaclesReader
{
    public static LevelObstaclesDatabase Read(string text, string file, ModelLibrary models)
    {
        var n = DataNode.Parse(file, text).Only("Trees", "Stones", "Herbs", "Trunk", "Ducks", "Chickens", "Pigs", "Foxes", "WanderingFoxes");
        return new LevelObstaclesDatabase
        {
            Trees = Pack(n, "Trees", 1, models, CheckTree, AddTreeParts),
            Stones = Pack(n, "Stones", 1, models, null, root => AddObstacle(root, 0.8f)),
            // Herd addition: a mown patch pays a coin.
            Herbs = Pack(n, "Herbs", 1, models, CheckGrass, root => root.AddComponent<GrassLife>(g => g.m_coin = Coin(models))),
            Trunk = One(n.Field("Trunk"), models, (m, f) => CheckTag(m, f, Tags.Trunk)),
            // Herd addition: chickens and ducks get their body, agent, movement and animation.
            Ducks = Pack(n, "Ducks", 1, models, (m, f) => CheckTag(m, f, Tags.Animal), root => ChickenModel.Equip(root, duck: true)),
            Chickens = Pack(n, "Chickens", 1, models, (m, f) => CheckTag(m, f, Tags.Animal), root => ChickenModel.Equip(root)),
            Pigs = Pigs(n, models),
            // The hunting fox carries the behaviour AI; the wandering fox is a herd animal that only flees the axe.
            Foxes = Pack(n, "Foxes", 1, models, (m, f) => CheckTag(m, f, Tags.Fox), root => AI.HuntingFox.Equip(root)),
            WanderingFoxes = n.Has("WanderingFoxes")
                ? Pack(n, "WanderingFoxes", 1, models, (m, f) => CheckTag(m, f, Tags.Animal), root => FoxMovement.Equip(root))
                : Array.Empty<Template>(),
        };
    }

    // Index 0 is the ordinary pig, index 1 the golden one, which pays coins and then takes the ordinary one's look.
    static Template[] Pigs(DataNode n, ModelLibrary models)
    {
        var field = n.Field("Pigs");
        var names = field.Each(e => { models.Require(e); var m = models.Get(e.AsString()); CheckTag(m, e, Tags.Animal); return m.Name; }, 2).ToArray();
        var ordinaryLook = models.Template(names[0]);
        var pigs = new Template[names.Length];
        pigs[0] = models.Template(names[0], root => PigModel.Equip(root, models.Materials));
        for (int i = 1; i < names.Length; i++)
            pigs[i] = models.Template(names[i], root =>
            {
                PigModel.Equip(root, models.Materials);
                root.AddComponent<GoldenPig>(g => { g.m_coin = Coin(models); g.m_normalMaterial = ordinaryLook; });
            });
        return pigs;
    }

    /// <summary>Herd addition: the coin that the coop and mown grass pay.</summary>
    internal static Template Coin(ModelLibrary models) => CoinTemplate.Create(models.Template("Coin"));

    static void AddTreeParts(SceneObject root)
    {
        var obstacle = AddObstacle(root, 0.7f);
        root.AddComponent<WoodPartsCounter>(c => c.m_obstacle = obstacle);
    }

    /// <summary>A box obstacle of <paramref name="width"/> round the model's foot; the build stretches a tree's over its trunks.</summary>
    internal static NavObstacle AddObstacle(SceneObject root, float width)
        => root.AddComponent<NavObstacle>(o => { o.Size = new System.Numerics.Vector3(width, 1.5f, width); o.Center = new System.Numerics.Vector3(0f, 0.75f, 0f); });

    static Template[] Pack(DataNode n, string field, int min, ModelLibrary models, Action<ModelDefinition, DataNode>? check, Action<SceneObject>? extra = null)
        => n.Field(field).Each(e => One(e, models, check, extra), min).ToArray();

    static Template One(DataNode e, ModelLibrary models, Action<ModelDefinition, DataNode>? check, Action<SceneObject>? extra = null)
    {
        models.Require(e);
        var model = models.Get(e.AsString());
        check?.Invoke(model, e);
        return models.Template(model.Name, extra);
    }

    static void CheckTag(ModelDefinition m, DataNode field, string tag)
    {
        if (m.Root.Tag != tag) throw field.Fail($"a model whose root is tagged \"{tag}\" ({m.File} has {(m.Root.Tag is null ? "no tag" : $"\"{m.Root.Tag}\"")})");
        if (m.Root.Collider is null) throw field.Fail($"a model with a collider on its root ({m.File} has none)");
    }

    // The holder's direct children are what the wood count and the last-piece test see, so nothing else may sit there.
    static void CheckTree(ModelDefinition m, DataNode field)
    {
        var r = m.Root;
        if (r.Shapes.Count > 0 || r.Parts.Count == 0 || r.Parts.Any(p => p.Tag != Tags.Wood || p.Collider is null))
            throw field.Fail($"a tree model whose root has no shapes and only parts tagged \"Wood\" with a collider ({m.File})");
    }

    // A patch pays its coin when at most one child is left, so every child must be a blade.
    static void CheckGrass(ModelDefinition m, DataNode field)
    {
        var r = m.Root;
        if (r.Shapes.Count > 0 || r.Parts.Count < 2 || r.Parts.Any(p => p.Tag != Tags.Grass || p.Collider is not { Trigger: true }))
            throw field.Fail($"a grass model whose root has no shapes and at least 2 parts tagged \"Grass\" with a trigger collider ({m.File})");
    }
}
