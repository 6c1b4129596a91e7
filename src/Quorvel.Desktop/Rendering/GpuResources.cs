using Quorvel.Engine.Diagnostics;
using Raylib_cs;
using EngineMesh = Quorvel.Engine.Rendering.Mesh;
using EngineTexture = Quorvel.Engine.Rendering.Texture;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// The GPU copies of engine meshes and textures. Each is uploaded on first use and kept on the engine object's
/// renderer slot; a texture is uploaded again when its version changes. An upload remembers which cache made it, so
/// a slot left by an earlier window (whose GL context is gone) is never trusted.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    sealed class GpuMesh
    {
        public required GpuResources Owner;
        public Mesh Mesh;
    }

    sealed class GpuTexture
    {
        public required GpuResources Owner;
        public Texture2D Texture;
        public int Version;
    }

    readonly List<GpuMesh> _meshes = new();
    readonly List<GpuTexture> _textures = new();

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>The uploaded copy of <paramref name="mesh"/>.</summary>
    public Mesh MeshFor(EngineMesh mesh)
    {
        if (mesh.RendererData is GpuMesh g && g.Owner == this) return g.Mesh;
        var gpu = new GpuMesh { Owner = this, Mesh = Upload(mesh) };
        mesh.RendererData = gpu;
        _meshes.Add(gpu);
        return gpu.Mesh;
    }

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

    static Mesh Upload(EngineMesh src)
    {
        // Raylib's index buffer holds 16-bit indices; a larger mesh is drawn unindexed instead of being cut up.
        bool indexed = src.Positions.Length <= ushort.MaxValue;
        int vertexCount = indexed ? src.Positions.Length : src.Indices.Length;
        var mesh = new Mesh
        {
            VertexCount = vertexCount,
            TriangleCount = src.TriangleCount,
            // Raylib frees these with its own allocator when the mesh is unloaded, so they come from it too.
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCount * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCount * 2 * sizeof(float))),
        };
        for (int v = 0; v < vertexCount; v++)
        {
            int i = indexed ? v : src.Indices[v];
            var p = src.Positions[i]; var n = src.Normals[i]; var uv = src.Uvs[i];
            mesh.Vertices[v * 3] = p.X; mesh.Vertices[v * 3 + 1] = p.Y; mesh.Vertices[v * 3 + 2] = p.Z;
            mesh.Normals[v * 3] = n.X; mesh.Normals[v * 3 + 1] = n.Y; mesh.Normals[v * 3 + 2] = n.Z;
            mesh.TexCoords[v * 2] = uv.X; mesh.TexCoords[v * 2 + 1] = uv.Y;
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(src.Indices.Length * sizeof(ushort)));
            for (int i = 0; i < src.Indices.Length; i++) mesh.Indices[i] = (ushort)src.Indices[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        if (mesh.VaoId == 0) Log.Warning($"mesh '{src.Name}' could not be uploaded");
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m.Mesh);
        foreach (var t in _textures) Raylib.UnloadTexture(t.Texture);
        _meshes.Clear();
        _textures.Clear();
    }
}
