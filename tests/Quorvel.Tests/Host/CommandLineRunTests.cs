/*
 * Checks how command lines are refused or accepted, both by starting the executable and by calling
 * its parser and path check directly. Bad lines run in a process of their own and must end with
 * exit code 2, one line of output and nothing new on disk. The in-process tests cover the check of
 * output paths, the scene names against the registered scenes, and options whose value is missing.
 */
using Quorvel.Desktop;
using Quorvel.Engine.Storage;
using Quorvel.Tests.Services;
using Quorvel.Tests.Window;

namespace Quorvel.Tests.Host;

/// <summary>The executable given a command line a player or tester could get wrong.</summary>
public sealed class CommandLineRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each starts with a folder of its
    /// own; the exact directory listings below rely on that.
    /// </summary>
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    // {data} stands for a fresh data folder, {file} for a plain file in it, {dir} for the folder around both.
    public static TheoryData<string, string> BadCommandLines() => new()
    {
        // arguments, what the one line must name
        { "--size 0x0", "--size" },
        { "--level -3", "--level" },
        { "--frames x", "--frames" },
        { "--seed", "--seed" },
        { "--tap 10,10", "--tap" },
        { "--data-dir --headless", "--data-dir" },
        { "--scene Nope --headless --data-dir {data}", "--scene needs one of: Preloader, SampleScene" },
        { "--replay {file}.missing", "cannot replay" },
        { "--replay {file}", "not a recording" },
        { "--headless --record {dir} --data-dir {data}", "--record" },
        { "--headless --record {file}/run.rec --data-dir {data}", "--record" },
        { "--frame-stats /proc/stats.json --data-dir {data}", "cannot write --frame-stats" },
        { "--frame-stats {dir}/stats.json --headless", "--frame-stats needs the window" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_stops_before_the_game_with_one_line_naming_it_and_exit_code_2(string commandLine, string named)
    {
        // Only the path is built here, so if the folder exists after the run, the run made it.
        var data = Path.Combine(_dir.Path, "data");
        // Serves two kinds of case: a file that is not a recording, and a parent that cannot hold
        // anything, as in {file}/run.rec.
        var file = _dir.File("plain.txt");
        File.WriteAllText(file, "not a recording");
        // The line is split before the paths are filled in, so a temporary path with a space in it
        // stays one argument. {file}.missing becomes plain.txt.missing, which does not exist.
        var args = commandLine.Split(' ').Select(a => a.Replace("{data}", data).Replace("{file}", file).Replace("{dir}", _dir.Path)).ToArray();

        // No display is passed, so a case without --headless must be refused for its option before
        // the game looks for a display.
        var (exit, log) = GameProcess.Run(null, args);

        Assert.True(exit == 2, $"exit {exit}:\n{log}");
        // Exactly one line also rules out a stack trace or a start-up log before the refusal.
        var line = Assert.Single(log.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("quorvel: ", line);
        Assert.Contains(named, line);
        // Nothing was made on the way: no data folder, no folder named after an option, no half-written file.
        Assert.False(Directory.Exists(data), "the data folder was made for a run that never started");
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(_dir.Path));
    }

    [Fact]
    public void The_files_a_run_writes_are_checked_where_they_go_without_touching_what_is_there()
    {
        var existing = _dir.File("earlier.rec");
        File.WriteAllText(existing, "an earlier recording");
        // A null problem marks a path that must be accepted; otherwise the path must be refused
        // with a message containing the given text.
        var cases = new (string path, string? problem)[]
        {
            (_dir.File("new.rec"), null),
            (existing, null),
            ("relative-name.png", null),
            (_dir.Path, "it is a folder"),
            (Path.Combine(existing, "x.png"), "is a file, not a folder"),
            (Path.Combine(existing, "deeper", "x.png"), ""),
            ("/proc/quorvel-test.png", ""),
            (Path.Combine(_dir.Path, "shots", "x.png"), null), // its folder is made, as the screenshot's writer would
        };
        foreach (var (path, problem) in cases)
        {
            var found = DataFolder.FileProblem(path);
            if (problem is null) Assert.True(found is null, $"{path}: {found}");
            else Assert.True(found is not null && found.Contains(problem), $"{path}: {found ?? "no problem found"}");
        }
        // Accepting a path must not open it for writing in a way that empties it, or a refused
        // start would cost the player an earlier recording.
        Assert.Equal("an earlier recording", File.ReadAllText(existing));
        Assert.False(File.Exists(_dir.File("new.rec")), "the check made the file");
        // The listing comes in no guaranteed order, so it is sorted: earlier.rec, then shots. That
        // folder is the only thing the check may add, and it stays empty.
        Assert.Equal(new[] { existing, _dir.File("shots") }, Directory.GetFileSystemEntries(_dir.Path).Order());
        Assert.Empty(Directory.GetFileSystemEntries(_dir.File("shots")));
    }

    [Fact]
    public void Every_scene_the_command_line_takes_is_one_the_executable_registers()
    {
        using var host = new Quorvel.Engine.Hosting.HeadlessHost(new Quorvel.Engine.RuntimeOptions());
        // Registers scenes on a bare runtime without loading any. A name the parser took but
        // nothing registered would pass the command line and fail only once the game had started.
        Quorvel.Game.GameApp.Configure(host.Runtime, new Quorvel.Game.GameOptions());
        Quorvel.Desktop.Demo.DemoScene.Register(host.Runtime);
        foreach (var name in AppOptions.SceneNames)
        {
            Assert.True(host.Runtime.Scenes.Exists(name), name);
            Assert.Equal(name, AppOptions.Parse(["--scene", name], out _)!.Scene);
        }
        // A scene's full path is taken as well, and kept as written.
        Assert.Equal("Game/Scenes/ChickenWorld", AppOptions.Parse(["--scene", "Game/Scenes/ChickenWorld"], out _)!.Scene);
    }

    [Fact]
    public void An_option_whose_value_was_left_out_does_not_take_the_next_option_as_its_value()
    {
        foreach (var option in new[] { "--data-dir", "--screenshot", "--record", "--replay", "--scene", "--frame-stats" })
        {
            // Taking --headless as the value would name a file or folder after it and also lose
            // the headless mode. Parse must return null and name the option in its error.
            Assert.Null(AppOptions.Parse([option, "--headless", "--frames", "5"], out var error));
            Assert.Contains(option, error);
        }
        // A negative number is still a value.
        Assert.Equal(-5, AppOptions.Parse(["--seed", "-5"], out _)!.Seed);
    }
}
