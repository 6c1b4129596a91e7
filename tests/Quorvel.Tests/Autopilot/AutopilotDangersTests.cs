using System.Numerics;
using Quorvel.Game.Autopilot;
using Quorvel.Tests.Session;

namespace Quorvel.Tests.Autopilot;

/// <summary>How the autopilot places foxes and weighs pigs, on a real level with a bridge and pigs.</summary>
[Collection(GameCollection.Name)]
public class AutopilotDangersTests
{
    /// <summary>Level 11: bridges between its blocks, and pigs.</summary>
    const int Level = 10;

    static (GameFixture Game, LevelPlan Plan, Dangers Dangers, LevelPlan.Passage Bridge) Read()
    {
        var game = new GameFixture(levelNumber: Level);
        var plan = LevelPlan.Read(game.Session.CurrentLevel!);
        var dangers = new Dangers();
        dangers.Reset(plan);
        var bridge = plan.Passages.First(p => !p.IsTeleport);
        return (game, plan, dangers, bridge);
    }

    /// <summary>
    /// A fox waiting on a deck for the herd hunts for the block at the nearer bridge head (the axe goes there and drives
    /// out after it); off every top and deck it hunts nowhere; and a bridge not built yet has no deck to stand on.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 0f, true, "from")]
    [InlineData(0.65f, 0f, true, "to")]
    [InlineData(0.5f, 3f, true, "none")]   // beside the deck, over the gap
    [InlineData(0.5f, 0f, false, "none")]  // where the deck will be
    public void A_fox_on_a_deck_counts_as_on_the_block_at_its_nearer_head(float along, float aside, bool built, string expected)
    {
        var (game, plan, dangers, bridge) = Read();
        using (game)
        {
            if (built) bridge.Controller.BuildBridge();
            game.Host.Step(2);
            var from = bridge.EndOn(bridge.From);
            var to = bridge.EndOn(bridge.To);
            var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, to - from));
            var at = Vector3.Lerp(from, to, along) + across * aside;
            Assert.Equal(-1, plan.BlockAt(at, 0.3f));

            int block = dangers.BlockOf(at);

            Assert.Equal(expected switch { "from" => bridge.From, "to" => bridge.To, _ => -1 }, block);
            Assert.Equal(expected != "none", plan.DeckAt(at, Dangers.DeckReach) == bridge);
        }
    }

    /// <summary>
    /// The planner waits out a roused pig by a bridge or a spot far longer than a calm one, so both questions must say
    /// whether the pig in reach is roused, and must not count a pig out of its bounce's reach.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f, true)]    // beside the spot: in reach
    [InlineData(9f, 1.5f, true)]    // a hit just now: in reach, and roused
    [InlineData(0f, 4f, false)]     // calm and well clear
    public void A_pig_in_reach_is_found_with_whether_it_is_roused(float rage, float off, bool near)
    {
        var (game, _, dangers, _) = Read();
        using (game)
        {
            var pig = dangers.Pigs[0];
            pig.currentRage = rage;
            var spot = pig.Object.Position + new Vector3(off, 0f, 0f);
            bool roused = pig.currentStage > 0;
            Assert.Equal(rage > 0f, roused);

            Assert.Equal(near, dangers.PigBy(spot, 0f, out var at, out float clearance, out bool byRoused));
            if (!near) return;
            Assert.Equal(pig.Object.Position, at);
            Assert.Equal(Dangers.PigClearance(pig), clearance);
            Assert.Equal(roused, byRoused);
            // A lane through the spot: the pig stands within reach of it whatever its walk.
            Assert.True(dangers.PigNearLane(spot, spot + new Vector3(0f, 0f, 0.5f), out bool laneRoused));
            Assert.Equal(roused, laneRoused);
        }
    }
}
