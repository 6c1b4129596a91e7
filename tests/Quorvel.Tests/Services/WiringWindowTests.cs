/*
 * Runs the game executable on a display started for the test, has it save a screenshot, and judges
 * the rate dialog by two pixels of that picture, the centre and a corner.
 */
using System.Diagnostics;
using Quorvel.Tests.Window;
using Xunit.Abstractions;

namespace Quorvel.Tests.Services;

/// <summary>The executable in a real window under a display, with its rate dialog previewed.</summary>
public sealed class WiringWindowTests(ITestOutputHelper output)
{
    [WindowFact]
    public void The_rate_dialog_preview_draws_a_white_card_over_a_darkened_scene()
    {
        var dir = Directory.CreateTempSubdirectory("quorvel-rate-");
        try
        {
            var shot = Path.Combine(dir.FullName, "rate.png");
            using var display = DisplayServer.Start();
            var (exit, log) = RunGame(display.Display, "--scene", "SampleScene", "--frames", "30", "--screenshot", shot, "--data-dir", dir.FullName, "--ad-preview", "rate");
            output.WriteLine(log);
            // The exit code is checked before the picture is read, so a run that crashed fails
            // with its log instead of with a missing file.
            Assert.True(exit == 0, $"the game exited with {exit}:\n{log}");

            var png = PngImage.Load(shot);
            var centre = png[png.Width / 2, png.Height / 2];
            Assert.True(centre is { R: > 240, G: > 240, B: > 240 }, $"the middle of the window is {centre}, not the dialog's white card");
            // The sky behind the backdrop is light blue when nothing covers it.
            var corner = png[8, 8];
            Assert.True(corner.R < 120 && corner.G < 120 && corner.B < 140, $"the corner is {corner}: the scene is not darkened");
        }
        finally
        {
            // This runs whether the test passes or fails. The display is declared inside the try
            // block, so it is already disposed when the folder goes.
            dir.Delete(recursive: true);
        }
    }

    static (int Exit, string Log) RunGame(string display, params string[] args) => GameProcess.Run(display, args);
}
