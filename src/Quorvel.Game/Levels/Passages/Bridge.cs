using Quorvel.Engine;

namespace Quorvel.Game.Levels.Passages;

/// <summary>A passage from one block to the next, paid for with the trees cut on the block where it starts.</summary>
public abstract class Bridge : Behaviour
{
    /// <summary>False until the passage is built; a built passage ignores further tree counts.</summary>
    public bool isBuilt;

    /// <summary>Builds the passage: the axe drove into its build spot while enough trees were cut.</summary>
    public abstract void BuildBridge();
}
