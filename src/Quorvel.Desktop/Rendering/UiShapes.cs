using System.Numerics;
using Raylib_cs;

namespace Quorvel.Desktop.Rendering;

/// <summary>Filled shapes for UI images in window coordinates (top-left origin, y down).</summary>
internal static class UiShapes
{
    /// <summary>
    /// A rectangle with corners of <paramref name="radius"/> pixels (clamped to half the short side), seen through
    /// <paramref name="clip"/> when given: seven quads from the atlas, whose corner pictures are smoothed at the edge.
    /// Raylib's own rounded rectangle spends a hundred or more triangles on one, and a clip rectangle (scissor) ends
    /// raylib's batch twice; here both cost nothing and the shape stays in the UI's one draw call.
    /// </summary>
    public static void RoundedRect(UiAtlas atlas, Rectangle rec, float radius, Color color, Rectangle? clip = null)
    {
        float x0 = rec.X, y0 = rec.Y, x1 = rec.X + rec.Width, y1 = rec.Y + rec.Height;
        var c = clip ?? rec;
        float cx0 = MathF.Max(c.X, x0), cy0 = MathF.Max(c.Y, y0), cx1 = MathF.Min(c.X + c.Width, x1), cy1 = MathF.Min(c.Y + c.Height, y1);
        if (cx0 >= cx1 || cy0 >= cy1) return;
        var white = atlas.WhiteUv;
        float r = MathF.Min(radius, MathF.Min(rec.Width, rec.Height) * 0.5f);
        Rlgl.SetTexture(atlas.Target.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (r <= 0.5f)
        {
            Quad(x0, y0, x1, y1, white, white);
        }
        else
        {
            var corner = atlas.Corner(r);
            var (o, m) = (corner.Outer, corner.Centre);
            float xa = x0 + r, xb = x1 - r, ya = y0 + r, yb = y1 - r;
            // Corners: the quarter disc, mirrored across its centre for the other three.
            Quad(x0, y0, xa, ya, o, m);
            Quad(xb, y0, x1, ya, new Vector2(m.X, o.Y), new Vector2(o.X, m.Y));
            Quad(x0, yb, xa, y1, new Vector2(o.X, m.Y), new Vector2(m.X, o.Y));
            Quad(xb, yb, x1, y1, m, o);
            // The bands between them are fully covered.
            Quad(xa, y0, xb, ya, white, white);
            Quad(x0, ya, x1, yb, white, white);
            Quad(xa, yb, xb, y1, white, white);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        // One quad from (qx0, qy0) to (qx1, qy1) on screen, reading uv0 to uv1 across it, cut to the clip.
        void Quad(float qx0, float qy0, float qx1, float qy1, Vector2 uv0, Vector2 uv1)
        {
            float ax = MathF.Max(qx0, cx0), ay = MathF.Max(qy0, cy0), bx = MathF.Min(qx1, cx1), by = MathF.Min(qy1, cy1);
            if (ax >= bx || ay >= by) return;
            float w = qx1 - qx0, h = qy1 - qy0;
            float u0 = uv0.X + (uv1.X - uv0.X) * ((ax - qx0) / w), u1 = uv0.X + (uv1.X - uv0.X) * ((bx - qx0) / w);
            float v0 = uv0.Y + (uv1.Y - uv0.Y) * ((ay - qy0) / h), v1 = uv0.Y + (uv1.Y - uv0.Y) * ((by - qy0) / h);
            // Anticlockwise on screen (y down), as raylib's own quads, so culling keeps them.
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(ax, ay);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(ax, by);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(bx, by);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(bx, ay);
        }
    }

    /// <summary>
    /// The part of the image swept clockwise from 12 o'clock by <paramref name="fill"/> of a turn (anticlockwise when
    /// reversed): a circle sector for round plain images, else a fan clipped to the rectangle with the texture mapped on.
    /// </summary>
    public static void RadialFill(Rectangle rec, float fill, bool reversed, float radius, Texture2D? texture, Color color)
    {
        var center = new Vector2(rec.X + rec.Width * 0.5f, rec.Y + rec.Height * 0.5f);
        float sweep = 360f * fill;
        // Raylib angles run clockwise on screen from +x; 12 o'clock is -90.
        float start = reversed ? -90f - sweep : -90f;
        float shortSide = MathF.Min(rec.Width, rec.Height);
        if (texture is null && radius >= shortSide * 0.5f - 0.5f && MathF.Abs(rec.Width - rec.Height) < 1f)
        {
            Raylib.DrawCircleSector(center, shortSide * 0.5f, start, start + sweep, Math.Max(8, (int)(sweep / 6f)), color);
            return;
        }
        // A plain fan reads the shapes' own white cell, so it stays in the batch of the shapes around it.
        var shapes = Raylib.GetShapesTexture();
        var cell = Raylib.GetShapesTextureRectangle();
        uint id = texture?.Id ?? shapes.Id;
        var uv0 = texture is null ? new Vector2(cell.X / shapes.Width, cell.Y / shapes.Height) : Vector2.Zero;
        var uvSize = texture is null ? new Vector2(cell.Width / shapes.Width, cell.Height / shapes.Height) : Vector2.One;
        int steps = Math.Max(2, (int)MathF.Ceiling(sweep / 4f));
        float hw = rec.Width * 0.5f, hh = rec.Height * 0.5f;
        Rlgl.CheckRenderBatchLimit(steps * 3);
        // The texture is bound after Begin: starting a batch of a new primitive kind resets it to the default.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var prev = Edge(start);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(start + sweep * i / steps);
            // Anticlockwise winding on screen (y down) faces the viewer for raylib's default culling.
            Vertex(center); Vertex(next); Vertex(prev);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        Vector2 Edge(float degrees)
        {
            float a = degrees * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue,
                                MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            return center + d * t;
        }

        void Vertex(Vector2 p)
        {
            Rlgl.TexCoord2f(uv0.X + (p.X - rec.X) / rec.Width * uvSize.X, uv0.Y + (p.Y - rec.Y) / rec.Height * uvSize.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }
}
