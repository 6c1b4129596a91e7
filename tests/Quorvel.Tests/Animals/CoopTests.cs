/*
 * Checks the herd's bookkeeping at the coop: who counts as saved or dead, when the finish point
 * opens, and what a win adds to the farm stock. The start count has to be set before chickens are
 * saved or killed, since the counter and progress are measured against it. Saves and deaths are
 * mostly triggered by direct calls, so their order within one frame is exact.
 */
using System.Numerics;
using Quorvel.Game.Animals;

namespace Quorvel.Tests.Animals;

public class CoopTests
{
    static readonly Vector3 NearDoor = HerdFixture.CoopAt + new Vector3(0f, 0f, 1.6f);

    [Fact]
    public void Counter_goes_3_of_5_then_3_of_4_and_3_of_3_as_two_die_and_the_finish_opens_after_the_second_death()
    {
        using var w = new HerdFixture();
        w.Herd.SetStartChikenCount(5);
        // Places the three at x offsets -0.7, 0 and 0.7, side by side in front of the coop.
        var home = Enumerable.Range(0, 3).Select(i => w.AddChicken(NearDoor + new Vector3(i * 0.7f - 0.7f, 0f, 0f))).ToList();
        var away = Enumerable.Range(0, 2).Select(i => w.AddChicken(new Vector3(-4f + i, 0f, 0f))).ToList();
        int saved = 0;
        w.Herd.OnChickensSaved.Subscribe(() => saved++);

        Assert.True(w.Host.RunUntil(() => home.All(c => c.IsGone), 60 * 10), "the three beside the coop walk in");
        Assert.Equal("3/5", w.CounterText);
        Assert.False(w.Finish.Object.ActiveSelf);

        // A death lowers the total, not the saved count. With 3 saved of 4 one chicken is still
        // out, so the finish stays shut until the next death makes it 3 of 3.
        away[0].KillChicken();
        Assert.Equal("3/4", w.CounterText);
        Assert.Equal(0, saved);
        Assert.False(w.Finish.Object.ActiveSelf);

        away[1].KillChicken();
        Assert.Equal("3/3", w.CounterText);
        Assert.Equal(1, saved);
        Assert.True(w.Finish.Object.ActiveSelf);
        // Progress is measured against the starting herd: 3 of 5 is 60, although the counter reads
        // 3/3.
        Assert.Equal(60, w.Herd.GetProgress());
        Assert.Equal(3, w.CoinsPaid);
    }

    [Fact]
    public void A_chicken_is_counted_once_when_it_touches_the_coop_twice_or_dies_in_the_same_frame()
    {
        using var w = new HerdFixture();
        w.Herd.SetStartChikenCount(2);
        var twice = w.AddChicken(new Vector3(-4f, 0f, 0f));
        var bitten = w.AddChicken(new Vector3(-3f, 0f, 1f));
        int deaths = 0;
        w.Herd.OnChickenDeath.Subscribe(() => deaths++);
        w.Host.Step();

        // No step separates these calls, so all of them fall within one frame. The first event for
        // each chicken decides: the repeated save adds nothing, and the kill after a save is not a
        // death.
        w.Coop.SaveChick(twice.Object);
        w.Coop.SaveChick(twice.Object);
        w.Coop.SaveChick(bitten.Object);
        bitten.KillChicken();
        w.Host.Step();

        Assert.Equal(2, w.Herd.CurrentChickCount);
        Assert.Equal(2, w.Herd.TotalChickCount);
        Assert.Equal(0, deaths);
        Assert.Equal(2, w.CoinsPaid);
        Assert.Equal("2/2", w.CounterText);
    }

    [Fact]
    public void A_level_without_chickens_opens_its_finish_and_the_axe_wins_it_once()
    {
        using var w = new HerdFixture();
        w.Host.Step();
        w.Herd.SetStartChikenCount(0);
        Assert.True(w.Finish.Object.ActiveSelf);

        w.Coop.Victory();
        w.Coop.Victory();

        // Comparing the whole list catches a second outcome from the repeated Victory call.
        Assert.Equal(new[] { true }, w.Outcomes);
        Assert.False(w.Finish.Object.ActiveSelf);
    }

    [Fact]
    public void Survivors_are_added_to_the_farm_stock_on_a_win_only()
    {
        // Both runs reach the same open finish with two survivors, so only the outcome can explain
        // a different stock.
        foreach (var win in new[] { true, false })
        {
            using var w = new HerdFixture();
            w.Settings.SetInt("SavedChicken", 4);
            w.Herd.SetStartChikenCount(3);
            var chickens = Enumerable.Range(0, 3).Select(i => w.AddChicken(new Vector3(-4f + i, 0f, 0f))).ToList();
            w.Host.Step();
            chickens[0].KillChicken();
            w.Coop.SaveChick(chickens[1].Object);
            w.Coop.SaveChick(chickens[2].Object);
            w.Host.Step();
            Assert.True(w.Finish.Object.ActiveSelf);

            if (win) w.Coop.Victory(); else w.Session.OnGameOverAction.Raise(false);

            // A win adds the two survivors to the stored 4, making 6. A loss leaves the 4
            // untouched.
            Assert.Equal(win ? 6 : 4, w.Settings.GetInt("SavedChicken", 0));
        }
    }
}
