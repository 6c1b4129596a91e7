/*
 * Plays through the life of animal houses on a farm: chickens move in, a period runs, eggs are
 * collected, houses merge, and the farm is closed and reopened. FarmFixture supplies the farm, its
 * starting coins and homeless chickens, and a clock the tests control. The first animal starts a
 * production period with a fixed finish time, and the progress bar and collect button follow from
 * comparing that with the clock. Some tests go through taps and swipes, others call the house or
 * tile directly.
 */
using Quorvel.Game.Farm;

namespace Quorvel.Tests.Farm;

public sealed class AnimalHouseTests
{
    static readonly TimeSpan Seconds30 = TimeSpan.FromSeconds(30);

    [Fact]
    public void With_a_sixty_second_period_the_bar_is_half_full_at_thirty_seconds_and_one_egg_is_ready_at_sixty()
    {
        // With a single chicken, the second tap below finds room in the house but nobody waiting.
        using var farm = new FarmFixture(coins: 10, chickens: 1);
        var house = farm.Build(2, 2);
        var gui = house.m_houseGUI!;
        Assert.Equal(0f, gui.m_progressBar!.Fill);

        farm.Tap(gui.m_animalIcon!.GetComponent<Quorvel.Engine.UI.UiButton>());
        Assert.Equal(1, house.animalCount);
        Assert.Equal("1/3", gui.m_animalCountText!.Text);
        Assert.Equal(0, farm.Manager.homelessChickens);
        // The saved count is already down to zero here, without a call to save the field.
        Assert.Equal(0, farm.Settings.GetInt("SavedChicken"));
        Assert.Equal("0", farm.Panel.m_homlessChicksText!.Text);
        farm.Tap(gui.m_animalIcon!.GetComponent<Quorvel.Engine.UI.UiButton>());
        // The house has room at 1/3, so it is the lack of a homeless chicken that makes this tap
        // do nothing.
        Assert.Equal(1, house.animalCount);
        Assert.Equal(0, farm.Manager.homelessChickens);

        farm.Wait(Seconds30);
        // 30 of 60 seconds have passed, so the bar stands at 0.5, compared to three decimals.
        Assert.Equal(0.5f, gui.m_progressBar.Fill, 3);
        Assert.False(gui.IsCollectShown);

        farm.Wait(Seconds30);
        Assert.Equal(1f, gui.m_progressBar.Fill);
        Assert.True(gui.IsCollectShown);
        Assert.Equal("1", gui.m_collectCountText!.Text);

        farm.Tap(gui.m_collectButton);
        Assert.Equal(1, farm.Manager.eggs);
        Assert.Equal(1, farm.Settings.GetInt("SavedEggs"));
        Assert.Equal("1", farm.Panel.m_eggsText!.Text);
        Assert.False(gui.IsCollectShown);
        // Collecting starts the next period at the moment of collection, with its finish a full 60
        // seconds later, so the bar drops back to empty.
        Assert.Equal(farm.Clock.Now, house.start);
        Assert.Equal(farm.Clock.Now.AddSeconds(60), house.finish);
        Assert.Equal(0f, gui.m_progressBar.Fill);
    }

    [Fact]
    public void A_second_chicken_keeps_the_running_period_and_one_added_after_completion_raises_the_pay_but_not_the_shown_count()
    {
        using var farm = new FarmFixture(coins: 10, chickens: 3);
        var house = farm.Build(0, 0);
        house.AddAnimal();
        var finish = house.finish;
        farm.Wait(Seconds30);
        house.AddAnimal();
        // The first animal fixed the finish time; one that joins halfway must not push it back.
        Assert.Equal(finish, house.finish);

        farm.Wait(Seconds30);
        Assert.Equal("2", house.m_houseGUI!.m_collectCountText!.Text);
        // Added after the period has ended: the shown count stays at the 2 from completion, but
        // the pay is the number of animals at the moment of collecting, which is 3.
        house.AddAnimal();
        farm.Host.Step();
        Assert.Equal("2", house.m_houseGUI.m_collectCountText.Text);
        house.CollectReward();
        Assert.Equal(3, farm.Manager.eggs);
    }

