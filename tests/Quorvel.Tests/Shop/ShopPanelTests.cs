/*
 * Drives the shop through taps in a headless game and checks what the player sees, what the
 * settings keep and what the two analytics sinks receive. Each test builds its own fixture with a
 * chosen bank, opens the panel with Open and usually picks a tile with Select before pressing Buy,
 * Try or Play. Worn then reads the skin off the axe's materials, so a change in the stored skin
 * alone cannot satisfy a test. The layout tests force a layout pass first and hand the open panel
 * to AssertLaidOut, which compares screen rectangles.
 */
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Game.Player;
using Quorvel.Game.Shop;
using Quorvel.Tests.Session;

namespace Quorvel.Tests.Shop;

/// <summary>The shop in the real gameplay scene (level 5, where the shop button shows), pressed through the pointer.</summary>
[Collection(GameCollection.Name)]
public sealed class ShopPanelTests
{
    const string Ruby = "Axe_Ruby";
    const int RubyPrice = 600;

    /// <summary>
    /// A null savedSkin leaves the SavedSkin key out altogether, which is how a player who has
    /// never chosen a skin starts. The bank is written in each case, so a test never depends on a
    /// default number of coins.
    /// </summary>
    static GameFixture Game(int coins, string? savedSkin = null, bool online = false) => new(levelNumber: 4, online: online, settings: s =>
    {
        s.SetInt(ScoreController.BankKey, coins);
        if (savedSkin is not null) s.SetString("SavedSkin", savedSkin);
    });

    /// <summary>
    /// Needs the shop button to be on screen and the panel to be up as soon as the tap returns,
    /// since no frame is stepped in between. The result belongs to this opening; after Play closes
    /// the shop, ActiveShop is null.
    /// </summary>
    static ShopPanel3D Open(GameFixture game)
    {
        game.Tap(game.Gui.m_shopButton);
        return game.Gui.ActiveShop!.GetComponent<ShopPanel3D>()!;
    }

    /// <summary>
    /// Single throws when no tile or more than one tile has the id, so a misspelt or doubled skin
    /// fails here and not in a later assertion.
    /// </summary>
    static void Select(GameFixture game, ShopPanel3D shop, string id) => game.Tap(shop.Tiles.Single(t => t.skinID == id).m_selectButton);

    /// <summary>
    /// A button counts as shown only if its parents are active too, so one inside a hidden group
    /// reads as not shown. A missing button reads the same way.
    /// </summary>
    static bool Shown(UiButton? b) => b is not null && b.Object.ActiveInHierarchy;

    /// <summary>The skin the axe wears, read from its graphics' materials ("Axe_Ruby_Handle" and so on).</summary>
    static string Worn(GameFixture game)
        => game.Player.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Select(r => r.Material?.Name ?? "").First(n => n.EndsWith("_Handle", StringComparison.Ordinal))[..^"_Handle".Length];

    [Theory]
    [InlineData(RubyPrice, true)]
    [InlineData(RubyPrice - 1, false)]
    public void Buy_takes_exactly_the_price_and_stores_the_skin_and_too_few_coins_change_nothing_but_say_so(int coins, bool bought)
    {
        using var game = Game(coins);
        var shop = Open(game);
        Select(game, shop, Ruby);
        // Ruby is not owned yet, so selecting its tile must offer Buy and Try and keep Play
        // hidden.
        Assert.True(Shown(shop.m_buyButton) && Shown(shop.m_tryButton) && !Shown(shop.m_playButton));
        Assert.Equal("600", shop.m_buyButtonText!.Text);
        game.Tap(shop.m_buyButton);

        var progress = game.Runtime.ActiveScene.Find<ProgressManager>(true)!;
        // The bank is checked both in the running score and in the settings. The default of -1
        // tells a missing key from a stored zero: after a purchase with 600 coins the key must
        // exist and hold 0, and a refused one with 599 must leave 599.
        Assert.Equal(bought ? 0 : coins, game.Score.TotalBank);
        Assert.Equal(bought ? 0 : coins, game.Settings.GetInt(ScoreController.BankKey, -1));
        Assert.Equal(bought, game.Settings.GetString("OwnedSkins", "").Contains("Axe_Ruby/1"));
        // Comparing the whole sequence also catches an event sent twice. A purchase must give each
        // sink one skin_unlock whose values, in order, are the skin and the currency; a refusal
        // must give neither sink any.
        foreach (var sink in new[] { game.PrimaryAnalytics, game.SecondaryAnalytics })
            Assert.Equal(bought ? new[] { "Axe_Ruby ingame_currency" } : Array.Empty<string>(),
                sink.Events.Where(e => e.Name == "skin_unlock").Select(e => string.Join(" ", e.Parameters.Select(p => p.Value))));
        Assert.Equal(bought, Shown(shop.m_playButton));
        Assert.Equal(!bought, Shown(shop.m_buyButton));
        Assert.Equal(bought, shop.m_newSkinText!.ActiveSelf);
        // The refusal names the shortfall, here 600 - 599 = 1 coin.
        Assert.Equal(bought ? "OWNED" : "NOT ENOUGH COINS: 1 MORE NEEDED", shop.m_statusText!.Text);
        // Bought is not yet worn: Play does that.
        Assert.Equal(ProgressManager.StandardSkin, progress.CurrentSkinId);
        Assert.Equal(ProgressManager.StandardSkin, Worn(game));
        // After a refusal Play stays hidden, so the steps below only make sense for the bought
        // case.
        if (!bought) return;

        // Play does three things at once: it closes the shop, puts the skin on the axe and stores
        // it under SavedSkin, which the reload below depends on.
        game.Tap(shop.m_playButton);
        Assert.Null(game.Gui.ActiveShop);
        Assert.Equal(Ruby, progress.CurrentSkinId);
        Assert.Equal(Ruby, game.Settings.GetString("SavedSkin"));
        Assert.Equal(Ruby, Worn(game));

        game.Runtime.Scenes.Reload(); // the skin survives the next level
        game.Host.Step(3);
        Assert.Equal(Ruby, Worn(game));
    }

