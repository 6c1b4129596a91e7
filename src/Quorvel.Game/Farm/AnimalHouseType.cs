namespace Quorvel.Game.Farm;

/// <summary>The kinds of animal house; the save file stores the integer value.</summary>
public enum AnimalHouseType
{
    chicken = 0,
    pig = 1,
    cow = 2,
    bees = 3,
}
