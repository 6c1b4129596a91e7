/*
 * Drives a headless farm with taps, swipes and direct tile calls, then checks what the grid, the
 * coins, the build menu and the save text hold. Each test makes its own FarmFixture, whose
 * constructor loads the scene and steps two frames, and disposes it at the end, so tests share no
 * farm. TapTile, Tap and Swipe queue finger input and step the frames it needs; SelectTile,
 * BuildHouse, TryMove and UpgradeHouse are called on the object itself, and the test steps the
 * host afterwards where the result needs frames. House references are kept from before a move, so
 * Assert.Same can tell which house survived it.
 */
using System.Numerics;
using Quorvel.Game.Farm;

namespace Quorvel.Tests.Farm;

public sealed class FarmFieldTests
{
    /// <summary>
    /// Indented four spaces because the record sits inside two nested arrays. The saves are
    /// compared as whole strings, so spacing, property order and line ends count too.
    /// </summary>
    const string EmptyTile = "    {\n      \"isLocked\": false,\n      \"houseSave\": null\n    }";

    [Fact]
    public void A_fresh_farm_saves_twenty_five_empty_records_and_saving_again_gives_the_same_bytes()
    {
        using var farm = new FarmFixture();
        Assert.Null(farm.SaveText);
        Assert.Equal(new[] { "0", "0", "0" }, new[] { farm.Panel.m_woodText!.Text, farm.Panel.m_homlessChicksText!.Text, farm.Panel.m_eggsText!.Text });
        farm.Field.SaveField();
        var first = farm.SaveText!;

        var row = "  [\n" + string.Join(",\n", Enumerable.Repeat(EmptyTile, 5)) + "\n  ]";
        Assert.Equal("[\n" + string.Join(",\n", Enumerable.Repeat(row, 5)) + "\n]", first);

        // Ten frames pass with nothing done to the farm, so a value that drifts with time or
        // frames would show up as a different text.
        farm.Host.Step(10);
        farm.Field.SaveField();
        Assert.Equal(first, farm.SaveText);
    }

    [Fact]
    public void Tiles_form_a_checkerboard_two_units_apart_with_neighbours_only_inside_the_grid()
    {
        using var farm = new FarmFixture();
        var corner = farm.Tile(0, 0);
        // Centres lie at 2 * index + 1 on both axes: [0,0] gives (1, 0, 1) and [4,2] gives (9, 0,
        // 5). Right is one step up in x, top one step up in z.
        Assert.Equal(new Vector3(1, 0, 1), corner.Object.Position);
        Assert.Equal(new Vector3(9, 0, 5), farm.Tile(4, 2).Object.Position);
        Assert.Null(corner.leftTile);
        Assert.Null(corner.bottomTile);
        Assert.Same(farm.Tile(1, 0), corner.rightTile);
        Assert.Same(farm.Tile(0, 1), corner.topTile);
        Assert.Same(farm.Tile(3, 4), farm.Tile(4, 4).leftTile);
    }

    [Fact]
    public void A_tap_selects_the_tile_under_it_and_opens_the_build_menu_only_for_an_empty_one()
    {
        using var farm = new FarmFixture(coins: 100);
        farm.TapTile(2, 3);
        Assert.Same(farm.Tile(2, 3), farm.Field.activeTile);
        Assert.True(farm.Tile(2, 3).activeTileIndicator!.ActiveSelf);
        Assert.True(farm.Menu.IsShown);
        Assert.Same(farm.Tile(2, 3), farm.Menu.Target);

        // Building from the menu's button: the house's controls show, the menu closes.
        farm.Tap(farm.Menu.m_entries.Single(e => e.type == AnimalHouseType.chicken).button);
        // House gives null while the tile is empty, so a non-null result shows that the tap on the
        // menu's button reached the build.
        var house = farm.House(2, 3);
        Assert.NotNull(house);
        Assert.False(farm.Menu.IsShown);
        Assert.True(house!.m_houseGUI!.IsAnimalButtonShown);

        // Another tile takes the selection; the first one's frame and controls go away.
        farm.TapTile(0, 0);
        Assert.Same(farm.Tile(0, 0), farm.Field.activeTile);
        Assert.False(farm.Tile(2, 3).isActive);
        Assert.False(farm.Tile(2, 3).activeTileIndicator!.ActiveSelf);
        Assert.False(house.m_houseGUI.IsAnimalButtonShown);

        // A tap beside the field closes the selection.
        farm.Host.Finger.QueueTap(new Vector2(5, 5));
        farm.Host.Step(3);
        Assert.Null(farm.Field.activeTile);
        Assert.False(farm.Menu.IsShown);
    }

