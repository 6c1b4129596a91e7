/*
 * Checks the farm's layout at several window sizes, mostly by comparing screen rectangles in
 * pixels. GameFarm loads the game's own content, resizes the window and forces a layout; tests
 * that need waiting chickens or preset settings make the fixture themselves and follow the same
 * order. SaveOf writes the save text that fills a field, and Wait then moves the clock so that
 * goods are ready. After a change that moves controls, a test steps the host or forces a layout
 * before it reads their rectangles, or it would measure old positions. Outline, ShownRow and
 * ControlsOfOthers turn scene objects into rectangles for the overlap and containment checks.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Storage;
using Quorvel.Engine.UI;
using Quorvel.Game.Data;
using Quorvel.Game.Farm;

namespace Quorvel.Tests.Farm;

/// <summary>How the farm looks on screen with the game's own models: the framing, the houses' badges and the counters.</summary>
public sealed class FarmLayoutTests
{
    /// <summary>
    /// Portrait and landscape sizes, with two extremes: 2400 x 600 is four times as wide as high,
    /// and 400 x 1300 more than three times as high as wide.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 540, 960 }, { 360, 640 }, { 1080, 1920 }, { 1280, 720 }, { 2400, 600 }, { 400, 1300 },
    };

    static FarmFixture GameFarm(int width, int height, string? save = null, int coins = 0)
    {
        // The fixture loads the scene in its constructor, so the resize comes after it. Two frames
        // then let the scene react to the new size, and the forced layout brings the UI rectangles
        // up to date before a caller reads them. A null save gives an empty field.
        var farm = new FarmFixture(coins: coins, save: save, content: FarmContent.FromGameData(GameData.Default));
        farm.Runtime.Screen.Resize(width, height);
        farm.Host.Step(2);
        UiSystem.Of(farm.Runtime).ForceLayout();
        return farm;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_whole_island_and_the_controls_over_the_back_row_are_framed_inside_the_view_area(int width, int height)
    {
        using var farm = GameFarm(width, height);
        var view = UiSystem.Of(farm.Runtime).ViewArea;
        var cam = Camera.Main(farm.Runtime)!;
        // Guards the checks below: were the view area the whole window, fitting inside it would
        // not show that the screens' own strips stay free. At 540 x 960 it must be under 466,560
        // of 518,400 square pixels.
        Assert.True(view.Width * view.Height < 0.9f * width * height, "the screens keep nothing of the window for themselves");

        var island = farm.Runtime.ActiveScene.FindObject("Farm_Island");
        Assert.NotNull(island);
        var seen = Outline(island!, cam);
        AssertInside(seen, view, "the island");
        // Tile [2,4] is the middle of the back row. The point is raised by the height of the
        // controls, because they stand above the ground that the island's outline covers.
        AssertInside(cam.WorldToScreenPoint(FarmField.TilePosition(2, 4) + new Vector3(0, FarmTemplates.ControlsHeight, 0)), view, "controls over the back row");
        // Framed, not lost in the middle: the island fills most of the view's width or height.
        Assert.True(seen.Width > 0.8f * view.Width || seen.Height > 0.8f * view.Height,
            $"the island {seen} is small in the view area {view}");
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(700, 500)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_selected_houses_animal_button_is_large_enough_to_hit_and_read_and_a_tap_at_it_moves_a_chicken_in(int width, int height)
    {
        // Five chickens wait for four houses, so each tap below has one to move in.
        using var farm = new FarmFixture(coins: 100, chickens: 5, content: FarmContent.FromGameData(GameData.Default));
        farm.Runtime.Screen.Resize(width, height);
        farm.Host.Step(2);
        // The corners and the middle: the button grows past its house, but never out of the window.
        foreach (var (x, z) in new[] { (0, 0), (4, 4), (0, 4), (2, 2) })
        {
            // Build selects the tile first, and that selection is what makes the new house show
            // its animal button.
            var house = farm.Build(x, z);
            farm.Host.Step(2);
            UiSystem.Of(farm.Runtime).ForceLayout();
            var gui = house.m_houseGUI!;
            Assert.True(gui.IsAnimalButtonShown);
            var button = gui.m_animalIcon!.GetComponent<UiRect>()!.ScreenRect;
            string what = $"the button of [{x},{z}] at {width}x{height}";
            Assert.True(button.Height >= ScreenLayout.MinTouchPixels - 0.01f, $"{what} is {button.Width:0}x{button.Height:0} px");
            Assert.True(button.X >= 0 && button.Max.X <= width && button.Y >= 0 && button.Max.Y <= height, $"{what} {button} leaves the window");
            var count = gui.m_animalCountText!;
            // FontSize is in the text's own units; UnitScale turns it into window pixels. A size
            // of 30 at a scale of 0.5 is drawn at 15 px, and that is the figure held against the
            // minimum.
            float px = count.FontSize * count.GetComponent<UiRect>()!.UnitScale;
            Assert.True(px >= ScreenLayout.MinTextPixels, $"the count on {what} is drawn at {px:0.0} px");

            farm.Tap(gui.m_animalIcon.GetComponent<UiButton>());
            // The house was just built and starts empty, so a count of 1 means this tap, and not
            // an earlier one, moved a chicken in.
            Assert.Equal(1, house.animalCount);
        }
    }

    /// <summary>Every level of every house type, a chicken house full of residents included.</summary>
    public static TheoryData<AnimalHouseType, int> HouseLevels()
    {
        // The cases come from the game data, so a house type or level added there is tested
        // without a change here. Levels count from 1, up to the number of entries in houseData.
        var data = new TheoryData<AnimalHouseType, int>();
        foreach (var t in GameData.Default.AnimalHouses.HouseTypes)
            for (int level = 1; level <= t.houseDatabase.houseData.Length; level++) data.Add(t.houseType, level);
        return data;
    }

    [Theory]
    [MemberData(nameof(HouseLevels))]
    public void Every_level_of_every_house_stands_inside_its_own_tile(AnimalHouseType type, int level)
    {
        // A save can place any level directly, with no coins, building or upgrades. The level is
        // asserted below, so a save that was not taken over fails there and not in the
        // measurements.
        var save = SaveOf((2, 2, type, level, 99));
        using var farm = GameFarm(540, 960, save);
        var house = farm.House(2, 2)!;
        Assert.Equal(level, house.houseLevel);
        var centre = FarmField.TilePosition(2, 2);
        foreach (var r in house.GetComponentsInChildren<MeshRenderer>())
        {
            // A renderer without a mesh has no bounds to measure.
            if (r.Mesh is null) continue;
            // This is the box around the mesh's box, which for a turned part can be larger than
            // the part itself. The check therefore errs on the strict side.
            var b = r.Mesh.Bounds.Transformed(r.Object.WorldMatrix);
            // Both ends are taken relative to the tile's centre. The centre of [2,2] is x = 5, so
            // a part from 4.2 to 5.7 gives -0.8..0.7. Height is left out, since a house may be as
            // tall as it likes here.
            foreach (var (lo, hi, axis) in new[] { (b.Min.X - centre.X, b.Max.X - centre.X, "x"), (b.Min.Z - centre.Z, b.Max.Z - centre.Z, "z") })
                Assert.True(lo >= -FarmField.TileHalfSize && hi <= FarmField.TileHalfSize,
                    $"{type} level {level}: '{r.Object.Name}' spans {lo:0.00}..{hi:0.00} along {axis}, past the tile's edge at ±{FarmField.TileHalfSize}");
        }
    }

    /// <summary>A full field of mixed types and levels, with and without animals, some with goods ready.</summary>
    static readonly (int x, int z, AnimalHouseType type, int level, int animals)[] FullField = Enumerable.Range(0, FarmField.Size * FarmField.Size)
        .Select(i => (i / FarmField.Size, i % FarmField.Size, (AnimalHouseType)(i * 7 % 4), 1 + i * 5 % 3, i % 3 == 0 ? 0 : 2))
        .ToArray();

    /// <summary>Each row the tallest house in front of the lowest roofed one, and the tallest in the back row, by the fence.</summary>
    static readonly (int x, int z, AnimalHouseType type, int level, int animals)[] TallBeforeLow = Enumerable.Range(0, FarmField.Size * FarmField.Size)
        .Select(i => (i / FarmField.Size, i % FarmField.Size, i % 2 == 0 || i % FarmField.Size == 4 ? AnimalHouseType.chicken : AnimalHouseType.pig,
            i % 2 == 0 || i % FarmField.Size == 4 ? 3 : 1, 2))
        .ToArray();

    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(360, 640, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(1280, 720, false)]
    [InlineData(540, 960, true)]
    [InlineData(1280, 720, true)]
    public void On_a_full_field_each_badge_is_readable_and_sits_on_its_own_house_clear_of_the_fence_the_other_badges_and_the_other_houses(int width, int height, bool tallBeforeLow)
    {
        // Both layouts put a house on every tile, so House does not return null in the loops
        // below. They number tiles as i = x * Size + z. TallBeforeLow gives a level 3 chicken
        // house where i is even or z is 4, and a level 1 pig house elsewhere; as five is odd, that
        // alternates tall and low along both axes in front of the back row.
        using var farm = GameFarm(width, height, SaveOf(tallBeforeLow ? TallBeforeLow : FullField));
        farm.Wait(TimeSpan.FromMinutes(30)); // goods ready on every house with animals: the collect buttons show
        UiSystem.Of(farm.Runtime).ForceLayout();
        var cam = Camera.Main(farm.Runtime)!;
        var island = farm.Runtime.ActiveScene.FindObject("Farm_Island")!;
        var fence = island.ChildList.Where(c => c.Name.StartsWith("Post", StringComparison.Ordinal) || c.Name.StartsWith("Rail", StringComparison.Ordinal))
            .Select(c => (c.Name, WorldBadge.Silhouette(c, cam)!.Value)).ToList();
        // The fence is found by the names of the island's children. If they were renamed the list
        // would be empty and every fence check below would pass unseen, so this line fails first.
        Assert.NotEmpty(fence);
        float k = ScreenLayout.Scale(width, height);

        // The rectangles of all houses are gathered first, because the pair checks after the loop
        // need the complete lists. Each label contains the tile's coordinates and is therefore
        // unique, which lets it serve as the house's identity later.
        var badges = new List<(string what, PixelRect row)>();
        var buildings = new List<(string what, PixelRect seen)>();
        for (int x = 0; x < FarmField.Size; x++)
            for (int z = 0; z < FarmField.Size; z++)
            {
                var house = farm.House(x, z)!;
                string what = $"{house.HouseType} {house.houseLevel} at [{x},{z}]";
                var row = ShownRow(house);
                badges.Add((what, row));
                var building = WorldBadge.Silhouette(house.houseModel!, cam)!.Value;
                buildings.Add((what, building));
                // Between its own tile's front and back edges, where it cannot be taken for a neighbour's.
                float front = cam.WorldToScreenPoint(FarmField.TilePosition(x, z) + new Vector3(0, 0, -1)).Y;
                // Tiles are two units wide, so one unit either side of the centre is the edge.
                // Screen y grows upwards and the back edge lies further up, so front is the lower
                // bound and back the upper one.
                float back = cam.WorldToScreenPoint(FarmField.TilePosition(x, z) + new Vector3(0, 0, 1)).Y;
                Assert.True(row.Y >= front - 1f && row.Max.Y <= back + 1f, $"{what}: the badge {row} leaves its tile ({front:0}..{back:0} up the screen)");

                // Readable (the chip's digit a fair size even in a small window), and no wider than its own tile.
                Assert.True(row.Height >= MathF.Max(16f, 24f * k), $"{what}: the badge is {row.Height:0} px high");
                float left = cam.WorldToScreenPoint(FarmField.TilePosition(x, z) + new Vector3(-1, 0, 0)).X;
                float right = cam.WorldToScreenPoint(FarmField.TilePosition(x, z) + new Vector3(1, 0, 0)).X;
                Assert.True(row.X >= left - 1f && row.Max.X <= right + 1f, $"{what}: the badge {row} leaves its tile ({left:0}..{right:0})");
                foreach (var (part, seen) in fence)
                    Assert.False(ScreenLayout.Overlaps(row, seen), $"{what}: the badge {row} lies on the fence ({part} {seen})");
            }

        for (int i = 0; i < badges.Count; i++)
        {
            // Starting at i + 1 compares each pair once and keeps a badge from being compared with
            // itself.
            for (int j = i + 1; j < badges.Count; j++)
                Assert.False(ScreenLayout.Overlaps(badges[i].row, badges[j].row), $"the badges of {badges[i].what} and {badges[j].what} overlap");
            foreach (var (owner, seen) in buildings)
            {
                // A badge is meant to lie on its own house, so only the other buildings count.
                if (owner == badges[i].what) continue;
                // The covered share of the badge. For a badge of 40 x 20 px, a house reaching 10 x
                // 4 px into it hides 40 of 800 square pixels, which is 0.05 and just passes.
                float hidden = OverlapArea(badges[i].row, seen) / (badges[i].row.Width * badges[i].row.Height);
                Assert.True(hidden <= 0.05f, $"{hidden:P0} of the badge of {badges[i].what} lies on the house {owner}");
            }
        }
    }

    /// <summary>The shown controls of every house but <paramref name="except"/>: chips, bars, collect and animal buttons.</summary>
    static List<(string what, PixelRect seen)> ControlsOfOthers(FarmFixture farm, BaseAnimalHouse? except)
    {
        var list = new List<(string, PixelRect)>();
        for (int x = 0; x < FarmField.Size; x++)
            for (int z = 0; z < FarmField.Size; z++)
            {
                // Empty tiles have no controls and are passed over. With except null, every house
                // on the field is listed.
                var house = farm.House(x, z);
                if (house is null || house == except) continue;
                var gui = house.m_houseGUI!;
                // The level text and the bar sit inside larger frames, so the walk goes up two
                // parents and one parent to measure the whole chip and the whole bar. Controls
                // that are not active in the hierarchy are left out, since they cover nothing.
                foreach (var o in new[] { gui.m_levelText!.Object.Parent!.Parent!, gui.m_progressBar!.Object.Parent!, gui.m_collectButton!.Object, gui.m_animalIcon!.Object })
                    if (o.ActiveInHierarchy) list.Add(($"{o.Name} of [{x},{z}]", o.GetComponent<UiRect>()!.ScreenRect));
            }
        return list;
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(700, 500)]
    public void On_a_full_field_the_selected_houses_button_grows_only_into_free_room_and_a_tap_on_a_neighbours_collect_collects(int width, int height)
    {
        using var farm = new FarmFixture(chickens: 5, save: SaveOf(FullField), content: FarmContent.FromGameData(GameData.Default));
        farm.Runtime.Screen.Resize(width, height);
        farm.Wait(TimeSpan.FromMinutes(30));
        // Tile [2,2] is number 12 in FullField, which makes it a level 1 house with no animals (12
        // % 3 is 0). Its count therefore starts at 0, which the assertions after both taps rely
        // on.
        var selected = farm.House(2, 2)!;
        Assert.Equal(AnimalHouseType.chicken, selected.HouseType);
        farm.Tile(2, 2).SelectTile();
        farm.Host.Step(2);
        UiSystem.Of(farm.Runtime).ForceLayout();

        var gui = selected.m_houseGUI!;
        var rect = gui.m_animalIcon!.GetComponent<UiRect>()!;
        var button = rect.ScreenRect;
        // The height the button would have without growing: its own size times the canvas scale. A
        // button of 20 px must come out above 24 px to pass.
        float native = rect.Size.Y * rect.Canvas!.ScaleFactor;
        Assert.True(button.Height > native * 1.2f, $"the button is {button.Height:0.0} px high, drawn {native:0.0} px: it did not grow into the free roof");
        foreach (var (what, seen) in ControlsOfOthers(farm, selected))
            Assert.False(ScreenLayout.Overlaps(button, seen), $"the selected house's button {button} covers {what} {seen}");

        // The neighbour behind, the one the grown button used to cover: its collect button collects.
        var behind = farm.House(2, 3)!;
        Assert.True(behind.m_houseGUI!.IsCollectShown);
        farm.Tap(behind.m_houseGUI.m_collectButton);
        Assert.False(behind.m_houseGUI.IsCollectShown);
        // Still 0: the tap went to the neighbour's button alone and did not also move a chicken
        // into the selected house.
        Assert.Equal(0, selected.animalCount);

        // And the button still takes its own taps, its edges included.
        farm.Host.Finger.QueueTap(new Vector2(button.X + 2f, button.Max.Y - 2f));
        farm.Host.Step(3);
        Assert.Equal(1, selected.animalCount);
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(700, 500)]
    [InlineData(540, 960)]
    public void On_a_full_field_a_collect_button_is_hit_in_a_finger_sized_square_that_takes_nothing_drawn(int width, int height)
    {
        using var farm = GameFarm(width, height, SaveOf(FullField));
        farm.Wait(TimeSpan.FromMinutes(30));
        UiSystem.Of(farm.Runtime).ForceLayout();
        // Tile [1,2] is number 7 in FullField, so it holds two animals.
        var house = farm.House(1, 2)!; // a house in the middle of the field, with goods ready
        var gui = house.m_houseGUI!;
        Assert.True(gui.IsCollectShown);
        // Two different rectangles: reach is where a tap counts for the button, picture is what is
        // drawn. The test needs reach to be the larger one where the picture is small, without
        // taking taps from others.
        var reach = gui.m_collectButton!.HitRect;
        var picture = gui.m_collectButton.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(reach.Width >= ScreenLayout.MinTouchPixels - 0.01f && reach.Height >= ScreenLayout.MinTouchPixels - 0.01f,
            $"the collect button is hit in {reach.Width:0.0}x{reach.Height:0.0} px");
        foreach (var (what, seen) in ControlsOfOthers(farm, house))
            Assert.False(ScreenLayout.Overlaps(reach, seen), $"the collect button's hit area {reach} reaches {what} {seen}");
        // The check above covers only what the other houses draw. Their collect buttons have hit
        // areas of their own, and two that overlapped would leave it unclear which house a tap
        // collects from.
        for (int x = 0; x < FarmField.Size; x++)
            for (int z = 0; z < FarmField.Size; z++)
                if (farm.House(x, z) is { } other && other != house && other.m_houseGUI!.IsCollectShown)
                    Assert.False(ScreenLayout.Overlaps(reach, other.m_houseGUI.m_collectButton!.HitRect), $"the hit areas of [1,2] and [{x},{z}] overlap");

        var ui = UiSystem.Of(farm.Runtime);
        // A point above the picture yet still inside the hit area, 3 px over the picture or 1 px
        // under the top of reach, whichever is lower. With the picture ending at 200 and reach at
        // 210 it is 203; with reach ending at 202 it is 201.
        var roof = new Vector2(picture.Center.X, MathF.Min(reach.Max.Y, picture.Max.Y + 4f) - 1f);

        // A tap on the chip still selects the house rather than collecting; the selected house's roof is left to the
        // drag that slides it.
        var chip = gui.m_levelText!.Object.Parent!.Parent!.GetComponent<UiRect>()!.ScreenRect;
        farm.Host.Finger.QueueTap(chip.Center);
        farm.Host.Step(3);
        Assert.True(farm.Tile(1, 2).isActive);
        Assert.True(gui.IsCollectShown);
        // Selecting the house changes what takes taps, so the layout is forced before IsOverUi is
        // asked. The roof must then be free, or a drag that starts there would go to the button
        // and not to the house.
        ui.ForceLayout();
        Assert.False(ui.IsOverUi(roof));
        // The roof belongs to the collect button only while the house is not selected, so the
        // selection has to go, and two frames pass, before the last tap.
        farm.Tile(1, 2).DeselectTile();
        farm.Host.Step(2);

        // A tap on the roof just over the picture collects.
        farm.Host.Finger.QueueTap(roof);
        farm.Host.Step(3);
        Assert.False(gui.IsCollectShown);
    }

    /// <summary>What an unselected house's badge shows on screen: the level chip and the bar or the collect button.</summary>
    static PixelRect ShownRow(BaseAnimalHouse house)
    {
        var gui = house.m_houseGUI!;
        // The animal button is not among the parts below. On a selected house the row would be
        // measured without it, so such a house is refused.
        Assert.False(gui.IsAnimalButtonShown);
        // The bar and the collect button are both listed, and the filter keeps whichever is
        // active. Min and Max throw on an empty list, so a badge that shows nothing fails here
        // too.
        var parts = new[] { gui.m_levelText!.Object.Parent!.Parent!, gui.m_progressBar!.Object.Parent!, gui.m_collectButton!.Object }
            .Where(o => o.ActiveInHierarchy)
            .Select(o => o.GetComponent<UiRect>()!.ScreenRect)
            .ToList();
        Vector2 min = new(parts.Min(r => r.X), parts.Min(r => r.Y)), max = new(parts.Max(r => r.Max.X), parts.Max(r => r.Max.Y));
        return PixelRect.FromMinMax(min, max);
    }

    static float OverlapArea(PixelRect a, PixelRect b)
    {
        // On each axis the shared length is the smaller end minus the larger start: 0..10 and
        // 6..20 share 4. Rectangles that are apart give a negative length, and two negatives would
        // multiply to a positive area, so both lengths are tested before the product is used.
        float w = MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.X, b.X), h = MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Y, b.Y);
        return w > 0f && h > 0f ? w * h : 0f;
    }

    [Theory]
    [InlineData(700, 500)]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_hint_line_keeps_a_readable_size_inside_its_pill_and_clear_of_the_counters(int width, int height)
    {
        using var farm = GameFarm(width, height, coins: 100);
        // About the game's bold font.
        var measurer = new ApproximateTextMeasurer();
        // The text is measured below with the same measurer that is registered here, so the
        // assertions and the UI work from the same glyph widths.
        farm.Runtime.SetService<ITextMeasurer>(measurer);
        var text = farm.Panel.m_hintText!;
        // The unselected case has to run first, because the house built for the second case stays
        // on the field.
        foreach (bool selected in new[] { false, true })
        {
            // A selected house with no chickens waiting says the longest: two lines of about forty letters.
            if (selected) farm.Build(2, 2);
            farm.Host.Step(2);
            UiSystem.Of(farm.Runtime).ForceLayout();
            var rect = text.GetComponent<UiRect>()!;
            string what = $"'{text.Text.Replace('\n', ' ')}' at {width}x{height}";
            float px = text.FontSize * rect.UnitScale;
            Assert.True(px >= ScreenLayout.MinTextPixels - 0.01f, $"{what} is drawn at {px:0.0} px");
            var box = rect.ScreenRect;
            // The text wraps in its own units, so the box's width is divided by the scale on the
            // way in and the result multiplied by it on the way out. A box of 300 px at a scale of
            // 0.5 wraps at 600 units.
            var size = text.PreferredSize(box.Width / rect.UnitScale, measurer) * rect.UnitScale;
            Assert.True(size.X <= box.Width + 0.5f && size.Y <= box.Height + 0.5f, $"{what} needs {size} px in its {box}");
            var pill = farm.Panel.m_hintPill!.GetComponent<UiRect>()!.ScreenRect;
            Assert.True(pill.X >= 0 && pill.Max.X <= width && pill.Y >= 0 && pill.Max.Y <= height, $"the hint's pill {pill} leaves the window");
            foreach (var counter in new[] { farm.Panel.m_woodText!, farm.Panel.m_homlessChicksText!, farm.Panel.m_eggsText! })
                Assert.False(ScreenLayout.Overlaps(counter.Object.Parent!.GetComponent<UiRect>()!.ScreenRect, pill), $"{counter.Object.Name} covers the hint's pill {pill}");
        }
    }

    [Theory]
    [InlineData(0, 540, 960)]
    [InlineData(9985, 540, 960)]
    [InlineData(123456, 540, 960)]
    [InlineData(999999, 540, 960)]
    [InlineData(999999, 360, 640)]
    [InlineData(123456, 1280, 720)]
    [InlineData(9999999, 1280, 720)]
    public void A_counter_shows_numbers_beside_its_icon_never_over_it_and_a_landscape_column_keeps_them_full_size(int value, int width, int height)
    {
        // The fixture writes its coins and chickens only into settings it creates itself, and it
        // has no parameter for eggs. Settings filled beforehand give all three counters the same
        // value.
        var settings = new MemorySettings();
        settings.SetInt("SavedCoins", value);
        settings.SetInt("SavedChicken", value);
        settings.SetInt("SavedEggs", value);
        using var farm = new FarmFixture(settings: settings);
        farm.Runtime.Screen.Resize(width, height);
        // Wider glyphs than the game's bold font has, so what fits here fits in the window.
        var measurer = new ApproximateTextMeasurer { GlyphWidth = 0.66f };
        farm.Runtime.SetService<ITextMeasurer>(measurer);
        farm.Host.Step(2);
        UiSystem.Of(farm.Runtime).ForceLayout();

        bool landscape = width > height;
        var pills = new List<(string, PixelRect)> { ("back", farm.Panel.m_backButton!.GetComponent<UiRect>()!.ScreenRect) };
        foreach (var text in new[] { farm.Panel.m_woodText!, farm.Panel.m_homlessChicksText!, farm.Panel.m_eggsText! })
        {
            Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Text);
            var rect = text.GetComponent<UiRect>()!;
            // The width of the digits in window pixels: measured in canvas units, then scaled by
            // the canvas.
            float glyphs = measurer.MeasureWidth(text.Text, text.FontSize, text.Bold) * rect.Canvas!.ScaleFactor;
            var pill = text.Object.Parent!;
            // Every part of the icon (the chicken's beak reaches furthest), not just its body.
            float iconEnd = pill.ChildList.Where(c => c != text.Object).Max(c => c.GetComponent<UiRect>()!.ScreenRect.Max.X);
            // The digits are taken to end at the right edge of their rectangle, so their left end
            // is that edge minus their width. With the edge at 200 and 60 px of digits they start
            // at 140, and the icon must end there or earlier.
            Assert.True(rect.ScreenRect.Max.X - glyphs >= iconEnd,
                $"{text.Object.Name} '{text.Text}' starts at {rect.ScreenRect.Max.X - glyphs:0}, over its icon ending at {iconEnd:0}");
            // Up to three digits keep the full font size in any window, and up to seven do in
            // landscape, so 9999999 at 1280 x 720 must not shrink. Longer numbers in portrait may,
            // as long as they clear the icon.
            if (text.Text.Length <= 3 || (landscape && text.Text.Length <= 7)) Assert.Equal(FarmScreens.CounterFontSize, text.FontSize);
            pills.Add((pill.Name, pill.GetComponent<UiRect>()!.ScreenRect));
        }
        var hint = farm.Panel.m_hintPill!.GetComponent<UiRect>()!.ScreenRect;
        // The list holds the back button and the three counters. Each must clear the hint, lie
        // within the window and clear the ones after it, which makes six pairs in all.
        for (int i = 0; i < pills.Count; i++)
        {
            Assert.False(ScreenLayout.Overlaps(pills[i].Item2, hint), $"{pills[i].Item1} {pills[i].Item2} covers the hint {hint}");
            Assert.True(pills[i].Item2.X >= 0 && pills[i].Item2.Max.X <= width && pills[i].Item2.Y >= 0 && pills[i].Item2.Max.Y <= height, $"{pills[i].Item1} leaves the window");
            for (int j = i + 1; j < pills.Count; j++)
                Assert.False(ScreenLayout.Overlaps(pills[i].Item2, pills[j].Item2), $"{pills[i].Item1} {pills[i].Item2} overlaps {pills[j].Item1} {pills[j].Item2}");
        }
    }

    static string SaveOf(params (int x, int z, AnimalHouseType type, int level, int animals)[] houses)
    {
        // Every cell first gets a record without a house, so the written grid is complete even
        // when only one house is asked for. The listed houses are then set over it; if a tile is
        // named twice, the last entry stands.
        var grid = new FieldTileSaveData?[FarmField.Size, FarmField.Size];
        for (int x = 0; x < FarmField.Size; x++)
            for (int z = 0; z < FarmField.Size; z++) grid[x, z] = new FieldTileSaveData();
        // The first time equals the fixture's StartTime and the second is ten minutes later, so a
        // test that waits thirty minutes is past both.
        foreach (var h in houses)
            grid[h.x, h.z]!.houseSave = new HouseSaveData(h.type, h.level, h.animals, "2026-05-04T12:00:00", "2026-05-04T12:10:00");
        return FarmFieldSave.Write(grid);
    }

    /// <summary>The screen rectangle of every vertex shown under <paramref name="root"/>: exact, where mesh boxes are not.</summary>
    static PixelRect Outline(SceneObject root, Camera cam)
    {
        // The extremes start reversed, so the first vertex sets both. With no vertex at all min
        // stays above max, which the assertion below reports before a meaningless rectangle is
        // returned.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            foreach (var v in r.Mesh?.Positions ?? [])
            {
                var s = cam.WorldToScreenPoint(Vector3.Transform(v, r.Object.WorldMatrix));
                min = Vector2.Min(min, new Vector2(s.X, s.Y));
                max = Vector2.Max(max, new Vector2(s.X, s.Y));
            }
        Assert.True(min.X <= max.X, "nothing is drawn");
        return PixelRect.FromMinMax(min, max);
    }

    static void AssertInside(PixelRect r, PixelRect view, string what)
    {
        // The rectangle's sides are parallel to the view's, so two opposite corners inside mean
        // that all of it is inside.
        AssertInside(new Vector3(r.X, r.Y, 0), view, what + " (bottom left)");
        AssertInside(new Vector3(r.Max.X, r.Max.Y, 0), view, what + " (top right)");
    }

    static void AssertInside(Vector3 p, PixelRect view, string what)
    {
        // One pixel of tolerance on each side, so rounding in the projection does not fail a
        // rectangle that touches the edge.
        const float slack = 1f;
        Assert.True(p.X >= view.X - slack && p.X <= view.Max.X + slack && p.Y >= view.Y - slack && p.Y <= view.Max.Y + slack,
            $"{what} at ({p.X:0}, {p.Y:0}) lies outside the view area {view}");
    }
}
