using Quorvel.Engine;

namespace Quorvel.Game.Levels;

/// <summary>One buildable level: its id and the template of its root object (which carries a <see cref="LevelPrefab"/>).</summary>
public sealed class LevelData
{
    /// <summary>The level's id.</summary>
    public string LevelID = "";

    /// <summary>The level's root template.</summary>
    public Template? Prefab;
}
