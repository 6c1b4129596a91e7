using System.Numerics;
using Quorvel.Game.Autopilot;
using Quorvel.Tests.Session;

namespace Quorvel.Tests.Autopilot;

[Collection(GameCollection.Name)]
public class AutopilotSteeringTests
{
    /// <summary>
    /// An axe knocked over an edge can hang by its blade a little under the top, where a drag toward the block lifts it
    /// back on and a drag along the edge or away lets it drop; the autopilot, whatever it was about, brings it back.
    /// </summary>
    [Theory]
    [InlineData(1f, -2.8f)]
    [InlineData(-1f, 2.6f)]
    public void An_axe_hanging_under_a_lip_is_steered_straight_back_onto_the_top(float side, float z)
    {
        using var game = new GameFixture(levelNumber: 0);
        game.TapStart();
        game.Host.Step(20);
        var outcomes = new List<bool>();
        game.Session.OnGameOverAction.Subscribe(outcomes.Add);
        var plan = LevelPlan.Read(game.Session.CurrentLevel!);
        var block = plan.Blocks[0];
        game.PlaceAxe(block.Behaviour.Object.TransformPoint(new Vector3(side * (block.HalfSize.X + 0.37f), -0.31f, z)));
        game.Host.Step(3);
        Assert.True(game.Player.Object.Position.Y < block.Center.Y - 0.2f, $"hanging at {game.Player.Object.Position}");

        Game.Autopilot.Autopilot.Enable(game.Runtime).LogChanges = false;
        bool OnTop() => block.Holds(game.Player.Object.Position, 0.2f) && MathF.Abs(game.Player.Object.Position.Y - block.Center.Y) < 0.05f;
        Assert.True(game.Host.RunUntil(OnTop, 60), $"the axe is at {game.Player.Object.Position}");
        Assert.Empty(outcomes);
    }
}
