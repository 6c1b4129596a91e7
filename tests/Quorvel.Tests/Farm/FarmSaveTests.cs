/*
 * Exercises the farm's save file in both directions: what loading makes of a given text, and what
 * a farm writes back. SaveWith builds the text, FarmFixture opens a farm on it, and the tests then
 * look at the loaded house, at SaveText after a save, and at whether a copy ending in ".corrupt"
 * has appeared. That copy marks input the loader could not take as it stood; accepted input must
 * leave none. Other tests build a farm through the game's own calls and open it a second time from
 * the same storage.
 */
using System.Globalization;
using Quorvel.Engine.Storage;
using Quorvel.Game.Farm;
using Quorvel.Tests.Levels;

namespace Quorvel.Tests.Farm;

public sealed class FarmSaveTests
{
    /// <summary>A save written by the original rules: one level-2 chicken house with 2 chickens at [1, 3].</summary>
    static string SaveWith(string houseType = "0", string level = "2", string animals = "2",
        string start = "2026-05-04T11:59:00", string finish = "2026-05-04T12:00:40", int rows = 5, int tilesInRow = 5)
    {
        // The arguments go into the JSON unquoted apart from the two times, so a caller can pass a
        // negative number or, with its own quotes, a string where a number belongs.
        string Tile(int x, int z) => x == 1 && z == 3
            ? "    {\n      \"isLocked\": false,\n      \"houseSave\": {\n" +
              $"        \"houseType\": {houseType},\n        \"houseLevel\": {level},\n        \"animalCount\": {animals},\n" +
              $"        \"startTime\": \"{start}\",\n        \"finishTime\": \"{finish}\"\n      }}\n    }}"
            : "    {\n      \"isLocked\": false,\n      \"houseSave\": null\n    }";
        // The outer array runs over x and the inner one over z. With three tiles in a row z never
        // reaches 3, so the text then holds no house at all.
        var r = Enumerable.Range(0, rows).Select(x => "  [\n" + string.Join(",\n", Enumerable.Range(0, tilesInRow).Select(z => Tile(x, z))) + "\n  ]");
        // Indentation and bare "\n" line ends are part of the expected format, because the
        // round-trip test compares this exact text with what the farm writes.
        return "[\n" + string.Join(",\n", r) + "\n]";
    }

    [Fact]
    public void A_save_in_the_shared_shape_loads_and_is_written_back_byte_for_byte()
    {
        var text = SaveWith();
        using var farm = new FarmFixture(save: text);
        var house = farm.House(1, 3)!;
        Assert.Equal(AnimalHouseType.chicken, house.HouseType);
        Assert.Equal(2, house.houseLevel);
        Assert.Equal(2, house.animalCount);
        Assert.Equal(new DateTime(2026, 5, 4, 12, 0, 40), house.finish);
        // Start and finish lie 100 seconds apart, so 0.6 stands for 60 of them; the comparison is
        // to three decimals.
        Assert.Equal(0.6f, house.m_houseGUI!.m_progressBar!.Fill, 3);
        // Walks the 25 tiles by one index: i = 8 gives [1, 3], the one tile that is not empty.
        Assert.Equal(24, Enumerable.Range(0, 25).Count(i => farm.Tile(i / 5, i % 5).isEmpty));

        farm.Field.SaveField();
        Assert.Equal(text, farm.SaveText);
        Assert.False(farm.Files.Exists(FarmFieldSave.FileName + ".corrupt"));
    }

    [Fact]
    public void A_folder_where_the_save_should_be_is_moved_aside_and_the_farm_saves_again()
    {
        using var dir = new Services.TempFolder();
        // Without its leading slash the name is relative, so it can serve both inside the
        // temporary folder and as the start of the search pattern below.
        var name = FarmFieldSave.FileName.TrimStart('/');
        Directory.CreateDirectory(dir.File(name));
        var files = new DataFiles(dir.Path);
        // The first farm is closed before the second opens. SaveField is not called here, so the
        // house is found again only if building it or closing the farm wrote it to disk.
        using (var farm = new FarmFixture(coins: 100, files: files))
        {
            // Exactly one entry may match, and it must still be a directory: the obstacle is
            // renamed, not deleted or replaced by a file.
            Assert.True(Directory.Exists(Assert.Single(Directory.GetFileSystemEntries(dir.Path, name + ".corrupt*"))));
            farm.Build(2, 2);
        }
        using var again = new FarmFixture(files: files);
        Assert.NotNull(again.House(2, 2));
    }

