using Raylib_cs;
using EngineTexture = Quorvel.Engine.Rendering.Texture;

namespace Quorvel.Desktop.Rendering;

/// <summary>GPU copies of the engine's textures used by UI images, uploaded on first use and again when touched.</summary>
internal sealed unsafe class UiTextures : IDisposable
{
    readonly Dictionary<EngineTexture, (Texture2D gpu, int version)> _uploaded = new(ReferenceEqualityComparer.Instance);

    public Texture2D Get(EngineTexture texture)
    {
        if (_uploaded.TryGetValue(texture, out var entry) && entry.version == texture.Version) return entry.gpu;
        if (entry.gpu.Id != 0) Raylib.UnloadTexture(entry.gpu);
        // Engine pixels run bottom row first; the GPU image wants the top row first.
        int w = texture.Width, h = texture.Height, row = w * 4;
        var flipped = new byte[texture.Pixels.Length];
        for (int y = 0; y < h; y++) Array.Copy(texture.Pixels, (h - 1 - y) * row, flipped, y * row, row);
        Texture2D gpu;
        fixed (byte* p = flipped)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _uploaded[texture] = (gpu, texture.Version);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _uploaded.Values) Raylib.UnloadTexture(gpu);
        _uploaded.Clear();
    }
}
