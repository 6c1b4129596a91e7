using Quorvel.Engine.UI;
using Quorvel.Game.Levels.Passages;
using Quorvel.Tests.Core;

namespace Quorvel.Tests.Passages;

public class BridgeGUIBarTests
{
    [Theory]
    [InlineData(0, 3, "0/3", 0f)]
    [InlineData(2, 3, "2/3", 2f / 3f)]
    [InlineData(5, 3, "5/3", 1f)]     // more cut than needed: the bar stops full
    [InlineData(-1, 3, "-1/3", 0f)]   // a block overspent by another passage: the bar stops empty
    [InlineData(0, 0, "0/0", 1f)]     // a free passage: full, not the NaN of 0/0
    public void Counter_shows_count_over_cost_and_fills_by_their_ratio(int current, int total, string shown, float fill)
    {
        using var host = TestHost.Create();
        var bridge = host.Runtime.CreateObject("Bridge");
        var bar = BridgeGUIBar.Create(bridge, bridge, new System.Numerics.Vector3(0, 1, 0));
        bar.UpdateProgress(7, 9);
        bar.UpdateProgress(current, total);
        Assert.Equal(shown, bar.m_progressText!.Text);
        Assert.Equal(fill, bar.m_progressBar!.Fill, 4);
        Assert.Equal(UiFill.Horizontal, bar.m_progressBar.FillKind);
    }
}
