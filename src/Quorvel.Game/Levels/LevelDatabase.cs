namespace Quorvel.Game.Levels;

/// <summary>Every level that can be built.</summary>
public sealed class LevelDatabase
{
    /// <summary>The records, in authored order.</summary>
    public LevelData[] levelData = Array.Empty<LevelData>();

    /// <summary>The first record whose id equals <paramref name="ID"/> exactly (case-sensitive), or null.</summary>
    public LevelData? GetLevelDataByID(string ID)
    {
        foreach (var d in levelData)
            if (string.Equals(d.LevelID, ID, StringComparison.Ordinal)) return d;
        return null;
    }
}
