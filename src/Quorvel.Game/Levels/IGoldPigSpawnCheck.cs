namespace Quorvel.Game.Levels;

/// <summary>
/// What the level asks the scenarios manager while it places pigs. The level needs this one question only, so it
/// depends on it rather than on the whole manager, which lives with the session.
/// </summary>
public interface IGoldPigSpawnCheck
{
    /// <summary>Whether the pig being placed now is golden; asked once per pig marker, in build order.</summary>
    bool GoldPigSpawnCheck();
}