    [Fact]
    public void A_watched_video_lends_the_skin_for_this_level_only()
    {
        using var game = Game(0, online: true);
        game.Host.RunSeconds(1.5f); // the rewarded video loads
        var shop = Open(game);
        Select(game, shop, Ruby);
        game.Tap(shop.m_tryButton);
        // VideoStarted is 1 only while a video is running. It has to be gone again once the video
        // has ended, as checked further down.
        Assert.Equal(1, game.Settings.GetInt("VideoStarted", 0));
        Assert.NotNull(game.Adverts.Current);
        // The bound of 60 * 30 = 1800 turns a video that never ends into a failed assertion
        // instead of an endless loop.
        Assert.True(game.Host.RunUntil(() => game.Adverts.Current is null, 60 * 30), "the video is watched to its end");
        game.Host.Step(2);

        Assert.Null(game.Gui.ActiveShop);
        Assert.False(game.Settings.HasKey("VideoStarted"));
        // The lent skin is current and worn, yet neither OwnedSkins nor SavedSkin mentions it.
        // That split is what limits the loan to this level.
        Assert.Equal(Ruby, game.Runtime.ActiveScene.Find<ProgressManager>(true)!.CurrentSkinId);
        Assert.Equal(Ruby, Worn(game));
        Assert.DoesNotContain("Axe_Ruby/1", game.Settings.GetString("OwnedSkins", ""));
        Assert.NotEqual(Ruby, game.Settings.GetString("SavedSkin", ""));
        var watch = Assert.Single(game.PrimaryAnalytics.Events, e => e.Name == "video_ads_watch");
        Assert.Equal("rewarded skin_try watched", string.Join(" ", watch.Parameters.Select(p => p.Value)));

        // A reload keeps only what was stored, and the loan stored nothing, so the axe falls back
        // to the standard skin. The same reload after a purchase and Play keeps Ruby.
        game.Runtime.Scenes.Reload();
        game.Host.Step(3);
        Assert.Equal(ProgressManager.StandardSkin, Worn(game));
    }

    [Fact]
    public void Quitting_during_a_try_video_reports_it_canceled_and_lends_nothing()
    {
        using var game = Game(0, online: true);
        // Without automatic watching the video stays up after the tap, which lets the quit arrive
        // in the middle of it.
        game.Adverts.AutoWatch = false;
        game.Host.RunSeconds(1.5f);
        var shop = Open(game);
        Select(game, shop, Ruby);
        game.Tap(shop.m_tryButton);
        Assert.NotNull(game.Adverts.Current);
        // No frame is stepped after the quit, so clearing VideoStarted and reporting the cancelled
        // video must both happen within this call.
        game.Runtime.NotifyQuit();

        Assert.False(game.Settings.HasKey("VideoStarted"));
        foreach (var sink in new[] { game.PrimaryAnalytics, game.SecondaryAnalytics })
            Assert.Equal("rewarded skin_try canceled",
                string.Join(" ", Assert.Single(sink.Events, e => e.Name == "video_ads_watch").Parameters.Select(p => p.Value)));
        Assert.Equal(ProgressManager.StandardSkin, Worn(game));
    }

