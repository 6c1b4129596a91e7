/*
 * Checks where the UI ends up on screen at many window sizes: menu, play HUD and cards built by
 * GameGuiBuilder, badges that float over world objects, and text that must stay readable.
 * Rectangles are in window pixels, with Y growing upward. A test either calls ScreenLayout's
 * placement functions directly with made-up rectangles, or builds a UiFixture, changes the scene,
 * steps its host and only then reads ScreenRect, ViewArea or Fade. That order matters, because
 * positions and fades are brought up to date by running frames.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Game.Session;

namespace Quorvel.Tests.UI;

public class ScreenLayoutTests
{
    /// <summary>
    /// Width and height of upright, wide and squarer windows; 1920x400 is the flattest and 400x900
    /// the narrowest for its height.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 360, 640 }, { 540, 960 }, { 1080, 1920 }, { 1280, 720 }, { 1920, 400 }, { 800, 600 }, { 400, 900 },
    };

    // The elements of a screen that must each be seen whole: the direct children of the canvas.
    static List<(string name, PixelRect rect)> Shown(UiCanvas canvas) => canvas.Elements
        .Where(r => r.Object.Parent == canvas.Object)
        .Where(r => r.GetComponent<UiImage>() is not { Color.A: < 0.6f } || r.Object.Name.EndsWith("Pill") || r.Object.Name == "HerdProgress")
        .Where(r => r.Alpha > 0f && r.Object.Name is not ("Dim" or "Tutorial") && !r.Object.Name.EndsWith("Shadow"))
        .Select(r => (r.Object.Name, r.ScreenRect)).ToList();

    /// <summary>
    /// An empty list fails first, since the loops below would otherwise pass without checking
    /// anything. The window's sides allow half a pixel of slack. With no keepOut the band check is
    /// skipped. Starting j at i + 1 compares each pair once and never an element with itself.
    /// </summary>
    static void AssertInsideAndApart(List<(string name, PixelRect rect)> elements, float w, float h, PixelRect? keepOut = null)
    {
        Assert.NotEmpty(elements);
        foreach (var (name, r) in elements)
        {
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Max.X <= w + 0.5f && r.Max.Y <= h + 0.5f, $"{name} {r} leaves the {w}x{h} window");
            if (keepOut is { } band) Assert.False(ScreenLayout.Overlaps(r, band), $"{name} {r} lies in the banner band {band}");
        }
        for (int i = 0; i < elements.Count; i++)
            for (int j = i + 1; j < elements.Count; j++)
                Assert.False(ScreenLayout.Overlaps(elements[i].rect, elements[j].rect),
                    $"{elements[i].name} {elements[i].rect} overlaps {elements[j].name} {elements[j].rect} at {w}x{h}");
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Menu_and_play_hud_stay_inside_the_window_apart_and_clear_of_the_banner(int w, int h)
    {
        using var f = new UiFixture(w, h);
        var gui = GameGuiBuilder.Build(f.Runtime, out _, out _);
        // The hearts are switched on by hand so that they are among the elements measured in the
        // play HUD below, where they take the room under the top bar.
        gui.m_playerHealthGUI!.Object.FindChild("Hearts")!.SetActive(true);
        gui.SetTexts(12);
        f.Host.Step();
        var banner = ScreenLayout.BannerBand(w, h);

        AssertInsideAndApart(Shown(gui.m_mainMenuPanel!), w, h, banner);
        // ViewArea is what the reserving elements leave of the window for the world. At 360x640
        // the menu must leave more than 192 pixels of height.
        var menuView = f.System.ViewArea;
        Assert.True(menuView.Height > h * 0.3f, $"the menu leaves only {menuView} of {w}x{h} to the level");

        // The menu goes off before the HUD is measured, so the view area read next is narrowed by
        // the HUD and not by the menu.
        gui.m_mainMenuPanel!.Enabled = false;
        gui.m_ingamePanel!.Enabled = true;
        f.Host.Step();
        var hud = Shown(gui.m_ingamePanel);
        AssertInsideAndApart(hud, w, h, banner);
        // The top bar and the hearts under it are the whole of the play HUD: the world keeps the rest of the height.
        Assert.All(hud, e => Assert.True(e.rect.Y >= h - (ScreenLayout.TopBarHeight + 80f) * ScreenLayout.Scale(w, h) - 0.5f, $"{e.name} {e.rect} is below the top bar"));
        // The HUD's lowest edge is its smallest Y, and the world's view may not reach more than
        // half a pixel above it.
        Assert.True(f.System.ViewArea.Max.Y <= hud.Min(e => e.rect.Y) + 0.5f);
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_play_huds_level_coins_and_herd_count_stay_inside_their_pills_however_long_they_grow(int w, int h)
    {
        using var f = new UiFixture(w, h);
        // Wider glyphs than the game's bold font has, so what fits here fits in the window.
        var measurer = new ApproximateTextMeasurer { GlyphWidth = 0.66f };
        // Registered before the GUI is built, and the same instance is used in the assertions
        // below, so layout and check count the same glyph widths.
        f.Runtime.SetService<ITextMeasurer>(measurer);
        var gui = GameGuiBuilder.Build(f.Runtime, out _, out _);
        gui.m_mainMenuPanel!.Enabled = false;
        gui.m_ingamePanel!.Enabled = true;
        var herd = gui.m_ingamePanel.Object.GetComponentsInChildren<UiText>(true).Single(t => t.Object.Name == "Count");
        // One GUI takes growing values in turn, ending with ten digits of coins (2147483647), so a
        // size fitted to the short texts has to be fitted again for the longer ones.
        foreach (var (level, coins, count) in new[] { (1, 0, "0/3"), (100, 12345, "12/15"), (99999, int.MaxValue, "120/120") })
        {
            gui.SetTexts(level);
            gui.UpdateScore(coins);
            herd.Text = count;
            f.Host.Step(2);
            foreach (var text in new[] { gui.m_hudLevelText!, gui.m_ScoreText!, herd })
            {
                var rect = text.GetComponent<UiRect>()!;
                // The font size is read after the frames have run, so any shrinking done by the
                // layout is counted. The measurer answers in UI units, and UnitScale turns that
                // into window pixels, the unit of ScreenRect.
                float glyphs = measurer.MeasureWidth(text.Text, text.FontSize, text.Bold) * rect.UnitScale;
                Assert.True(glyphs <= rect.ScreenRect.Width + 0.5f, $"'{text.Text}' is {glyphs:0} px wide in its {rect.ScreenRect.Width:0} px at {w}x{h}");
            }
            var score = gui.m_ScoreText!.GetComponent<UiRect>()!;
            var icon = score.Object.Parent!.FindChild("CoinIcon")!.GetComponent<UiRect>()!.ScreenRect;
            // The coins are taken as drawn against the right side of their rectangle, so that side
            // minus the glyphs' width is where the first digit starts. A rectangle may lie over
            // the coin icon as long as the digits themselves stay to the right of it.
            Assert.True(score.ScreenRect.Max.X - measurer.MeasureWidth(gui.m_ScoreText.Text, gui.m_ScoreText.FontSize, true) * score.UnitScale >= icon.Max.X,
                $"the coins '{gui.m_ScoreText.Text}' run over the coin at {w}x{h}");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Cards_sit_whole_in_the_window_and_their_dim_covers_it(int w, int h)
    {
        using var f = new UiFixture(w, h);
        var gui = GameGuiBuilder.Build(f.Runtime, out _, out _);
        gui.m_mainMenuPanel!.Enabled = false;
        // One card is enabled at a time and switched off again at the end of its round, so none is
        // measured with another one up.
        foreach (var card in new[] { gui.m_VictoryPanel!, gui.m_gameOverPanel!, gui.m_pausePanel! })
        {
            card.Enabled = true;
            f.Host.Step();
            var dim = card.Elements.Single(r => r.Object.Name == "Dim").ScreenRect;
            // The dim is compared exactly, with no slack: a strip left uncovered at any side would
            // show the level undimmed.
            Assert.Equal(new PixelRect(0, 0, w, h), dim);
            var body = card.Elements.Single(r => r.Object.Name == "Card").ScreenRect;
            Assert.True(body.X >= 0 && body.Y >= 0 && body.Max.X <= w && body.Max.Y <= h, $"{card.Name} card {body} leaves {w}x{h}");
            // Looks at the card's direct children and compares their left and right sides with the
            // card's; parts nested deeper are passed over.
            foreach (var e in card.Elements.Where(r => r.Object.Parent?.Name == "Card"))
                Assert.True(e.ScreenRect.X >= body.X - 0.5f && e.ScreenRect.Max.X <= body.Max.X + 0.5f, $"{e.Object.Name} sticks out of the {card.Name} card");
            card.Enabled = false;
        }
    }

    [Fact]
    public void A_landscape_menu_keeps_its_side_and_leaves_the_rest_of_the_window_to_the_level()
    {
        using var f = new UiFixture(1280, 720);
        var gui = GameGuiBuilder.Build(f.Runtime, out _, out _);
        f.Host.Step();
        var column = gui.m_mainMenuPanel!.ScreenRect;
        var start = gui.m_startButton!.GetComponent<UiRect>()!.ScreenRect;
        var shop = gui.m_shopButton!.GetComponent<UiRect>()!.ScreenRect;
        // 640 is half of the 1280 pixel width, so the menu column may not reach past the middle of
        // the window.
        Assert.True(column.Max.X <= 640f);
        // The shop button stays beside Start, not at the window's far edge.
        Assert.True(start.X - shop.Max.X < 40f && start.X > shop.Max.X);
        // The last argument is a number of decimals. A view that starts at the column's right edge
        // and has all 720 pixels of height shows that the menu takes its band from the left side,
        // not from the top or bottom.
        Assert.Equal(column.Max.X, f.System.ViewArea.X, 1);
        Assert.Equal(720f, f.System.ViewArea.Height, 1);
    }

    [Theory]
    [InlineData(ScreenEdge.Top, 0, 0, 540, 860)]
    [InlineData(ScreenEdge.Bottom, 0, 200, 540, 760)]
    [InlineData(ScreenEdge.Left, 300, 0, 240, 960)]
    [InlineData(ScreenEdge.Right, 0, 0, 100, 960)]
    [InlineData(ScreenEdge.None, 0, 0, 540, 960)]
    public void A_reserving_element_keeps_the_band_from_its_edge_to_its_far_side(ScreenEdge edge, float x, float y, float width, float height)
    {
        // The element spans 100 to 300 across and 120 to 200 up, so reserving the left edge starts
        // the view at 300 (width 540 - 300 = 240), the right edge ends it at 100, and the bottom
        // edge starts it at 200 (height 760). For the top edge the element is moved up to 860 and
        // the view ends there, although the element itself reaches past the window. With no edge
        // the view comes back unchanged.
        var element = new PixelRect(100, 120, 200, edge == ScreenEdge.Top ? 900 - 120 : 80);
        var view = ScreenLayout.Reserve(new PixelRect(0, 0, 540, 960), edge == ScreenEdge.Top ? element with { Y = 860 } : element, edge);
        Assert.Equal(new PixelRect(x, y, width, height), view);
    }

    /// <summary>
    /// The last value is the x the badge should be centred on, here the middle of the owner: 480 +
    /// 200 / 2 = 580. For the two owners off a side it lies outside the 540 pixel window, and the
    /// badge has to be pushed back in.
    /// </summary>
    public static TheoryData<string, PixelRect, float> Owners => new()
    {
        { "small, mid-screen", new PixelRect(200, 400, 140, 120), 270 },
        { "at the top edge", new PixelRect(200, 860, 140, 90), 270 },
        { "off the right edge", new PixelRect(480, 300, 200, 150), 580 },
        { "off the left edge", new PixelRect(-150, 500, 180, 100), -60 },
        { "taller than the window", new PixelRect(100, -50, 300, 1100), 250 },
        { "near the bottom", new PixelRect(220, 0, 100, 40), 270 },
    };

    [Theory]
    [MemberData(nameof(Owners))]
    public void A_badge_never_covers_its_owner_where_there_is_room_and_stays_inside_the_window(string what, PixelRect owner, float anchorX)
    {
        // The view runs from 104 to 856, which leaves a band of 104 pixels at the top and at the
        // bottom of the window.
        var view = new PixelRect(0, 104, 540, 960 - 208);
        var size = new Vector2(120, 54);
        var badge = ScreenLayout.PlaceBadge(size, owner, anchorX, view, 540, 960);
        float margin = ScreenLayout.Margin;
        // The margin is kept to the window and not to the view: a badge may lie in one of the two
        // bands, but not run out of the window.
        Assert.True(badge.X >= margin - 0.01f && badge.Max.X <= 540 - margin + 0.01f && badge.Y >= margin - 0.01f && badge.Max.Y <= 960 - margin + 0.01f,
            $"{what}: {badge} leaves the window");
        Assert.Equal(size, badge.Size);
        // There is room if the badge and 30 pixels more fit over or under the owner. The owner
        // from 860 to 950 has none above (950 + 54 + 30 = 1034) but has it below (860 - 84 = 776).
        // The one from -50 to 1050 has none on either side, so it may be covered.
        bool room = owner.Max.Y + size.Y + 30 < 960 || owner.Y - size.Y - 30 > 0;
        if (room) Assert.False(ScreenLayout.Overlaps(badge, owner), $"{what}: {badge} covers {owner}");
        // Under the top bar above, in view below: it goes below, where it can be read.
        bool aboveHidden = owner.Max.Y + size.Y > view.Max.Y, belowShown = owner.Y - size.Y - 10 > view.Y;
        // Among the owners above, the one at the top edge meets both conditions: 950 + 54 = 1004
        // is over the view's top at 856, and 860 - 54 - 10 = 796 is over its bottom at 104.
        if (aboveHidden && belowShown) Assert.True(badge.Max.Y <= owner.Y, $"{what}: {badge} stays under the HUD above {owner}");
    }

    public static TheoryData<string, PixelRect[], bool> Neighbours => new()
    {
        // what lies about the axe (silhouette 200..340 x 400..520), whether the hearts keep their usual place above it
        { "nothing", new PixelRect[0], true },
        { "a counter off to the side", new[] { new PixelRect(20, 530, 120, 70) }, true },
        { "a passage counter just above the axe", new[] { new PixelRect(190, 520, 180, 70) }, false },
        { "counters above and, less in the way, below", new[] { new PixelRect(190, 520, 180, 70), new PixelRect(190, 300, 180, 70) }, false },
        { "counters wholly in the way on both sides", new[] { new PixelRect(190, 520, 180, 70), new PixelRect(190, 330, 180, 70) }, true },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void A_badge_that_gives_way_moves_off_the_badges_it_would_hide(string what, PixelRect[] others, bool staysAbove)
    {
        var view = new PixelRect(0, 104, 540, 960 - 208);
        var owner = new PixelRect(200, 400, 140, 120);
        var size = new Vector2(150, 40);
        // PlaceBadge is not told of the other badges, so its answer is the usual place that the
        // result of PlaceBadgeClearOf is measured against.
        var usual = ScreenLayout.PlaceBadge(size, owner, 270, view, 540, 960);
        var placed = ScreenLayout.PlaceBadgeClearOf(size, owner, 270, view, 540, 960, others);
        // The two cases with two counters differ in the lower one. Ending at 370, it leaves part
        // of the 40 pixels under the axe free, so below hides less and the hearts move. Ending at
        // 400, it fills them, moving gains nothing, and the hearts keep their usual place.
        Assert.Equal(staysAbove, placed == usual);
        Assert.False(ScreenLayout.Overlaps(placed, owner), $"{what}: {placed} covers its own object");
        // Giving way must not push the badge out of view: no part of it may lie in the bands above
        // or below.
        Assert.Equal(0f, ScreenLayout.CoveredShare(placed, view));
        // Where some place is clear of every other badge, that is where it goes.
        if (others.Length < 2) Assert.DoesNotContain(others, o => ScreenLayout.Overlaps(placed, o));
    }

    [Theory]
    [InlineData(272.85f, 458.42f, 0f)]   // wholly inside, at a place whose sides do not sum exactly in floats
    [InlineData(379.91f, 65.37f, 0f)]
    [InlineData(500f, 100f, 0.6053f)]   // its right 61 of 101.33 pixels off the window's side
    [InlineData(600f, 100f, 1f)]
    public void The_share_of_a_badge_under_the_hud_is_exactly_nothing_when_it_lies_wholly_in_view(float x, float y, float share)
    {
        // The heights of the cases all lie between 0 and 878, so the share depends on the width
        // alone.
        var view = new PixelRect(0, 0, 540, 878);
        // The expected share is itself rounded (61.33 / 101.33 = 0.6053), hence the comparison to
        // three decimals for shares above zero.
        float got = ScreenLayout.CoveredShare(new PixelRect(x, y, 101.33f, 40f), view);
        if (share == 0f) Assert.Equal(0f, got); // not a hair above: the placement rules refuse any share above 0
        else Assert.Equal(share, got, 3);
    }

    /// <summary>The main camera, orthographic, looking down at the origin from the front at 45 degrees.</summary>
    static Camera ObliqueCamera(UiFixture f)
    {
        // Being orthographic, the camera draws an object at the same size whatever its distance.
        // Moving an object along positive z carries it up the window, which the tests below use to
        // set a gate behind the axe and to send the coop over the top edge.
        var camObject = f.Runtime.CreateObject("Main Camera");
        camObject.Tag = "MainCamera";
        camObject.Position = new Vector3(0, 12, -12);
        camObject.LookAt(Vector3.Zero);
        return camObject.AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 8f; });
    }

    public static TheoryData<string, PixelRect, PixelRect[]> BubbleNeighbours => new()
    {
        // what lies about a chicken's bubble (speaker 240..300 x 400..440, bubble 110x44)
        { "nothing", new PixelRect(240, 400, 60, 40), new PixelRect[0] },
        { "a neighbour's bubble where it would go", new PixelRect(240, 400, 60, 40), new[] { new PixelRect(230, 446, 110, 44) } },
        { "two bubbles stacked over it", new PixelRect(240, 400, 60, 40), new[] { new PixelRect(230, 446, 110, 44), new PixelRect(225, 496, 110, 44) } },
        { "a speaker by the top bar, its bubble below it, a neighbour's there", new PixelRect(240, 770, 60, 40), new[] { new PixelRect(230, 718, 110, 44) } },
    };

    [Theory]
    [MemberData(nameof(BubbleNeighbours))]
    public void A_bubble_moves_up_or_aside_for_the_badges_it_would_hide_never_to_the_other_side_of_its_speaker(string what, PixelRect owner, PixelRect[] others)
    {
        var view = new PixelRect(0, 104, 540, 960 - 208);
        var size = new Vector2(110, 44);
        // Shows which side of the speaker the bubble takes when no neighbour is considered; the
        // side has to stay the same once they are.
        var usual = ScreenLayout.PlaceBadge(size, owner, 270, view, 540, 960);
        var placed = ScreenLayout.PlaceBadgeAbove(size, owner, 270, view, 540, 960, others);
        Assert.DoesNotContain(others, o => ScreenLayout.Overlaps(placed, o));
        Assert.False(ScreenLayout.Overlaps(placed, owner), $"{what}: {placed} covers its speaker {owner}");
        // Both sides of the comparison ask whether a bubble is above its speaker, so above must
        // stay above and below must stay below. The speaker by the top bar ends at 810, and 810 +
        // 44 = 854 is 2 pixels short of the view's top at 856, so with any larger gap its bubble
        // belongs below.
        Assert.Equal(usual.Y >= owner.Max.Y, placed.Y >= owner.Max.Y);
        Assert.Equal(0f, ScreenLayout.CoveredShare(placed, view));
        if (others.Length == 0) Assert.Equal(usual, placed);
    }

    /// <summary>
    /// World x of each chicken. The row is spaced by 0.7, while the huddle packs eight chickens
    /// into 1.05 units.
    /// </summary>
    public static TheoryData<string, float[]> Flocks => new()
    {
        { "a row, each a little apart", new[] { -0.7f, 0f, 0.7f, 1.4f } },
        // Too tight for every bubble to find room near its speaker: the last ones wait, out of sight.
        { "a huddle", new[] { 0f, 0.15f, 0.3f, 0.45f, 0.6f, 0.75f, 0.9f, 1.05f } },
    };

    [Theory]
    [MemberData(nameof(Flocks))]
    public void Neighbouring_animals_speech_bubbles_stay_by_their_speakers_and_never_cover_one_another_nor_a_counter(string what, float[] xs)
    {
        using var f = new UiFixture();
        ObliqueCamera(f);
        var coop = f.Runtime.CreateObject("Coop");
        coop.Position = new Vector3(2.2f, 0, 0);
        MeshRenderer.Attach(coop, Primitives.CubeMesh, new Material("m", Color.White));
        var counter = Ui.WorldBadge(coop, coop, "Counter", new Vector2(200, 90), new Vector2(2.2f, 0.9f), new Vector3(0, 1f, 0));
        var bubbles = new List<UiCanvas>();
        foreach (float x in xs)
        {
            var chicken = f.Runtime.CreateObject("Chicken");
            chicken.Position = new Vector3(x, 0, 0);
            chicken.LocalScale = new Vector3(0.5f);
            MeshRenderer.Attach(chicken, Primitives.CubeMesh, new Material("m", Color.White));
            var bubble = f.Runtime.Instantiate(Quorvel.Game.Animals.AnimalTalkGUI.Template, chicken.Position + new Vector3(0, 2f, 0), Quaternion.Identity, chicken);
            // The template is the same for all the chickens, so each copy has to be told which one
            // is speaking; its place is judged against this owner below.
            bubble.GetComponent<WorldBadge>()!.Owner = chicken;
            bubble.GetComponent<Quorvel.Game.Animals.AnimalTalkGUI>()!.SetSpeach("Cluck!", 5f);
            bubbles.Add(bubble.GetComponent<UiCanvas>()!);
        }

        f.Host.Step(20);
        // A bubble waiting for room still exists as an object, so visibility is decided by Fade
        // times Opacity. Those at 0.05 or less are left out and are not held to the placement
        // rules.
        var seen = bubbles.Where(b => b.GetComponent<WorldBadge>() is { } w && w.Fade * w.Opacity > 0.05f).ToList();
        // Both flocks must show at least three bubbles. Without this the test would pass if every
        // bubble stayed hidden.
        Assert.True(seen.Count >= Math.Min(xs.Length, 3), $"{what}: only {seen.Count} bubbles are shown");
        // The counter is appended last, so an index below seen.Count is a bubble. The rules on
        // sitting above the owner and close to it apply to bubbles only, while the overlap checks
        // take in the counter too.
        var shown = seen.Append(counter).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            var owner = shown[i].GetComponent<WorldBadge>()!.OwnerRect!.Value;
            var rect = shown[i].ScreenRect;
            Assert.False(ScreenLayout.Overlaps(rect, owner), $"{what}: {rect} covers its own object {owner}");
            if (i < seen.Count)
            {
                Assert.True(rect.Y >= owner.Max.Y, $"{what}: bubble {rect} is not above its speaker {owner}");
                // A bubble may be shifted sideways to make room, but its centre stays within one
                // bubble width, plus a pixel, of its speaker's centre.
                Assert.True(MathF.Abs(rect.Center.X - owner.Center.X) <= rect.Width + 1f, $"{what}: bubble {rect} strays from its speaker {owner}");
            }
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(ScreenLayout.Overlaps(rect, shown[j].ScreenRect), $"{what}: {rect} covers {shown[j].ScreenRect}");
        }
    }

    [Fact]
    public void A_world_badge_rides_above_its_object_and_fades_out_under_the_hud()
    {
        using var f = new UiFixture();
        var cam = ObliqueCamera(f);
        // The coop has no mesh of its own: only its child, the roof, is drawn, so the silhouette
        // has to be gathered from the children.
        var coop = f.Runtime.CreateObject("Coop");
        var roof = coop.CreateChild("Roof");
        roof.LocalPosition = new Vector3(0, 1.5f, 0);
        roof.LocalScale = new Vector3(2.5f, 3f, 2.5f);
        MeshRenderer.Attach(roof, Primitives.CubeMesh, new Material("m", Color.White));
        // Floats at an offset that would put it on the roof: the rule lifts it clear.
        var badge = Ui.WorldBadge(coop, coop, "Counter", new Vector2(200, 90), new Vector2(1.8f, 0.8f), new Vector3(0, 2f, 0));
        var top = Ui.Image(f.Canvas.Object, "TopBar", Color.Black);
        // Reserving the top edge takes the bar's height out of the view. That is what makes a
        // badge under the bar count as covered later in the test.
        top.GetComponent<UiRect>()!.Place(Ui.Top, Vector2.Zero, new Vector2(540, 104)).Reserves = ScreenEdge.Top;

        f.Host.Step();
        var wb = badge.GetComponent<WorldBadge>()!;
        // The outline is worked out here from the camera, so the badge's place is checked against
        // the coop itself and not against a rectangle the badge has stored.
        var owner = WorldBadge.Silhouette(coop, cam)!.Value;
        Assert.False(ScreenLayout.Overlaps(badge.ScreenRect, owner), $"{badge.ScreenRect} covers the coop {owner}");
        Assert.True(badge.ScreenRect.Y >= owner.Max.Y);
        Assert.Equal(1f, wb.Fade);

        // The coop leaves over the top edge: the badge is kept inside the window, under the top bar, and fades away.
        coop.Position = new Vector3(0, 0, 16f);
        f.Host.Step();
        // One frame is enough for the covered share to pass the limit, but the fade runs over
        // several, so 30 more go by before it must have reached 0.
        Assert.True(wb.CoveredShare > ScreenLayout.BadgeHiddenShare);
        Assert.True(badge.ScreenRect.Max.Y <= 960f);
        f.Host.Step(30);
        Assert.Equal(0f, wb.Fade);
        Assert.All(badge.Elements, e => Assert.Equal(0f, e.Alpha));
    }

    [Fact]
    public void A_backdrop_over_the_window_takes_the_world_badges_with_the_world_and_gives_them_back_when_it_goes()
    {
        using var f = new UiFixture();
        ObliqueCamera(f);
        var coop = f.Runtime.CreateObject("Coop");
        MeshRenderer.Attach(coop, Primitives.CubeMesh, new Material("m", Color.White));
        var badge = Ui.WorldBadge(coop, coop, "Counter", new Vector2(200, 90), new Vector2(1.8f, 0.8f), new Vector3(0, 1f, 0));
        var wb = badge.GetComponent<WorldBadge>()!;
        // A card in its own canvas, as the game-over card is: a dim over the whole window and a panel that leaves the
        // badge's place above the coop uncovered, where it would otherwise peek out.
        var card = Ui.ScreenCanvas(f.Runtime, "Card", 10);
        Ui.Image(card.Object, "Dim", Color.FromHex("#1B1F3A99")).GetComponent<UiRect>()!.Stretch().CoversWindow = true;
        Ui.Image(card.Object, "Panel", Color.White).GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(0, -200), new Vector2(460, 300));
        card.Enabled = false;

        // Taken with the card off, this first look proves that the badge was fully shown before.
        // Otherwise one that never appeared would pass the check for a fade of 0.
        f.Host.Step();
        Assert.Equal(1f, wb.Fade);
        Assert.False(UiSystem.Of(f.Runtime).BackdropUp);

        card.Enabled = true;
        f.Host.Step(30);
        Assert.True(UiSystem.Of(f.Runtime).BackdropUp);
        Assert.Equal(0f, wb.Fade);
        Assert.All(badge.Elements, e => Assert.Equal(0f, e.Alpha));

        card.Enabled = false;
        f.Host.Step(30);
        Assert.Equal(1f, wb.Fade);
    }

    [Fact]
    public void Two_counters_over_passages_side_by_side_sit_apart_each_near_its_own_passage()
    {
        using var f = new UiFixture();
        ObliqueCamera(f);
        var counters = new List<UiCanvas>();
        // The gates stand 1.2 apart and their counters are 2.2 wide, so two counters centred on
        // their gates would share a unit of width. At least one has to move.
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            var gate = f.Runtime.CreateObject("Gate");
            gate.Position = new Vector3(x, 0, 0);
            MeshRenderer.Attach(gate, Primitives.CubeMesh, new Material("m", Color.White));
            counters.Add(Ui.WorldBadge(gate, gate, "Counter", new Vector2(240, 96), new Vector2(2.2f, 0.88f), new Vector3(0, 1f, 0)));
        }
        f.Host.Step();
        Assert.False(ScreenLayout.Overlaps(counters[0].ScreenRect, counters[1].ScreenRect), $"{counters[0].ScreenRect} hides {counters[1].ScreenRect}");
        foreach (var c in counters)
        {
            var owner = c.GetComponent<WorldBadge>()!.OwnerRect!.Value;
            Assert.False(ScreenLayout.Overlaps(c.ScreenRect, owner));
            // The counters may be pushed apart, but a counter's centre may not end up more than
            // its own width away from its gate's centre.
            Assert.True(MathF.Abs(c.ScreenRect.Center.X - owner.Center.X) <= c.ScreenRect.Width, $"{c.ScreenRect} strays from its passage {owner}");
        }
    }

    [Fact]
    public void Hearts_over_the_axe_move_to_its_other_side_rather_than_hide_a_counter_made_before_or_after_them()
    {
        // Both orders of creation are tried, each in a fresh fixture, because a badge could
        // otherwise avoid only those that were placed before it.
        foreach (bool heartsFirst in new[] { true, false })
        {
            using var f = new UiFixture();
            ObliqueCamera(f);
            var axe = f.Runtime.CreateObject("Axe");
            MeshRenderer.Attach(axe, Primitives.CubeMesh, new Material("m", Color.White));
            var gate = f.Runtime.CreateObject("Gate");
            // Standing a little behind the axe, the gate appears slightly higher in the window,
            // which brings its counter to where the hearts over the axe would go.
            gate.Position = new Vector3(0, 0, 0.6f);
            MeshRenderer.Attach(gate, Primitives.CubeMesh, new Material("m", Color.White));
            UiCanvas Hearts() => Ui.WorldBadge(axe, axe, "Hearts", new Vector2(150, 40), new Vector2(1.8f, 0.5f), new Vector3(0, 1f, 0));
            UiCanvas Counter() => Ui.WorldBadge(gate, gate, "Counter", new Vector2(200, 90), new Vector2(2.2f, 0.9f), new Vector3(0, 1f, 0));
            var hearts = heartsFirst ? Hearts() : null;
            var counter = Counter();
            // Makes the hearts after the counter in the second round; in the first they exist
            // already and are kept.
            hearts ??= Hearts();
            // Set on the hearts and not on the counter, so it is the hearts that have to move.
            hearts.GetComponent<WorldBadge>()!.GivesWay = true;

            f.Host.Step();
            Assert.False(ScreenLayout.Overlaps(hearts.ScreenRect, counter.ScreenRect), $"{hearts.ScreenRect} hides {counter.ScreenRect}");
            Assert.False(ScreenLayout.Overlaps(hearts.ScreenRect, hearts.GetComponent<WorldBadge>()!.OwnerRect!.Value));
            Assert.False(ScreenLayout.Overlaps(counter.ScreenRect, counter.GetComponent<WorldBadge>()!.OwnerRect!.Value));
        }
    }
}

public class ReadableTextTests
{
    public static TheoryData<int, int> SmallAndLargeWindows => new() { { 360, 640 }, { 700, 500 }, { 540, 960 }, { 1280, 720 } };

    // The menu's goal and the developer menu's status box: sentences that may take more lines, never fewer pixels.
    [Theory]
    [MemberData(nameof(SmallAndLargeWindows))]
    public void The_goal_line_and_the_developer_status_stay_readable_and_inside_their_boxes(int w, int h)
    {
        using var f = new UiFixture(w, h);
        // About the game's bold font: the goal's authored box holds its two lines at that width, not at a wider one.
        var measurer = new ApproximateTextMeasurer();
        f.Runtime.SetService<ITextMeasurer>(measurer);
        // Set before the GUI is built, because the developer menu is looked up in the finished
        // main menu right after.
        f.Runtime.SetService(new Game.GameOptions { DebugMenu = true });
        var gui = GameGuiBuilder.Build(f.Runtime, out _, out _);
        f.Host.Step();
        var settings = gui.m_mainMenuPanel!.Object.GetComponentsInChildren<Game.Shop.SettingsMenu>(true).Single();
        var developer = gui.m_mainMenuPanel.Object.GetComponentsInChildren<Game.Shop.DebugSettingsMenu>(true).Single();
        // The settings are opened first and the developer menu after them, with frames in between,
        // so the rectangles read below are those of both menus open.
        settings.ToggleSettings();
        f.Host.Step(30);
        developer.ToggleMenu();
        f.Host.Step(2);

        var hint = f.Runtime.ActiveScene.FindObject("Hint")!.GetComponent<UiText>()!;
        float scale = ScreenLayout.Scale(w, h);
        foreach (var text in new[] { hint, developer.m_configText! })
        {
            var rect = text.GetComponent<UiRect>()!;
            var box = rect.ScreenRect;
            string what = $"'{text.Text.Split('\n')[0]}…' at {w}x{h}";
            // The font size is in UI units, so it is multiplied by the scale to get the pixels
            // actually drawn. In a small window the scale is low, and the font size has to rise
            // above the authored one to stay at the minimum.
            float px = text.FontSize * rect.UnitScale;
            Assert.True(px >= ScreenLayout.MinTextPixels - 0.01f, $"{what} is drawn at {px:0.0} px");
            // Where the window is large enough, the text keeps its authored size.
            if (scale >= 1f) Assert.Equal(text.Object.GetComponent<ReadableText>()!.AuthoredSize, text.FontSize);
            // The text is wrapped in UI units, so the box's pixel width is divided by the scale
            // first and the measured size multiplied by it afterwards. A larger font makes more
            // lines, and these must still fit the height.
            var size = text.PreferredSize(box.Width / rect.UnitScale, measurer) * rect.UnitScale;
            Assert.True(size.X <= box.Width + 0.5f && size.Y <= box.Height + 0.5f, $"{what} needs {size} px in its {box}");
            Assert.True(box.X >= -0.5f && box.Y >= -0.5f && box.Max.X <= w + 0.5f && box.Max.Y <= h + 0.5f, $"{what}: {box} leaves the window");
        }
        // The status text's own rectangle was checked against the window above. Its parent is the
        // visible box, and the text has to stay inside that as well.
        var info = developer.m_configText!.Object.Parent!.GetComponent<UiRect>()!.ScreenRect;
        var status = developer.m_configText.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(status.X >= info.X - 0.5f && status.Y >= info.Y - 0.5f && status.Max.X <= info.Max.X + 0.5f && status.Max.Y <= info.Max.Y + 0.5f,
            $"the status {status} runs out of its box {info} at {w}x{h}");
        // A taller box would run down over the dimmed Start button (it did by 7 px at 700x500).
        var start = gui.m_startButton!.GetComponent<UiRect>()!.ScreenRect;
        Assert.False(ScreenLayout.Overlaps(info, start), $"the status box {info} covers Start {start} at {w}x{h}");
        Assert.True(info.Max.X <= w + 0.5f, $"the status box {info} leaves the {w}x{h} window");
    }
}
