/*
 * Subtract is checked by counting how often its pieces cover each pixel of the window. TilesInside
 * is checked by projecting the box's corners independently and testing the hole against their
 * outline. Boxes that must give no hole, and the mesh test that tells boxes from other shapes,
 * complete the set.
 */
using System.Numerics;
using Quorvel.Desktop.Rendering;
using Quorvel.Engine.Rendering;

namespace Quorvel.Tests.Window;

/// <summary>
/// The sky is drawn around the tiles solid boxes cover: the pieces must cover every other pixel exactly once (a gap
/// shows the clear colour, an overlap is paid twice), and a hole must lie inside the box's picture.
/// </summary>
public sealed class SkyCoverTests
{
    /// <summary>
    /// Edges are left, top, right and bottom, with the last two exclusive, so the box covers
    /// 540x960 pixels.
    /// </summary>
    static readonly PixelBox Screen = new(0, 0, 540, 960);

    /// <summary>
    /// The holes need not be tidy: they may overlap, be empty, or leave the window. The one from
    /// -64,896 to 192,1024 takes away only columns 0 to 191 and rows 896 to 959.
    /// </summary>
    public static TheoryData<string, int[][]> HoleSets => new()
    {
        { "no holes", Array.Empty<int[]>() },
        { "one in the middle", new[] { new[] { 64, 128, 448, 576 } } },
        { "two overlapping", new[] { new[] { 64, 0, 448, 192 }, new[] { 128, 128, 540, 320 } } },
        { "one touching three edges", new[] { new[] { 0, 0, 540, 256 } } },
        { "one reaching out of the window", new[] { new[] { -64, 896, 192, 1024 } } },
        { "one empty, one inside another", new[] { new[] { 100, 100, 100, 300 }, new[] { 0, 320, 512, 832 }, new[] { 64, 384, 256, 512 } } },
    };

    [Theory, MemberData(nameof(HoleSets))]
    public void The_pieces_cover_the_window_less_the_holes_exactly_once(string what, int[][] edges)
    {
        var holes = edges.Select(e => new PixelBox(e[0], e[1], e[2], e[3])).ToArray();
        var pieces = new List<PixelBox>();
        SkyCover.Subtract(Screen, holes, pieces);
        var covered = new int[Screen.X1, Screen.Y1];
        foreach (var p in pieces)
        {
            Assert.True(!p.IsEmpty && p.X0 >= 0 && p.Y0 >= 0 && p.X1 <= Screen.X1 && p.Y1 <= Screen.Y1, $"{what}: {p} leaves the window");
            for (int x = p.X0; x < p.X1; x++)
                for (int y = p.Y0; y < p.Y1; y++) covered[x, y]++;
        }
        for (int x = 0; x < Screen.X1; x++)
            for (int y = 0; y < Screen.Y1; y++)
            {
                bool inHole = holes.Any(h => x >= h.X0 && x < h.X1 && y >= h.Y0 && y < h.Y1);
                // The test comes before the message because 518,400 pixels are visited per case,
                // and building a text for each would be slow.
                if (covered[x, y] != (inHole ? 0 : 1)) Assert.Fail($"{what}: pixel {x},{y} covered {covered[x, y]} times, in a hole: {inHole}");
            }
    }