    [Fact]
    public void The_field_is_the_same_after_a_restart()
    {
        using var farm = new FarmFixture(coins: 100, chickens: 4);
        farm.Build(0, 0).AddAnimal();
        farm.Build(4, 4, AnimalHouseType.pig).UpgradeHouse();
        var c = farm.Build(2, 1);
        c.AddAnimal(); c.AddAnimal();
        farm.Tile(3, 3).isLocked = true;
        farm.Field.SaveField();
        var text = farm.SaveText;

        using var again = farm.Reopen();
        Assert.Equal(1, again.House(0, 0)!.animalCount);
        Assert.Equal(2, again.House(4, 4)!.houseLevel);
        Assert.Equal(2, again.House(2, 1)!.animalCount);
        // 100 coins less 45 for three houses and one upgrade leaves 55; of the 4 chickens 3 moved
        // in, which leaves 1.
        Assert.Equal(55, again.Manager.wood);
        Assert.Equal(1, again.Manager.homelessChickens);
        Assert.True(again.Tile(3, 3).isLocked);
        // Saving the reopened farm must give the same text, which also catches a loss in fields
        // the checks above do not look at.
        again.Field.SaveField();
        Assert.Equal(text, again.SaveText);
    }

    [Fact]
    public void Every_change_is_saved_within_its_frame_together_with_the_coins_it_cost()
    {
        // The settings are filled before the farm opens so that it starts from them, and the
        // counter is reset afterwards so that saves made while opening do not count.
        var settings = new CountingSettings();
        settings.SetInt("SavedCoins", 30);
        settings.SetInt("SavedChicken", 1);
        using var farm = new FarmFixture(settings: settings);
        settings.Saves = 0;

        farm.Build(2, 2).AddAnimal();
        // A single frame has to be enough; SaveField is not called in this test. The coins go from
        // 30 to 20, the price of the house, and the field and the settings must both show the
        // change, or a restart could give back coins already spent.
        farm.Host.Step();
        Assert.Contains("\"animalCount\": 1", farm.SaveText);
        Assert.True(settings.Saves > 0);
        Assert.Equal(20, settings.GetInt("SavedCoins"));

        // A slide is saved once it has ended, with the house on its new tile.
        farm.Field.MoveRecursively = false;
        // The house goes one tile, from [2, 2] to [1, 2], so left lowers the first index. The 20
        // frames that follow give the slide time to end before the farm is reopened.
        farm.Tile(2, 2).TryMove(SwipeDirections.left);
        farm.Host.Step(20);
        using var again = farm.Reopen();
        Assert.Equal(1, again.House(1, 2)!.animalCount);
    }

    /// <summary>Counts the saves of the stored settings.</summary>
    sealed class CountingSettings : MemorySettings
    {
        public int Saves;
        public override void Save() { Saves++; base.Save(); }
    }

    [Fact]
    public void Every_cut_of_a_save_loads_without_a_crash_and_keeps_the_damaged_copy()
    {
        var text = SaveWith();
        // Starts at 1 because an empty file is a valid empty farm, and stops before the full
        // length, so at least the closing bracket is missing and the text is never complete JSON.
        for (int cut = 1; cut < text.Length; cut++)
        {
            var files = new MemoryDataFiles();
            files.WriteAllText(FarmFieldSave.FileName, text[..cut]);
            var grid = FarmFieldSave.Load(FarmFieldSave.File(files), files, FarmFixture.SmallHouses());
            // The damaged file must be gone from its own name and stand unchanged under the other
            // one, so that the next save cannot overwrite it.
            Assert.False(files.Exists(FarmFieldSave.FileName));
            Assert.Equal(text[..cut], files.ReadAllText(FarmFieldSave.FileName + ".corrupt"));
            Assert.NotNull(grid);
        }

        // And a farm opened on a cut file starts, builds and saves beside the kept copy.
        using var farm = new FarmFixture(coins: 10, save: text[..(text.Length / 2)]);
        // The first half still contains the whole house tile (it ends near character 738 of 880),
        // yet the tile is empty: a text that breaks off is not used in part.
        Assert.True(farm.Tile(1, 3).isEmpty);
        farm.Build(0, 0);
        farm.Field.SaveField();
        Assert.Equal(text[..(text.Length / 2)], farm.Files.ReadAllText(FarmFieldSave.FileName + ".corrupt"));
        Assert.Contains("\"houseType\": 0", farm.SaveText);
    }

