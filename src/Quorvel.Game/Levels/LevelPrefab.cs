using System.Collections;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Navigation;

namespace Quorvel.Game.Levels;

/// <summary>
/// The root of a built level. Building collects the blocks and their ground points, prepares navigation over the bare
/// blocks, then places trees, grass, stones and animals on the markers with random model, stack height and quarter
/// turn, counting wood pieces and chickens; the counts reach the caller one frame later.
/// </summary>
public sealed class LevelPrefab : Behaviour
{
    const float TrunkHeight = 0.5f;
    const float TreeObstacleHeight = 1.5f;

    /// <summary>The catalogue of templates placed on the markers.</summary>
    public LevelObstaclesDatabase m_obstacles = new();

    /// <summary>Parent of the level's blocks; every direct child carries a <see cref="LevelBlock"/>.</summary>
    public SceneObject? m_blocksRoot;

    /// <summary>Its children are the finish targets the chickens head for (at the coop).</summary>
    public SceneObject? m_destinationPoints;

    /// <summary>Where the axe starts on this level; null when the level names none.</summary>
    public SceneObject? m_playerStart;

    /// <summary>The ground points of all blocks, used by the animals' walking.</summary>
    public List<SceneObject> walkPoints = new();

    /// <summary>The blocks in child order.</summary>
    public List<LevelBlock> levelBlocks = new();

    /// <summary>Wood parts placed in the level (trunk segments under a counted tree included).</summary>
    public int woodCount;

    /// <summary>Chickens and ducks placed.</summary>
    public int animalCount;

    /// <summary>Asked whether each pig is golden; null places only ordinary pigs.</summary>
    public IGoldPigSpawnCheck? scenarioManager;

    /// <summary>Set once the counts have been reported.</summary>
    public bool IsBuilt { get; private set; }

    /// <summary>Collects blocks and ground points, prepares navigation and places everything.</summary>
    public void BuildLevel(IGoldPigSpawnCheck? _scenarioManager, Action<int, int>? callback)
    {
        scenarioManager = _scenarioManager;
        if (m_blocksRoot is not null)
        {
            foreach (var child in m_blocksRoot.Children)
            {
                var block = child.GetComponent<LevelBlock>();
                if (block is null) { Log.Warning($"Level '{Object.Name}': block '{child.Name}' has no LevelBlock"); continue; }
                levelBlocks.Add(block);
                if (block.Ground is null) continue;
                foreach (var point in block.Ground.Children) walkPoints.Add(point);
            }
        }
        RebuildNavigation();
        BuildNewLevel(callback);
    }

    /// <summary>
    /// The walkable surface must cover the bare blocks before anything stands on them, so every navigation surface on
    /// the root is enabled and rebuilt here, before placing; trees and stones then cut their holes as obstacles.
    /// </summary>
    void RebuildNavigation()
    {
        foreach (var surface in Object.GetComponents<NavSurface>())
        {
            surface.Enabled = true;
            surface.Bake();
        }
        NavigationRebuilds++;
    }

    /// <summary>How many times this level asked for its navigation surface to be rebuilt.</summary>
    public int NavigationRebuilds { get; private set; }

    /// <summary>The environment pass, then the animal pass, then the delayed report.</summary>
    public void BuildNewLevel(Action<int, int>? callback)
    {
        foreach (var block in levelBlocks)
        {
            if (block.SpawnPoints is null) continue;
            foreach (var child in block.SpawnPoints.Children)
            {
                var point = child.GetComponent<EnvironmentSpawnPoint>();
                if (point is null) { Log.Warning($"Level '{Object.Name}': marker '{child.Name}' has no EnvironmentSpawnPoint"); continue; }
                switch (point.m_Type)
                {
                    case EnvironmentType.Tree: SetEnvironmentObject(m_obstacles.Trees, child, true); break;
                    case EnvironmentType.Grass: SetEnvironmentObject(m_obstacles.Herbs, child, false); break;
                    case EnvironmentType.Stone: SetEnvironmentObject(m_obstacles.Stones, child, false); break;
                }
            }
        }
        Log.Info("AnimalBuildStarted");
        foreach (var block in levelBlocks)
        {
            if (block.Animals is null) continue;
            foreach (var child in block.Animals.Children)
            {
                var point = child.GetComponent<AnimalSpawnPoint>();
                if (point is null) continue;
                switch (point.m_AnimalType)
                {
                    case AnimalType.Chicken: SetAnimals(m_obstacles.Chickens, child, true); break;
                    case AnimalType.Duck: SetAnimals(m_obstacles.Ducks, child, true); break;
                    case AnimalType.Pig: SetPigs(child); break;
                    case AnimalType.Fox: SetAnimals(m_obstacles.Foxes, child, false); break;
                    case AnimalType.WanderingFox: SetAnimals(m_obstacles.WanderingFoxes, child, false); break;
                }
            }
        }
        StartRoutine(DelayedCallBack(callback));
    }

