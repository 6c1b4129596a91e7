using Quorvel.Engine;

namespace Quorvel.Game.Levels;

/// <summary>An animal marker of a block.</summary>
public sealed class AnimalSpawnPoint : Behaviour
{
    /// <summary>The animal placed here.</summary>
    public AnimalType m_AnimalType;
}
