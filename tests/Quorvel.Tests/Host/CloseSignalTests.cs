using Quorvel.Tests.Services;
using Quorvel.Tests.Window;

namespace Quorvel.Tests.Host;

/// <summary>
/// The game asked to end by the system (a kill, Ctrl+C in its terminal, the terminal closing) closes as it does on its
/// own: the loop ends at the next frame and the quit path saves and logs what it always does.
/// </summary>
public sealed class CloseSignalTests : IDisposable
{
    const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    // A signal the tests were started ignoring (SIGINT and SIGQUIT in a background start, SIGHUP under nohup) is given
    // back its default action for the game.
    [Theory]
    [SignalData(SIGTERM, "SIGTERM")]
    [SignalData(SIGINT, "SIGINT")]
    [SignalData(SIGHUP, "SIGHUP")]
    public void A_headless_run_that_gets_a_close_signal_finishes_through_its_quit_path(int signal, string name)
    {
        var data = Path.Combine(_dir.Path, name);
        // Far more frames than the test waits for: only the signal can end this run in time.
        var (exit, log) = GameProcess.RunAndSignal(null, new[] { "--headless", "--scene", "SampleScene", "--frames", "100000000", "--data-dir", data },
            "LevelBuildFinished", signal);
        Assert.True(exit == 0, $"exit code {exit}:\n{log}");
        Assert.Contains($"Closing on {name}", log);
        // The line written after the quit calls and the settings' last save: a default kill (exit 143, 130, 129) never gets there.
        Assert.Contains("Headless run finished after", log);
    }

    [WindowFact]
    public void A_window_killed_with_SIGTERM_remembers_its_placement_and_logs_its_close()
    {
        var data = Path.Combine(_dir.Path, "window");
        using var display = DisplayServer.Start();
        var (exit, log) = GameProcess.RunAndSignal(display.Display, new[] { "--scene", "SampleScene", "--size", "400x700", "--data-dir", data },
            "LevelBuildFinished", SIGTERM);
        Assert.True(exit == 0, $"exit code {exit}:\n{log}");
        Assert.Contains("Closing on SIGTERM", log);
        Assert.Contains("Window closed after", log);
        var placement = File.ReadAllText(Path.Combine(data, "window.json"));
        Assert.Contains("\"width\": 400", placement);
    }
}
