using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.UI;
using Raylib_cs;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// The UI's TTF fonts, rasterised at the pixel sizes the window needs: each request is rounded up to a step of
/// 8 pixels (16 above 64) and drawn down from there with bilinear filtering, so glyphs stay crisp at any window
/// size while only a handful of atlases exist. Also measures text for layout from the glyph advances.
/// </summary>
internal sealed unsafe class UiFonts : ITextMeasurer, IDisposable
{
    const int MeasureSize = 64;
    const int MaxSize = 256;

    // Latin-1 plus the few symbols captions use (ellipsis, bullet, hearts, stars, arrows, check, multiply).
    static readonly int[] Codepoints = BuildCodepoints();

    readonly byte[]? _regular;
    readonly byte[]? _bold;
    readonly Dictionary<(bool bold, int size), Font> _fonts = new();
    readonly Dictionary<int, float>[] _advances = { new(), new() };

    public UiFonts(string fontsDir)
    {
        _regular = ReadFont(Path.Combine(fontsDir, "DejaVuSans.ttf"));
        _bold = ReadFont(Path.Combine(fontsDir, "DejaVuSans-Bold.ttf")) ?? _regular;
        LoadAdvances(false);
        LoadAdvances(true);
    }

    /// <summary>The font to draw at <paramref name="pixelSize"/> (window pixels).</summary>
    public Font Get(bool bold, float pixelSize)
    {
        int size = Bucket(pixelSize);
        if (_fonts.TryGetValue((bold, size), out var f)) return f;
        var data = bold ? _bold : _regular;
        if (data is null) f = Raylib.GetFontDefault();
        else
        {
            f = Raylib.LoadFontFromMemory(".ttf", data, size, Codepoints, Codepoints.Length);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        }
        _fonts[(bold, size)] = f;
        return f;
    }

    /// <summary>Rounds a pixel size up to the atlas sizes that are kept.</summary>
    internal static int Bucket(float pixelSize)
    {
        int px = (int)MathF.Ceiling(MathF.Max(pixelSize, 1f));
        int step = px <= 64 ? 8 : 16;
        return Math.Min(MaxSize, (px + step - 1) / step * step);
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var table = _advances[bold ? 1 : 0];
        if (table.Count == 0) return ApproximateTextMeasurer.Instance.MeasureWidth(text, fontSize, bold);
        float w = 0f;
        foreach (char ch in text)
            w += table.TryGetValue(ch, out var a) ? a : table.GetValueOrDefault('?', 0.5f);
        return w * fontSize;
    }

    /// <summary>The line width in pixels as drawn with <paramref name="font"/> at <paramref name="pixelSize"/>.</summary>
    public static float DrawnWidth(Font font, string text, float pixelSize) => Raylib.MeasureTextEx(font, text, pixelSize, 0f).X;

    void LoadAdvances(bool bold)
    {
        // Advances come from one reference atlas and are kept per unit of font size, so layout never needs a size.
        var data = bold ? _bold : _regular;
        if (data is null) return;
        var font = Get(bold, MeasureSize);
        var table = _advances[bold ? 1 : 0];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            table[g.Value] = adv / font.BaseSize;
        }
    }

    static byte[]? ReadFont(string path)
    {
        if (File.Exists(path)) return File.ReadAllBytes(path);
        Log.Warning($"UI font missing: {path}; text falls back to the built-in font");
        return null;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x25B6, 0x2026, 0x2022, 0x2665, 0x2764, 0x2605, 0x2606, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x00D7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC });
        return list.Distinct().ToArray();
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
