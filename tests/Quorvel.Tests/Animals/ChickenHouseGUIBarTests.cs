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
        using var game = new Quorvel.Tests.Session.GameFixture(levelNumber: levelNumber);
        game.Runtime.Screen.Resize(width, height);
        game.Host.Step(30);
        var badge = game.Runtime.ActiveScene.FindAll<WorldBadge>().Single(b => b.Object.Name == "Counter");
        var canvas = badge.GetComponent<UiCanvas>()!;
        float scale = canvas.ScreenRect.Width / canvas.ReferenceSize.X / ScreenLayout.Scale(width, height);
        Assert.True(onMenu == (badge.Fade == 1f), $"level {levelNumber + 1}: the counter is drawn at {scale:0.000} of the screens' scale and faded to {badge.Fade}");

        game.TapStart();
        game.Host.Step(240);
        scale = canvas.ScreenRect.Width / canvas.ReferenceSize.X / ScreenLayout.Scale(width, height);
        Assert.True(scale >= badge.MinScale, $"level {levelNumber + 1}: in play the counter is drawn at {scale:0.000} of the screens' scale");
    }
}
