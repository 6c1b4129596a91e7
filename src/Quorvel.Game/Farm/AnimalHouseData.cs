using Quorvel.Engine;

namespace Quorvel.Game.Farm;

/// <summary>One level of one house type: how many animals it holds, how long a production period lasts, its model.</summary>
public sealed class AnimalHouseData
{
    /// <summary>The level this record describes (1 is the first).</summary>
    public int houseLevel;
    /// <summary>The most animals a house of this level takes in.</summary>
    public int houseCapacity;
    /// <summary>Length of one production period, in seconds.</summary>
    public int productionSpeed;
    /// <summary>The model shown at this level.</summary>
    public Template? housePrefab;
}
