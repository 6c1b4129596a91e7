using System.Numerics;
using Quorvel.Engine.UI;
using Raylib_cs;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// Finished pictures of UI texts: each text's lines, with their shadow and eight-way outline, are drawn once into
/// a place of their own in the UI's <see cref="UiAtlas"/> and that place is drawn every frame, until something that
/// shapes the picture changes (the lines, the size, a colour, the outline, the shadow or the alignment box). An
/// outlined caption is ten glyph runs per line, each converted to native text and measured again every frame, and it
/// was the UI's main pixel cost; the cached picture is one quad, from the texture the UI's shapes read too, so it
/// does not break raylib's batch. Moving and fading a text keeps its picture, and so does a size change of under a
/// per cent; a text that changes on consecutive frames (a world label resized by a zooming camera) is drawn directly
/// instead of being rendered every frame, until it has held still for a few frames.
/// The picture is kept in straight alpha so it is drawn with the UI's usual blending: a change of blend state
/// between UI elements made the software rasteriser stall.
/// </summary>
internal sealed class UiTextCache : IDisposable
{
    /// <summary>A cached picture not drawn for this many frames is released.</summary>
    const int IdleFrames = 120;
    /// <summary>A text whose picture changes again within this many frames is drawn directly.</summary>
    const int VolatileFrames = 2;

    // Blend factors and equations of OpenGL, for drawing premultiplied pictures.
    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>What a text's picture is made from, in window pixels.</summary>
    internal readonly record struct Look(
        IReadOnlyList<string> Lines, Font Font, float Px, float Step, int Column,
        Color Fill, Color Shadow, Vector2 ShadowOffset, Color Outline, float OutlinePx);

    /// <summary>
    /// A picture drawn within this share of the asked size stands in for it: a world label scaled by a camera that
    /// is still settling asks for a size a hair different every frame, and re-rendering it then (or drawing its glyph
    /// runs directly) costs far more than the tenth of a pixel it would change.
    /// </summary>
    const float SizeTolerance = 0.01f;
    /// <summary>Pixels a shadow offset or an outline may differ by and still be drawn from the same picture.</summary>
    const float OffsetTolerance = 0.25f;

    /// <summary>What a frame does for a text: draws its picture, renders the picture first, or draws the text directly.</summary>
    internal enum PictureUse { Draw, Render, Direct }

    internal sealed class Entry
    {
        /// <summary>The look the picture was rendered from.</summary>
        public Look Look;
        /// <summary>The look last asked for, and the frame it was first asked for.</summary>
        public Look Seen;
        public int LastChanged = int.MinValue / 2;
        /// <summary>The look asked for now came after a steady spell, so its picture may be rendered at once.</summary>
        public bool Calm;
        public Slot Slot;
        /// <summary>The picture's size in pixels, within its slot.</summary>
        public int Width, Height;
        public int Pad;
        public float BlockWidth;
        public int LastDrawn;

        public void Reset()
        {
            Look = Seen = default;
            Slot = default;
            Width = Height = Pad = 0;
            BlockWidth = 0f;
            LastDrawn = 0;
            LastChanged = int.MinValue / 2;
            Calm = false;
        }

        /// <summary>
        /// What frame <paramref name="frame"/> does for a text asked to show <paramref name="look"/>, the picture being
        /// gone when <paramref name="lost"/>. A look that keeps changing is drawn directly (rendering it every frame
        /// would cost twice); once it has held for <see cref="VolatileFrames"/> frames it gets its picture.
        /// </summary>
        public PictureUse Use(in Look look, bool lost, int frame)
        {
            if (!Close(Seen, look))
            {
                Calm = frame - LastChanged > VolatileFrames;
                Seen = look;
                LastChanged = frame;
            }
            if (!lost && Close(Look, look)) return PictureUse.Draw;
            return Calm || frame - LastChanged > VolatileFrames ? PictureUse.Render : PictureUse.Direct;
        }
    }

