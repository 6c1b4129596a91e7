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
        var badge = o.AddComponent<WorldBadge>(b => b.Opacity = 0f);
        var bar = o.AddComponent<ChickenHouseGUIBar>(b => b.m_progressText = text);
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
    [InlineData(11, 540, 960, false)]
    [InlineData(19, 540, 960, false)]
    [InlineData(19, 1280, 720, true)]
    public void The_coops_counter_waits_for_the_play_camera_only_where_the_menus_overview_draws_it_too_small_to_read(int levelNumber, int width, int height, bool onMenu)
    {
        using var game = new Quorvel.Tests.Session.GameFixture(levelNumber: levelNumber, width: width, height: height);
        game.Host.Step(30);
        var badge = game.Runtime.ActiveScene.FindAll<WorldBadge>().Single(b => b.Object.Name == "Counter");
        var canvas = badge.GetComponent<UiCanvas>()!;
        Assert.True(onMenu == (badge.Fade == 1f), $"level {levelNumber + 1}: the counter is drawn at {Scale(canvas, width, height):0.000} of the screens' scale and faded to {badge.Fade}");

        // In play it is drawn large enough to come back (where the HUD lets it be seen).
        game.TapStart();
        game.Host.Step(240);
        float scale = Scale(canvas, width, height);
        Assert.True(scale >= badge.MinScale * ScreenLayout.BadgeRegrowFactor, $"level {levelNumber + 1}: in play the counter is drawn at {scale:0.000} of the screens' scale");
    }

    static float Scale(UiCanvas canvas, int width, int height) => canvas.ScreenRect.Width / canvas.ReferenceSize.X / ScreenLayout.Scale(width, height);

    [Theory]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(17)]
    public void While_the_menu_circles_a_level_its_counters_do_not_blink_in_and_out(int levelNumber)
    {
        using var game = new Quorvel.Tests.Session.GameFixture(levelNumber: levelNumber);
        game.Host.Step(30);
        var counters = game.Runtime.ActiveScene.FindAll<WorldBadge>().Where(b => b.MinScale > 0f).ToList();
        Assert.NotEmpty(counters);
        var shown = counters.Select(b => b.Fade > 0.5f).ToArray();
        var changes = new int[counters.Count];
        // A whole turn of the circling camera, whose framing, and so the counters' size, sways as it turns.
        for (int frame = 0; frame < 2200; frame += 5)
        {
            game.Host.Step(5);
            for (int i = 0; i < counters.Count; i++)
            {
                bool now = counters[i].Fade > 0.5f;
                if (now != shown[i]) changes[i]++;
                shown[i] = now;
            }
        }
        for (int i = 0; i < counters.Count; i++)
            Assert.True(changes[i] <= 1, $"level {levelNumber + 1}: '{counters[i].Object.Name}' came and went {changes[i]} times in one turn");
    }
}
