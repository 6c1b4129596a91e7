using System.Numerics;
using System.Runtime.CompilerServices;
using EngineMesh = Quorvel.Engine.Rendering.Mesh;

namespace Quorvel.Desktop.Rendering;

/// <summary>A rectangle of window pixels, from (X0, Y0) to (X1, Y1), y down.</summary>
internal readonly record struct PixelBox(int X0, int Y0, int X1, int Y1)
{
    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public int Area => IsEmpty ? 0 : (X1 - X0) * (Y1 - Y0);
}

/// <summary>
/// Where the sky cannot show: whole rasteriser tiles inside the picture of a solid box in front of it (an island's
/// grass slab covers a third of a frame of play). The sky is drawn behind everything and the depth test throws its
/// pixels away under the ground, but a software rasteriser pays for every pixel it tests; the sky is drawn around
/// these tiles instead. Only boxes count, since a box's picture is exactly the outline of its eight corners, and only
/// tiles well inside that outline, so no pixel of the sky goes missing at its edge.
/// </summary>
internal static class SkyCover
{
    /// <summary>The software rasteriser bins a frame in squares of this many pixels; a tile the sky leaves whole costs it nothing.</summary>
    public const int Tile = 64;

    static readonly object Box = new(), NotBox = new();
    static readonly ConditionalWeakTable<EngineMesh, object> Shapes = new();

    /// <summary>True when every vertex of the mesh lies on a corner of its bounds, which have volume: a closed cuboid.</summary>
    public static bool IsBox(EngineMesh mesh)
    {
        if (Shapes.TryGetValue(mesh, out var known)) return known == Box;
        var b = mesh.Bounds;
        var size = b.Size;
        bool box = mesh.Positions.Length >= 8 && mesh.Indices.Length >= 36 && size.X > 1e-4f && size.Y > 1e-4f && size.Z > 1e-4f;
        for (int i = 0; box && i < mesh.Positions.Length; i++)
        {
            var p = mesh.Positions[i];
            box = OnEnd(p.X, b.Min.X, b.Max.X) && OnEnd(p.Y, b.Min.Y, b.Max.Y) && OnEnd(p.Z, b.Min.Z, b.Max.Z);
        }
        Shapes.AddOrUpdate(mesh, box ? Box : NotBox);
        return box;

        static bool OnEnd(float v, float min, float max) => MathF.Abs(v - min) <= 1e-4f || MathF.Abs(v - max) <= 1e-4f;
    }

