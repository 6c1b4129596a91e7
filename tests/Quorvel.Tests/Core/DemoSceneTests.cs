using System.Numerics;
using Quorvel.Desktop.Demo;

namespace Quorvel.Tests.Core;

/// <summary>The engine demo ties physics, navigation, particles and UI together; it must keep working headless.</summary>
public class DemoSceneTests
{
    [Fact]
    public void The_walker_goes_round_the_wall_and_dropped_bodies_come_to_rest_on_the_ground()
    {
        using var host = TestHost.Create();
        DemoScene.Register(host.Runtime);
        Assert.True(host.Runtime.Scenes.LoadNow(DemoScene.Name));
        var walker = host.Runtime.ActiveScene.FindObject("Walker")!;
        float minX = float.MaxValue, maxX = float.MinValue;
        for (int i = 0; i < 600; i++)
        {
            host.Step();
            var p = walker.Position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            // The wall spans x from -1.7 to -0.7 and z from -1.6 to 1.0: the walker must never be inside it.
            Assert.False(p.X > -1.7f && p.X < -0.7f && p.Z > -1.6f && p.Z < 1.0f, $"walker inside the wall at {p}");
        }
        // Its path runs along the border of the wall's carved cells; it once stuck at the corner there.
        Assert.True(maxX > 0.3f && minX < -2.7f, $"walker ranged only from {minX} to {maxX}");
        var drop = host.Runtime.ActiveScene.FindObject("Drop3")!;
        Assert.InRange(drop.Position.Y, 0.1f, 0.5f);
    }
}
