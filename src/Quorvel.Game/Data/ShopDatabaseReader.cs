/*
 * Builds a ShopDatabase from JSON text, with one item per entry in file order. Read goes through
 * the list once, checking id, price and ownership before Look turns the handle and head nodes into
 * an AxeLook, whose numbers are bounded by Range. The set of seen ids serves two checks: repeats
 * during the loop and the standard skin's presence after it. The first broken rule throws, so no
 * partly filled database is returned.
 */
using Quorvel.Engine;
using Quorvel.Game.Shop;

namespace Quorvel.Game.Data;

/// <summary>
/// Reads Databases/ShopDatabase.json, the axe skins in shop order: ids unique, the standard skin present and owned
/// from the start, prices not negative, and every look field spelled as the catalogue knows it.
/// </summary>
internal static class ShopDatabaseReader
{
    /// <summary>The most skins the shop shows on its one page.</summary>
    public const int MaxSkins = 16;

    /// <summary>
    /// The file name comes first here, while ObstaclesReader.Read takes the text first. Both are
    /// strings, so swapped arguments would still compile.
    /// </summary>
    public static ShopDatabase Read(string file, string text)
    {
        var root = DataNode.Parse(file, text).Only("Shop");
        var items = new List<ShopItemData>();
        // Ordinal comparison makes ids that differ only in case two separate skins.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = root.Field("Shop").AsArray(minCount: 1);
        // 16 entries pass and 17 fail.
        if (list.Count > MaxSkins) throw root.Field("Shop").Fail($"at most {MaxSkins} skins (the shop shows them on one page)", $"{list.Count}");
        foreach (var n in list)
        {
            n.Only("id", "name", "cost", "owned", "handle", "head");
            var idField = n.Field("id");
            var id = idField.AsString();
            if (id.Length == 0 || id.Contains(',') || id.Contains('/'))
                throw idField.Fail("a skin id without ',' or '/' (they separate the stored ownership)", $"\"{id}\"");
            if (!seen.Add(id)) throw idField.Fail("a skin id not used by an earlier skin", $"\"{id}\"");
            var costField = n.Field("cost");
            int cost = costField.AsInt();
            if (cost < 0) throw costField.Fail("a price of 0 coins or more", cost.ToString(System.Globalization.CultureInfo.InvariantCulture));
            bool owned = n.OptBool("owned", false);
            // An absent "owned" counts as false, so the standard skin's entry has to state true.
            if (id == ProgressManager.StandardSkin && !owned) throw n.Field("owned").Fail("true: the standard skin is every player's", "false");
            var look = Look(n.Field("handle"), n.Field("head"));
            // The three promo names are derived from the id: "red" gives "red_active",
            // "red_inactive" and "red_locked". The display name falls back to the id itself.
            items.Add(new ShopItemData
            {
                m_SkinID = id,
                m_DisplayName = n.OptString("name", id),
                m_ActiveSkinPromo = id + "_active",
                m_InactiveSkinPromo = id + "_inactive",
                m_LockedPromo = id + "_locked",
                m_SkinPrefab = AxeSkins.Graphics(id, look),
                m_Look = look,
                m_cost = cost,
                m_isOwned = owned,
            });
        }
        if (!seen.Contains(ProgressManager.StandardSkin))
            throw root.Field("Shop").Fail($"a skin with the id \"{ProgressManager.StandardSkin}\"", "none");
        return new ShopDatabase { Shop = items.ToArray() };
    }

    static AxeLook Look(DataNode handle, DataNode head)
    {
        handle.Only("length", "width", "color", "wrap", "stripes", "end", "endColor");
        head.Only("blade", "size", "color", "edge", "back", "glow", "gem");
        // A fresh AxeLook supplies the fallbacks, so changing a default there also changes skins
        // that omit the field. Glow and Gem are the exceptions, falling back to 0 and null here.
        // Both "color" fields and "blade" have no fallback.
        var d = new AxeLook();
        return new AxeLook
        {
            HandleLength = Range(handle, "length", d.HandleLength, 0.8f, 2.2f),
            HandleWidth = Range(handle, "width", d.HandleWidth, 0.06f, 0.25f),
            Handle = handle.Field("color").AsColor(),
            Wrap = handle.Has("wrap") ? handle.Field("wrap").AsColor() : d.Wrap,
            Stripes = (int)Range(handle, "stripes", d.Stripes, 0, 8),
            End = handle.Has("end") ? handle.Field("end").AsEnum<HandleEnd>() : d.End,
            EndColor = handle.Has("endColor") ? handle.Field("endColor").AsColor() : d.EndColor,
            Blade = head.Field("blade").AsEnum<BladeShape>(),
            BladeSize = Range(head, "size", d.BladeSize, 0.6f, 1.4f),
            Head = head.Field("color").AsColor(),
            Edge = head.Has("edge") ? head.Field("edge").AsColor() : d.Edge,
            Back = head.Has("back") ? head.Field("back").AsEnum<HeadBack>() : d.Back,
            Glow = Range(head, "glow", 0f, 0f, 1f),
            Gem = head.Has("gem") ? head.Field("gem").AsColor() : null,
        };
    }

    static float Range(DataNode n, string name, float fallback, float min, float max)
    {
        // The fallback is returned without a range check, so callers must pass one that is valid.
        if (!n.Has(name)) return fallback;
        var f = n.Field(name);
        float v = f.AsFloat();
        // Both ends are allowed: for a blade size, 0.6 and 1.4 pass and 1.5 throws. The message
        // uses the invariant culture, so decimals show a point on every system.
        if (v < min || v > max)
            throw f.Fail(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"a number from {min} to {max}"),
                v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return v;
    }
}
