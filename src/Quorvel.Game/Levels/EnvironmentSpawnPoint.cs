using Quorvel.Engine;

namespace Quorvel.Game.Levels;

/// <summary>An environment marker of a block: where a tree, grass patch or stone goes.</summary>
public sealed class EnvironmentSpawnPoint : Behaviour
{
    /// <summary>What the marker asks for.</summary>
    public EnvironmentType m_Type;
}
