using System.Diagnostics;
using System.Text.Json;
using Quorvel.Engine.UI;
using Quorvel.Tests.Session;
using Xunit.Abstractions;

namespace Quorvel.Tests.Window;

/// <summary>
/// Runs the real executable in a window under a display, twice at once: sixty frames of the main menu, and sixty
/// frames where Start is tapped on frame 20 through <c>--tap</c>; the tests look at the screenshots they leave. Two
/// more runs in one data folder, one at a given size and one without, show that the window remembers its size.
/// </summary>
/// <remarks>
/// The places of Start and of the level caption come from the gameplay GUI's own layout, built headless at the
/// window's size; that scene shares the game's content, so these tests join the gameplay scene's collection.
/// </remarks>
[Collection(GameCollection.Name)]
public sealed class WindowRunTests(WindowRunTests.Runs runs, ITestOutputHelper output) : IClassFixture<WindowRunTests.Runs>
{
    const int Width = 540, Height = 960;

    [WindowFact]
    public void Sixty_frames_leave_a_screenshot_of_the_window_with_a_drawn_scene()
    {
        var menu = runs.Menu;
        output.WriteLine(menu.Log);
        Assert.True(menu.Exit == 0, $"the game exited with {menu.Exit}:\n{menu.Log}");
        Assert.True(File.Exists(menu.Shot), $"no screenshot at {menu.Shot}:\n{menu.Log}");
        var png = PngImage.Load(menu.Shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));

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
        Assert.True(File.Exists(Path.Combine(menu.DataDir, "quorvel.log")), "the log file is not in the data folder");
    }

    [WindowFact]
    public void Tapping_start_leaves_the_menu_for_a_frame_of_play()
    {
        var play = runs.Play;
        output.WriteLine(play.Log);
        Assert.True(runs.Menu.Exit == 0 && play.Exit == 0, $"the game exited with {runs.Menu.Exit} and {play.Exit}:\n{play.Log}");
        var menu = PngImage.Load(runs.Menu.Shot);
        var shot = PngImage.Load(play.Shot);
        Assert.Equal((Width, Height), (shot.Width, shot.Height));

        // The caption and Start are gone, so most of their pixels change; the sky's top corner stays the sky.
        double caption = Changed(menu, shot, runs.Layout.Caption);
        double start = Changed(menu, shot, runs.Layout.Start);
        output.WriteLine($"changed: caption area {caption:P0}, Start area {start:P0}");
        Assert.True(caption > 0.15, $"only {caption:P0} of the \"LEVEL 1\" caption area changed after tapping Start");
        Assert.True(start > 0.5, $"only {start:P0} of the Start button's area changed after tapping it");
        Assert.True(Changed(menu, shot, new Box(0, 0, 12, 12)) < 0.5, "the sky's corner changed too: the pictures are not of the same level");
    }

    [WindowFact]
    public void Frame_stats_give_the_frame_time_and_its_sections()
    {
        var play = runs.Play;
        Assert.True(play.Exit == 0, $"the game exited with {play.Exit}:\n{play.Log}");
        Assert.True(File.Exists(play.Stats), $"no frame statistics at {play.Stats}:\n{play.Log}");
        using var json = JsonDocument.Parse(File.ReadAllText(play.Stats));
        var root = json.RootElement;
        Assert.Equal(60, root.GetProperty("frames").GetInt32());
        double total = root.GetProperty("total").GetProperty("medianMs").GetDouble();
        Assert.True(total > 0, "the median frame time is not positive");
        double sum = 0;
        foreach (var name in new[] { "step", "scene", "ui", "present" })
        {
            double ms = root.GetProperty("sections").GetProperty(name).GetProperty("medianMs").GetDouble();
            Assert.True(ms >= 0, $"section {name} has a negative time");
            sum += ms;
        }
        Assert.True(sum > 0, "every section took no time at all");
        Assert.True(root.GetProperty("renderersDrawn").GetInt32() > 0, "no renderer was drawn in the last frame");
    }

    [WindowFact]
    public void A_window_reopens_at_the_size_it_had_when_it_closed()
    {
        var (sized, restored) = runs.Restored;
        Assert.True(sized.Exit == 0 && restored.Exit == 0, $"the game exited with {sized.Exit} and {restored.Exit}:\n{restored.Log}");
        Assert.True(File.Exists(Path.Combine(sized.DataDir, "window.json")), $"no window.json after the first run:\n{sized.Log}");
        var png = PngImage.Load(restored.Shot);
        Assert.Equal((RestoredWidth, RestoredHeight), (png.Width, png.Height));
    }

    const int RestoredWidth = 640, RestoredHeight = 480;

    /// <summary>A rectangle of window pixels, from the top-left.</summary>
    public readonly record struct Box(int X, int Y, int Width, int Height)
    {
        /// <summary>An engine rectangle (bottom-left origin) in a window <paramref name="height"/> pixels high.</summary>
        public static Box Of(PixelRect r, int height)
            => new((int)r.X, (int)(height - r.Y - r.Height), (int)r.Width, (int)r.Height);

        public string Centre => FormattableString.Invariant($"{X + Width / 2},{Y + Height / 2}");
    }

    /// <summary>The fraction of pixels in <paramref name="box"/> that differ clearly between the two pictures.</summary>
    static double Changed(PngImage a, PngImage b, Box box)
    {
        int changed = 0, total = 0;
        for (int y = Math.Max(0, box.Y); y < Math.Min(a.Height, box.Y + box.Height); y++)
            for (int x = Math.Max(0, box.X); x < Math.Min(a.Width, box.X + box.Width); x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                int d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                if (d > 24) changed++;
                total++;
            }
        return total == 0 ? 0 : changed / (double)total;
    }

    public sealed record Run(int Exit, string Log, string Shot, string Stats, string DataDir);

    /// <summary>Where the menu shows Start and the level caption at the window's size.</summary>
    public sealed record MenuLayout(Box Start, Box Caption);

    /// <summary>Both window runs, made once for the class; nothing is run where the window test is skipped.</summary>
    public sealed class Runs : IDisposable
    {
        readonly DirectoryInfo? _dir;
        readonly Lazy<(Run Menu, Run Play, MenuLayout Layout)> _runs;
        readonly Lazy<(Run, Run)> _restored = new(() => throw new InvalidOperationException("no display"));

        public Runs()
        {
            if (DisplayServer.UnavailableReason() is not null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            {
                _runs = new(() => throw new InvalidOperationException("no display"));
                return;
            }
            var dir = _dir = Directory.CreateTempSubdirectory("quorvel-window-");
            _runs = new(() => Start(dir));
            _restored = new(() =>
            {
                using var display = DisplayServer.Start();
                var folder = Path.Combine(dir.FullName, "restore");
                var sized = RunGame(display.Display, folder, "--size", $"{RestoredWidth}x{RestoredHeight}");
                // The second run's picture must be its own.
                if (File.Exists(sized.Shot)) File.Delete(sized.Shot);
                return (sized, RunGame(display.Display, folder));
            });
        }

        /// <summary>A short run at a given size, then one without <c>--size</c> in the same data folder.</summary>
        public (Run Sized, Run Restored) Restored => _restored.Value;

        public Run Menu => _runs.Value.Menu;
        public Run Play => _runs.Value.Play;
        public MenuLayout Layout => _runs.Value.Layout;

        static (Run, Run, MenuLayout) Start(DirectoryInfo dir)
        {
            var layout = MeasureLayout();
            using var display = DisplayServer.Start();
            var menu = Task.Run(() => RunGame(display.Display, Path.Combine(dir.FullName, "menu")));
            var play = Task.Run(() => RunGame(display.Display, Path.Combine(dir.FullName, "play"), "--tap", layout.Start.Centre + "@20"));
            return (menu.Result, play.Result, layout);
        }

        static MenuLayout MeasureLayout()
        {
            using var game = new GameFixture(levelNumber: 0);
            UiSystem.Of(game.Runtime).ForceLayout();
            var start = game.Gui.m_startButton!.GetComponent<UiRect>()!.ScreenRect;
            var caption = game.Runtime.ActiveScene.FindObject("LevelCaption")!.GetComponent<UiRect>()!.ScreenRect;
            Assert.Equal((Width, Height), (game.Runtime.Screen.Width, game.Runtime.Screen.Height));
            return new MenuLayout(Box.Of(start, Height), Box.Of(caption, Height));
        }

        static Run RunGame(string display, string dataDir, params string[] extra)
        {
            var shot = Path.Combine(dataDir, "shots", "shot.png");
            var stats = Path.Combine(dataDir, "frames.json");
            // Straight into the gameplay scene: the loading screen would cover the menu for the first second.
            var args = new List<string> { "--scene", "SampleScene", "--frames", "60", "--seed", "3", "--screenshot", shot, "--data-dir", dataDir, "--frame-stats", stats };
            args.AddRange(extra);
            var (exit, log) = GameProcess.Run(display, args);
            return new Run(exit, log, shot, stats, dataDir);
        }

        public void Dispose()
        {
            if (_dir is { Exists: true }) _dir.Delete(recursive: true);
        }
    }
}
