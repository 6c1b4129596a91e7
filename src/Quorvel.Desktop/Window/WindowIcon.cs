using System.Numerics;
using Raylib_cs;

namespace Quorvel.Desktop.Window;

/// <summary>
/// The window's icon in the task bar and the window switcher: the loading screen's axe on a rounded square of its
/// sky. Drawn into memory when the window opens, so no image file has to ship beside the game.
/// </summary>
static class WindowIcon
{
    /// <summary>The icon's side in pixels; desktops scale it to the sizes they show.</summary>
    public const int Size = 64;

    /// <summary>A rounded box of the emblem, in the loading screen's units (centre, half size, corner radius; y up).</summary>
    readonly record struct Part(Vector2 Centre, Vector2 Half, float Corner, Vector4 Colour);

    static Vector4 Rgba(Engine.Color c) => new(c.R, c.G, c.B, c.A);

    static readonly Part[] Axe = Game.Session.StartupScene.EmblemParts
        .Select(p => new Part(p.Position, p.Size * 0.5f, p.Corner, Rgba(p.Color))).ToArray();

    static readonly Vector4 SkyTop = Rgba(Game.Session.StartupScene.Sky), SkyLow = Rgba(Game.Session.StartupScene.SkyLow);

    /// <summary>Gives the open window its icon.</summary>
    public static unsafe void Apply()
    {
        var pixels = Pixels(Size);
        fixed (byte* data = pixels)
        {
            // The windowing layer copies the pixels, so they need to live only through the call.
            Raylib.SetWindowIcon(new Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>The icon as RGBA bytes, rows from the top; outside the rounded square it is clear.</summary>
    internal static byte[] Pixels(int size)
    {
        // The emblem's height (y -133..122) fitted into four fifths of the square, centred on x 45.5 (its extent
        // across is -23..106, so it sits a little left of the middle).
        float unitsPerPixel = 255f / (size * 0.8f);
        var emblemCentre = new Vector2(45.5f, -5.5f);
        float half = size * 0.5f, corner = size * 0.22f;
        const int Samples = 3;
        var bytes = new byte[size * size * 4];
        for (int row = 0; row < size; row++)
        {
            for (int col = 0; col < size; col++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                for (int sx = 0; sx < Samples; sx++)
                {
                    // A sample point in pixels from the square's centre, y up.
                    var p = new Vector2(col + (sx + 0.5f) / Samples - half, half - (row + (sy + 0.5f) / Samples));
                    if (Outside(p, new Vector2(half, half), corner)) continue;
                    var colour = Vector4.Lerp(SkyTop, SkyLow, 0.5f - p.Y / size);
                    var at = p * unitsPerPixel + emblemCentre;
                    foreach (var part in Axe)
                        if (!Outside(at - part.Centre, part.Half, part.Corner)) colour = part.Colour;
                    sum += colour;
                }
                // Straight alpha: the colour of the covered samples, the share covered as opacity.
                float covered = sum.W / (Samples * Samples);
                var rgb = covered > 0f ? sum / sum.W : Vector4.Zero;
                int i = (row * size + col) * 4;
                bytes[i] = (byte)MathF.Round(rgb.X * 255f);
                bytes[i + 1] = (byte)MathF.Round(rgb.Y * 255f);
                bytes[i + 2] = (byte)MathF.Round(rgb.Z * 255f);
                bytes[i + 3] = (byte)MathF.Round(covered * 255f);
            }
        }
        return bytes;
    }

    // Outside a box of half size `half` with rounded corners of radius `corner`, centred on the origin.
    static bool Outside(Vector2 p, Vector2 half, float corner)
    {
        var q = Vector2.Abs(p) - (half - new Vector2(corner));
        return Vector2.Max(q, Vector2.Zero).Length() > corner;
    }
}
