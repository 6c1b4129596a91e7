using Quorvel.Engine.Diagnostics;
using Raylib_cs;
using EngineTexture = Quorvel.Engine.Rendering.Texture;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// The GPU copies of engine textures (meshes go through <see cref="MeshBatch"/> each frame instead). Each is uploaded
/// on first use and kept on the engine object's renderer slot, and uploaded again when its version changes. An
/// upload remembers which cache made it, so a slot left by an earlier window (whose GL context is gone) is never
/// trusted.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    sealed class GpuTexture
    {
        public required GpuResources Owner;
        public Texture2D Texture;
        public int Version;
    }

    readonly List<GpuTexture> _textures = new();

    public int TextureCount => _textures.Count;

    /// <summary>The uploaded copy of <paramref name="texture"/>, refreshed when its pixels changed.</summary>
    public Texture2D TextureFor(EngineTexture texture)
    {
        if (texture.RendererData is GpuTexture g && g.Owner == this)
        {
            if (g.Version != texture.Version)
            {
                fixed (byte* px = texture.Pixels)
                    Rlgl.UpdateTexture(g.Texture.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, px);
                int mipmaps = 1;
                Rlgl.GenTextureMipmaps(g.Texture.Id, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, &mipmaps);
                g.Version = texture.Version;
            }
            return g.Texture;
        }
        var gpu = new GpuTexture { Owner = this, Texture = UploadTexture(texture.Pixels, texture.Width, texture.Height, repeat: true), Version = texture.Version };
        texture.RendererData = gpu;
        _textures.Add(gpu);
        return gpu.Texture;
    }

    /// <summary>Uploads RGBA8 pixels (first row at the bottom, as GL reads them) with mipmaps and smooth filtering.</summary>
    public static Texture2D UploadTexture(byte[] rgba, int width, int height, bool repeat)
    {
        uint id;
        fixed (byte* px = rgba) id = Rlgl.LoadTexture(px, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        int mipmaps = 1;
        Rlgl.GenTextureMipmaps(id, width, height, PixelFormat.UncompressedR8G8B8A8, &mipmaps);
        tex.Mipmaps = mipmaps;
        Raylib.SetTextureFilter(tex, mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
    }
}
