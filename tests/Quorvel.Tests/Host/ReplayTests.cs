/*
 * Checks the order in which the pointer asks its sources, the refusal of broken recordings, and
 * that a run can be repeated in another process. Recording texts are written to a temporary folder
 * and given to InputRecording.Load or to the executable's --replay. The repeat tests give each run
 * its own data folder, then compare settings.json and the game's log lines. GameLines drops the
 * log lines that differ by nature, and ReplayWindowTests uses the same filter through GameLinesOf.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Tests.Services;
using Quorvel.Tests.Window;

namespace Quorvel.Tests.Host;

/// <summary>The pointer's sources, and recordings of runs played back in other processes.</summary>
public sealed partial class ReplayTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Answers only for the frames it lists. For any other frame it returns false, which lets the
    /// pointer go on to its next source. If a frame is listed twice, the first entry wins.
    /// </summary>
    sealed class Script(params (int Frame, bool Down, float X)[] says) : IPointerSource
    {
        public bool TryRead(int frame, out bool down, out Vector2 position)
        {
            foreach (var s in says)
                if (s.Frame == frame) { (down, position) = (s.Down, new Vector2(s.X, 0f)); return true; }
            (down, position) = (false, default);
            return false;
        }
    }

    [Fact]
    public void The_pointer_takes_its_source_first_then_the_host_input_then_stays_where_it_was()
    {
        // On frame 1 only the host speaks, so X is 10. On frame 2 both speak, and the pointer's
        // own source wins with 20 over the host's 11.
        var pointer = new Pointer { Source = new Script((2, true, 20f)) };
        var host = new Script((1, true, 10f), (2, true, 11f));
        Assert.Equal((true, new Vector2(10f, 0f)), pointer.Sample(1, host));
        Assert.Equal((true, new Vector2(20f, 0f)), pointer.Sample(2, host));
        // Reports the state the pointer must hold on frame 3, when neither source has an entry.
        pointer.Report(true, new Vector2(20f, 0f));
        Assert.Equal((true, new Vector2(20f, 0f)), pointer.Sample(3, host));
    }

    public static TheoryData<string, string> BrokenRecordings() => new()
    {
        { "", "line 1" },
        { "quorvel-input 1\n{\"Seed\":1,\"Seed\":2}\n", "line 2" },
        { "quorvel-input 1\n{\"Seed\":1}\n0.016 0.016 0 1 2 0 0 540 960 0\n0.016 0.03 1 1\n", "line 4" },
        { "quorvel-input 1\n{\"Seed\":1}\n0.016 NaN 0 1 2 0 0 540 960 0\n", "line 3" },
        { "quorvel-input 1\n{\"Seed\":1}\n0.016 0.03 2 1 2 0 0 540 960 0\n", "line 3" },
        // Numbers that read but that no run records: a wall clock past what a date holds crashed the replay.
        { "quorvel-input 1\n{\"Seed\":1}\n0.016 1e300 0 1 2 0 0 540 960 0\n", "line 3" },
        { "quorvel-input 1\n{\"Seed\":1}\n0.016 -5 0 1 2 0 0 540 960 0\n", "line 3" },
        { "quorvel-input 1\n{\"Seed\":1}\n0.016 0.016 1 1e30 2 0 0 540 960 0\n", "line 3" },
        { "quorvel-input 1\n{\"Seed\":1}\n0.016 0.016 0 1 2 5 0 540 960 0\n", "line 3" },
        { "quorvel-input 1\n{\"Seed\":1}\n0.016 0.016 0 1 2 0 0 99999999 960 0\n", "line 3" },
        { "quorvel-input 1\n{\"Seed\":1,\"Clock\":\"9999-12-31T23:59:59\"}\n", "line 2: a clock" },
        { "quorvel-input 1\n{\"Seed\":1,\"Width\":0,\"Height\":960}\n", "line 2: a screen" },
        { "quorvel-input 1\n{\"Seed\":1,\"Width\":540,\"Height\":-960}\n", "line 2: a screen" },
    };

    [Theory]
    [MemberData(nameof(BrokenRecordings))]
    public void A_broken_recording_is_refused_naming_its_line(string text, string line)
    {
        var path = _dir.File("broken.rec");
        File.WriteAllText(path, text);
        // Bad JSON, bad numbers and a missing header must all surface as InvalidDataException, so
        // a caller has one type to catch.
        var e = Assert.Throws<InvalidDataException>(() => InputRecording.Load(path));
        Assert.Contains(line, e.Message);
    }

    /// <summary>
    /// Apart from the first, these texts have a proper header and valid JSON. They are refused for
    /// a value the game cannot play, which the message has to quote.
    /// </summary>
    [Theory]
    [InlineData("{}", "")]
    [InlineData("quorvel-input 1\n{\"Seed\":1,\"Level\":2147483647}\n", "level 2147483647")]
    [InlineData("quorvel-input 1\n{\"Seed\":1,\"Level\":0}\n", "level 0")]
    [InlineData("quorvel-input 1\n{\"Seed\":1,\"AdPreview\":\"popup\"}\n", "'popup'")]
    public void Replaying_a_file_that_is_no_recording_this_game_can_play_stops_with_one_line_and_exit_code_2(string text, string named)
    {
        var path = _dir.File("settings.json");
        File.WriteAllText(path, text);
        var (exit, log) = GameProcess.Run(null, ["--replay", path]);
        Assert.True(exit == 2, $"exit {exit}:\n{log}");
        var line = Assert.Single(log.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The line must also give the path, so the player sees which file was refused.
        Assert.Contains(path, line);
        Assert.Contains(named, line);
    }

    // Lines that differ by nature between two runs: what the host is, what it measured, what it wrote, the install's
    // advertising id.
    [GeneratedRegex(@"^(GL renderer|Software GL|Window |Services: adverts|Window closed|Screenshot|AdvertisingId = |Recording input|Recorded |Headless run finished|Replay finished|Level \S+ built in |warning: raylib: AUDIO|warning: No sound device|Sound is off)")]
    private static partial Regex HostLine();

    /// <summary>
    /// Opens the private filter to ReplayWindowTests. Autopilot lines are kept, so it suits
    /// comparisons where neither run had a pilot or both did.
    /// </summary>
    internal static string[] GameLinesOf(string dataDir) => GameLines(dataDir);

    /// <summary>The log without its time stamps and without the lines of the host itself.</summary>
    static string[] GameLines(string dataDir, bool withPilot = true)
        => File.ReadAllLines(Path.Combine(dataDir, "quorvel.log")).Select(l => l.Length > 24 ? l[24..] : l)
            .Where(l => !HostLine().IsMatch(l) && (withPilot || !l.StartsWith("Autopilot:"))).ToArray();

    // The time an interstitial may next show is kept in wall-clock time, which starts when the process does.
    static string Settings(string dataDir) => Regex.Replace(File.ReadAllText(Path.Combine(dataDir, "settings.json")),
        "(\"SavedTime\": \\{\\s*\"string\": )\"[^\"]*\"", "$1\"...\"");

    [Fact]
    public void The_same_seed_plays_the_same_game_in_two_processes()
    {
        string a = _dir.File("a"), b = _dir.File("b");
        // Runs both games at once; ToArray starts the query and waits for both. The results may
        // come back in either order, which does no harm as each is checked only for its exit code.
        var runs = new[] { a, b }.AsParallel().Select(d =>
            GameProcess.Run(null, ["--headless", "--autoplay", "--frames", "3000", "--seed", "5", "--data-dir", d])).ToArray();

        Assert.All(runs, r => Assert.True(r.Exit == 0, r.Log));
        Assert.Equal(GameLines(a), GameLines(b));
        // Settings masks SavedTime, because the two processes start at different moments and no
        // recording ties their clocks together.
        Assert.Equal(Settings(a), Settings(b));
        // Shows that the pilot got as far as building Level_02, so the equal logs are not just two
        // runs that stopped early.
        Assert.Contains(GameLines(a), l => l.StartsWith("BuildLevelStarted:Level_02"));
    }

    [Fact]
    public void A_recorded_headless_run_replays_to_the_byte_in_another_process()
    {
        string rec = _dir.File("run.rec"), a = _dir.File("a"), b = _dir.File("b");
        var recorded = GameProcess.Run(null, ["--headless", "--autoplay", "--frames", "1500", "--level", "2", "--data-dir", a, "--record", rec]);
        Assert.True(recorded.Exit == 0, recorded.Log);

        // Only the recording and a fresh folder are given. The level, the seed, the input and the
        // number of frames must all come from the recording.
        var replayed = GameProcess.Run(null, ["--replay", rec, "--data-dir", b]);

        Assert.True(replayed.Exit == 0, replayed.Log);
        Assert.Contains("Replay finished after 1500 frames", replayed.Log);
        // Compared without masking SavedTime, unlike the test of two seeded runs: the replay must
        // also follow the recorded clock.
        Assert.Equal(File.ReadAllText(Path.Combine(a, "settings.json")), File.ReadAllText(Path.Combine(b, "settings.json")));
        // The recorded run had the autopilot, whose log lines a replay does not write, since its
        // input comes from the file. They are dropped from the first log only, so a pilot at work
        // in the replay would fail the test.
        Assert.Equal(GameLines(a, withPilot: false), GameLines(b));
    }
}

/// <summary>A window run recorded and played back headless (apart, so it runs beside the other replay tests).</summary>
public sealed class ReplayWindowTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [WindowFact]
    public void A_recorded_window_run_replays_headless_to_the_same_stored_state()
    {
        using var display = DisplayServer.Start();
        string rec = _dir.File("window.rec"), a = _dir.File("a"), b = _dir.File("b");
        // The input is a fixed tap and three drags instead of the autopilot, so the pointer input
        // of a real window is what the recording has to carry.
        var window = GameProcess.Run(display.Display, ["--frames", "240", "--seed", "3", "--data-dir", a, "--record", rec,
            "--tap", "270,700@20", "--drag", "270,600:400,480@70+30", "--drag", "400,480:140,640@110+60", "--drag", "140,640:300,300@180+40"]);
        Assert.True(window.Exit == 0, window.Log);
        // A machine without a sound card says so once, in the game's own words.
        Assert.DoesNotContain("ALSA lib", window.Log);

        // Neither a display nor --headless is given: a replay must run without a window of its own
        // accord.
        var replayed = GameProcess.Run(null, ["--replay", rec, "--data-dir", b]);

        Assert.True(replayed.Exit == 0, replayed.Log);
        // The settings are compared whole, with nothing masked, so a difference between window and
        // headless runs that reached the saved state would show here.
        Assert.Equal(File.ReadAllText(Path.Combine(a, "settings.json")), File.ReadAllText(Path.Combine(b, "settings.json")));
        Assert.Equal(ReplayTests.GameLinesOf(a), ReplayTests.GameLinesOf(b));
    }
}