    /// <summary>
    /// The eye stands 9 up and 8 back from the origin, pitched by 0.85 radians, about 49 degrees.
    /// </summary>
    static Matrix4x4 Camera(float aspect)
    {
        var view = ViewMatrices.View(new Vector3(0f, 9f, -8f), Quaternion.CreateFromYawPitchRoll(0f, 0.85f, 0f));
        return view * ViewMatrices.Perspective(40f, aspect, 0.3f, 200f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 0.5f, 30f)]
    [InlineData(-3f, -1f, 45f)]
    public void A_hole_is_made_of_whole_tiles_inside_the_picture_of_the_box(float x, float z, float turn)
    {
        const int width = 540, height = 960;
        // The unit box is sized first, then turned about its own centre, then moved. Turning after
        // the move would swing it around the origin instead.
        var world = Matrix4x4.CreateScale(6f, 0.3f, 5f) * Matrix4x4.CreateRotationY(turn * MathF.PI / 180f) * Matrix4x4.CreateTranslation(x, 0f, z);
        var viewProjection = Camera(width / (float)height);
        var hole = SkyCover.TilesInside(new Vector3(-0.5f), new Vector3(0.5f), world, viewProjection, width, height);
        Assert.False(hole.IsEmpty);
        Assert.True(hole.X0 % SkyCover.Tile == 0 && hole.Y0 % SkyCover.Tile == 0, $"{hole} starts off the tile grid");
        // A hole may also end at the window's edge, where the last tile can be cut short.
        Assert.True((hole.X1 % SkyCover.Tile == 0 || hole.X1 == width) && (hole.Y1 % SkyCover.Tile == 0 || hole.Y1 == height), $"{hole} ends off the tile grid");

        // Every corner of the hole lies inside the outline of the box's eight corners on screen.
        Span<Vector2> outline = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            // The three bits of i pick the corner: i = 5 has bits 1 and 4 set, giving +0.5, -0.5,
            // +0.5.
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            var clip = Vector4.Transform(new Vector4(corner, 1f), world * viewProjection);
            // Dividing by W gives -1 to 1 on both axes. Y is flipped because pixel rows count
            // downwards: 1 becomes row 0 and -1 becomes row 960.
            outline[i] = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * width, (0.5f - clip.Y / clip.W * 0.5f) * height);
        }
        // Hull leaves the outline's points at the front of the span, in order, and returns their
        // number.
        var hull = outline[..SkyCover.Hull(outline)].ToArray();
        foreach (var p in new[] { new Vector2(hole.X0, hole.Y0), new Vector2(hole.X1, hole.Y0), new Vector2(hole.X0, hole.Y1), new Vector2(hole.X1, hole.Y1) })
            for (int i = 0; i < hull.Length; i++)
            {
                Vector2 a = hull[i], b = hull[(i + 1) % hull.Length];
                // The cross product is not negative when p lies on the inner side of the edge or
                // on it. For an edge from 0,0 to 10,0 and p = 5,3 it is 10 * 3 - 0 * 5 = 30. This
                // relies on the direction in which Hull orders its points.
                Assert.True((b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X) >= 0f, $"corner {p} of {hole} is outside the box's picture");
            }
    }

    [Fact]
    public void A_box_reaching_behind_the_eye_or_too_small_for_a_tile_makes_no_hole()
    {
        var viewProjection = Camera(0.5625f);
        // Scaled to 40 and centred on z = -10, the box runs from -30 to 10 and passes the eye's z
        // of -8. Corners behind the eye have no usable place on screen, so no hole may be made
        // from them.
        var behind = Matrix4x4.CreateScale(6f, 0.3f, 40f) * Matrix4x4.CreateTranslation(0f, 0f, -10f);
        Assert.True(SkyCover.TilesInside(new Vector3(-0.5f), new Vector3(0.5f), behind, viewProjection, 540, 960).IsEmpty);
        // The post is in view, but its picture is too narrow to hold a whole tile.
        var post = Matrix4x4.CreateScale(0.2f, 1f, 0.2f);
        Assert.True(SkyCover.TilesInside(new Vector3(-0.5f), new Vector3(0.5f), post, viewProjection, 540, 960).IsEmpty);
    }

    [Fact]
    public void Only_meshes_with_every_vertex_on_a_corner_of_their_bounds_count_as_boxes()
    {
        // Size and proportions do not matter, only where the vertices lie; a sphere or an
        // eight-sided cylinder has some away from the corners of its bounds.
        Assert.True(SkyCover.IsBox(Primitives.CubeMesh));
        Assert.True(SkyCover.IsBox(Primitives.Box(new Vector3(3f, 0.3f, 2f))));
        Assert.False(SkyCover.IsBox(Primitives.SphereMesh));
        Assert.False(SkyCover.IsBox(Primitives.Cylinder(0.5f, 0.5f, 1f, 8)));
    }
}
