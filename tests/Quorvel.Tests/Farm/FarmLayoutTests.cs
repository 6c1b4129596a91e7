using System.Numerics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Game.Farm;

namespace Quorvel.Tests.Farm;

public sealed class FarmLayoutTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1280, 720)]
    [InlineData(2400, 600)]
    [InlineData(400, 1300)]
    public void The_whole_field_is_framed_between_the_top_bar_and_the_bottom_band_at_any_window_size(int width, int height)
    {
        using var farm = new FarmFixture();
        farm.Runtime.Screen.Resize(width, height);
        farm.Host.Step(2);
        var view = UiSystem.Of(farm.Runtime).ViewArea;
        var cam = Camera.Main(farm.Runtime)!;
        Assert.True(view.Height < height, "the screens reserve no band");

        // Every tile's four top corners, and the point over the back row where the tallest house's controls end.
        for (int x = 0; x < FarmField.Size; x++)
            for (int z = 0; z < FarmField.Size; z++)
                foreach (var corner in new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(-1, 0, 1), new Vector3(1, 0, 1) })
                    AssertInside(cam.WorldToScreenPoint(FarmField.TilePosition(x, z) + corner), view, $"tile [{x},{z}] corner {corner}");
        AssertInside(cam.WorldToScreenPoint(FarmField.TilePosition(2, 4) + new Vector3(0, FarmTemplates.ControlsHeight, 0)), view, "controls over the back row");
    }

    static void AssertInside(Vector3 p, PixelRect view, string what)
    {
        const float slack = 1f;
        Assert.True(p.X >= view.X - slack && p.X <= view.Max.X + slack && p.Y >= view.Y - slack && p.Y <= view.Max.Y + slack,
            $"{what} at ({p.X:0}, {p.Y:0}) lies outside the view area {view}");
    }
}
