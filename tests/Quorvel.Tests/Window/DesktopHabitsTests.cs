/*
 * Checks desktop behaviour in independent groups: steering by held keys, the window placement kept
 * on disk, the refusal of command-line options, and the pixels of the window icon. The steering
 * test makes the same slide in two game fixtures, once by drag and once by keys, and compares how
 * far the player moved. Placement and options meet in OpeningSize, which picks the window size
 * from the parsed options and the stored placement. Sharing the game collection keeps these tests
 * from running in parallel with others in it.
 */
using System.Numerics;
using Quorvel.Desktop;
using Quorvel.Desktop.Window;
using Quorvel.Engine.Input;
using Quorvel.Engine.Storage;
using Quorvel.Game.Player;
using Quorvel.Tests.Services;
using Quorvel.Tests.Session;

namespace Quorvel.Tests.Window;

[Collection(GameCollection.Name)]
public class DesktopHabitsTests
{
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, -1f)]
    [InlineData(-1f, 1f)]
    public void Held_keys_move_the_axe_as_far_as_a_drag_of_the_same_length(float x, float y)
    {
        // At 60 frames a second this is a third of a second, so the slide is a third of KeySpeed
        // long.
        const int frames = 20;
        var direction = new Vector2(x, y);
        // The diagonal (-1, 1) is about 1.41 long and is cut to length 1, so the drag covers the
        // same distance in every direction.
        if (direction.LengthSquared() > 1f) direction = Vector2.Normalize(direction);
        // What the keys slide in those frames: the stick's speed over the frame time.
        var length = direction * (Jopstick.KeySpeed * frames / 60f);

        using var dragged = new GameFixture();
        dragged.TapStart();
        var from = dragged.Player.Object.Position;
        dragged.Drag(length, frames);
        var byDrag = dragged.Player.Object.Position - from;

        using var keyed = new GameFixture();
        keyed.TapStart();
        from = keyed.Player.Object.Position;
        // The drag's press frame moves nothing; the keys are held for the frames the finger slides.
        keyed.Host.Step();
        var keys = SteerKeys.Of(keyed.Runtime);
        // The keys are reported as they are, not normalised, so the diagonal row also checks that
        // two held keys steer no faster than one.
        keys.Report(new Vector2(x, y));
        keyed.Host.Step(frames);
        keys.Report(Vector2.Zero);
        var byKeys = keyed.Player.Object.Position - from;

        // The minimum comes first because two axes that both stood still would pass the comparison
        // below. That one allows 5% of the drag plus 0.02, so 0.12 for a drag of 2.
        Assert.True(byDrag.Length() > 0.5f, $"the drag moved the axe only {byDrag}");
        Assert.True(Vector3.Distance(byDrag, byKeys) < 0.05f * byDrag.Length() + 0.02f, $"keys moved {byKeys}, the drag {byDrag}");
        // Holding a key is steering: the idle hint stays away.
        Assert.Equal(0f, keyed.Player.idleTimer);
    }

    [Fact]
    public void The_window_placement_comes_back_from_the_data_folder_and_a_given_size_wins()
    {
        using var dir = new TempFolder();
        var files = new DataFiles(dir.Path);
        var first = new WindowMemory(files);
        Assert.Null(first.Load());
        var placement = new WindowPlacement { Width = 1280, Height = 720, X = 40, Y = 60, FullScreen = true };
        first.Save(placement);

        // A new WindowMemory has to read the file, so nothing remembered by the first one can
        // help.
        var stored = new WindowMemory(files).Load();
        Assert.Equal(placement, stored);
        // The order of precedence: --size beats the stored placement, which beats the default of
        // 540x960.
        Assert.Equal((1280, 720), WindowMemory.OpeningSize(AppOptions.Parse([], out _)!, stored));
        Assert.Equal((360, 640), WindowMemory.OpeningSize(AppOptions.Parse(["--size", "360x640"], out _)!, stored));
        Assert.Equal((540, 960), WindowMemory.OpeningSize(AppOptions.Parse([], out _)!, null));
    }

    /// <summary>
    /// In turn: width too small, height too large, position too far out, JSON cut short, and a
    /// width given twice.
    /// </summary>
    [Theory]
    [InlineData("{ \"width\": 90, \"height\": 700 }")]
    [InlineData("{ \"width\": 800, \"height\": 99999 }")]
    [InlineData("{ \"width\": 800, \"height\": 600, \"x\": 999999 }")]
    [InlineData("{ \"width\": 800, ")]
    [InlineData("{ \"width\": 800, \"width\": 900, \"height\": 600 }")]
    public void A_placement_that_cannot_be_used_is_kept_aside_and_the_defaults_open(string text)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(WindowMemory.FileName), text);
        Assert.Null(new WindowMemory(new DataFiles(dir.Path)).Load());
        Assert.False(File.Exists(dir.File(WindowMemory.FileName)));
        Assert.Single(Directory.GetFiles(dir.Path, WindowMemory.FileName + ".corrupt*"));
    }

    /// <summary>
    /// The clash must be found whether --headless comes before or after --screenshot.
    /// </summary>
    [Theory]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--screenshot", "x.png", "--frames", "5", "--headless")]
    public void A_screenshot_without_a_window_is_refused_with_a_reason(params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.Contains("--screenshot needs the window", error);
    }

    /// <summary>
    /// The limit of 16384 is inclusive and holds for each side by itself. A number too large for an
    /// int, like a zero size, gets the format message and not the one about the limit.
    /// </summary>
    [Theory]
    [InlineData("0x0", "--size needs WIDTHxHEIGHT")]
    [InlineData("100000x100000", "--size allows at most 16384 pixels on a side")]
    [InlineData("540x16385", "--size allows at most 16384 pixels on a side")]
    [InlineData("99999999999x10", "--size needs WIDTHxHEIGHT")]
    [InlineData("16384x16384", null)]
    public void A_window_size_the_window_system_cannot_open_is_refused_with_a_reason(string size, string? reason)
    {
        var options = AppOptions.Parse(["--size", size], out var error);
        if (reason is null) Assert.Equal((16384, 16384), (options!.Width, options.Height));
        else
        {
            Assert.Null(options);
            Assert.StartsWith(reason, error);
        }
    }
    [Fact]
    public void The_window_icon_shows_the_axe_upright_on_a_square_with_clear_corners()
    {
        const int size = WindowIcon.Size;
        // Four bytes per pixel in the order red, green, blue, alpha, row after row. At takes
        // fractions of the side, which must stay below 1: an x of 1 would land in the next row,
        // hence 0.99 for the far corners.
        var px = WindowIcon.Pixels(size);
        (int r, int g, int b, int a) At(float x, float y)
        {
            int i = ((int)(y * size) * size + (int)(x * size)) * 4;
            return (px[i], px[i + 1], px[i + 2], px[i + 3]);
        }
        foreach (var (x, y) in new[] { (0f, 0f), (0.99f, 0f), (0f, 0.99f), (0.99f, 0.99f) }) Assert.Equal(0, At(x, y).a);
        Assert.Equal(255, At(0.5f, 0.02f).a);
        // Rows run from the top, as the windowing layer reads them: the steel head up right, the wooden handle's foot down left.
        var head = At(0.58f, 0.3f);
        Assert.True(head is { r: > 200, g: > 200, b: > 200 }, $"the head reads {head}");
        var foot = At(0.34f, 0.8f);
        // Channels are compared by a margin, so small changes of shade do not fail the test.
        Assert.True(foot.r > foot.b + 40 && foot.a == 255, $"the handle's foot reads {foot}");
        var sky = At(0.85f, 0.85f);
        Assert.True(sky.b > sky.r + 40, $"the sky reads {sky}");
    }
}