    [Theory]
    [InlineData(10, true, 0)]
    [InlineData(9, false, 9)]
    [InlineData(0, false, 0)]
    public void A_build_needs_exactly_its_cost(int coins, bool built, int left)
    {
        using var farm = new FarmFixture(coins: coins);
        var tile = farm.Tile(1, 1);
        // Selecting the empty tile opens the menu, which lets the last assertion tell a paid build
        // (menu closed) from a refused one (menu still open). With 10 coins the house costs all 10
        // and 0 remain; with 9 nothing is taken.
        tile.SelectTile();
        tile.BuildHouse(AnimalHouseType.chicken);
        Assert.Equal(built, !tile.isEmpty);
        Assert.Equal(left, farm.Manager.wood);
        Assert.Equal(left, farm.Settings.GetInt("SavedCoins"));
        Assert.Equal(!built, farm.Menu.IsShown);
    }

    [Fact]
    public void A_tile_that_holds_a_house_builds_no_second_one()
    {
        using var farm = new FarmFixture(coins: 100);
        var first = farm.Build(1, 1);
        // 90 coins are left and a pig house costs 25, so a lack of coins cannot be what stops this
        // build. The balance must stay at 90, not drop to 65.
        farm.Tile(1, 1).BuildHouse(AnimalHouseType.pig);
        farm.Host.Step();
        Assert.Same(first, farm.House(1, 1));
        Assert.Single(farm.Tile(1, 1).Object.GetComponentsInChildren<BaseAnimalHouse>());
        Assert.Equal(90, farm.Manager.wood);
    }

    [Theory]
    [InlineData(0, 0, -80f, 0f)]
    [InlineData(0, 0, 0f, -80f)]
    [InlineData(4, 4, 80f, 0f)]
    [InlineData(4, 4, 0f, 80f)]
    public void A_house_at_the_edge_swiped_outward_stays(int x, int z, float dx, float dy)
    {
        using var farm = new FarmFixture(coins: 100);
        var house = farm.Build(x, z);
        farm.Swipe(x, z, new Vector2(dx, dy));
        // Thirty frames, about half a second, outlast the fifth of a second that one tile's slide
        // takes, so a move wrongly started would have finished by now.
        farm.Host.Step(30);
        Assert.Same(house, farm.House(x, z));
        Assert.Equal(FarmField.TilePosition(x, z), house.Object.Position);
        Assert.False(farm.Field.isBusy);
    }

    [Fact]
    public void A_swiped_house_slides_across_the_field_one_tile_per_fifth_of_a_second_and_merges_into_an_equal_house()
    {
        using var farm = new FarmFixture(coins: 100);
        // Both are level 1 chicken houses with three empty tiles between them, so the swipe should
        // slide through x = 1, 2 and 3 and then merge at x = 4.
        var target = farm.Build(4, 2);
        var moving = farm.Build(0, 2);
        // Swipe right (screen x grows with world x from this camera).
        farm.Host.Finger.QueueDrag(farm.ScreenOf(0, 2), farm.ScreenOf(0, 2) + new Vector2(80, 0), 2);
        farm.Host.Step(4);
        Assert.True(farm.Field.isBusy);
        // Read when the slide is already under way, so the measured time can come out slightly
        // short; the tolerance below has to cover that.
        float started = farm.Runtime.Time.Time;

        Assert.True(farm.Host.RunUntil(() => farm.House(3, 2) == moving, 120));
        float slid = farm.Runtime.Time.Time - started;
        // Three tiles of 0.2 s each, give or take a frame per tile.
        Assert.InRange(slid, 0.6f - 3.5f / 60f, 0.6f + 3.5f / 60f);
        // The merge is waited for separately, after slid is taken, so the time it needs does not
        // count towards the three tiles.
        Assert.True(farm.Host.RunUntil(() => farm.Tile(3, 2).isEmpty, 30));

        Assert.Same(target, farm.House(4, 2));
        Assert.Equal(2, target.houseLevel);
        Assert.Same(farm.Tile(4, 2), farm.Field.activeTile);
        for (int x = 0; x < 4; x++) Assert.True(farm.Tile(x, 2).isEmpty);
        Assert.True(moving.IsDestroyed);
        Assert.False(farm.Field.isBusy);
    }

