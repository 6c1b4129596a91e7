using Quorvel.Engine;

namespace Quorvel.Game.Shop;

/// <summary>Which skins the player owns and which one is in play; ownership persists in "OwnedSkins".</summary>
public sealed class ProgressManager : Behaviour
{
    /// <summary>The skin every player owns and starts with.</summary>
    public const string StandardSkin = "Axe_Standart";

    ShopDatabase? _SkinData;
    ShopItemData[] shopList = Array.Empty<ShopItemData>();

    /// <summary>One entry per database item, in database order; true when owned.</summary>
    public readonly Dictionary<string, bool> OwnedSkins = new(StringComparer.Ordinal);
    readonly List<string> ownedOrder = new();

    /// <summary>Raised by the shop when a skin is taken into play (id, bought rather than lent).</summary>
    public readonly GameEvent<string, bool> OnSkinChangeAction = new();

    /// <summary>The skin used in this scene.</summary>
    public string CurrentSkinId { get; set; } = StandardSkin;

    /// <summary>The skin database; loaded from its resource path on first use when unset.</summary>
    public ShopDatabase SkinData
    {
        get => _SkinData ??= ShopDatabase.Load(ShopDatabase.ResourcePath) ?? new ShopDatabase();
        set => _SkinData = value;
    }

    protected override void OnCreate() => LoadSkins();

    /// <summary>Rebuilds ownership and the current skin from the database and stored settings.</summary>
    public void LoadSkins()
    {
        var settings = Runtime.Settings;
        CurrentSkinId = settings.HasKey("SavedSkin") ? settings.GetString("SavedSkin", StandardSkin) : StandardSkin;
        OwnedSkins.Clear();
        ownedOrder.Clear();
        shopList = SkinData.Shop;
        foreach (var item in shopList)
        {
            if (OwnedSkins.ContainsKey(item.m_SkinID)) continue;
            OwnedSkins[item.m_SkinID] = item.m_isOwned;
            ownedOrder.Add(item.m_SkinID);
        }
        // A stored skin the database no longer sells would leave the axe with no graphics at all.
        if (ownedOrder.Count > 0 && !OwnedSkins.ContainsKey(CurrentSkinId))
            CurrentSkinId = OwnedSkins.ContainsKey(StandardSkin) ? StandardSkin : ownedOrder[0];
        string stored = settings.GetString("OwnedSkins", "");
        if (stored.Length == 0) return;
        // Entries that are not "id/1" (torn, edited, or of skins no longer sold) are skipped, never fatal.
        foreach (var entry in stored.Split(','))
        {
            var fields = entry.Split('/');
            if (fields.Length < 2 || fields[1] != "1") continue;
            if (OwnedSkins.ContainsKey(fields[0])) OwnedSkins[fields[0]] = true;
        }
    }

    /// <summary>Writes "OwnedSkins" in database order; nothing when the map is empty.</summary>
    public void SaveSkins()
    {
        if (ownedOrder.Count == 0) return;
        var parts = new string[ownedOrder.Count];
        for (int i = 0; i < ownedOrder.Count; i++)
            parts[i] = ownedOrder[i] + "/" + (OwnedSkins[ownedOrder[i]] ? "1" : "0");
        Runtime.Settings.SetString("OwnedSkins", string.Join(",", parts));
    }

    /// <summary>Marks a known skin owned and saves; an unknown id changes nothing.</summary>
    public void BuySkin(string skinID)
    {
        if (!OwnedSkins.ContainsKey(skinID)) return;
        OwnedSkins[skinID] = true;
        SaveSkins();
    }

    /// <summary>The number of owned skins.</summary>
    public int GetSkinCount()
    {
        int n = 0;
        foreach (var id in ownedOrder) if (OwnedSkins[id]) n++;
        return n;
    }

    /// <summary>Whether some skin not yet owned costs at most <paramref name="money"/>.</summary>
    public bool CheckAvaliableSkin(int money)
    {
        foreach (var id in ownedOrder)
        {
            if (OwnedSkins[id]) continue;
            var skin = SkinData.GetSkinByID(id);
            if (skin is not null && skin.m_cost <= money) return true;
        }
        return false;
    }

    /// <summary>Forgets stored ownership; the in-memory map stays.</summary>
    public void ResetProgress() => Runtime.Settings.DeleteKey("OwnedSkins");
}
