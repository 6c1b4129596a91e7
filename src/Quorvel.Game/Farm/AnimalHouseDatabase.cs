namespace Quorvel.Game.Farm;

/// <summary>The levels of one house type; its length is the type's highest level.</summary>
public sealed class AnimalHouseDatabase
{
    public AnimalHouseData[] houseData = Array.Empty<AnimalHouseData>();

    /// <summary>The first record of <paramref name="level"/>, or null when the type has none.</summary>
    public AnimalHouseData? GetHouseDataByLevel(int level)
    {
        foreach (var d in houseData) if (d.houseLevel == level) return d;
        return null;
    }
}