    [Fact]
    public void Animals_come_only_while_there_is_room_and_a_homeless_chicken_and_never_to_other_kinds()
    {
        using var farm = new FarmFixture(coins: 100, chickens: 5);
        var chickens = farm.Build(0, 0);
        // Five tries against a capacity of 3: the last two are refused, and 5 - 3 = 2 chickens
        // stay homeless.
        for (int i = 0; i < 5; i++) chickens.AddAnimal();
        Assert.Equal(3, chickens.animalCount);
        Assert.Equal(2, farm.Manager.homelessChickens);

        var pigs = farm.Build(1, 1, AnimalHouseType.pig);
        // There are chickens waiting and room in the house, so it is the kind of house alone that
        // refuses. With no animal in it, no period starts either.
        pigs.AddAnimal();
        Assert.Equal(0, pigs.animalCount);
        Assert.Equal(2, farm.Manager.homelessChickens);
        Assert.False(pigs.HasPeriod);
    }

    [Fact]
    public void Only_a_kind_that_takes_animals_shows_the_animal_button_and_the_hint_says_when_none_are_waiting()
    {
        // One chicken is enough for both hints: while it waits the text offers the button, and
        // once it has moved in the text says none are left.
        using var farm = new FarmFixture(coins: 100, chickens: 1);
        var pigs = farm.Build(0, 0, AnimalHouseType.pig);
        Assert.False(pigs.m_houseGUI!.IsAnimalButtonShown);
        farm.Host.Step();
        Assert.Equal("PIG - LEVEL 1\nDRAG ONTO AN EQUAL HOUSE TO MERGE", farm.Panel.m_hintText!.Text);

        var chickens = farm.Build(1, 0);
        Assert.True(chickens.m_houseGUI!.IsAnimalButtonShown);
        farm.Host.Step();
        Assert.Equal("CHICKEN - LEVEL 1 - 0/3\nTAP THE BLUE BUTTON TO MOVE A CHICKEN IN", farm.Panel.m_hintText.Text);
        farm.Tap(chickens.m_houseGUI.m_animalIcon!.GetComponent<Quorvel.Engine.UI.UiButton>());
        Assert.Equal("CHICKEN - LEVEL 1 - 1/3\nNO CHICKENS WAITING - SAVE SOME IN A LEVEL", farm.Panel.m_hintText.Text);
    }

    [Fact]
    public void Collecting_before_the_period_is_over_pays_nothing()
    {
        using var farm = new FarmFixture(coins: 10, chickens: 1);
        var house = farm.Build(0, 0);
        house.AddAnimal();
        farm.Wait(Seconds30);
        house.CollectReward();
        Assert.Equal(0, farm.Manager.eggs);
        // The refused collection must leave the running period alone. The finish is still 60
        // seconds after the start time, because the animal was added before any waiting.
        Assert.Equal(FarmFixture.StartTime.AddSeconds(60), house.finish);
    }

    [Fact]
    public void Two_level_one_houses_merge_into_level_two_with_every_animal_even_beyond_its_capacity()
    {
        using var farm = new FarmFixture(coins: 100, chickens: 5);
        farm.Field.MoveRecursively = false;
        var left = farm.Build(0, 0);
        left.AddAnimal(); left.AddAnimal();
        var right = farm.Build(1, 0);
        right.AddAnimal(); right.AddAnimal(); right.AddAnimal();
        // Noted before the merge, as the house that stays must keep its own finish time even
        // though its period length changes.
        var finish = right.finish;

        farm.Tile(0, 0).SelectTile();
        // The swipe goes 80 units to the right, from the selected tile towards its neighbour at
        // (1, 0).
        farm.Swipe(0, 0, new System.Numerics.Vector2(80, 0));
        farm.Host.Step(20);

        Assert.True(left.IsDestroyed);
        Assert.Same(right, farm.House(1, 0));
        Assert.Equal(2, right.houseLevel);
        Assert.Equal(5, right.animalCount);
        // In this farm a level two house holds 2, fewer than the 3 of level one, so 2 + 3 = 5
        // animals go well beyond it. A merge that cut the number down to the capacity would lose
        // three.
        Assert.Equal(2, right.houseCapacity);
        Assert.Equal(50, right.productionSpeed);
        Assert.Equal("5/2", right.m_houseGUI!.m_animalCountText!.Text);
        Assert.Equal("2", right.m_houseGUI.m_levelText!.Text);
        Assert.Equal(finish, right.finish);
        // The selection follows the merge to the tile where the joined house now stands.
        Assert.Same(farm.Tile(1, 0), farm.Field.activeTile);
    }

