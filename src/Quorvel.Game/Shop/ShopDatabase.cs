namespace Quorvel.Game.Shop;

/// <summary>The skins in shop order; loaded by its resource path "Databases/ShopDatabase".</summary>
public sealed class ShopDatabase
{
    /// <summary>The resource path the progress manager loads the database from.</summary>
    public const string ResourcePath = "Databases/ShopDatabase";

    /// <summary>All skins, in shop order.</summary>
    public ShopItemData[] Shop = Array.Empty<ShopItemData>();

    /// <summary>The first item whose id equals <paramref name="ID"/> exactly, or null.</summary>
    public ShopItemData? GetSkinByID(string? ID)
    {
        if (ID is null) return null;
        foreach (var item in Shop)
            if (string.Equals(item.m_SkinID, ID, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>Loads a database by resource path (the game's content, Data/Databases/ShopDatabase.json); null for a path that names none.</summary>
    public static ShopDatabase? Load(string path)
        => string.Equals(path, ResourcePath, StringComparison.Ordinal) ? Data.GameData.Default.Skins : null;
}
