using System.Diagnostics;
using Xunit.Abstractions;

namespace Quorvel.Tests.Window;

/// <summary>Runs the real executable in a window under a display and looks at the screenshot it leaves.</summary>
public sealed class WindowRunTests(ITestOutputHelper output)
{
    [WindowFact]
    public void Sixty_frames_leave_a_screenshot_of_the_window_with_a_drawn_scene()
    {
        var dir = Directory.CreateTempSubdirectory("quorvel-window-");
        try
        {
            var shot = Path.Combine(dir.FullName, "shots", "shot.png");
            using var display = DisplayServer.Start();
            var (exit, log) = RunGame(display.Display, "--frames", "60", "--screenshot", shot, "--data-dir", dir.FullName);
            output.WriteLine(log);

            Assert.True(exit == 0, $"the game exited with {exit}:\n{log}");
            Assert.True(File.Exists(shot), $"no screenshot at {shot}:\n{log}");
            var png = PngImage.Load(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));

            // The sky is a vertical gradient, constant along each row; rows that vary show that meshes were drawn.
            int varied = 0;
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < png.Height; y++)
            {
                var first = png[0, y];
                bool rowVaries = false;
                for (int x = 0; x < png.Width; x++)
                {
                    var c = png[x, y];
                    colours.Add(c);
                    rowVaries |= c != first;
                }
                if (rowVaries) varied++;
            }
            Assert.True(colours.Count > 1, "the screenshot is one flat colour");
            Assert.True(varied > png.Height / 10, $"only {varied} of {png.Height} rows show anything but the background");
            Assert.True(File.Exists(Path.Combine(dir.FullName, "quorvel.log")), "the log file is not in the data folder");
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    static (int Exit, string Log) RunGame(string display, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Quorvel.dll");
        Assert.True(File.Exists(exe), $"the desktop build is not beside the tests: {exe}");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, "timed out after 2 minutes\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
