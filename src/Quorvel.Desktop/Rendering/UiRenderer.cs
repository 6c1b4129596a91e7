using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quorvel.Desktop.Rendering;

/// <summary>Draws the UI canvases over the 3D picture. Call inside the window's drawing, after the scene.</summary>
/// <remarks>
/// The engine lays everything out in window pixels with the origin at the bottom-left; this class only flips y and
/// paints. World canvases arrive already projected and scaled by distance, so they are drawn like screen ones.
/// </remarks>
internal sealed class UiRenderer : IDisposable
{
    readonly UiFonts _fonts;
    readonly UiTextures _textures = new();
    readonly UiAtlas _atlas;
    readonly UiTextCache _textCache;
    readonly LitShader _modelShader = new();
    readonly UiModelDrawer _models;
    float _screenHeight;
    float _toWindow = 1f;
    float _dpi = 1f;

    /// <summary>Loads fonts from the executable's Assets folder. Needs an open window.</summary>
    public UiRenderer(string assetsDir)
    {
        _fonts = new UiFonts(Path.Combine(assetsDir, "Fonts"));
        _models = new UiModelDrawer(_modelShader);
        _atlas = new UiAtlas();
        _textCache = new UiTextCache(_atlas);
    }

    /// <summary>The text measurer backed by the drawn font; registered on the runtime at the first draw.</summary>
    public ITextMeasurer Measurer => _fonts;

