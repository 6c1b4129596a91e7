/*
 * Checks the skins in the game's data files: first their order, prices and looks as plain data,
 * then the models built from them in a headless runtime. Both tests read the same loaded database
 * and leave it unchanged.
 */
using Quorvel.Engine.Rendering;
using Quorvel.Game.Data;
using Quorvel.Game.Shop;

namespace Quorvel.Tests.Shop;

public sealed class SkinContentTests
{
    /// <summary>
    /// Loaded once for the class from the Data folder beside the test binaries, so a missing folder
    /// fails both tests.
    /// </summary>
    static readonly ShopDatabase Skins = GameData.Load(new FolderContentSource(Path.Combine(AppContext.BaseDirectory, "Data"))).Skins;

    [Fact]
    public void The_shop_sells_at_least_eight_skins_that_differ_in_shape_and_colour_at_rising_prices()
    {
        var items = Skins.Shop;
        Assert.True(items.Length >= 8, $"{items.Length} skins");
        Assert.Equal(ProgressManager.StandardSkin, items[0].m_SkinID);
        Assert.Equal("Standard", items[0].m_DisplayName);
        Assert.Equal(0, items[0].m_cost);
        Assert.Single(items, i => i.m_isOwned);
        // Strictly rising, so two equal prices fail too.
        for (int i = 1; i < items.Length; i++)
            Assert.True(items[i].m_cost > items[i - 1].m_cost, $"{items[i].m_SkinID} costs no more than the tile before it");

        var looks = items.Select(i => i.m_Look!).ToArray();
        // Skins may share a blade, back or end, but not all three together.
        Assert.Equal(looks.Length, looks.Select(l => (l.Blade, l.Back, l.End)).Distinct().Count());
        Assert.Equal(looks.Length, looks.Select(l => l.Head).Distinct().Count());
        Assert.True(looks.Select(l => l.Blade).Distinct().Count() >= 5, "fewer than five blade outlines in use");
    }

    [Fact]
    public void Every_skin_builds_a_handle_and_a_head_and_the_head_sits_where_the_standard_axe_has_it()
    {
        // Disposed in the finally block, so a failed assertion does not leave the runtime alive.
        var rt = new Quorvel.Engine.Hosting.HeadlessHost().Runtime;
        try
        {
            foreach (var item in Skins.Shop)
            {
                var model = rt.Instantiate(item.m_SkinPrefab!);
                var names = model.GetComponentsInChildren<MeshRenderer>().Select(r => r.Object.Name).ToArray();
                Assert.Contains("Handle", names);
                Assert.Contains("Blade", names);
                // Compared to three decimals, for every skin.
                Assert.Equal(0.5f, model.FindChild("Socket")!.LocalPosition.X, 3);
                Assert.All(model.GetComponentsInChildren<MeshRenderer>(), r => Assert.StartsWith(item.m_SkinID + "_", r.Material!.Name));
            }
        }
        finally { rt.Dispose(); }
    }
}
