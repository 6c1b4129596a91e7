namespace Quorvel.Game.Farm;

/// <summary>Every buildable house type, in the order the build menu lists them.</summary>
public sealed class AnimalHouseTypeData
{
    public HouseTypeData[] HouseTypes = Array.Empty<HouseTypeData>();

    /// <summary>The levels of the first entry of <paramref name="type"/>, or null.</summary>
    public AnimalHouseDatabase? GetDataByType(AnimalHouseType type) => Find(type)?.houseDatabase;

    /// <summary>The build cost of the first entry of <paramref name="type"/>, or -1 when the type is not buildable.</summary>
    public int GetCostByType(AnimalHouseType type) => Find(type)?.BuildCost ?? -1;

    /// <summary>The first entry of <paramref name="type"/>, or null.</summary>
    public HouseTypeData? Find(AnimalHouseType type)
    {
        foreach (var t in HouseTypes) if (t.houseType == type) return t;
        return null;
    }
}