    /// <summary>
    /// The cases are a type number without a house, a level without a record, and a type given by
    /// name instead of number. The other tiles are fine, but losing one house is enough for the
    /// file to be kept aside.
    /// </summary>
    [Theory]
    [InlineData("7", "2", "unknown type 7")]
    [InlineData("0", "9", "level 9, which has no record")]
    [InlineData("\"chicken\"", "2", "unknown type \"chicken\"")]
    public void A_house_the_farm_cannot_set_up_is_dropped_and_the_file_kept_aside_with_one_warning(string type, string level, string reason)
    {
        // Capture begins before the farm opens, because the warning is raised while the save
        // loads.
        using var log = new LogCapture();
        using var farm = new FarmFixture(save: SaveWith(houseType: type, level: level));
        Assert.True(farm.Tile(1, 3).isEmpty);
        Assert.True(farm.Files.Exists(FarmFieldSave.FileName + ".corrupt"));
        Assert.Single(log.Lines, l => l.Level == Quorvel.Engine.Diagnostics.LogLevel.Warning && l.Message.Contains(reason, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(4, 5)]
    [InlineData(6, 5)]
    [InlineData(5, 3)]
    public void A_grid_that_is_not_five_by_five_keeps_its_valid_tiles(int rows, int tilesInRow)
    {
        using var farm = new FarmFixture(save: SaveWith(rows: rows, tilesInRow: tilesInRow));
        // The house sits at z = 3, so it can survive with five tiles in a row but is absent from
        // the text with three. A missing or surplus row does not cost it its place.
        Assert.Equal(tilesInRow > 3, !farm.Tile(1, 3).isEmpty);
        Assert.True(farm.Files.Exists(FarmFieldSave.FileName + ".corrupt"));
    }

    [Fact]
    public void A_negative_animal_count_keeps_the_house_empty_and_the_file_aside()
    {
        using var farm = new FarmFixture(save: SaveWith(animals: "-4"));
        // Unlike an unknown type or level, a bad count does not cost the house: -4 becomes 0 and
        // the house stays.
        Assert.Equal(0, farm.House(1, 3)!.animalCount);
        Assert.True(farm.Files.Exists(FarmFieldSave.FileName + ".corrupt"));
    }

    [Fact]
    public void Times_are_written_in_one_culture_free_form_and_still_read_in_the_local_cultures_form()
    {
        // The culture belongs to the running thread, so it is put back in the finally block, or
        // later tests could format and parse in German.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var localStart = new DateTime(2026, 5, 4, 11, 59, 0).ToString("G", CultureInfo.CurrentCulture);
            var localFinish = new DateTime(2026, 5, 4, 12, 0, 40).ToString("G", CultureInfo.CurrentCulture);
            // Guards the premise: the text really is in the day-first German form, so the load
            // below does not pass on a format it would accept anyway.
            Assert.Equal("04.05.2026 12:00:40", localFinish);
            using var farm = new FarmFixture(save: SaveWith(start: localStart, finish: localFinish));
            Assert.Equal(new DateTime(2026, 5, 4, 12, 0, 40), farm.House(1, 3)!.finish);

            farm.Field.SaveField();
            Assert.Contains("\"finishTime\": \"2026-05-04T12:00:40\"", farm.SaveText);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// A bad finish time is treated more mildly than a bad count: the house is ready to collect and
    /// no copy is set aside.
    /// </summary>
    [Theory]
    [InlineData("not a time")]
    [InlineData("")]
    public void A_finish_time_that_does_not_parse_makes_the_period_over_at_once(string finish)
    {
        using var farm = new FarmFixture(save: SaveWith(finish: finish));
        var house = farm.House(1, 3)!;
        Assert.True(house.m_houseGUI!.IsCollectShown);
        Assert.False(farm.Files.Exists(FarmFieldSave.FileName + ".corrupt"));
    }

    [Fact]
    public void A_period_saved_further_ahead_than_its_length_starts_again_from_now()
    {
        // The clock was set back a day after the save: the finish lies a day away, longer than the 50-second period.
        using var farm = new FarmFixture(save: SaveWith(start: "2026-05-05T11:59:00", finish: "2026-05-05T12:00:40"));
        var house = farm.House(1, 3)!;
        // What counts is the distance from now to the finish, not the span from start to finish:
        // the default save spans 100 seconds and keeps its finish. Here the new finish is now plus
        // 50 seconds, and waiting exactly that long must be enough.
        Assert.Equal(farm.Clock.Now.AddSeconds(50), house.finish);
        farm.Wait(TimeSpan.FromSeconds(50));
        Assert.True(house.m_houseGUI!.IsCollectShown);
    }

    [Fact]
    public void An_empty_file_starts_an_empty_farm_and_is_left_alone()
    {
        // Spaces and a line break count as empty too, so such a file is not treated as damaged.
        using var farm = new FarmFixture(save: "  \n");
        Assert.All(Enumerable.Range(0, 25), i => Assert.True(farm.Tile(i / 5, i % 5).isEmpty));
        Assert.False(farm.Files.Exists(FarmFieldSave.FileName + ".corrupt"));
    }
}
