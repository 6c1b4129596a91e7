/*
 * Starts the executable as a separate process on data folders it cannot use, on a folder of
 * damaged files, and without a display. A start that cannot work must print one line and exit with
 * code 2, while damaged files must not stop the game. Each test prepares the disk, waits for the
 * run, then judges by exit code, log and the files left behind.
 */
using Quorvel.Tests.Services;
using Quorvel.Tests.Window;

namespace Quorvel.Tests.Host;

/// <summary>The executable, run headless, against data folders a player could point it at.</summary>
public sealed class DataFolderRunTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The first two cases are words because the temporary folder does not exist yet when this
    /// static data is built; Materialise turns them into paths. /proc and /sys refuse new folders
    /// even to root.
    /// </summary>
    public static TheoryData<string> UnusableFolders() => new()
    {
        "a regular file",
        "a path under a regular file",
        "/proc/quorvel-test",
        "/sys/quorvel-test",
    };

    /// <summary>
    /// Gives the path for a case. The two system paths get a random suffix, such as
    /// /proc/quorvel-test- followed by 32 hex digits, so they cannot match something that exists.
    /// </summary>
    string Materialise(string kind)
    {
        var file = _dir.File("plain.txt");
        File.WriteAllText(file, "not a folder");
        return kind switch
        {
            "a regular file" => file,
            "a path under a regular file" => Path.Combine(file, "quorvel"),
            _ => kind + "-" + Guid.NewGuid().ToString("N"),
        };
    }

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_data_folder_stops_the_game_with_one_line_and_exit_code_2(string kind)
    {
        var folder = Materialise(kind);
        var (exit, log) = GameProcess.Run(null, ["--headless", "--frames", "5", "--data-dir", folder]);

        Assert.True(exit == 2, $"exit {exit}:\n{log}");
        var line = Assert.Single(log.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The line must name both the folder and the option, so the player knows what to change.
        Assert.Contains(folder, line);
        Assert.Contains("--data-dir", line);
    }

    [Fact]
    public void A_start_on_damaged_files_keeps_them_aside_removes_leftovers_and_saves_afresh()
    {
        // Both files repeat a key but are otherwise well-formed JSON. The game must treat the
        // repeat as damage, not quietly pick one of the values.
        const string duplicate = """{"Level":{"int":1},"Level":{"int":7}}""";
        File.WriteAllText(_dir.File("settings.json"), duplicate);
        File.WriteAllText(_dir.File("rate-prompt.json"), """{"rating":1,"rating":2}""");
        var leftover = _dir.File($".settings.json.{int.MaxValue}.{Guid.NewGuid():N}.tmp");
        // Text cut off in the middle of a key, as a save that was interrupted would leave it.
        File.WriteAllText(leftover, "{\"Lev");

        var (exit, log) = GameProcess.Run(null, ["--headless", "--frames", "30", "--level", "3", "--data-dir", _dir.Path]);

        Assert.True(exit == 0, $"exit {exit}:\n{log}");
        Assert.DoesNotContain("Unhandled", log);
        Assert.False(File.Exists(leftover), "the leftover temporary file is still there");
        // The copy set aside must hold the old text unchanged, so nothing the player had is lost.
        Assert.Equal(duplicate, File.ReadAllText(Assert.Single(Directory.GetFiles(_dir.Path, "settings.json.corrupt*"))));
        Assert.Single(Directory.GetFiles(_dir.Path, "rate-prompt.json.corrupt*"));
        // One line for each damaged file, settings and rate prompt.
        Assert.Equal(2, log.Split('\n').Count(l => l.Contains("is damaged")));
        Assert.Contains("\"Level\"", File.ReadAllText(_dir.File("settings.json")));
    }
}

/// <summary>The executable asked for a window where there is no display.</summary>
public sealed class NoDisplayRunTests
{
    /// <summary>
    /// With null no display is named at all; the other case names one that no server answers.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":93517")]
    public void Without_a_display_the_window_run_stops_with_one_line_and_exit_code_2(string? display)
    {
        using var dir = new TempFolder();
        var (exit, log) = GameProcess.Run(display, ["--frames", "5", "--data-dir", dir.Path]);
        Assert.True(exit == 2, $"exit {exit}:\n{log}");
        var line = Assert.Single(log.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("xvfb-run", line);
    }
}
