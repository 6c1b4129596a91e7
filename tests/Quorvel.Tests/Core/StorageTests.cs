/*
 * Checks settings files, plain-name data files, the choice of data folder and the random generator
 * against real files in a temporary folder. Most settings tests write through one JsonFileSettings
 * and read back through a second one on the same path, so the values must have come from the file
 * and not from memory. The random tests at the end need no folder and rely on fixed seeds to be
 * repeatable.
 */
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Storage;

namespace Quorvel.Tests.Core;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random name gives every
    /// case its own folder and parallel tests cannot meet in it.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N"));
    string SettingsPath => Path.Combine(_dir, "settings.json");

    public StorageTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A folder that cannot be removed because of an I/O error is left behind and does not fail the
    /// test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } }

    [Fact]
    public void Values_round_trip_exactly_through_the_file()
    {
        var s = new JsonFileSettings(SettingsPath);
        s.SetInt("Level", int.MaxValue);
        s.SetInt("Negative", int.MinValue);
        s.SetFloat("Tenth", 0.1f);
        s.SetFloat("Tiny", float.Epsilon);
        s.SetFloat("Huge", float.MaxValue);
        s.SetFloat("Inf", float.PositiveInfinity);
        s.SetString("SavedSkin", "Axe_Standart");
        s.SetString("Unicode", "hé \"quoted\" \n 🐔");
        s.SetString("Empty", "");
        s.Save();

        var r = new JsonFileSettings(SettingsPath);
        Assert.Equal(int.MaxValue, r.GetInt("Level"));
        Assert.Equal(int.MinValue, r.GetInt("Negative"));
        // Comparing bits demands the identical float, with no rounding on the way through text.
        Assert.Equal(BitConverter.SingleToInt32Bits(0.1f), BitConverter.SingleToInt32Bits(r.GetFloat("Tenth")));
        Assert.Equal(float.Epsilon, r.GetFloat("Tiny"));
        Assert.Equal(float.MaxValue, r.GetFloat("Huge"));
        Assert.Equal(float.PositiveInfinity, r.GetFloat("Inf"));
        Assert.Equal("Axe_Standart", r.GetString("SavedSkin"));
        Assert.Equal("hé \"quoted\" \n 🐔", r.GetString("Unicode"));
        Assert.True(r.HasKey("Empty"));
        // The fallback differs from the stored text, so an empty string that is present cannot be
        // mistaken for a missing key.
        Assert.Equal("", r.GetString("Empty", "default"));
    }

    [Fact]
    public void The_file_keeps_its_exact_form_keys_sorted_indented_and_escaped_as_it_always_was()
    {
        var s = new JsonFileSettings(SettingsPath);
        s.SetFloat("Volume", 0.1f);
        s.SetString("SavedSkin", "Axe \"é\" <1>");
        s.SetInt("Level", 12);
        s.SetFloat("Inf", float.NegativeInfinity);
        s.Save();
        // Keys were set as Volume, SavedSkin, Level, Inf and must come out sorted. Infinity has no
        // JSON number form, so it is held as a string. ReplaceLineEndings turns the literal's line
        // ends into the platform's, however the source was checked out.
        Assert.Equal("""
            {
              "Inf": {
                "float": "-Infinity"
              },
              "Level": {
                "int": 12
              },
              "SavedSkin": {
                "string": "Axe \u0022\u00E9\u0022 \u003C1\u003E"
              },
              "Volume": {
                "float": 0.1
              }
            }
            """.ReplaceLineEndings(), File.ReadAllText(SettingsPath));
    }

    [Fact]
    public void Absent_keys_and_keys_of_another_type_read_as_the_default()
    {
        var s = new JsonFileSettings(SettingsPath);
        s.SetString("Level", "3");
        // The stored "3" is not parsed into a number: a key read as the wrong type gives the
        // caller's default, 7.
        Assert.Equal(7, s.GetInt("Level", 7));
        Assert.Equal(1, s.GetInt("Vibro", 1));
        Assert.False(s.HasKey("Vibro"));
    }

    [Fact]
    public void Delete_key_and_delete_all_persist()
    {
        var s = new JsonFileSettings(SettingsPath);
        s.SetInt("A", 1); s.SetInt("B", 2); s.Save();
        // The first save has already put A on disk, so the deletion must itself lead to a new
        // write for the reload to miss it.
        s.DeleteKey("A"); s.Save();
        var r = new JsonFileSettings(SettingsPath);
        Assert.False(r.HasKey("A"));
        Assert.Equal(2, r.GetInt("B"));
        r.DeleteAll(); r.Save();
        Assert.False(new JsonFileSettings(SettingsPath).HasKey("B"));
    }

    /// <summary>
    /// The cases are broken syntax, a root that is not an object, a value that does not fit its
    /// type, an unknown type name and a file of zero length, which counts as damaged and not as
    /// missing.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Level\": {\"int\": \"three\"}}")]
    [InlineData("{\"Level\": {\"colour\": 3}}")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_with_a_warning_and_defaults_are_used(string damaged)
    {
        File.WriteAllText(SettingsPath, damaged);
        var sink = new MemoryLogSink();
        // The log is shared by the whole process, so the sink is removed in the finally block, and
        // the warning is matched by this test's own path.
        Log.AddSink(sink);
        try
        {
            var s = new JsonFileSettings(SettingsPath);
            Assert.Equal(0, s.GetInt("Level"));
            var aside = Directory.GetFiles(_dir, "settings.json.corrupt*");
            Assert.Single(aside);
            Assert.Equal(damaged, File.ReadAllText(aside[0]));
            Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(SettingsPath));
            // Going on from defaults writes a fresh file and never touches the kept copy.
            s.SetInt("Level", 4);
            s.Save();
            Assert.Equal(4, new JsonFileSettings(SettingsPath).GetInt("Level"));
            Assert.Equal(damaged, File.ReadAllText(aside[0]));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void Writes_are_atomic_and_leave_no_temporary_files()
    {
        var s = new JsonFileSettings(SettingsPath);
        for (int i = 0; i < 20; i++) { s.SetInt("Level", i); s.Save(); }
        // Listing the whole folder makes any leftover show, whatever its name.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void The_runtime_saves_changed_settings_at_the_end_of_the_frame()
    {
        using var host = new Engine.Hosting.HeadlessHost(new RuntimeOptions { Settings = new JsonFileSettings(SettingsPath) });
        host.Runtime.Settings.SetInt("SavedCoins", 105);
        host.Step();
        // Read while the host is still alive, so the value comes from the frame's save and not
        // from shutdown. Loading waits for a write still on its way, so no drain is needed.
        Assert.Equal(105, new JsonFileSettings(SettingsPath).GetInt("SavedCoins"));
    }

    [Theory]
    [InlineData("../escape.json")]
    [InlineData("sub/dir.json")]
    [InlineData("..")]
    [InlineData("")]
    public void Data_files_refuse_names_that_leave_the_folder(string name)
    {
        var files = new DataFiles(_dir);
        // A bad name throws, unlike a failed write, which WriteAllText reports by returning false.
        Assert.Throws<ArgumentException>(() => files.WriteAllText(name, "x"));
    }

    [Fact]
    public void Data_files_read_write_and_delete_by_plain_name()
    {
        // A single leading slash is accepted and ignored: "/FarmFieldSave.json" and
        // "FarmFieldSave.json" name the same file in the folder.
        var files = new DataFiles(_dir);
        Assert.False(files.Exists("/FarmFieldSave.json"));
        Assert.Null(files.ReadAllText("/FarmFieldSave.json"));
        Assert.True(files.WriteAllText("/FarmFieldSave.json", "{\"tiles\":[]}"));
        Assert.True(files.Exists("FarmFieldSave.json"));
        Assert.Equal("{\"tiles\":[]}", files.ReadAllText("/FarmFieldSave.json"));
        files.Delete("/FarmFieldSave.json");
        Assert.False(files.Exists("/FarmFieldSave.json"));
    }

    /// <summary>
    /// The override is used as it stands, while the XDG path gets "quorvel" appended: "/xdg"
    /// becomes "/xdg/quorvel".
    /// </summary>
    [Theory]
    [InlineData(null, "/xdg", "/xdg/quorvel")]
    [InlineData("/custom", "/xdg", "/custom")]
    public void The_data_folder_honours_the_override_then_the_xdg_variable(string? overrideDir, string xdg, string expected)
    {
        // Given as a lookup, not set in the process: games that other tests start meanwhile inherit the environment.
        Assert.Equal(expected, DataFolder.Resolve(overrideDir, name => name == "XDG_DATA_HOME" ? xdg : null));
    }
}

public class RandomTests
{
    [Fact]
    public void Integer_draws_exclude_the_upper_end_and_float_draws_include_both_ends()
    {
        var r = new GameRandom(7);
        // With 2000 draws over three values, missing one is practically impossible, and the fixed
        // seed makes every run the same. A 3 in the set would mean the upper end was included.
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        // An empty integer range gives back its bound, 5, and does not throw.
        Assert.Equal(5, r.Range(5, 5));
        for (int i = 0; i < 2000; i++) Assert.InRange(r.Range(-1f, 1f), -1f, 1f);
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    [Fact]
    public void The_same_seed_replays_the_same_draws()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        // Both generators are drawn in step, so the sequences must agree at every position, not
        // merely hold the same values.
        for (int i = 0; i < 100; i++) Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }
}
