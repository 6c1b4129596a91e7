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