    [Fact]
    public void Try_without_a_ready_video_shows_nothing_and_stores_nothing()
    {
        // The wait is as long as in the online tests, so the missing video comes from being
        // offline and not from too little time to load.
        using var game = Game(0, online: false);
        game.Host.RunSeconds(1.5f);
        var shop = Open(game);
        Select(game, shop, Ruby);
        game.Tap(shop.m_tryButton);
        Assert.False(game.Settings.HasKey("VideoStarted"));
        Assert.Equal(0, game.Adverts.ShownCount);
        Assert.DoesNotContain(game.PrimaryAnalytics.Events, e => e.Name == "video_ads_watch");
        // The same panel instance must still be open, so the player can read the status line and
        // choose again.
        Assert.Same(shop, game.Gui.ActiveShop!.GetComponent<ShopPanel3D>());
        Assert.Equal("NO VIDEO WITHOUT AN INTERNET CONNECTION", shop.m_statusText!.Text);
    }

    [Theory]
    [InlineData(null, "Axe_Standart")]
    [InlineData("Axe_Gold", "Axe_Gold")]
    [InlineData("Axe_Retired", "Axe_Standart")] // a skin the shop no longer sells: the first tile
    public void The_shop_opens_on_the_stored_skin_with_a_picture_on_every_tile(string? saved, string selected)
    {
        using var game = Game(0, saved);
        var shop = Open(game);
        Assert.Equal(selected, shop.ActiveSkin?.skinID);
        // The fallback for an unknown stored skin must also leave exactly one tile marked active,
        // not none.
        Assert.Single(shop.Tiles, t => t.isActive);
        // Tiles follow the order of the shop data, and Equal on the two sequences also catches a
        // missing or extra tile.
        Assert.Equal(game.Runtime.ActiveScene.Find<ProgressManager>(true)!.SkinData.Shop.Select(s => s.m_SkinID), shop.Tiles.Select(t => t.skinID));
        foreach (var t in shop.Tiles)
        {
            var model = t.m_picture!.Target;
            Assert.NotNull(model);
            Assert.NotEmpty(model!.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            Assert.False(model.ActiveInHierarchy); // pictured, never drawn in the world
        }
        Assert.NotNull(shop.SkinPreview);
        // Material names begin with the skin's id, so the first renderer is enough to tell which
        // model the stage shows.
        Assert.StartsWith(selected, shop.SkinPreview!.GetComponentsInChildren<MeshRenderer>(true)[0].Material!.Name);
        // The preview turns: its point carries the rotator and the stage's picture follows that point.
        var point = shop.SkinPreview.Parent!;
        Assert.NotNull(point.GetComponent<ObjectRotator>());
        Assert.Same(point, shop.m_previewView!.Target);
        Assert.True(shop.m_previewView.Redraws);
        // Ten frames must change the rotation of the point itself; the model hangs beneath it and
        // turns along.
        var before = point.Rotation;
        game.Host.Step(10);
        Assert.NotEqual(before, point.Rotation);
    }

    [Theory]
    [InlineData(149, "", false)]
    [InlineData(150, "", true)]
    [InlineData(100000, "Axe_Forest/1,Axe_Gold/1,Axe_Frost/1,Axe_Ruby/1,Axe_Cleaver/1,Axe_Candy/1,Axe_Lava/1,Axe_Star/1", false)]
    public void The_shop_button_wears_a_marker_while_the_bank_buys_some_skin_not_yet_owned(int coins, string owned, bool marker)
    {
        // The cases bracket the cheapest price: 149 coins buy nothing, 150 buy one skin. With
        // 100000 coins the marker still stays off, because the skins listed as owned leave nothing
        // to buy.
        using var game = new GameFixture(levelNumber: 4, settings: s => { s.SetInt(ScoreController.BankKey, coins); s.SetString("OwnedSkins", owned); });
        var plus = game.Gui.m_shopButton!.Object.Parent!.FindChild("Plus")!;
        Assert.Equal(marker, plus.ActiveSelf);
        // Only the 150 case goes on, as it alone has a marker to lose.
        if (!marker || owned.Length > 0) return;
        game.Score.SpendBank(1); // below the cheapest price again
        // Read without stepping a frame, so the marker has to follow the bank as soon as the coin
        // is spent.
        Assert.False(plus.ActiveSelf);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Every_piece_of_the_shop_sits_inside_its_card_and_none_covers_another(int width, int height)
    {
        using var game = Game(0);
        game.Runtime.Screen.Resize(width, height);
        game.Host.Step(2);
        var shop = Open(game);
        game.Host.Step(2);
        // Rectangles are only worth reading after a layout pass. It is forced again after each
        // selection, because that changes which buttons are active.
        UiSystem.Of(game.Runtime).ForceLayout();

        // Once with an owned skin selected (Play), once with one for sale (Try and Buy).
        foreach (var id in new[] { ProgressManager.StandardSkin, Ruby })
        {
            Select(game, shop, id);
            UiSystem.Of(game.Runtime).ForceLayout();
            AssertLaidOut(shop, width, height);
        }
    }

    [Fact]
    public void A_full_page_of_sixteen_skins_still_fits_the_card_in_a_small_window()
    {
        using var game = Game(0);
        game.Runtime.Screen.Resize(360, 640);
        var progress = game.Runtime.ActiveScene.Find<ProgressManager>(true)!;
        var authored = progress.SkinData.Shop;
        // The data is replaced and loaded before the shop opens, so that the tiles are built from
        // it. Prefabs repeat from the start once i passes the number of authored skins, which
        // gives every tile a real model to picture.
        progress.SkinData = new ShopDatabase
        {
            Shop = Enumerable.Range(0, 16).Select(i => new ShopItemData
            {
                m_SkinID = i == 0 ? ProgressManager.StandardSkin : $"Axe_Extra{i}",
                m_DisplayName = $"Extra {i}",
                m_cost = i * 100,
                m_isOwned = i == 0,
                m_SkinPrefab = authored[i % authored.Length].m_SkinPrefab,
            }).ToArray(),
        };
        progress.LoadSkins();
        game.Host.Step(2);
        var shop = Open(game);
        Assert.Equal(16, shop.Tiles.Count);
        // The last tile is the one a page too small would push out, and as an unowned skin it
        // brings up Try and Buy as well.
        Select(game, shop, "Axe_Extra15");
        UiSystem.Of(game.Runtime).ForceLayout();
        AssertLaidOut(shop, 360, 640);
    }

    /// <summary>
    /// Checks in three steps that the card is inside the window and clear of the banner band, that
    /// each active piece is inside the card, and that no two pieces overlap. Call it only after a
    /// forced layout, with the size the screen was given.
    /// </summary>
    static void AssertLaidOut(ShopPanel3D shop, int width, int height)
    {
        var card = shop.Object.FindChild("Card")!.GetComponent<UiRect>()!.ScreenRect;
        // Inside the window and clear of the banner's band, as the layout rules keep every full panel.
        var band = ScreenLayout.BannerBand(width, height);
        Assert.True(card.X >= 0 && card.Y >= band.Max.Y - 0.5f && card.Max.X <= width && card.Max.Y <= height,
            $"card {card} leaves the {width}x{height} window above the banner band {band}");
        var pieces = new (string Name, Component? Piece)[]
        {
            ("back", shop.m_backButton), ("coins", shop.m_totalCoinsText!.Object.Parent!.GetComponent<UiRect>()),
            ("title", shop.Object.FindChild("Card")!.FindChild("Title")!.GetComponent<UiRect>()),
            ("stage", shop.m_previewView!.Object.Parent!.GetComponent<UiRect>()), ("name", shop.m_nameText), ("status", shop.m_statusText),
            ("try", shop.m_tryButton), ("buy", shop.m_buyButton), ("play", shop.m_playButton),
        }.Concat(shop.Tiles.Select((t, i) => (Name: $"tile {i}", Piece: (Component?)t))).ToArray();
        // Hidden pieces are dropped before comparing, so Play is not held against Try and Buy when
        // the selection shows only one of the two sets.
        var rects = pieces.Where(p => p.Piece!.Object.ActiveInHierarchy)
            .Select(p => (p.Name, Rect: p.Piece!.GetComponent<UiRect>()!.ScreenRect)).ToArray();
        foreach (var (name, r) in rects)
            Assert.True(r.X >= card.X - 0.5f && r.Y >= card.Y - 0.5f && r.Max.X <= card.Max.X + 0.5f && r.Max.Y <= card.Max.Y + 0.5f,
                $"{name} {r} leaves the card {card}");
        // Starting j at i + 1 compares each pair once and never a piece with itself.
        for (int i = 0; i < rects.Length; i++)
            for (int j = i + 1; j < rects.Length; j++)
            {
                var (a, b) = (rects[i].Rect, rects[j].Rect);
                // Two rectangles overlap only if they do so on both axes by more than half a unit.
                // If a ends at 100 and b starts at 99.6, then 99.6 < 99.5 is false and they count
                // as touching; a start at 99 would count as overlap on that axis.
                bool overlap = a.X < b.Max.X - 0.5f && b.X < a.Max.X - 0.5f && a.Y < b.Max.Y - 0.5f && b.Y < a.Max.Y - 0.5f;
                Assert.False(overlap, $"{rects[i].Name} {a} covers {rects[j].Name} {b}");
            }
    }
}
