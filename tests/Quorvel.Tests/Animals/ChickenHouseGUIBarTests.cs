/*
 * Checks the coop's saved-over-alive counter, first as a lone component and then in whole levels.
 * The level tests start a game, let it settle, and compare the badge's fade with the size at which
 * its text is drawn. A badge too small to read must be hidden, and one near that limit must not
 * flicker as the menu's camera turns. CircleOnce does the sampling for both circling tests and
 * makes the readability check itself.
 */
using Quorvel.Engine.UI;
using Quorvel.Game.Animals;
using Quorvel.Tests.Core;

namespace Quorvel.Tests.Animals;

public class ChickenHouseGUIBarTests
{
    [Theory]
    [InlineData(3, 5, "3/5", true)]
    [InlineData(0, 0, "0/0", false)]  // no herd (or none reported yet): nothing worth a badge
    [InlineData(0, 3, "0/3", true)]
    [InlineData(12, 120, "12/120", true)]
    public void Counter_shows_saved_over_alive_and_hides_while_there_is_no_herd(int saved, int alive, string shown, bool visible)
    {
        using var host = TestHost.Create();
        var o = host.Runtime.CreateObject("counter");
        var text = o.AddComponent<UiText>();
        // Starts hidden, so the rows expecting a visible badge show that UpdateProgress raised the
        // opacity. The bar is handed only the text, not this badge.
        var badge = o.AddComponent<WorldBadge>(b => b.Opacity = 0f);
        var bar = o.AddComponent<ChickenHouseGUIBar>(b => b.m_progressText = text);
        // Leaves a shown badge and an old text behind. Without this call the 0/0 row would pass on
        // the badge's starting opacity alone.
        bar.UpdateProgress(99, 99);
        bar.UpdateProgress(saved, alive);
        Assert.Equal(shown, text.Text);
        Assert.Equal(visible ? 1f : 0f, badge.Opacity);
    }
}

[Collection(Quorvel.Tests.Session.GameCollection.Name)]
public class CoopCounterOverviewTests
{
    [Theory]
    [InlineData(0, 540, 960, true)]
    [InlineData(4, 540, 960, true)]
    [InlineData(4, 360, 640, true)]
    [InlineData(4, 700, 500, true)]
    [InlineData(11, 540, 960, false)]
    [InlineData(19, 540, 960, false)]
    [InlineData(19, 1280, 720, true)]
    public void The_coops_counter_waits_for_the_play_camera_only_where_the_menus_overview_draws_it_too_small_to_read(int levelNumber, int width, int height, bool onMenu)
    {
        using var game = new Quorvel.Tests.Session.GameFixture(levelNumber: levelNumber, width: width, height: height);
        game.Host.Step(30);
        var badge = game.Runtime.ActiveScene.FindAll<WorldBadge>().Single(b => b.Object.Name == "Counter");
        var canvas = badge.GetComponent<UiCanvas>()!;
        // A shown counter must be fully faded in, exactly 1, while any lower value counts as
        // hidden. The level number is zero-based, hence the plus one in the messages.
        Assert.True(onMenu == (badge.Fade == 1f), $"level {levelNumber + 1}: the counter is drawn at {Scale(canvas, width, height):0.000} of the screens' scale and faded to {badge.Fade}");
        // Shown over the overview, its count is drawn at a readable size however far the menu's camera stands back.
        var text = canvas.Object.GetComponentsInChildren<UiText>(true).Single();
        // Twenty checks, 60 frames apart, for counters shown on the menu. The hidden rows skip the
        // loop because onMenu is part of its condition.
        for (int frame = 0; onMenu && frame < 1200; frame += 60)
        {
            game.Host.Step(60);
            // Pixel height is the font size times the canvas scale: a size of 40 at a scale of 0.5
            // gives 20 pixels. The 0.01 below absorbs rounding.
            float px = text.FontSize * text.GetComponent<UiRect>()!.UnitScale;
            Assert.True(px >= ScreenLayout.MinTextPixels - 0.01f, $"level {levelNumber + 1} at {width}x{height}: the count is drawn at {px:0.0} px");
        }

        // In play it is drawn large enough to come back (where the HUD lets it be seen).
        game.TapStart();
        // Gives the camera time to move from the overview to the play view before the scale is
        // measured.
        game.Host.Step(240);
        float scale = Scale(canvas, width, height);
        Assert.True(scale >= badge.MinScale * ScreenLayout.BadgeRegrowFactor, $"level {levelNumber + 1}: in play the counter is drawn at {scale:0.000} of the screens' scale");
    }

    /// <summary>
    /// The canvas's drawn width over its reference width, relative to the scale of ordinary screens
    /// in that window. Drawn 100 wide from a reference of 200, with a screen scale of 0.5, it gives
    /// 1.
    /// </summary>
    static float Scale(UiCanvas canvas, int width, int height) => canvas.ScreenRect.Width / canvas.ReferenceSize.X / ScreenLayout.Scale(width, height);

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(17)]
    public void While_the_menu_circles_a_level_its_counters_do_not_blink_in_and_out(int levelNumber)
    {
        var changes = CircleOnce(levelNumber, 540, 960);
        foreach (var (name, times) in changes)
            Assert.True(times <= 1, $"level {levelNumber + 1}: '{name}' came and went {times} times in one turn");
    }

    [Theory]
    [InlineData(4, 700, 500)] // a small landscape window: the passages' counters too are shown from afar
    [InlineData(4, 360, 640)]
    [InlineData(2, 540, 960)]
    public void While_the_menu_circles_a_level_every_counter_it_shows_is_readable(int levelNumber, int width, int height)
        => CircleOnce(levelNumber, width, height);

    /// <summary>
    /// A whole turn of the menu's circling camera, whose framing, and so the counters' size, sways as it turns: checks
    /// that a counter shown is drawn readable, and returns how often each came or went.
    /// </summary>
    static List<(string Name, int Times)> CircleOnce(int levelNumber, int width, int height)
    {
        using var game = new Quorvel.Tests.Session.GameFixture(levelNumber: levelNumber, width: width, height: height);
        game.Host.Step(30);
        // Keeps the badges that have a minimum scale. The check that follows stops a level without
        // such badges from passing with nothing tested.
        var counters = game.Runtime.ActiveScene.FindAll<WorldBadge>().Where(b => b.MinScale > 0f).ToList();
        Assert.NotEmpty(counters);
        var texts = counters.Select(b => b.Object.GetComponentsInChildren<UiText>(true).Single()).ToArray();
        // Taken after the settling steps, so fading in at the start is not counted as a change.
        var shown = counters.Select(b => b.Fade > 0.5f).ToArray();
        var changes = new int[counters.Count];
        // Samples every 5 frames, 440 times in all.
        for (int frame = 0; frame < 2200; frame += 5)
        {
            game.Host.Step(5);
            for (int i = 0; i < counters.Count; i++)
            {
                bool now = counters[i].Fade > 0.5f;
                // Counts crossings of the half-faded mark, so a slow fade counts once and an
                // appearance followed by a disappearance counts as two.
                if (now != shown[i]) changes[i]++;
                shown[i] = now;
                float px = texts[i].FontSize * texts[i].GetComponent<UiRect>()!.UnitScale;
                Assert.True(!now || px >= ScreenLayout.MinTextPixels - 0.01f,
                    $"level {levelNumber + 1} at {width}x{height}: '{counters[i].Object.Name}' is shown with its count at {px:0.0} px");
            }
        }
        return counters.Select((c, i) => (c.Object.Name, changes[i])).ToList();
    }
}
