/*
 * Checks canvases placed in the 3D scene: where they appear on screen, how large, in what order,
 * and whether their buttons can be pressed there. Each test creates a camera and some objects,
 * steps a frame so that canvases are positioned and laid out, then reads their ScreenRect or taps
 * on them. Where a position is expected, it comes from the camera's own WorldToScreenPoint, so the
 * tests show that canvas and camera agree rather than checking the projection itself.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;

namespace Quorvel.Tests.UI;

public class WorldCanvasTests
{
    /// <summary>
    /// Callers never hand the camera to a canvas; it is marked only by its tag. The orthographic
    /// size is set in both modes but matters only when orthographic is true.
    /// </summary>
    static Camera MakeCamera(Runtime rt, Vector3 at, Vector3 lookAt, bool orthographic = false)
    {
        var o = rt.CreateObject("Main Camera");
        o.Tag = "MainCamera";
        o.Position = at;
        // Must follow the position, because the direction to the target is worked out from where
        // the object stands.
        o.LookAt(lookAt);
        return o.AddComponent<Camera>(c => { c.Orthographic = orthographic; c.OrthographicSize = 8f; });
    }

    [Fact]
    public void Canvas_follows_its_target_with_the_offset_and_faces_the_camera()
    {
        using var f = new UiFixture();
        var cam = MakeCamera(f.Runtime, new Vector3(0, 10, -10), Vector3.Zero);
        var chicken = f.Runtime.CreateObject("Chicken");
        chicken.Position = new Vector3(2, 0, 3);
        // The parent object never moves, so any movement of the bubble comes from Follow.
        var bubble = Ui.WorldCanvas(f.Runtime.CreateObject("Bubbles"), "Bubble", new Vector2(200, 100), new Vector2(2, 1), new Vector3(0, 2, 0));
        bubble.Follow = chicken;

        foreach (var at in new[] { new Vector3(2, 0, 3), new Vector3(-3, 0, 6), new Vector3(0, 1, -2) })
        {
            chicken.Position = at;
            // The target moves just before the step, so the canvas has to catch up within the same
            // frame, not one frame late.
            f.Host.Step();
            var expected = cam.WorldToScreenPoint(at + new Vector3(0, 2, 0));
            Assert.True(bubble.IsVisible);
            Assert.Equal(at + new Vector3(0, 2, 0), bubble.Object.Position);
            Assert.Equal(expected.X, bubble.ScreenRect.Center.X, 2);
            Assert.Equal(expected.Y, bubble.ScreenRect.Center.Y, 2);
            // Compares the two rotations directly: the canvas lies parallel to the camera's view
            // plane and is not turned towards the camera's position.
            Assert.True(MathX.Angle(cam.Object.Rotation, bubble.Object.Rotation) < 0.01f);
        }
    }

    [Fact]
    public void Indicator_under_a_spinning_parent_floats_at_a_world_offset()
    {
        using var f = new UiFixture();
        var cam = MakeCamera(f.Runtime, new Vector3(0, 10, -10), Vector3.Zero, orthographic: true);
        var axe = f.Runtime.CreateObject("Axe");
        axe.Position = new Vector3(1, 0, 1);
        var hearts = Ui.WorldCanvas(axe, "Hearts", new Vector2(300, 100), new Vector2(3, 1), new Vector3(0, 1.5f, 0));
        for (int i = 0; i < 3; i++)
        {
            // The parent has turned by 70, 140 and 210 degrees when the three checks run, while
            // the expected point uses the offset in world axes.
            axe.Rotate(new Vector3(0, 1, 0), 70f, world: true);
            f.Host.Step();
            var expected = cam.WorldToScreenPoint(axe.Position + new Vector3(0, 1.5f, 0));
            Assert.Equal(expected.X, hearts.ScreenRect.Center.X, 2);
            Assert.Equal(expected.Y, hearts.ScreenRect.Center.Y, 2);
        }
    }

    [Theory]
    [InlineData(false, 0.5f)] // perspective: twice as far, half as large
    [InlineData(true, 1f)]    // orthographic: the same size at any depth
    public void Size_on_screen_follows_the_distance_only_in_perspective(bool orthographic, float farToNearRatio)
    {
        using var f = new UiFixture();
        MakeCamera(f.Runtime, new Vector3(0, 0, -10), Vector3.Zero, orthographic);
        var near = Ui.WorldCanvas(f.Runtime.CreateObject("Near"), "NearCanvas", new Vector2(100, 50), new Vector2(2, 1), Vector3.Zero);
        var far = Ui.WorldCanvas(f.Runtime.CreateObject("Far"), "FarCanvas", new Vector2(100, 50), new Vector2(2, 1), Vector3.Zero);
        // The canvas is moved through its parent, the object handed to WorldCanvas. The camera
        // stands at z -10, so the depths are 5 and 10 and the perspective ratio is 5 / 10 = 0.5.
        near.Object.Parent!.Position = new Vector3(0, 0, -5);  // 5 in front of the camera
        far.Object.Parent!.Position = new Vector3(1, 0, 0);    // 10 in front
        var label = Ui.Rect(far.Object, "Label").Stretch(10, 10, 10, 10);
        f.Host.Step();
        Assert.Equal(farToNearRatio, far.ScreenRect.Width / near.ScreenRect.Width, 3);
        // 100x50 units on 2x1 world units are both 2:1, so neither the distance nor the sideways
        // shift may distort the shape.
        Assert.Equal(2f, far.ScreenRect.Width / far.ScreenRect.Height, 3);
        Assert.Equal(far.ScreenRect.Width * 0.8f, label.ScreenRect.Width, 2); // 10-unit margins of a 100-unit canvas
        // The farther canvas is drawn first so that the nearer one covers it. It was created
        // second, so creation order alone would give the opposite result.
        Assert.Equal(new[] { far, near }, f.System.CanvasesInDrawOrder.Where(c => c.Space == UiSpace.World));
    }

    [Fact]
    public void Canvas_behind_the_camera_is_neither_drawn_nor_hit()
    {
        using var f = new UiFixture();
        MakeCamera(f.Runtime, new Vector3(0, 0, -10), Vector3.Zero);
        var menu = Ui.WorldCanvas(f.Runtime.CreateObject("Tile"), "BuildMenu", new Vector2(200, 100), new Vector2(2, 1), Vector3.Zero);
        // The camera looks towards positive z from -10, which puts this canvas 10 units behind it.
        menu.Object.Parent!.Position = new Vector3(0, 0, -20);
        Ui.Button(menu.Object, "Build", "Build", Color.Green, new Vector2(200, 100));
        f.Host.Step();
        Assert.False(menu.IsVisible);
        Assert.DoesNotContain(menu, f.System.CanvasesInDrawOrder);
        // The canvas lies on the camera's axis, so a projection that ignored the sign of the depth
        // would put the button exactly at this screen centre.
        Assert.False(f.System.IsOverUi(new Vector2(270, 480)));
    }

    [Fact]
    public void Button_on_a_world_canvas_clicks_where_it_is_drawn()
    {
        using var f = new UiFixture();
        var cam = MakeCamera(f.Runtime, new Vector3(5, 12, -4), new Vector3(5, 0, 5), orthographic: true);
        var tile = f.Runtime.CreateObject("Tile");
        tile.Position = new Vector3(5, 0, 5);
        var menu = Ui.WorldCanvas(tile, "BuildMenu", new Vector2(200, 100), new Vector2(2, 1), new Vector3(0, 1, 0));
        int built = 0;
        var button = Ui.Button(menu.Object, "Build", "Build", Color.Green, new Vector2(100, 50));
        button.OnClick.Subscribe(() => built++);
        f.Host.Step();
        var at = cam.WorldToScreenPoint(tile.Position + new Vector3(0, 1, 0));
        f.Tap(new Vector2(at.X, at.Y));
        Assert.Equal(1, built);
        // One full button width to the right of its centre is half a width past its edge, so the
        // count must stay at one.
        f.Tap(new Vector2(at.X + button.GetComponent<UiRect>()!.ScreenRect.Width, at.Y));
        Assert.Equal(1, built);
    }
}
