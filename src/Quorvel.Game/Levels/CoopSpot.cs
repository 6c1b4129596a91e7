using Quorvel.Engine;

namespace Quorvel.Game.Levels;

/// <summary>The finish coop of a level and its named parts; the herd's collector is built on it.</summary>
public sealed class CoopSpot : Behaviour
{
    /// <summary>The block the coop stands on.</summary>
    public LevelBlock? Block;

    /// <summary>The finish point: a trigger pad, inactive until the herd is complete.</summary>
    public SceneObject? FinishPoint;

    /// <summary>The door, where chickens are headed.</summary>
    public SceneObject? Entrance;

    /// <summary>Where the saved/alive counter is shown, above the roof.</summary>
    public SceneObject? CounterAnchor;
}
