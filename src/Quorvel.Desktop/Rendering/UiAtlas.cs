using System.Numerics;
using Raylib_cs;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// One texture that the UI's pictures are drawn into side by side, with a white cell that raylib's shapes read.
/// Raylib starts a new draw call whenever the texture changes, and on a software rasteriser each one costs as much
/// as thousands of pixels: with every text in a picture of its own, a HUD of fifteen captions between rounded
/// panels took some thirty draw calls; sharing one texture, the panels and the captions go out in one.
/// </summary>
/// <remarks>
/// Space is handed out by a <see cref="ShelfPacker"/>. When it has no room the atlas grows (up to
/// <see cref="MaxSize"/>), and everything in it must be drawn again: <see cref="Generation"/> tells the holders.
/// </remarks>
internal sealed class UiAtlas : IDisposable
{
    public const int MinSize = 1024, MaxSize = 4096;
    /// <summary>The white cell sits in the texture's first rows (the bottom of what is drawn into it), outside the shelves.</summary>
    const int WhiteCell = 8;
    /// <summary>Pictures are kept this far apart, so no sample at one's rim reads its neighbour.</summary>
    const int Gap = 1;

    ShelfPacker _packer = new(MinSize, MinSize - WhiteCell);

    /// <summary>An empty atlas of <paramref name="size"/> pixels a side. Needs an open window.</summary>
    public UiAtlas(int size = MinSize) => Create(size);

    /// <summary>The texture; drawn into with raylib's top-left coordinates (see <see cref="Source"/>).</summary>
    public RenderTexture2D Target { get; private set; }

    public int Size => Target.Texture.Width;

    /// <summary>Changes whenever every picture in the atlas was lost (it grew): a slot of an older generation is gone.</summary>
    public int Generation { get; private set; }

    /// <summary>A place of at least <paramref name="width"/> x <paramref name="height"/>, or false when none is left even after growing.</summary>
    public bool TryPlace(int width, int height, out Slot slot)
    {
        slot = default;
        if (width <= 0 || height <= 0) return false;
        while (true)
        {
            if (_packer.TryPlace(width + Gap, height + Gap, out var x, out var y, out var shelfHeight))
            {
                slot = new Slot(x, y, width, shelfHeight - Gap, Generation);
                return true;
            }
            if (Size >= MaxSize || width > MaxSize / 2 || height > MaxSize / 2) return false;
            Create(Size * 2);
        }
    }

    /// <summary>Gives the slot's space back; a slot of an earlier generation is ignored.</summary>
    public void Release(in Slot slot)
    {
        if (slot.Generation != Generation || slot.Width == 0) return;
        _packer.Release(slot.X, slot.Y, slot.Width + Gap);
    }

    /// <summary>
    /// The source rectangle that draws the <paramref name="width"/> x <paramref name="height"/> picture at the slot
    /// upright: textures drawn into are stored bottom row first.
    /// </summary>
    public Rectangle Source(in Slot slot, int width, int height) => new(slot.X, Size - slot.Y - height, width, -height);

    void Create(int size)
    {
        if (Target.Id != 0) Unload();
        _packer = new ShelfPacker(size, size - WhiteCell);
        Generation++;
        // Colour only: the pictures are flat, so the depth buffer a render texture normally gets would be wasted memory.
        uint fbo = Rlgl.LoadFramebuffer();
        uint texture;
        unsafe { texture = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedR8G8B8A8, 1); }
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferComplete(fbo);
        Target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(Target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.DrawRectangle(0, size - WhiteCell, WhiteCell, WhiteCell, Color.White);
        Raylib.EndTextureMode();
        for (int i = 0; i < CornerRadii.Length; i++) _corners[i] = DrawCorner(CornerRadii[i]);
        // Read from inside the cell, so no sample at its rim ever reaches a neighbour.
        Raylib.SetShapesTexture(Target.Texture, new Rectangle(2, 2, WhiteCell - 4, WhiteCell - 4));
    }

    /// <summary>
    /// The radii of the corner pictures kept: a corner is drawn from the nearest, within a tenth of its size, so the
    /// atlas is read without smoothing (cheaper per pixel on a software rasteriser, and text pictures are drawn 1:1
    /// anyway) while a corner's smoothed edge still lands about a pixel wide.
    /// </summary>
    static readonly int[] CornerRadii = { 2, 3, 4, 5, 6, 8, 10, 12, 15, 18, 22, 27, 33, 40, 48, 58, 70, 84, 100, 120, 144 };
    readonly CornerUv[] _corners = new CornerUv[CornerRadii.Length];

    /// <summary>
    /// Where the top-left quarter of a disc of about <paramref name="radius"/> pixels lies in the texture (the one
    /// kept nearest that size), as
    /// texture coordinates of its outer (top-left) and inner (bottom-right, the disc's centre) corners.
    /// </summary>
    public CornerUv Corner(float radius)
    {
        int best = 0;
        for (int i = 1; i < CornerRadii.Length; i++)
            if (MathF.Abs(MathF.Log(CornerRadii[i] / radius)) < MathF.Abs(MathF.Log(CornerRadii[best] / radius))) best = i;
        return _corners[best];
    }

    /// <summary>Texture coordinates of the white cell's middle, where shapes without a picture read.</summary>
    public Vector2 WhiteUv => new(4f / Size, 4f / Size);

    /// <summary>
    /// A quarter disc, its edge smoothed over a pixel, drawn into a place of its own with one fully covered row and
    /// column past its centre, so smoothing at the inner edges of a corner never reads outside it.
    /// </summary>
    unsafe CornerUv DrawCorner(int r)
    {
        int side = r + 1;
        if (!_packer.TryPlace(side + Gap, side + Gap, out int sx, out int sy, out _)) return default;
        var px = new Color[side * side];
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                float dx = MathF.Max(0f, r - (x + 0.5f)), dy = MathF.Max(0f, r - (y + 0.5f));
                float cover = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                px[y * side + x] = new Color((byte)255, (byte)255, (byte)255, (byte)(cover * 255f + 0.5f));
            }
        Texture2D picture;
        fixed (Color* p = px)
            picture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        Raylib.BeginTextureMode(Target);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexture(picture, sx, sy, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        Raylib.UnloadTexture(picture);
        float size = Size;
        // Raylib's y runs down from the top; the texture's v runs up from its first row, the bottom.
        return new CornerUv(new Vector2(sx / size, 1f - sy / size), new Vector2((sx + r) / size, 1f - (sy + r) / size));
    }

    void Unload()
    {
        Rlgl.DrawRenderBatchActive();
        // Shapes go back to raylib's own white texel (what an empty texture asks for) before the texture they read is gone.
        Raylib.SetShapesTexture(default, default);
        Raylib.UnloadRenderTexture(Target);
        Target = default;
    }

    public void Dispose()
    {
        if (Target.Id != 0) Unload();
    }
}

/// <summary>A place in the <see cref="UiAtlas"/>: raylib coordinates of its top-left corner, and the size it can hold.</summary>
internal readonly record struct Slot(int X, int Y, int Width, int Height, int Generation);

/// <summary>Texture coordinates of a quarter disc: its outer corner and its centre.</summary>
internal readonly record struct CornerUv(Vector2 Outer, Vector2 Centre);
