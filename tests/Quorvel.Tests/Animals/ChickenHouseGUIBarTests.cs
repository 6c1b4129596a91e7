using Quorvel.Engine.UI;
using Quorvel.Game.Animals;
using Quorvel.Tests.Core;

namespace Quorvel.Tests.Animals;

public class ChickenHouseGUIBarTests
{
    [Theory]
    [InlineData(3, 5, "3/5")]
    [InlineData(0, 0, "0/0")]
    [InlineData(12, 120, "12/120")]
    public void Counter_shows_saved_over_alive(int saved, int alive, string shown)
    {
        using var host = TestHost.Create();
        var o = host.Runtime.CreateObject("counter");
        var text = o.AddComponent<UiText>();
        var bar = o.AddComponent<ChickenHouseGUIBar>(b => b.m_progressText = text);
        bar.UpdateProgress(99, 99);
        bar.UpdateProgress(saved, alive);
        Assert.Equal(shown, text.Text);
    }
}
