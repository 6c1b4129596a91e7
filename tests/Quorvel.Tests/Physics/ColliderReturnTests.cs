using System.Numerics;
using Quorvel.Engine.Physics;

namespace Quorvel.Tests.Physics;

/// <summary>A static collider switched off and on again (a pooled coin, a passage's spot) comes back as it now is.</summary>
public class ColliderReturnTests
{
    public enum WhileOff { Nothing, Moved, Resized, Scaled, Recentred }

    [Theory]
    [InlineData(WhileOff.Nothing, 0f, 1f)]
    [InlineData(WhileOff.Moved, 3f, 1f)]
    [InlineData(WhileOff.Resized, 0f, 2f)]
    [InlineData(WhileOff.Scaled, 0f, 3f)]
    [InlineData(WhileOff.Recentred, 0f, 1.5f)]
    public void A_static_collider_back_in_the_world_has_its_current_place_and_size(WhileOff change, float x, float top)
    {
        using var s = new PhysicsScene();
        var crate = s.StaticBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var box = crate.GetComponent<BoxCollider>()!;
        s.Seconds(0.1f);

        box.Enabled = false;
        s.Seconds(0.1f);
        switch (change)
        {
            case WhileOff.Moved: crate.Position = new Vector3(3, 0.5f, 0); break;
            case WhileOff.Resized: box.Size = new Vector3(1, 3, 1); break;
            case WhileOff.Scaled: crate.LocalScale = new Vector3(1, 5, 1); break;
            case WhileOff.Recentred: box.Center = new Vector3(0, 0.5f, 0); break;
        }
        box.Enabled = true;

        Assert.True(s.World.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out var hit), "nothing where the crate is now");
        Assert.Equal("Crate", hit.Collider.Name);
        Assert.Equal(10f - top, hit.Distance, 3);
        if (x != 0f) Assert.False(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out _), "the crate is still where it was");
    }
}
