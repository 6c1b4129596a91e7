using Quorvel.Engine;
using Quorvel.Engine.Rendering;

namespace Quorvel.Game.Content;

/// <summary>
/// A named strip of colour cells baked into one small texture. Models coloured from a palette share one material whose
/// texture is the strip; each mesh's texture coordinates sit in the middle of its cell. Swapping the material's texture
/// for another strip of the same layout therefore recolours every such model at once, which is how colour schemes work.
/// </summary>
public sealed class Palette
{
    /// <summary>Pixels per cell side: wide enough that filtering never bleeds a neighbour into a cell's centre.</summary>
    const int Cell = 4;

    Palette(string kind, string[] slots)
    {
        Kind = kind;
        Slots = slots;
    }

    /// <summary>The slots of the ground-and-nature palette, in texture order.</summary>
    public static readonly Palette Nature = new("nature",
        new[] { "GroundTop", "GroundEdge", "Soil", "SoilDark", "Rock", "Bark", "Leaves", "LeavesLight", "LeavesDark", "Grass", "GrassTip", "Stone", "StoneDark", "Flower" });

    /// <summary>The slots of the finish coop's palette, in texture order.</summary>
    public static readonly Palette House = new("house",
        new[] { "Wall", "WallDark", "Roof", "RoofDark", "Door", "Trim", "Straw" });

    /// <summary>The prefix content files use ("nature:Leaves").</summary>
    public string Kind { get; }

    public IReadOnlyList<string> Slots { get; }

    /// <summary>The slots as an array (for readers checking a file's field names).</summary>
    internal string[] SlotNames => (string[])Slots;

    public int IndexOf(string slot) => Array.IndexOf((string[])Slots, slot);

    /// <summary>The texture coordinate at the centre of cell <paramref name="index"/>.</summary>
    public System.Numerics.Vector2 Uv(int index) => new((index * Cell + Cell / 2f) / (Slots.Count * Cell), 0.5f);

    /// <summary>Bakes one colour per slot (in slot order) into a texture of this palette's layout.</summary>
    public Texture Bake(string name, IReadOnlyList<Color> colors)
    {
        if (colors.Count != Slots.Count) throw new ArgumentException($"palette '{Kind}' needs {Slots.Count} colours, got {colors.Count}");
        int w = Slots.Count * Cell, h = Cell;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = colors[x / Cell];
                int i = (y * w + x) * 4;
                px[i] = ToByte(c.R); px[i + 1] = ToByte(c.G); px[i + 2] = ToByte(c.B); px[i + 3] = ToByte(c.A);
            }
        return new Texture(name, w, h, px);
    }

    static byte ToByte(float f) => (byte)MathF.Round(MathX.Clamp01(f) * 255f);
}
