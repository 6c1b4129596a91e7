/*
 * Follows a chicken through a knock: PushAnimal sends it flying with a PushedBehavior, and it then
 * either lands and returns to walking or thinking, or falls off the level and dies. The flight
 * component is kept on the chicken after landing and armed again by the next knock, so several
 * checks look for state left over from the flight before. Each test steps the world a few frames
 * before it pushes.
 */
using System.Numerics;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Game.Animals;

namespace Quorvel.Tests.Animals;

public class PushTests
{
    /// <summary>
    /// Comparisons with NaN are false, so a corrupt position is checked for by name instead of
    /// being left to the distance checks.
    /// </summary>
    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void A_push_from_straight_above_lifts_the_chicken_without_NaN_and_it_lands_and_walks_on()
    {
        using var w = new HerdFixture();
        var chicken = w.AddChicken(new Vector3(-3f, 0f, 0f));
        w.Host.Step(3);
        var start = chicken.Object.Position;

        // The source is exactly above, so the horizontal direction has zero length and normalising
        // it unguarded would give NaN. Just the lift may remain.
        chicken.PushAnimal(start + new Vector3(0f, 2f, 0f), 1f, 1f);
        w.Host.Step(6);
        Assert.True(Finite(chicken.Object.Position));
        Assert.True(chicken.Object.Position.Y > start.Y + 0.1f, "the upward part of the push remains");
        Assert.True(new Vector2(chicken.Object.Position.X - start.X, chicken.Object.Position.Z - start.Z).Length() < 0.05f, "no sideways push");

        Assert.True(w.Host.RunUntil(() => chicken.CurrentActivity == ActivityTypes.walk || chicken.CurrentActivity == ActivityTypes.think, 60 * 4));
        Assert.True(chicken.Object.IsAlive);
        Assert.True(chicken.GetComponent<NavAgent>()!.IsActiveAndEnabled);
        // The flight's behaviour is finished and waits, switched off, for the next knock.
        w.Host.Step();
        // A removed component is accepted as well as a kept one, provided the kept one is finished
        // and disabled.
        Assert.True(chicken.GetComponent<PushedBehavior>() is null or { IsFinished: true, Enabled: false });
    }

    [Fact]
    public void A_knock_after_a_landing_arms_the_kept_flight_afresh_and_lands_again()
    {
        using var w = new HerdFixture();
        var chicken = w.AddChicken(new Vector3(-3f, 0f, 0f));
        w.Host.Step(3);
        for (int knock = 0; knock < 2; knock++)
        {
            chicken.PushAnimal(chicken.Object.Position + new Vector3(-1f, 0f, 0f), 0.8f, 1f);
            w.Host.Step();
            var flight = chicken.GetComponent<PushedBehavior>()!;
            Assert.False(flight.IsFinished);
            // A second subscription left from the first knock would run the landing handler twice.
            Assert.True(flight.Enabled);
            // One flight's handler, and its give-up time counting from this knock, not left over from the last one.
            Assert.Equal(1, flight.OnLandedAction.SubscriberCount);
            Assert.InRange(flight.autoDeathTime, chicken.m_deathDelay - 0.1f, chicken.m_deathDelay);
            Assert.True(w.Host.RunUntil(() => chicken.CurrentActivity is ActivityTypes.walk or ActivityTypes.think, 60 * 4), $"knock {knock} never landed");
            Assert.True(chicken.Object.IsAlive);
        }
        // Two knocks must share one component; adding a new one per flight would leave two here.
        Assert.Single(chicken.Object.Components.OfType<PushedBehavior>());
    }

    [Fact]
    public void A_second_push_in_the_air_is_ignored()
    {
        using var w = new HerdFixture();
        var chicken = w.AddChicken(new Vector3(-3f, 0f, 0f));
        w.Host.Step(3);
        chicken.PushAnimal(chicken.Object.Position + new Vector3(-1f, 0f, 0f), 0.5f, 1f);
        w.Host.Step(2);
        var v = chicken.GetComponent<Body>()!.Velocity;

        // This push comes from the opposite side and is ten times as strong in its last argument,
        // so accepting it would change the velocity plainly. No frame runs before the comparison,
        // so gravity cannot account for a difference.
        chicken.PushAnimal(chicken.Object.Position + new Vector3(1f, 0f, 0f), 0.5f, 10f);

        Assert.True(Vector3.Distance(v, chicken.GetComponent<Body>()!.Velocity) < 1e-3f);
    }

    [Fact]
    public void A_chicken_knocked_off_the_level_dies_after_its_death_delay_and_costs_one_life()
    {
        using var w = new HerdFixture();
        // The herd is told of two chickens although one is placed, so a single death must bring
        // the total from 2 to 1 and the counter to 0/1.
        w.Herd.SetStartChikenCount(2);
        var chicken = w.AddChicken(new Vector3(-6.5f, 0f, 0f), c => c.m_deathDelay = 1.5f);
        int deaths = 0;
        w.Herd.OnChickenDeath.Subscribe(() => deaths++);
        w.Host.Step(3);

        // The source lies on the +X side, so the chicken flies towards -X and over the edge. The
        // waits bracket the 1.5 second delay: it lives at 1.3 seconds and is dead by 1.8.
        chicken.PushAnimal(chicken.Object.Position + new Vector3(1f, 0f, 0f), 0.6f, 2f);
        w.Host.RunSeconds(1.3f);
        Assert.True(chicken.Object.IsAlive, "still falling within the death delay");
        Assert.True(chicken.Object.Position.Y < -0.5f, "it went over the edge");
        w.Host.RunSeconds(0.5f);

        Assert.False(chicken.Object.IsAlive);
        Assert.Equal(1, deaths);
        Assert.Equal(1, w.Herd.TotalChickCount);
        Assert.Equal("0/1", w.CounterText);
    }
}
