/*
 * Maps chickens to eggs and bees to honey; any other value, even an undefined one, gives meat.
 */
namespace Quorvel.Game.Farm;

/// <summary>Which goods each house type produces.</summary>
public static class HouseGoods
{
    public static GoodsType Of(AnimalHouseType type) => type switch
    {
        AnimalHouseType.chicken => GoodsType.eggs,
        AnimalHouseType.bees => GoodsType.honey,
        _ => GoodsType.meat,
    };
}
