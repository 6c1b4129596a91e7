using System.Numerics;
using Raylib_cs;

namespace Quorvel.Desktop.Rendering;

/// <summary>Filled shapes for UI images in window coordinates (top-left origin, y down).</summary>
internal static class UiShapes
{
    /// <summary>A rectangle with corners of <paramref name="radius"/> pixels (clamped to half the short side).</summary>
    public static void RoundedRect(Rectangle rec, float radius, Color color)
    {
        float shortSide = MathF.Min(rec.Width, rec.Height);
        if (radius <= 0.5f || shortSide <= 1f)
        {
            Raylib.DrawRectangleRec(rec, color);
            return;
        }
        // Raylib's roundness is the radius as a fraction of half the short side.
        float roundness = MathF.Min(1f, radius / (shortSide * 0.5f));
        int segments = Math.Clamp((int)(radius * 0.6f), 6, 24);
        Raylib.DrawRectangleRounded(rec, roundness, segments, color);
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