    /// <summary>Draws every screen-space and world-space canvas of the runtime.</summary>
    public void Draw(Runtime runtime)
    {
        if (runtime.GetService<ITextMeasurer>() != _fonts) runtime.SetService<ITextMeasurer>(_fonts);
        var ui = runtime.GetSystem<UiSystem>();
        if (ui is null) return;
        _screenHeight = runtime.Screen.Height;
        // Raylib draws in window coordinates; the engine's screen may be reported in framebuffer pixels.
        _toWindow = Raylib.GetScreenWidth() / (float)Math.Max(1, runtime.Screen.Width);
        _dpi = Raylib.GetScreenWidth() > 0 ? Raylib.GetRenderWidth() / (float)Raylib.GetScreenWidth() : 1f;
        var measurer = ui.Measurer;
        _textCache.BeginFrame();
        _models.BeginFrame();
        // Indexed loops: a foreach over these read-only list interfaces boxes an enumerator per list per frame.
        var canvases = ui.CanvasesInDrawOrder;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.IsVisible) continue;
            var elements = canvas.Elements;
            for (int e = 0; e < elements.Count; e++)
            {
                var rect = elements[e];
                if (rect.IsDestroyed) continue;
                if (rect.Alpha <= 0.002f)
                {
                    // A text faded out (a hint waiting for its turn) has its lines broken now, so fading it in
                    // allocates nothing: wrapping them is the only work showing it would do anew.
                    if (rect.GetComponent<UiText>() is { Enabled: true, Text.Length: > 0 } waiting) Lines(rect, waiting, measurer);
                    continue;
                }
                var image = rect.GetComponent<UiImage>();
                if (image is { Enabled: true }) DrawImage(rect, image);
                var model = rect.GetComponent<UiModelView>();
                if (model is { Enabled: true }) _models.Draw(model, ToWindow(rect.ScreenRect), _dpi, ToColor(model.DisplayColor));
                var text = rect.GetComponent<UiText>();
                if (text is { Enabled: true } && text.Text.Length > 0) DrawText(rect, text, measurer);
            }
        }
    }

    /// <summary>An engine rectangle (bottom-left origin) as a raylib rectangle (top-left origin) in window coordinates.</summary>
    Rectangle ToWindow(PixelRect r)
        => new(r.X * _toWindow, (_screenHeight - r.Y - r.Height) * _toWindow, r.Width * _toWindow, r.Height * _toWindow);

    static RColor ToColor(Engine.Color c) => new(
        (byte)(MathX.Clamp01(c.R) * 255f + 0.5f), (byte)(MathX.Clamp01(c.G) * 255f + 0.5f),
        (byte)(MathX.Clamp01(c.B) * 255f + 0.5f), (byte)(MathX.Clamp01(c.A) * 255f + 0.5f));

    void DrawImage(UiRect rect, UiImage image)
    {
        var color = ToColor(image.DisplayColor);
        if (color.A == 0) return;
        var rec = ToWindow(rect.ScreenRect);
        if (rec.Width <= 0f || rec.Height <= 0f) return;
        float fill = image.ShownFill;
        if (fill <= 0f) return;
        float radius = image.CornerRadius * rect.UnitScale * _toWindow;
        Texture2D? texture = image.Texture is null ? null : _textures.Get(image.Texture);

        if (image.FillKind == UiFill.Radial && fill < 1f)
        {
            UiShapes.RadialFill(rec, fill, image.FillReversed, radius, texture, color);
            return;
        }
        bool clip = fill < 1f && image.FillKind is UiFill.Horizontal or UiFill.Vertical;
        // The filled part is the full image seen through a window, so rounded ends keep their shape.
        var part = rec;
        if (clip && image.FillKind == UiFill.Horizontal)
        {
            part.Width = rec.Width * fill;
            if (image.FillReversed) part.X = rec.X + rec.Width - part.Width;
        }
        else if (clip)
        {
            part.Height = rec.Height * fill;
            if (!image.FillReversed) part.Y = rec.Y + rec.Height - part.Height; // from the bottom
        }
        if (texture is { } tex)
        {
            if (clip) BeginClip(part);
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rec, Vector2.Zero, 0f, color);
            if (clip) Raylib.EndScissorMode();
        }
        else UiShapes.RoundedRect(_atlas, rec, radius, color, clip ? part : null);
    }

    void BeginClip(Rectangle r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = (int)MathF.Ceiling(r.X + r.Width) - x, h = (int)MathF.Ceiling(r.Y + r.Height) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    static IReadOnlyList<string> Lines(UiRect rect, UiText text, ITextMeasurer measurer)
        => text.GetLines(rect.ScreenRect.Width / MathF.Max(rect.UnitScale, 1e-6f), measurer);

    void DrawText(UiRect rect, UiText text, ITextMeasurer measurer)
    {
        var color = text.DisplayColor;
        if (color.A <= 0.002f) return;
        float k = rect.UnitScale * _toWindow;
        float px = text.FontSize * k;
        if (px < 1f) return;
        var font = _fonts.Get(text.Bold, px * _dpi);
        var rec = ToWindow(rect.ScreenRect);
        var lines = Lines(rect, text, measurer);
        if (lines.Count == 0) return;
        float step = px * text.LineSpacing;
        float total = px + (lines.Count - 1) * step;
        int column = (int)text.Align % 3, row = (int)text.Align / 3;
        float y = row switch { 0 => rec.Y, 1 => rec.Y + (rec.Height - total) * 0.5f, _ => rec.Y + rec.Height - total };
        float alpha = color.A;
        var shadow = text.ShadowColor;
        var outline = text.OutlineColor;
        float outlinePx = MathF.Max(1f, text.OutlineWidth * k);
        // The cached picture is drawn in window pixels; on a high-density screen the glyphs are drawn directly so
        // they keep the screen's own resolution.
        if (_dpi == 1f)
        {
            var look = new UiTextCache.Look(lines, font, px, step, column, ToColor(color.WithAlpha(1f)), ToColor(shadow),
                new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y) * k, ToColor(outline), outlinePx);
            if (_textCache.Draw(text, look, rec, row, alpha)) return;
        }
        for (int n = 0; n < lines.Count; n++)
        {
            var line = lines[n];
            float w = UiFonts.DrawnWidth(font, line, px);
            float x = column switch { 0 => rec.X, 1 => rec.X + (rec.Width - w) * 0.5f, _ => rec.X + rec.Width - w };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (shadow.A > 0f)
            {
                var offset = new Vector2(text.ShadowOffset.X, -text.ShadowOffset.Y) * k;
                Raylib.DrawTextEx(font, line, at + offset, px, 0f, ToColor(shadow.WithAlpha(shadow.A * alpha)));
            }
            if (outline.A > 0f)
            {
                var oc = ToColor(outline.WithAlpha(outline.A * alpha));
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    Raylib.DrawTextEx(font, line, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlinePx, px, 0f, oc);
                }
            }
            Raylib.DrawTextEx(font, line, at, px, 0f, ToColor(color));
            y += step;
        }
    }

    public void Dispose()
    {
        _textCache.Dispose();
        _atlas.Dispose();
        _models.Dispose();
        _modelShader.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
    }
}
