namespace Quorvel.Game.Farm;

/// <summary>The levels of one house type; its length is the type's highest level.</summary>
public sealed class AnimalHouseDatabase
{
    public AnimalHouseData[] houseData = Array.Empty<AnimalHouseData>();
    /// <summary>The model of an animal living in such a house, shown beside it (a few, however many live there); may be null.</summary>
    public Quorvel.Engine.Template? residentPrefab;

    /// <summary>The first record of <paramref name="level"/>, or null when the type has none.</summary>
    public AnimalHouseData? GetHouseDataByLevel(int level)
    {
        foreach (var d in houseData) if (d.houseLevel == level) return d;
        return null;
    }
}
