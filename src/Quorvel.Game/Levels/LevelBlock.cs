using Quorvel.Engine;

namespace Quorvel.Game.Levels;

/// <summary>A ground block of a level: its ground points, markers, and the trees cut on it that passages can spend.</summary>
public sealed class LevelBlock : Behaviour
{
    /// <summary>Raised with the new <see cref="cutTrees"/> whenever it changes.</summary>
    public readonly GameEvent<int> OnTreeCutAction = new();

    /// <summary>Its children are the block's ground points.</summary>
    public SceneObject? Ground;

    /// <summary>Its children are the block's environment markers.</summary>
    public SceneObject? SpawnPoints;

    /// <summary>Its children are the block's animal markers.</summary>
    public SceneObject? Animals;

    /// <summary>Trees cut on this block and not yet spent on a passage.</summary>
    public int cutTrees;

    /// <summary>A tree of this block was cut down.</summary>
    public void AddTree()
    {
        cutTrees += 1;
        OnTreeCutAction.Raise(cutTrees);
    }

    /// <summary>A passage spent <paramref name="amount"/> trees; no lower bound is applied.</summary>
    public void SpendTrees(int amount)
    {
        cutTrees -= amount;
        OnTreeCutAction.Raise(cutTrees);
    }
}
