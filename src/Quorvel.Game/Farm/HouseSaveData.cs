/*
 * Carries a house's type, level, animal count and production times as plain values, from which
 * FieldTile.SetTile rebuilds the house.
 */
namespace Quorvel.Game.Farm;

/// <summary>A house as the farm save keeps it.</summary>
public sealed class HouseSaveData
{
    public AnimalHouseType houseType;
    /// <summary>
    /// New houses start at 1; if the type's data has no such level, SetTile leaves the tile empty.
    /// </summary>
    public int houseLevel;
    public int animalCount;
    public string startTime = "";
    public string finishTime = "";

    public HouseSaveData() { }

    public HouseSaveData(AnimalHouseType houseType, int houseLevel, int animalCount)
    {
        this.houseType = houseType;
        this.houseLevel = houseLevel;
        this.animalCount = animalCount;
    }

    public HouseSaveData(AnimalHouseType houseType, int houseLevel, int animalCount, string startTime, string finishTime)
        : this(houseType, houseLevel, animalCount)
    {
        this.startTime = startTime;
        this.finishTime = finishTime;
    }
}
