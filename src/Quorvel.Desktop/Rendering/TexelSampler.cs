using System.Numerics;
using EngineTexture = Quorvel.Engine.Rendering.Texture;

namespace Quorvel.Desktop.Rendering;

/// <summary>Reads a texture on the CPU the way the GPU reads the scene's textures: smooth filtering, repeating, full size.</summary>
internal static class TexelSampler
{
    /// <summary>
    /// The colour at <paramref name="uv"/> (0 to 1 across the texture, rows from the bottom), each channel 0 to 1:
    /// the four nearest texels weighed by distance, wrapping at the edges. White for a texture without its pixels.
    /// </summary>
    public static Vector4 Linear(EngineTexture texture, Vector2 uv)
    {
        int w = texture.Width, h = texture.Height;
        var px = texture.Pixels;
        if (w <= 0 || h <= 0 || px.Length < w * h * 4 || !float.IsFinite(uv.X) || !float.IsFinite(uv.Y)) return Vector4.One;
        // Texel centres lie at half-texel offsets, as in GL's linear filter.
        float x = uv.X * w - 0.5f, y = uv.Y * h - 0.5f;
        float fx = MathF.Floor(x), fy = MathF.Floor(y);
        float a = x - fx, b = y - fy;
        int x0 = Wrap((long)fx, w), y0 = Wrap((long)fy, h);
        int x1 = x0 + 1 == w ? 0 : x0 + 1, y1 = y0 + 1 == h ? 0 : y0 + 1;
        var bottom = Vector4.Lerp(Texel(px, w, x0, y0), Texel(px, w, x1, y0), a);
        var top = Vector4.Lerp(Texel(px, w, x0, y1), Texel(px, w, x1, y1), a);
        return Vector4.Lerp(bottom, top, b);
    }

    static int Wrap(long i, int n) => (int)(((i % n) + n) % n);

    static Vector4 Texel(byte[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return new Vector4(px[i], px[i + 1], px[i + 2], px[i + 3]) * (1f / 255f);
    }
}
