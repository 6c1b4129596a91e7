/*
 * Checks how ProgressManager merges the skins of a ShopDatabase with the ownership list in the
 * settings, and when it writes that list back. The list is a comma-separated string of id/flag
 * entries, where flag 1 means owned. A Rig seeds the settings, starts a headless host and adds the
 * manager, which loads while it is being added, so stored values must be in place before that.
 * Tests then compare the ownership in memory with the raw stored string, since the two may differ
 * until a save.
 */
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;
using Quorvel.Game.Shop;

namespace Quorvel.Tests.Shop;

public sealed class ProgressManagerTests
{
    /// <summary>Three skins: the standard one owned from the start, two for sale at 100 and 250.</summary>
    static ShopDatabase Database(bool empty = false) => new()
    {
        Shop = empty ? Array.Empty<ShopItemData>() : new[]
        {
            new ShopItemData { m_SkinID = "Axe_Standart", m_cost = 0, m_isOwned = true },
            new ShopItemData { m_SkinID = "Axe_Gold", m_cost = 100 },
            new ShopItemData { m_SkinID = "Axe_Ruby", m_cost = 250 },
        },
    };

    sealed class Rig : IDisposable
    {
        /// <summary>
        /// The order matters: settings first, then the host that uses them, then the manager.
        /// SkinData is assigned in the AddComponent callback so that the database is there when the
        /// manager loads.
        /// </summary>
        public Rig(Action<IStoredSettings>? stored = null, bool empty = false)
        {
            stored?.Invoke(Settings);
            Host = new HeadlessHost(new RuntimeOptions { Seed = 1, Settings = Settings });
            Manager = Host.Runtime.CreateObject("Progress").AddComponent<ProgressManager>(p => p.SkinData = Database(empty));
        }

        public MemorySettings Settings { get; } = new();
        public HeadlessHost Host { get; }
        public ProgressManager Manager { get; }
        public string Owned => string.Join(" ", Manager.OwnedSkins.Where(p => p.Value).Select(p => p.Key));
        /// <summary>
        /// Null means the key is absent, which tells "nothing was written" apart from a stored
        /// empty string.
        /// </summary>
        public string? Stored => Settings.HasKey("OwnedSkins") ? Settings.GetString("OwnedSkins") : null;

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// In the malformed row, "Axe_Gold" has no flag, "/1" has no id, the empty entry has neither,
    /// and "yes" is not 1, so all of them are skipped. "Axe_Ruby/1/x" still counts, as the part
    /// after the flag is ignored.
    /// </summary>
    [Theory]
    [InlineData(null, "Axe_Standart")]                                   // first start: only what the database gives
    [InlineData("Axe_Standart/0,Axe_Gold/1", "Axe_Standart Axe_Gold")]   // "0" never takes away a first-start skin
    [InlineData("Axe_Gone/1,Axe_Ruby/1", "Axe_Standart Axe_Ruby")]       // a skin no longer sold is dropped
    [InlineData("Axe_Gold,/1,Axe_Ruby/1/x,,Axe_Gold/yes", "Axe_Standart Axe_Ruby")] // malformed entries are skipped
    [InlineData("axe_gold/1", "Axe_Standart")]                           // ids compare exactly
    public void Ownership_is_read_from_the_database_and_the_stored_list(string? stored, string owned)
    {
        using var rig = new Rig(s => { if (stored is not null) s.SetString("OwnedSkins", stored); });
        Assert.Equal(owned, rig.Owned);
        Assert.Equal(stored, rig.Stored); // reading writes nothing
        Assert.Equal(ProgressManager.StandardSkin, rig.Manager.CurrentSkinId);
    }

    [Fact]
    public void A_purchase_writes_every_skin_in_database_order_and_an_unknown_id_writes_nothing()
    {
        using var rig = new Rig(s => s.SetString("OwnedSkins", "Axe_Standart/0,Axe_Gone/1"));
        rig.Manager.BuySkin("Axe_Nope");
        // The string is untouched, down to the entry for a skin that is no longer sold, so the
        // unknown id did not even trigger a rewrite.
        Assert.Equal("Axe_Standart/0,Axe_Gone/1", rig.Stored);
        rig.Manager.BuySkin("Axe_Ruby");
        // A save rebuilds the list from the database: Axe_Gone disappears, Axe_Gold gets an
        // explicit 0, and the standard skin's stored 0 becomes 1.
        Assert.Equal("Axe_Standart/1,Axe_Gold/0,Axe_Ruby/1", rig.Stored);
        // Counts owned skins, here the standard one and Axe_Ruby, not the three on sale.
        Assert.Equal(2, rig.Manager.GetSkinCount());
    }

    /// <summary>
    /// Only unowned prices count: 100 is enough for Axe_Gold, but once that is owned the lowest
    /// price left is 250. With everything owned, no amount of money helps.
    /// </summary>
    [Theory]
    [InlineData(100, "", true)]       // exactly the cheapest unowned price
    [InlineData(99, "", false)]
    [InlineData(100, "Axe_Gold/1", false)] // the cheaper one owned: the next costs 250
    [InlineData(int.MaxValue, "Axe_Gold/1,Axe_Ruby/1", false)] // everything owned
    public void A_skin_is_affordable_when_some_unowned_price_is_at_most_the_money(int money, string stored, bool expected)
    {
        using var rig = new Rig(s => s.SetString("OwnedSkins", stored));
        Assert.Equal(expected, rig.Manager.CheckAvaliableSkin(money));
    }

    [Fact]
    public void Reset_forgets_stored_ownership_but_not_the_chosen_skin_and_a_later_save_writes_it_back()
    {
        using var rig = new Rig(s => { s.SetString("OwnedSkins", "Axe_Standart/1,Axe_Gold/1,Axe_Ruby/0"); s.SetString("SavedSkin", "Axe_Gold"); });
        rig.Manager.ResetProgress();
        Assert.Null(rig.Stored);
        // The reset removes the stored key and leaves the loaded ownership in memory, so Axe_Gold
        // stays owned until the skins are loaded again.
        Assert.Equal("Axe_Standart Axe_Gold", rig.Owned);
        rig.Manager.LoadSkins(); // as the next scene would
        Assert.Equal("Axe_Standart", rig.Owned);
        // The chosen skin has to exist in the database, but ownership is not checked, so Axe_Gold
        // stays current even though it is no longer owned.
        Assert.Equal("Axe_Gold", rig.Manager.CurrentSkinId);
        rig.Manager.SaveSkins();
        Assert.Equal("Axe_Standart/1,Axe_Gold/0,Axe_Ruby/0", rig.Stored);
    }

    [Theory]
    [InlineData("Axe_Ruby", "Axe_Ruby")]
    [InlineData("Axe_Retired", "Axe_Standart")] // a skin the shop no longer sells would leave the axe bare
    [InlineData("", "Axe_Standart")]
    public void The_current_skin_is_the_stored_one_while_the_database_knows_it(string saved, string current)
    {
        using var rig = new Rig(s => s.SetString("SavedSkin", saved));
        Assert.Equal(current, rig.Manager.CurrentSkinId);
    }

    [Fact]
    public void An_empty_database_owns_nothing_and_saves_nothing()
    {
        using var rig = new Rig(empty: true);
        Assert.Empty(rig.Manager.OwnedSkins);
        // With no skins there is nothing to list, and the key must stay absent instead of being
        // set to an empty string.
        rig.Manager.SaveSkins();
        rig.Manager.BuySkin("Axe_Standart");
        Assert.Null(rig.Stored);
        Assert.False(rig.Manager.CheckAvaliableSkin(int.MaxValue));
    }
}
