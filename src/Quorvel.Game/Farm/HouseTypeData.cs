namespace Quorvel.Game.Farm;

/// <summary>One buildable house type: its levels and its price in coins.</summary>
public sealed class HouseTypeData
{
    public AnimalHouseType houseType;
    public AnimalHouseDatabase houseDatabase = new();
    /// <summary>Coins a new house of this type costs.</summary>
    public int BuildCost;
    /// <summary>The caption of the type in the build menu.</summary>
    public string displayName = "";
}