    [Fact]
    public void Without_sliding_on_a_house_moves_one_tile_and_stops_against_a_different_house()
    {
        using var farm = new FarmFixture(coins: 100);
        // With this off a swipe is worth one tile: the chicken house goes from x = 1 to x = 2 and
        // rests beside the pig house at x = 3.
        farm.Field.MoveRecursively = false;
        var pig = farm.Build(3, 0, AnimalHouseType.pig);
        var chicken = farm.Build(1, 0);
        farm.Swipe(1, 0, new Vector2(80, 0));
        farm.Host.Step(20);
        Assert.Same(chicken, farm.House(2, 0));
        Assert.Equal(FarmField.TilePosition(2, 0), chicken.Object.Position);
        Assert.Same(chicken.Object.Parent, farm.Tile(2, 0).Object);

        // The neighbour is now of another type, so this swipe must neither move nor merge
        // anything, and both levels stay at 1.
        farm.Swipe(2, 0, new Vector2(80, 0));
        farm.Host.Step(20);
        Assert.Same(chicken, farm.House(2, 0));
        Assert.Same(pig, farm.House(3, 0));
        Assert.Equal(1, pig.houseLevel);
        Assert.Equal(1, chicken.houseLevel);
    }

    [Fact]
    public void Taps_and_swipes_during_a_slide_are_ignored_so_no_tile_ever_holds_two_houses()
    {
        using var farm = new FarmFixture(coins: 100);
        farm.Field.MoveRecursively = false;
        var house = farm.Build(0, 0);
        // The move begins inside the call: isBusy is already true with no frame stepped, and the
        // calls that follow meet a running slide.
        farm.Tile(0, 0).TryMove(SwipeDirections.right);
        Assert.True(farm.Field.isBusy);
        farm.Tile(0, 0).TryMove(SwipeDirections.up);
        farm.TapTile(3, 3);
        // TapTile has stepped only three frames, about 0.05 of the slide's 0.2 seconds, so this
        // build aims at the tile the house is still moving to. The 90 coins at the end show that
        // it was not paid for.
        farm.Tile(1, 0).BuildHouse(AnimalHouseType.chicken);
        farm.Host.Step(20);

        Assert.Same(house, farm.House(1, 0));
        Assert.True(farm.Tile(0, 1).isEmpty);
        Assert.Same(farm.Tile(1, 0), farm.Field.activeTile);
        Assert.Single(farm.Runtime.ActiveScene.FindAll<BaseAnimalHouse>());
        Assert.Equal(90, farm.Manager.wood);
    }

    [Fact]
    public void A_second_swipe_in_the_merge_frame_merges_nothing_twice()
    {
        using var farm = new FarmFixture(coins: 100, chickens: 5);
        var a = farm.Build(0, 0);
        var b = farm.Build(1, 0);
        var c = farm.Build(2, 0);
        farm.Tile(0, 0).SelectTile();
        farm.Tile(0, 0).TryMove(SwipeDirections.right);
        // No frame runs between the two calls. If the second one merged again, b would reach level
        // 3 or c would change; instead three houses become two, at levels 2 and 1.
        farm.Tile(0, 0).TryMove(SwipeDirections.right);
        farm.Host.Step(5);

        Assert.True(a.IsDestroyed);
        Assert.Equal(2, b.houseLevel);
        Assert.Equal(1, c.houseLevel);
        Assert.Equal(2, farm.Runtime.ActiveScene.FindAll<BaseAnimalHouse>().Count);
    }

    [Fact]
    public void A_house_at_its_top_level_does_not_merge_with_an_equal_one()
    {
        using var farm = new FarmFixture(coins: 1000);
        farm.Field.MoveRecursively = false;
        var left = farm.Build(0, 0);
        var right = farm.Build(1, 0);
        // Two upgrades take each house from level 1 to 3, the last of the three chicken levels in
        // the fixture's small house types.
        left.UpgradeHouse(); left.UpgradeHouse();
        right.UpgradeHouse(); right.UpgradeHouse();
        Assert.True(left.isMaxed);
        farm.Tile(0, 0).SelectTile();
        farm.Tile(0, 0).TryMove(SwipeDirections.right);
        farm.Host.Step(20);
        Assert.Same(left, farm.House(0, 0));
        Assert.Same(right, farm.House(1, 0));
        Assert.Equal(3, right.houseLevel);
    }
}