    /// <summary>
    /// The whole tiles inside the picture of a box with local bounds <paramref name="min"/>..<paramref name="max"/>
    /// placed by <paramref name="world"/> and seen through <paramref name="viewProjection"/> (row vectors) in a window
    /// of <paramref name="width"/> x <paramref name="height"/> pixels; empty when none, or when a corner lies behind the eye.
    /// </summary>
    public static PixelBox TilesInside(Vector3 min, Vector3 max, in Matrix4x4 world, in Matrix4x4 viewProjection, int width, int height)
    {
        Span<Vector2> corners = stackalloc Vector2[8];
        var toClip = world * viewProjection;
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(local, 1f), toClip);
            if (clip.W <= 1e-3f) return default;
            // Normalised device coordinates to window pixels, y down.
            corners[i] = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * width, (0.5f - clip.Y / clip.W * 0.5f) * height);
        }
        int n = Hull(corners);
        var inner = InnerBox(corners[..n]);
        // A pixel's margin, then inward to whole tiles.
        int x0 = RoundUp(inner.X0 + 1), y0 = RoundUp(inner.Y0 + 1), x1 = RoundDown(inner.X1 - 1), y1 = RoundDown(inner.Y1 - 1);
        x1 = x1 >= width ? width : x1;
        y1 = y1 >= height ? height : y1;
        var tiles = new PixelBox(Math.Max(0, x0), Math.Max(0, y0), x1, y1);
        return tiles.IsEmpty ? default : tiles;

        static int RoundUp(int v) => (v + Tile - 1) / Tile * Tile;
        static int RoundDown(int v) => v < 0 ? -1 : v / Tile * Tile;
    }

    /// <summary>Sorts <paramref name="points"/> into their convex outline, anticlockwise in y-down pixels; returns how many it keeps.</summary>
    public static int Hull(Span<Vector2> points)
    {
        int n = points.Length;
        if (n < 3) return n;
        // Insertion sort by x then y: a box has eight corners.
        for (int i = 1; i < n; i++)
        {
            var p = points[i];
            int j = i - 1;
            for (; j >= 0 && (points[j].X > p.X || (points[j].X == p.X && points[j].Y > p.Y)); j--) points[j + 1] = points[j];
            points[j + 1] = p;
        }
        Span<Vector2> hull = stackalloc Vector2[2 * n];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], points[i]) <= 0f) k--;
            hull[k++] = points[i];
        }
        k--;
        hull[..k].CopyTo(points);
        return k;
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// A large axis-aligned box inside the convex outline <paramref name="hull"/> (as <see cref="Hull"/> leaves it):
    /// the outline's bounds shrunk about its centre until all four corners are inside.
    /// </summary>
    public static PixelBox InnerBox(ReadOnlySpan<Vector2> hull)
    {
        if (hull.Length < 3) return default;
        Vector2 lo = hull[0], hi = hull[0], centre = Vector2.Zero;
        foreach (var p in hull) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); centre += p; }
        centre /= hull.Length;
        if (!Inside(hull, centre)) return default;
        var half = (hi - lo) * 0.5f;
        float fit = 0f, over = 1f;
        for (int i = 0; i < 12; i++)
        {
            float s = (fit + over) * 0.5f;
            var h = half * s;
            if (Inside(hull, centre - h) && Inside(hull, centre + h) && Inside(hull, new Vector2(centre.X - h.X, centre.Y + h.Y)) && Inside(hull, new Vector2(centre.X + h.X, centre.Y - h.Y)))
                fit = s;
            else over = s;
        }
        var e = half * fit;
        return new PixelBox((int)MathF.Ceiling(centre.X - e.X), (int)MathF.Ceiling(centre.Y - e.Y), (int)MathF.Floor(centre.X + e.X), (int)MathF.Floor(centre.Y + e.Y));
    }

    static bool Inside(ReadOnlySpan<Vector2> hull, Vector2 p)
    {
        for (int i = 0; i < hull.Length; i++)
            if (Cross(hull[i], hull[(i + 1) % hull.Length], p) < 0f) return false;
        return true;
    }

    /// <summary>
    /// Writes to <paramref name="pieces"/> boxes that together cover <paramref name="screen"/> less the
    /// <paramref name="holes"/> exactly once each: the grid their edges make, cell rows merged along x.
    /// </summary>
    public static void Subtract(PixelBox screen, ReadOnlySpan<PixelBox> holes, List<PixelBox> pieces)
    {
        pieces.Clear();
        if (screen.IsEmpty) return;
        Span<int> xs = stackalloc int[2 + holes.Length * 2];
        Span<int> ys = stackalloc int[2 + holes.Length * 2];
        int nx = 0, ny = 0;
        xs[nx++] = screen.X0; xs[nx++] = screen.X1;
        ys[ny++] = screen.Y0; ys[ny++] = screen.Y1;
        foreach (var h in holes)
        {
            xs[nx++] = Math.Clamp(h.X0, screen.X0, screen.X1); xs[nx++] = Math.Clamp(h.X1, screen.X0, screen.X1);
            ys[ny++] = Math.Clamp(h.Y0, screen.Y0, screen.Y1); ys[ny++] = Math.Clamp(h.Y1, screen.Y0, screen.Y1);
        }
        xs = xs[..Distinct(xs[..nx])];
        ys = ys[..Distinct(ys[..ny])];
        for (int j = 0; j + 1 < ys.Length; j++)
        {
            int start = -1;
            for (int i = 0; i + 1 <= xs.Length; i++)
            {
                bool open = i + 1 < xs.Length && !InHole(holes, xs[i], ys[j]);
                if (open && start < 0) start = i;
                if (!open && start >= 0)
                {
                    pieces.Add(new PixelBox(xs[start], ys[j], xs[i], ys[j + 1]));
                    start = -1;
                }
            }
        }

        static int Distinct(Span<int> v)
        {
            v.Sort();
            int n = 0;
            for (int i = 0; i < v.Length; i++) if (n == 0 || v[i] != v[n - 1]) v[n++] = v[i];
            return n;
        }

        // A cell lies in a hole or not as a whole, since every hole edge is a grid line: its top-left corner decides.
        static bool InHole(ReadOnlySpan<PixelBox> holes, int x, int y)
        {
            foreach (var h in holes) if (x >= h.X0 && x < h.X1 && y >= h.Y0 && y < h.Y1) return true;
            return false;
        }
    }
}