    /// <summary>Places a model of <paramref name="objectPack"/> on <paramref name="parent"/>, on a stack of 2 to 5 trunks when asked.</summary>
    public SceneObject? SetEnvironmentObject(Template[] objectPack, SceneObject parent, bool spawnTrunk)
    {
        if (objectPack.Length == 0) { Log.Warning($"Level '{Object.Name}': nothing in the catalogue for marker '{parent.Name}'"); return null; }
        int trunks = 0;
        Vector3 up = Vector3.UnitY;
        if (spawnTrunk && m_obstacles.Trunk is { } trunk)
        {
            trunks = Random.Range(2, 6);
            for (int i = 0; i < trunks; i++)
                Instantiate(trunk, parent.Position + up * (i * TrunkHeight), parent.Rotation, parent);
        }
        int model = Random.Range(0, objectPack.Length);
        int turns = Random.Range(0, 4);
        var placed = Instantiate(objectPack[model], parent.Position + up * (trunks * TrunkHeight), Turned(parent, turns), parent);
        if (placed.GetComponent<WoodPartsCounter>() is { } counter)
        {
            woodCount += trunks + counter.WoodCount;
            // A cut piece lets the rest of the tree come down within the axe's reach.
            placed.AddComponent<WoodStack>();
            if (trunks > 0 && parent.GetComponent<WoodStack>() is null) parent.AddComponent<WoodStack>();
            // The tree stands on its stack, so its obstacle reaches down over the trunks to the ground it blocks.
            if (counter.m_obstacle is { } obstacle)
            {
                float height = trunks * TrunkHeight + TreeObstacleHeight;
                obstacle.Center = new Vector3(obstacle.Center.X, -trunks * TrunkHeight + height / 2f, obstacle.Center.Z);
                obstacle.Size = new Vector3(obstacle.Size.X, height, obstacle.Size.Z);
            }
        }
        return placed;
    }

    /// <summary>Places an animal of <paramref name="objectPack"/> on <paramref name="parent"/>; counts it for the herd when <paramref name="count"/>.</summary>
    public SceneObject? SetAnimals(Template[] objectPack, SceneObject parent, bool count)
    {
        if (objectPack.Length == 0) { Log.Warning($"Level '{Object.Name}': no animal in the catalogue for marker '{parent.Name}'"); return null; }
        int model = Random.Range(0, objectPack.Length);
        int turns = Random.Range(0, 4);
        var placed = Instantiate(objectPack[model], parent.Position, Turned(parent, turns), parent);
        if (count) animalCount += 1;
        return placed;
    }

    /// <summary>Places a pig, golden when the scenarios manager says so; pigs are not counted.</summary>
    public SceneObject? SetPigs(SceneObject parent)
    {
        bool golden = scenarioManager?.GoldPigSpawnCheck() ?? false;
        int turns = Random.Range(0, 4);
        var pigs = m_obstacles.Pigs;
        if (pigs.Length == 0) { Log.Warning($"Level '{Object.Name}': no pig in the catalogue"); return null; }
        // A catalogue without a golden pig still places an ordinary one rather than failing.
        var template = golden && pigs.Length > 1 ? pigs[1] : pigs[0];
        return Instantiate(template, parent.Position, Turned(parent, turns), parent);
    }

    static Quaternion Turned(SceneObject parent, int turns)
        => MathX.Multiply(parent.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turns * 90f * MathX.Deg2Rad));

    /// <summary>Reports the counts one frame after building.</summary>
    public IEnumerator DelayedCallBack(Action<int, int>? callback)
    {
        yield return null;
        Log.Info("LevelBuildFinished");
        IsBuilt = true;
        callback?.Invoke(woodCount, animalCount);
    }

    /// <summary>Removes each ground point of <paramref name="block"/> from <see cref="walkPoints"/>.</summary>
    public void UpdateWaypoints(LevelBlock block)
    {
        if (block.Ground is null) return;
        foreach (var point in block.Ground.Children) walkPoints.Remove(point);
    }
}
