using System.Numerics;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Physics.Internal;

namespace Quorvel.Tests.Physics;

public class PairTableTests
{
    [Fact]
    public void A_world_starts_with_a_small_pair_table_and_grows_it_when_crowded()
    {
        using var s = new PhysicsScene();
        var tree = s.World.DynamicTreeForTests;
        // Fails when a new version of the library no longer has the table by that name: the world then scans the
        // library's full-size table every step, which costs most of a game step.
        Assert.Equal(PairSetSize.Slots, tree.HashSetInfo.TotalSize);

        // Far more touching pairs than the small table holds: every crate stands on the ground.
        s.Ground(size: 60f);
        int crates = PairSetSize.Slots;
        var all = new List<Engine.SceneObject>();
        for (int i = 0; i < crates; i++)
            all.Add(s.DynamicBox($"Crate{i}", new Vector3((i % 32) * 1.5f - 24f, 0.3f, (i / 32) * 1.5f - 24f), new Vector3(0.5f)));
        s.Seconds(0.5f);

        Assert.True(tree.HashSetInfo.TotalSize > PairSetSize.Slots, $"table of {tree.HashSetInfo.TotalSize} slots for {tree.HashSetInfo.Count} pairs");
        Assert.All(all, c => Assert.InRange(c.Position.Y, 0.2f, 0.3f));
    }

    [Fact]
    public void Every_library_collection_the_world_gives_room_is_found()
    {
        // Fails when a new version of the library renames one: that collection then grows in play again, a few hundred
        // bytes on first use, which the physics benchmark row shows as bytes per steady frame.
        using var world = new Jitter2.World();
        LibraryRoom.ForWorld(world, out var missing);
        Assert.Empty(missing);
        var body = world.CreateRigidBody();
        Assert.True(LibraryRoom.ForBody(body, moving: true));
    }
}
