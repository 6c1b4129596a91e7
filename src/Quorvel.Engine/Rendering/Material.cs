namespace Quorvel.Engine.Rendering;

/// <summary>
/// Surface look: a colour and an optional main texture. Materials are shared by reference, so changing one (a colour
/// scheme swapping the ground's texture) changes every renderer that uses it; owners that change shared materials
/// restore them when they go.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color, Texture? mainTexture = null)
    {
        Name = name;
        Color = color;
        MainTexture = mainTexture;
    }

    public string Name { get; }
    public Color Color { get; set; }
    public Texture? MainTexture { get; set; }

    /// <summary>Drawn without lighting (effects, sky cards).</summary>
    public bool Unlit { get; set; }

    /// <summary>How much light the surface gives off by itself, 0 to 1 (coins and effects glow a little).</summary>
    public float Emission { get; set; }

    public Material Clone(string? name = null) => new(name ?? Name, Color, MainTexture) { Unlit = Unlit, Emission = Emission };

    public override string ToString() => Name;
}

/// <summary>
/// An RGBA8 image in memory (rows bottom to top). Textures are generated or loaded by the game and uploaded by the
/// renderer on first use; changing <see cref="Version"/> asks for a re-upload.
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"texture '{name}': size must be positive");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"texture '{name}': expected {width * height * 4} bytes, got {rgba.Length}");
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    internal object? RendererData { get; set; }

    /// <summary>Marks the pixels as changed.</summary>
    public void Touch() => Version++;

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(string name, Color c, int size = 4)
    {
        var px = new byte[size * size * 4];
        for (int i = 0; i < size * size; i++)
        {
            px[i * 4] = (byte)(MathX.Clamp01(c.R) * 255);
            px[i * 4 + 1] = (byte)(MathX.Clamp01(c.G) * 255);
            px[i * 4 + 2] = (byte)(MathX.Clamp01(c.B) * 255);
            px[i * 4 + 3] = (byte)(MathX.Clamp01(c.A) * 255);
        }
        return new Texture(name, size, size, px);
    }

    /// <summary>A checker of two colours with <paramref name="cells"/> cells per side (ground tiles).</summary>
    public static Texture Checker(string name, Color a, Color b, int size = 64, int cells = 4)
    {
        var px = new byte[size * size * 4];
        int cell = Math.Max(1, size / cells);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = ((x / cell) + (y / cell)) % 2 == 0 ? a : b;
                int i = (y * size + x) * 4;
                px[i] = (byte)(c.R * 255); px[i + 1] = (byte)(c.G * 255); px[i + 2] = (byte)(c.B * 255); px[i + 3] = (byte)(c.A * 255);
            }
        return new Texture(name, size, size, px);
    }
}