    [Fact]
    public void Animals_merged_into_an_empty_house_start_its_production()
    {
        using var farm = new FarmFixture(coins: 100, chickens: 2);
        farm.Field.MoveRecursively = false;
        var full = farm.Build(0, 0);
        full.AddAnimal(); full.AddAnimal();
        var empty = farm.Build(1, 0);
        // Ten seconds go by before the merge, so the period of the joined house starts later than
        // the one of the house merged away.
        farm.Clock.Advance(TimeSpan.FromSeconds(10));

        farm.Tile(0, 0).SelectTile();
        farm.Tile(0, 0).TryMove(SwipeDirections.right);
        farm.Host.Step(3);
        Assert.Equal(2, empty.animalCount);
        Assert.True(empty.HasPeriod);

        // The wait ends 50 seconds after the merge, which is the level two period. A level one
        // period of 60 seconds counted from the merge would not be over yet.
        farm.Wait(TimeSpan.FromSeconds(50));
        Assert.True(empty.m_houseGUI!.IsCollectShown);
        empty.CollectReward();
        Assert.Equal(2, farm.Manager.eggs);
    }

    [Fact]
    public void Eggs_ready_in_a_house_that_is_merged_away_are_paid_not_lost()
    {
        using var farm = new FarmFixture(coins: 100, chickens: 2);
        farm.Field.MoveRecursively = false;
        var ready = farm.Build(0, 0);
        ready.AddAnimal(); ready.AddAnimal();
        // One second past the 60 second period, so the eggs are ready but not yet collected when
        // the merge comes.
        farm.Wait(TimeSpan.FromSeconds(61));
        Assert.True(ready.IsComplete);
        var other = farm.Build(0, 1);

        farm.Tile(0, 0).SelectTile();
        farm.Tile(0, 0).TryMove(SwipeDirections.up);
        farm.Host.Step(3);
        Assert.True(ready.IsDestroyed);
        // The merge pays the two finished eggs itself, with no call to CollectReward. The animals
        // move on to the other house, which is not complete, so the same eggs are not paid twice.
        Assert.Equal(2, farm.Manager.eggs);
        Assert.Equal(2, other.animalCount);
        Assert.False(other.IsComplete);
    }

    [Fact]
    public void A_house_whose_period_ended_while_the_farm_was_closed_is_complete_when_it_opens()
    {
        using var farm = new FarmFixture(coins: 10, chickens: 3);
        var house = farm.Build(3, 1);
        house.AddAnimal(); house.AddAnimal(); house.AddAnimal();
        farm.Wait(Seconds30);
        farm.Field.SaveField();

        // The clock is moved directly after saving, so the five hours pass without the farm being
        // run.
        farm.Clock.Advance(TimeSpan.FromHours(5));
        using var again = farm.Reopen();
        var restored = again.House(3, 1)!;
        Assert.Equal(3, restored.animalCount);
        Assert.True(restored.m_houseGUI!.IsCollectShown);
        // However long the farm was closed, one period is paid: five hours would hold 300 periods
        // of a minute, yet three animals give three eggs.
        Assert.Equal("3", restored.m_houseGUI.m_collectCountText!.Text);
        restored.CollectReward();
        Assert.Equal(3, again.Manager.eggs);
    }

    [Fact]
    public void A_reopened_farm_goes_on_with_the_period_where_the_wall_clock_has_it()
    {
        using var farm = new FarmFixture(coins: 10, chickens: 1);
        var house = farm.Build(3, 1);
        house.AddAnimal();
        farm.Wait(TimeSpan.FromSeconds(15));
        farm.Field.SaveField();
        // 15 seconds played and 15 with the farm closed make 30 of 60, so the bar must stand at
        // 0.5 on reopening; another 30 seconds complete the period.
        farm.Clock.Advance(TimeSpan.FromSeconds(15));

        using var again = farm.Reopen();
        var restored = again.House(3, 1)!;
        Assert.Equal(0.5f, restored.m_houseGUI!.m_progressBar!.Fill, 3);
        again.Wait(Seconds30);
        Assert.True(restored.m_houseGUI.IsCollectShown);
    }
}
