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
}
