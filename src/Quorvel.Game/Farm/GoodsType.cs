namespace Quorvel.Game.Farm;

/// <summary>What a house produces.</summary>
public enum GoodsType
{
    eggs = 0,
    meat = 1,
    honey = 2,
}