    const string StraightenSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = t.a > 0.0 ? vec4(t.rgb / t.a, t.a) : vec4(0.0);
        }
        """;

    readonly Shader _straighten = Raylib.LoadShaderFromMemory(null, StraightenSource);
    readonly UiAtlas _atlas;
    RenderTexture2D _scratch;
    /// <summary>Room for the texts a level and its cards show, made with the window: the first texts of play find it.</summary>
    const int Room = 128;
    readonly Dictionary<UiText, Entry> _entries = new(Room, ReferenceEqualityComparer.Instance);
    /// <summary>Entries of released pictures, reused for the next text shown: a popup's captions come and go in play.</summary>
    readonly Stack<Entry> _spare = new(Room);
    int _frame;

    public UiTextCache(UiAtlas atlas)
    {
        _atlas = atlas;
        for (int i = 0; i < Room; i++) _spare.Push(new Entry());
    }

    /// <summary>Pictures rendered (again) since the window opened, for checks that stable text is not redrawn.</summary>
    public int Renders { get; private set; }

    /// <summary>
    /// Starts a frame; the places of texts destroyed with their scene go back to the atlas at once, those of texts
    /// not drawn for a while soon after, so a level change leaves no pictures behind.
    /// </summary>
    public void BeginFrame()
    {
        _frame++;
        bool sweepIdle = _frame % 60 == 0;
        foreach (var (text, entry) in _entries)
        {
            if (!text.IsDestroyed && !(sweepIdle && _frame - entry.LastDrawn > IdleFrames)) continue;
            _atlas.Release(entry.Slot);
            _entries.Remove(text);
            _spare.Push(entry);
        }
    }

    /// <summary>
    /// Draws the text's picture placed in <paramref name="box"/> (window pixels) by the look's column and by
    /// <paramref name="row"/> (0 top, 1 middle, 2 bottom), faded by <paramref name="alpha"/>; false when the text
    /// should be drawn directly this frame instead.
    /// </summary>
    public bool Draw(UiText text, in Look look, Rectangle box, int row, float alpha)
    {
        if (!_entries.TryGetValue(text, out var entry))
        {
            if (_spare.TryPop(out var reused)) { reused.Reset(); entry = reused; }
            else entry = new Entry();
            _entries[text] = entry;
        }
        entry.LastDrawn = _frame;
        bool lost = entry.Width == 0 || entry.Slot.Generation != _atlas.Generation;
        switch (entry.Use(look, lost, _frame))
        {
            case PictureUse.Direct: return false;
            case PictureUse.Render when !Render(entry, look): return false;
        }
        byte a = (byte)(Math.Clamp(alpha, 0f, 1f) * 255f + 0.5f);
        float total = look.Px + (look.Lines.Count - 1) * look.Step;
        float x = look.Column switch { 0 => box.X, 1 => box.X + (box.Width - entry.BlockWidth) * 0.5f, _ => box.X + box.Width - entry.BlockWidth };
        float y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - total) * 0.5f, _ => box.Y + box.Height - total };
        var at = new Vector2(MathF.Round(x) - entry.Pad, MathF.Round(y) - entry.Pad);
        Raylib.DrawTextureRec(_atlas.Target.Texture, _atlas.Source(entry.Slot, entry.Width, entry.Height), at, new Color((byte)255, (byte)255, (byte)255, a));
        return true;
    }

    /// <summary>True when a picture of <paramref name="a"/> can be drawn for <paramref name="b"/>: the same lines, font and colours, sizes within the tolerances.</summary>
    internal static bool Close(in Look a, in Look b)
        => ReferenceEquals(a.Lines, b.Lines) && a.Font.Texture.Id == b.Font.Texture.Id && a.Column == b.Column
           && Near(a.Px, b.Px) && Near(a.Step, b.Step)
           && Eq(a.Fill, b.Fill) && Eq(a.Shadow, b.Shadow) && Eq(a.Outline, b.Outline)
           && MathF.Abs(a.ShadowOffset.X - b.ShadowOffset.X) <= OffsetTolerance && MathF.Abs(a.ShadowOffset.Y - b.ShadowOffset.Y) <= OffsetTolerance
           && MathF.Abs(a.OutlinePx - b.OutlinePx) <= OffsetTolerance;

    static bool Near(float a, float b) => MathF.Abs(a - b) <= SizeTolerance * MathF.Max(MathF.Abs(a), MathF.Abs(b));

    static bool Eq(Color x, Color y) => x.R == y.R && x.G == y.G && x.B == y.B && x.A == y.A;

    /// <summary>Draws the picture into the entry's place, finding a new one when it no longer fits; false when the atlas is full.</summary>
    bool Render(Entry entry, in Look look)
    {
        // Indexed loops: a foreach over the read-only list boxes its enumerator on every render.
        var lines = look.Lines;
        float block = 0f;
        for (int l = 0; l < lines.Count; l++) block = MathF.Max(block, UiFonts.DrawnWidth(look.Font, lines[l], look.Px));
        float reach = (look.Outline.A > 0 ? look.OutlinePx : 0f)
                      + (look.Shadow.A > 0 ? MathF.Max(MathF.Abs(look.ShadowOffset.X), MathF.Abs(look.ShadowOffset.Y)) : 0f);
        int pad = (int)MathF.Ceiling(reach) + 2;
        int w = (int)MathF.Ceiling(block) + pad * 2;
        int h = (int)MathF.Ceiling(look.Px + (look.Lines.Count - 1) * look.Step) + pad * 2;
        // The old place is kept while the new picture fits in it and does not leave most of it empty.
        var slot = entry.Slot;
        bool keep = entry.Width > 0 && slot.Generation == _atlas.Generation && slot.Width >= w && slot.Width <= w * 2 && slot.Height >= h;
        if (!keep)
        {
            _atlas.Release(slot);
            entry.Width = 0;
            // Placing may grow the atlas, which loses every picture in it: this one is drawn after that.
            if (!_atlas.TryPlace(w, h, out slot)) return false;
            entry.Slot = slot;
        }
        Renders++;
        entry.Width = w;
        entry.Height = h;
        entry.Look = look;
        entry.Pad = pad;
        entry.BlockWidth = block;

        if (_scratch.Id == 0 || _scratch.Texture.Width < w || _scratch.Texture.Height < h)
        {
            if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
            _scratch = Raylib.LoadRenderTexture(Math.Max(w, _scratch.Texture.Width), Math.Max(h, _scratch.Texture.Height));
        }
        Raylib.BeginTextureMode(_scratch);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Straight-alpha glyphs accumulate as a premultiplied picture: colour weighted by its alpha, alpha by "over".
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        float y = pad;
        for (int l = 0; l < lines.Count; l++)
        {
            string line = lines[l];
            float lw = UiFonts.DrawnWidth(look.Font, line, look.Px);
            float x = pad + look.Column switch { 0 => 0f, 1 => (block - lw) * 0.5f, _ => block - lw };
            var at = new Vector2(MathF.Round(x), MathF.Round(y));
            if (look.Shadow.A > 0) Raylib.DrawTextEx(look.Font, line, at + look.ShadowOffset, look.Px, 0f, look.Shadow);
            if (look.Outline.A > 0)
                for (int i = 0; i < 8; i++)
                {
                    float angle = i * MathF.PI / 4f;
                    Raylib.DrawTextEx(look.Font, line, at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * look.OutlinePx, look.Px, 0f, look.Outline);
                }
            Raylib.DrawTextEx(look.Font, line, at, look.Px, 0f, look.Fill);
            y += look.Step;
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        // Then back to straight alpha in the text's place, copied without blending: the copy covers all of the
        // picture that is drawn from, clear pixels included, so nothing of an earlier picture shows.
        Raylib.BeginTextureMode(_atlas.Target);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_straighten);
        var st = _scratch.Texture;
        Raylib.DrawTextureRec(st, new Rectangle(0, st.Height - h, w, -h), new Vector2(slot.X, slot.Y), Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        return true;
    }

    public void Dispose()
    {
        if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
        if (_straighten.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_straighten);
        _entries.Clear();
        _spare.Clear();
    }
}
