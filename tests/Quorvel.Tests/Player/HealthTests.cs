/*
 * Kills chickens in a headless game world and checks what that does to the player's hearts and to
 * the level result. Each test makes a Hearts, whose constructor builds the player and starts the
 * level, then calls Death as often as it needs. Results are read from three places: the animation
 * state of the hearts in the bar, the Health number, and the list of wins and losses in
 * World.Outcomes.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Game.Player;
using Quorvel.Tests.Animals;

namespace Quorvel.Tests.Player;

public class HealthTests
{
    sealed class Hearts
    {
        public readonly HerdFixture World = new();
        public readonly PlayerHealth Health;
        public readonly PlayerHealthGUIBar Bar;

        /// <summary>
        /// Six chickens are one more than the five deaths of the longest test. A frame runs before
        /// the start event is raised.
        /// </summary>
        public Hearts()
        {
            var player = World.Runtime.CreateObject("Player");
            Bar = PlayerHealthDisplay.BuildWorld(player);
            Health = player.AddComponent<PlayerHealth>();
            World.Herd.SetStartChikenCount(6);
            World.Host.Step();
            World.Session.OnStartGameAction.Raise();
        }

        /// <summary>
        /// Hearts come out in bar order, not in the order they were lost: after two deaths the
        /// answer is "heart 1", "heart 2" although 2 went first.
        /// </summary>
        public string[] Lost() => Bar.m_hearts.Select((h, i) => (h, i))
            .Where(x => x.h.GetComponent<AnimationController>()!.CurrentState.Name == "Lost").Select(x => $"heart {x.i}").ToArray();

        public void Death()
        {
            World.Herd.ChickenDied();
            // The trigger is read by the heart's controller in its next evaluation.
            World.Host.Step(2);
        }
    }

    [Fact]
    public void Three_deaths_animate_hearts_2_1_0_in_turn_and_fail_the_level_once_and_later_deaths_cost_nothing()
    {
        var h = new Hearts();
        using var _ = h.World;
        Assert.True(h.Bar.Object.GetChild(0).ActiveSelf, "the hearts show once the level starts");

        h.Death();
        Assert.Equal(new[] { "heart 2" }, h.Lost());
        h.Death();
        Assert.Equal(new[] { "heart 1", "heart 2" }, h.Lost());
        Assert.Empty(h.World.Outcomes);
        h.Death();
        Assert.Equal(new[] { "heart 0", "heart 1", "heart 2" }, h.Lost());
        Assert.Equal(new[] { false }, h.World.Outcomes);

        h.Death();
        h.Death();
        // Deaths four and five add no second false, and health stops at 0 instead of reaching -2.
        Assert.Equal(new[] { false }, h.World.Outcomes);
        Assert.Equal(0, h.Health.Health);

        h.World.Host.RunSeconds(0.6f);
        Assert.False(h.Bar.Object.ActiveSelf, "the display goes half a second after the loss");
    }

    [Fact]
    public void After_a_win_the_hearts_stay_shown_and_a_late_death_neither_costs_a_heart_nor_fails_the_level()
    {
        var h = new Hearts();
        using var _ = h.World;
        h.World.Session.OnGameOverAction.Raise(true);

        h.Death();
        h.World.Host.RunSeconds(1f);

        Assert.Empty(h.Lost());
        Assert.Equal(3, h.Health.Health);
        Assert.Equal(new[] { true }, h.World.Outcomes);
        Assert.True(h.Bar.Object.ActiveSelf);
    }

    [Fact]
    public void A_fall_then_a_death_does_not_fail_the_level_a_second_time()
    {
        var h = new Hearts();
        using var _ = h.World;
        // This call puts the one false into Outcomes itself, so a second one could only come from
        // the death.
        h.World.Session.OnGameOverAction.Raise(false);

        h.Death();

        Assert.Equal(new[] { false }, h.World.Outcomes);
        Assert.Empty(h.Lost());
    }
}
