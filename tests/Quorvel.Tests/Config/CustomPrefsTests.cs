/*
 * Checks how typed values pass through a settings store. An in-memory store serves the bool and
 * date-time conversions, and a JSON file in a temporary folder serves the test where the moment of
 * writing matters. Each test makes its own store, so none sees another's keys.
 */
using Quorvel.Engine.Storage;
using Quorvel.Game.Config;
using Quorvel.Tests.Services;

namespace Quorvel.Tests.Config;

public sealed class CustomPrefsTests
{
    /// <summary>
    /// A stored 0 or 2 is false even with a default of true, whereas -1 gives the default, just as
    /// an absent key does.
    /// </summary>
    public static TheoryData<int?, bool, bool> Bools => new()
    {
        // stored int (null: absent), default asked for, result
        { null, true, true },
        { null, false, false },
        { 1, false, true },
        { 0, true, false },
        { 2, true, false },
        { -1, true, true },
        { -1, false, false },
    };

    [Theory]
    [MemberData(nameof(Bools))]
    public void A_bool_is_true_exactly_when_the_stored_int_is_one(int? stored, bool defaultValue, bool expected)
    {
        var s = new MemorySettings();
        if (stored is int v) s.SetInt("k", v);
        Assert.Equal(expected, CustomPrefs.GetBool(s, "k", defaultValue));
    }

    [Fact]
    public void A_date_time_keeps_its_ticks_and_kind_and_unreadable_text_gives_the_default()
    {
        var s = new MemorySettings();
        var fallback = new DateTime(2000, 1, 1);
        // The 9 extra ticks lie below a millisecond, so a stored form that kept only milliseconds
        // would fail here.
        foreach (var when in new[] { new DateTime(2026, 12, 25, 3, 4, 5, 678, DateTimeKind.Utc).AddTicks(9), new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Unspecified) })
        {
            CustomPrefs.SetDateTime(s, "t", when);
            var back = CustomPrefs.GetDateTime(s, "t", fallback);
            Assert.Equal((when.Ticks, when.Kind), (back.Ticks, back.Kind));
        }
        // The text of digits is too large for a long, so overflow has to end in the default too.
        foreach (var text in new[] { "", "yesterday", "99999999999999999999999" })
        {
            s.SetString("t", text);
            Assert.Equal(fallback, CustomPrefs.GetDateTime(s, "t", fallback));
        }
    }

    [Fact]
    public void A_device_storage_write_is_on_disk_when_it_returns_and_an_unsaved_int_waits_for_a_flush()
    {
        using var dir = new TempFolder();
        var path = dir.File("settings.json");
        var store = new JsonFileSettings(path);
        DeviceStorage.SetString(store, "ABTest", "B");
        // A second store opened on the same path shows what is on disk, not what the first holds
        // in memory.
        Assert.Equal("B", new JsonFileSettings(path).GetString("ABTest"));

        CustomPrefs.SetInt(store, "Level", 7, saveImmediately: false);
        Assert.False(new JsonFileSettings(path).HasKey("Level"));
        CustomPrefs.Save(store);
        Assert.Equal(7, new JsonFileSettings(path).GetInt("Level"));
    }
}
