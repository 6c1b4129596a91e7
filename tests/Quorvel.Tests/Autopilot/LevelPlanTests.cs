using System.Numerics;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Autopilot;
using Quorvel.Game.Levels;

namespace Quorvel.Tests.Autopilot;

public class LevelPlanTests
{
    /// <summary>
    /// The fox is knocked toward the edge nearest to it, so the direction must point out of the block and the distance
    /// must be what is left to that edge, for square and round tops, on a block that is moved and turned.
    /// </summary>
    [Theory]
    [InlineData(false, 2.5f, 0.5f, 1f, 0f, 0.5f)]     // nearest the +x side
    [InlineData(false, -0.5f, -1.8f, 0f, -1f, 0.2f)]  // nearest the -z side (half depth 2)
    [InlineData(false, -2.9f, 1.7f, -1f, 0f, 0.1f)]   // by a corner: the closer side wins
    [InlineData(true, 0f, 2f, 0f, 1f, 1f)]            // round: straight out from the middle
    [InlineData(true, -1.5f, 0f, -1f, 0f, 1.5f)]
    public void Outward_points_to_the_nearest_edge_and_says_how_far_it_is(bool round, float x, float z, float dirX, float dirZ, float distance)
    {
        using var host = new HeadlessHost();
        var o = host.Runtime.CreateObject("Block");
        o.Position = new Vector3(10f, 0.3f, -4f);
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var block = new LevelPlan.Block(0, o.AddComponent<LevelBlock>(), round ? new Vector2(3f, 3f) : new Vector2(3f, 2f), round);

        var (direction, left) = block.Outward(o.TransformPoint(new Vector3(x, 0f, z)));

        var expected = o.TransformPoint(new Vector3(dirX, 0f, dirZ)) - o.Position;
        Assert.True(Vector3.Distance(expected, direction) < 1e-3f, $"direction {direction}, expected {expected}");
        Assert.Equal(distance, left, 3);
    }

    /// <summary>
    /// Where an axe knocked off a block can still be saved by steering back: caught at the lip or hanging by its blade
    /// under it (a real one rests about 0.31 under the top, 0.37 past the edge), and not once it hangs deeper, is
    /// farther out or stands on the top.
    /// </summary>
    [Theory]
    [InlineData(false, 3.37f, -0.31f, 0f, true)]    // hanging by the blade past the +x side
    [InlineData(false, 0.5f, -0.31f, -2.37f, true)] // past the -z side (half depth 2)
    [InlineData(false, 3.2f, 0f, 1f, true)]         // at the lip, not yet dropped
    [InlineData(false, 2.5f, 0f, 0f, false)]        // on the top
    [InlineData(false, 3.37f, -0.7f, 0f, false)]    // too deep to be lifted
    [InlineData(false, 4.6f, -0.31f, 0f, false)]    // too far out for the blade to rest on the top
    [InlineData(true, 0f, -0.31f, 3.37f, true)]     // round: past the rim
    [InlineData(true, 2.0f, -0.31f, 2.0f, false)]   // round: over the top inside the rim
    public void An_axe_counts_as_hanging_from_the_lip_only_where_a_drag_back_can_lift_it(bool round, float x, float y, float z, bool hangs)
    {
        using var host = new HeadlessHost();
        var o = host.Runtime.CreateObject("Block");
        o.Position = new Vector3(10f, 0.3f, -4f);
        o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var block = new LevelPlan.Block(0, o.AddComponent<LevelBlock>(), round ? new Vector2(3f, 3f) : new Vector2(3f, 2f), round);

        Assert.Equal(hangs, block.HangsFrom(o.TransformPoint(new Vector3(x, y, z))));
    }
}
