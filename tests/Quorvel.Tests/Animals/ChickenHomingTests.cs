/*
 * Follows a chicken that starts on the block without the coop, and checks when it may head home.
 * Opening the bridge rebakes the surface and raises the path update, which sets off the search for
 * a way to the coop. One test goes from wandering to being counted, the other raises the update in
 * mid-flight.
 */
using System.Numerics;
using Quorvel.Game.Animals;

namespace Quorvel.Tests.Animals;

public class ChickenHomingTests
{
    [Fact]
    public void A_chicken_cut_off_from_the_coop_wanders_until_a_bridge_opens_then_walks_home_and_is_counted()
    {
        using var w = new HerdFixture();
        w.Herd.SetStartChikenCount(1);
        var chicken = w.AddChicken(new Vector3(-3f, 0f, 0f), c => { c.m_minThinkTime = 0.2f; c.m_maxThinkTime = 0.6f; });

        var visited = new List<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            w.Host.RunSeconds(1f);
            visited.Add(chicken.Object.Position);
            Assert.False(chicken.canFinish);
            // The block ends at x 0, and 0.1 is slack for the edge.
            Assert.True(chicken.Object.Position.X < 0.1f, "without a path the chicken stays on its own block");
        }
        // The farthest distance from the first sample, so a chicken that only jitters on the spot
        // fails.
        float spread = visited.Max(p => Vector3.Distance(p, visited[0]));
        Assert.True(spread > 1.5f, $"the chicken wanders between walk points (moved {spread:0.00})");
        Assert.Equal(0, w.Herd.CurrentChickCount);

        w.OpenBridge();
        Assert.True(w.Host.RunUntil(() => chicken.canFinish, 60), "within 0.1 s of the path update it heads home");
        Assert.True(w.Host.RunUntil(() => chicken.IsGone, 60 * 20), "it reaches the coop");
        w.Host.Step();

        Assert.False(chicken.Object.IsAlive);
        Assert.Equal(1, w.Herd.CurrentChickCount);
        Assert.Equal(1, w.CoinsPaid);
        Assert.Equal("1/1", w.CounterText);
    }

    [Fact]
    public void A_path_update_does_not_start_a_search_for_a_chicken_in_the_air()
    {
        using var w = new HerdFixture();
        var chicken = w.AddChicken(new Vector3(-3f, 0f, 0f));
        w.Host.Step(5);
        chicken.PushAnimal(chicken.Object.Position + new Vector3(-1f, 0f, 0f), 1f, 1f);
        w.OpenBridge();
        // Longer than the 0.1 seconds in which a grounded chicken would respond to the update.
        w.Host.RunSeconds(0.3f);

        Assert.Equal(ActivityTypes.pushed, chicken.CurrentActivity);
        Assert.False(chicken.canFinish);
    }
}
