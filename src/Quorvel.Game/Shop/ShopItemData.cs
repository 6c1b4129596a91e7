using Quorvel.Engine;

namespace Quorvel.Game.Shop;

/// <summary>One skin of the shop: its id, pictures, graphics template, price and first-start ownership.</summary>
public sealed class ShopItemData
{
    /// <summary>Skin identifier, unique within the database.</summary>
    public string m_SkinID = "";
    /// <summary>The name the shop shows ("Standard" for the stored id "Axe_Standart").</summary>
    public string m_DisplayName = "";
    /// <summary>Shop tile picture while the item is selected (a resource name the UI can draw).</summary>
    public string m_ActiveSkinPromo = "";
    /// <summary>Shop tile picture otherwise.</summary>
    public string m_InactiveSkinPromo = "";
    /// <summary>Authored with the item; nothing reads it.</summary>
    public string m_LockedPromo = "";
    /// <summary>The skin's graphics, created on the axe and as the shop preview.</summary>
    public Template? m_SkinPrefab;
    /// <summary>The look the graphics were built from; null for a skin made in code.</summary>
    public AxeLook? m_Look;
    /// <summary>Price in coins.</summary>
    public int m_cost;
    /// <summary>Owned from the first start, before anything is stored.</summary>
    public bool m_isOwned;
}
