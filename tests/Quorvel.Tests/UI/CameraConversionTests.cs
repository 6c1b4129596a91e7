/*
 * Checks that the camera's conversions between world, screen and viewport agree with each other,
 * in perspective and orthographic views and in upright and wide windows. Most tests place a camera
 * with Make, send a point or ray one way and compare the result with the way back or with a value
 * worked out by hand. The box test compares the fast GrowByBox with projecting all eight corners
 * one at a time.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Rendering;

namespace Quorvel.Tests.UI;

public class CameraConversionTests
{
    /// <summary>
    /// Both the field of view and the orthographic size are set, whichever projection is used, so
    /// one helper serves both. The object is placed before LookAt, because the direction to the
    /// target depends on where it stands.
    /// </summary>
    static Camera Make(HeadlessHost host, bool orthographic, Vector3 position, Vector3 target)
    {
        var o = host.Runtime.CreateObject("Camera");
        o.Position = position;
        o.LookAt(target);
        return o.AddComponent<Camera>(c => { c.Orthographic = orthographic; c.FieldOfView = 50f; c.OrthographicSize = 9f; });
    }

    public static TheoryData<bool, int, int> Views => new()
    {
        { false, 540, 960 },
        { false, 1280, 720 },
        { true, 540, 960 },
        { true, 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Ray_through_the_screen_centre_is_the_camera_forward(bool orthographic, int width, int height)
    {
        using var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        var cam = Make(host, orthographic, new Vector3(3, 9, -7), new Vector3(-1, 0, 2));
        var ray = cam.ScreenPointToRay(new Vector2(width / 2f, height / 2f));
        AssertClose(cam.Object.Forward, ray.Direction);
        AssertClose(cam.Object.Position, ray.Origin);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void World_to_screen_inverts_screen_point_to_ray(bool orthographic, int width, int height)
    {
        using var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        var cam = Make(host, orthographic, new Vector3(3, 9, -7), new Vector3(-1, 0, 2));
        // Two opposite corners, an uneven point and one close to an edge: errors in aspect ratio
        // or in the direction of an axis cancel out at the centre but show here.
        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(width, height), new Vector2(width * 0.2f, height * 0.9f), new Vector2(17, height - 3) })
        {
            var ray = cam.ScreenPointToRay(screen);
            foreach (float distance in new[] { 1f, 12.5f, 80f })
            {
                // Any point along the ray must land on the pixel it came from, whatever its
                // distance. One decimal is allowed for rounding.
                var back = cam.WorldToScreenPoint(ray.GetPoint(distance));
                Assert.Equal(screen.X, back.X, 1);
                Assert.Equal(screen.Y, back.Y, 1);
                // z is the depth along the forward axis, so for a slanted perspective ray it is less than the distance.
                float depth = Vector3.Dot(ray.GetPoint(distance) - cam.Object.Position, cam.Object.Forward);
                Assert.Equal(depth, back.Z, 2);
            }
        }
    }

    [Fact]
    public void Points_right_of_and_above_the_camera_land_right_and_up_on_screen()
    {
        using var host = new HeadlessHost();
        var cam = Make(host, false, Vector3.Zero, new Vector3(0, 0, 10));
        var p = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        // The default screen is 540 by 960, so its centre is (270, 480), and larger Y is higher
        // up.
        Assert.True(p.X > 270 && p.Y > 480, $"got {p}");
        // A point behind the camera is recognised by its negative Z; its X and Y are not to be
        // relied on.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);
    }

    /// <summary>
    /// In the last case 135 / 540 = 0.25 and 720 / 960 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(540, 960, 1, 1)]
    [InlineData(135, 720, 0.25f, 0.75f)]
    public void Screen_to_viewport_divides_by_the_screen_size(float x, float y, float vx, float vy)
    {
        using var host = new HeadlessHost();
        var cam = Make(host, false, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(new Vector2(vx, vy), cam.ScreenToViewport(new Vector2(x, y)));
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void A_box_grows_the_screen_rectangle_as_its_corners_projected_one_by_one_would(bool orthographic, int width, int height)
    {
        using var host = new HeadlessHost(new RuntimeOptions { ScreenWidth = width, ScreenHeight = height });
        var cam = Make(host, orthographic, new Vector3(3, 9, -7), new Vector3(-1, 0, 2));
        var projection = cam.Projection();
        // The centre is (0.5, 1.5, -0.375). Scaled by 30 it becomes (15, 45, -11.25), and the
        // third placement's translation then moves it to (3, 9, -7), exactly where the camera
        // stands.
        var box = new BoundingBox(new Vector3(-0.5f, 0f, -1f), new Vector3(1.5f, 3f, 0.25f));
        // Turned, stretched unevenly and moved; the last one is centred on the camera, so the corners behind it are left out.
        var placements = new[]
        {
            Matrix4x4.CreateTranslation(-1, 0, 2),
            Matrix4x4.CreateScale(2f, 0.5f, 3f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 1.1f) * Matrix4x4.CreateTranslation(4, -2, 6),
            Matrix4x4.CreateScale(30f) * Matrix4x4.CreateTranslation(3f - 15f, 9f - 45f, -7f + 11.25f),
        };
        foreach (var world in placements)
        {
            // The rectangle starts inside out, so the first corner taken in sets both ends.
            // GrowByBox only widens what it is given.
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            projection.GrowByBox(box, world, cam.NearClip, ref min, ref max);
            Vector2 wantMin = new(float.MaxValue), wantMax = new(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i choose minimum or maximum for X, Y and Z, so 0 to 7
                // visits each corner once. For i = 5 that is maximum X, minimum Y, maximum Z.
                var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
                var s = projection.Project(Vector3.Transform(corner, world));
                // The same near limit as passed to GrowByBox; a corner at or behind it would
                // project to a meaningless place.
                if (s.Z <= cam.NearClip) continue;
                wantMin = Vector2.Min(wantMin, new Vector2(s.X, s.Y));
                wantMax = Vector2.Max(wantMax, new Vector2(s.X, s.Y));
            }
            // With every corner skipped both rectangles would stay inside out and agree without
            // proving anything.
            Assert.True(wantMin.X < wantMax.X, $"no corner of the box is in front of the camera for {world}");
            foreach (var (want, got) in new[] { (wantMin, min), (wantMax, max) })
                Assert.True(Vector2.Distance(want, got) < 0.01f, $"expected {want}, got {got} for {world}");
        }
    }

    static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
