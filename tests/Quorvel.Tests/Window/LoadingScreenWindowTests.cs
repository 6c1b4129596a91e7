using Xunit.Abstractions;

namespace Quorvel.Tests.Window;

/// <summary>The executable as a player starts it: through the loading screen, which gives way to the main menu.</summary>
public sealed class LoadingScreenWindowTests(ITestOutputHelper output)
{
    // The axe's steel head on the loading screen, at 540x960 (from the top-left), and its colour.
    const int HeadX = 302, HeadY = 247;
    static readonly (int R, int G, int B) Steel = (0xE8, 0xEE, 0xF3);
    // Game time runs at most 0.1 s a frame, so by this frame less than half of the screen's one second has passed,
    // however slowly a loaded machine draws: the screen cannot have begun to leave.
    const int EarlyFrame = 5;

    [WindowFact]
    public void The_game_opens_on_the_loading_screen_and_the_main_menu_follows()
    {
        var dir = Directory.CreateTempSubdirectory("quorvel-loading-");
        try
        {
            using var display = DisplayServer.Start();
            var early = Task.Run(() => Run(display.Display, Path.Combine(dir.FullName, "early"), EarlyFrame));
            var later = Task.Run(() => Run(display.Display, Path.Combine(dir.FullName, "later"), 200));
            var (earlyShot, earlyLog) = early.Result;
            var (laterShot, laterLog) = later.Result;

            Assert.True(IsSteel(earlyShot[HeadX, HeadY]), $"frame {EarlyFrame} shows {earlyShot[HeadX, HeadY]} where the loading screen's axe head is");
            Assert.DoesNotContain("ABTest From Log", earlyLog);
            // The screen's fade-out has ended (the configuration loader reports then) and the menu is drawn instead.
            Assert.Contains("ABTest From Log", laterLog);
            Assert.Contains("BuildLevelStarted:", laterLog);
            Assert.False(IsSteel(laterShot[HeadX, HeadY]), "the loading screen is still drawn at frame 200");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    static bool IsSteel((byte R, byte G, byte B) c)
        => Math.Abs(c.R - Steel.R) < 12 && Math.Abs(c.G - Steel.G) < 12 && Math.Abs(c.B - Steel.B) < 12;

    (PngImage Shot, string Log) Run(string display, string dataDir, int frames)
    {
        Directory.CreateDirectory(dataDir);
        var shot = Path.Combine(dataDir, "shot.png");
        // Offline, so no advert is awaited and the screen leaves as soon as the gameplay scene is loaded.
        var (exit, log) = GameProcess.Run(display, new[] { "--offline", "--frames", frames.ToString(), "--screenshot", shot, "--data-dir", dataDir });
        output.WriteLine(log);
        Assert.True(exit == 0, $"the game exited with {exit}:\n{log}");
        return (PngImage.Load(shot), log);
    }
}
