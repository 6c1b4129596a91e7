using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Shop;

/// <summary>One skin's tile in the shop: a picture of the skin, its price or "owned", and a tap that selects it.</summary>
public sealed class ShopItem3D : Behaviour
{
    static readonly Color Idle = Color.FromHex("#FFFFFF"), Picked = Color.FromHex("#DCEBFF");
    static readonly Color IdleRim = Color.FromHex("#E6DCCB"), PickedRim = Color.FromHex("#3A86FF");

    /// <summary>The tile's background; its look follows the selection.</summary>
    public UiImage? m_promoImage;
    /// <summary>The ring round the tile, blue while selected.</summary>
    public UiImage? m_rim;
    /// <summary>The skin's picture.</summary>
    public UiModelView? m_picture;
    /// <summary>Tapping the tile selects it.</summary>
    public UiButton? m_selectButton;
    /// <summary>The price, or "OWNED".</summary>
    public UiText? m_priceText;
    /// <summary>The coin before the price.</summary>
    public UiImage? m_coinIcon;
    /// <summary>The tick on the skin the axe wears.</summary>
    public SceneObject? m_inPlayMark;

    bool _isActive;

    /// <summary>The skin shown.</summary>
    public ShopItemData? shopData { get; private set; }
    /// <summary>Set when the skin is bought in this panel.</summary>
    public bool isOwned { get; set; }
    /// <summary>The skin's id.</summary>
    public string skinID { get; private set; } = "";
    /// <summary>The skin's price in coins.</summary>
    public int cost { get; private set; }
    /// <summary>The owner panel.</summary>
    public ShopPanel3D? panel { get; private set; }

    /// <summary>Whether this tile is the selected one; setting it swaps the tile's look.</summary>
    public bool isActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            if (m_promoImage is not null) m_promoImage.Color = value ? Picked : Idle;
            if (m_rim is not null) m_rim.Color = value ? PickedRim : IdleRim;
            // The axe is long and thin: its bounding sphere may overfill the tile's height by far before it clips.
            if (m_picture is not null) m_picture.Fill = value ? 1.5f : 1.38f;
            m_picture?.Refresh();
        }
    }

    /// <summary>Fills the tile with a skin (<paramref name="owned"/> is not used: the panel shows ownership).</summary>
    public void FillItem(ShopItemData data, ShopPanel3D parent, bool owned)
    {
        shopData = data;
        panel = parent;
        skinID = data.m_SkinID;
        cost = data.m_cost;
        isActive = false;
        m_selectButton?.AddClickHandler(SelectCar);
    }

    /// <summary>Shows the price, "OWNED", and the tick of the skin in play.</summary>
    public void ShowState(bool owned, bool inPlay)
    {
        if (m_priceText is not null) m_priceText.Text = owned ? "OWNED" : cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_coinIcon?.Object.SetActive(!owned);
        m_inPlayMark?.SetActive(inPlay);
    }

    /// <summary>Asks the panel to select this tile.</summary>
    public void SelectCar() => panel?.SetSelectedSkin(this);
}
