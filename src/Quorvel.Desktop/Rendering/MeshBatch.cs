using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineMesh = Quorvel.Engine.Rendering.Mesh;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// Many small meshes drawn as one: each frame the renderers' triangles are written out already placed in the world,
/// with their material's colour, emission and unlit flag on every vertex, into one dynamic vertex buffer that is
/// drawn with one call per run of the same texture. The level is a few thousand triangles spread over a couple of
/// hundred renderers, and a draw call costs far more than its triangles, on a software rasteriser most of all (where
/// the vertex work is done on the calling thread anyway). Items keep the order they are added in, so near-to-far
/// opaque order still lets hidden pixels fail the depth test early.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    struct Run
    {
        public uint Texture;
        public bool PerPixel;
        public int Start, Count;
    }

    static readonly object Uniform = new(), Mapped = new();
    static readonly ConditionalWeakTable<EngineMesh, object> TextureMapping = new();

    Mesh _mesh;
    int _capacity;
    int _count;
    Run[] _runs = new Run[16];
    int _runCount;
    Vector3[] _positions = new Vector3[256];
    Vector3[] _normals = new Vector3[256];

    /// <summary>Vertices written since <see cref="Begin"/>.</summary>
    public int VertexCount => _count;

    /// <summary>Draw calls the last <see cref="Draw"/> made.</summary>
    public int Runs => _runCount;

    /// <summary>Starts a new frame's batch.</summary>
    public void Begin()
    {
        _count = 0;
        _runCount = 0;
    }

    /// <summary>
    /// True when the mesh maps a texture across its faces, false when every vertex names the same texel (a palette
    /// cell, or no texture at all): such a mesh can read its texture per vertex.
    /// </summary>
    public static bool MapsTexture(EngineMesh mesh)
    {
        if (TextureMapping.TryGetValue(mesh, out var known)) return known == Mapped;
        var uvs = mesh.Uvs;
        bool mapped = false;
        for (int i = 1; i < uvs.Length && !mapped; i++) mapped = uvs[i] != uvs[0];
        TextureMapping.AddOrUpdate(mesh, mapped ? Mapped : Uniform);
        return mapped;
    }

    /// <summary>
    /// Appends <paramref name="mesh"/> placed by <paramref name="world"/> (row vectors), tinted and textured; read the
    /// texture per pixel when <paramref name="perPixel"/>.
    /// </summary>
    public void Add(EngineMesh mesh, in Matrix4x4 world, Color color, float emission, bool unlit, uint texture, bool perPixel)
    {
        var indices = mesh.Indices;
        int needed = _count + indices.Length;
        if (needed > _capacity) Grow(needed);

        var src = mesh.Positions;
        var srcNormals = mesh.Normals;
        var uvs = mesh.Uvs;
        if (_positions.Length < src.Length)
        {
            _positions = new Vector3[Math.Max(src.Length, _positions.Length * 2)];
            _normals = new Vector3[_positions.Length];
        }
        // Normals follow the inverse transpose so non-uniform scale (squashed spheres, stretched boxes) keeps them
        // square to the surface; the fragment shader normalises.
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        for (int i = 0; i < src.Length; i++)
        {
            _positions[i] = Vector3.Transform(src[i], world);
            _normals[i] = Vector3.TransformNormal(srcNormals[i], normalMatrix);
        }

        if (_runCount == 0 || _runs[_runCount - 1].Texture != texture || _runs[_runCount - 1].PerPixel != perPixel)
        {
            if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
            _runs[_runCount++] = new Run { Texture = texture, PerPixel = perPixel, Start = _count, Count = 0 };
        }
        _runs[_runCount - 1].Count += indices.Length;

        var p = (Vector3*)_mesh.Vertices + _count;
        var n = (Vector3*)_mesh.Normals + _count;
        var t = (Vector2*)_mesh.TexCoords + _count;
        var c = (Color*)_mesh.Colors + _count;
        var s = (Vector2*)_mesh.TexCoords2 + _count;
        var surface = new Vector2(emission, unlit ? 1f : 0f);
        for (int i = 0; i < indices.Length; i++)
        {
            int v = indices[i];
            p[i] = _positions[v];
            n[i] = _normals[v];
            t[i] = uvs[v];
            c[i] = color;
            s[i] = surface;
        }
        _count = needed;
    }

    /// <summary>
    /// Uploads the batch and draws it with <paramref name="shaders"/> seen through <paramref name="viewProjection"/>
    /// (row vectors). Raylib's own batch must be flushed first; depth and cull state are the caller's.
    /// </summary>
    public void Draw(LitShader shaders, in Matrix4x4 viewProjection)
    {
        if (_count == 0) return;
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _count * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, _count * sizeof(Vector2), 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, _count * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, _count * sizeof(Color), 0);
        Raylib.UpdateMeshBuffer(_mesh, 5, _mesh.TexCoords2, _count * sizeof(Vector2), 0);

        // Raylib's matrices act on column vectors: the engine's row-vector matrix goes in transposed.
        var mvp = Matrix4x4.Transpose(viewProjection);
        Rlgl.EnableVertexArray(_mesh.VaoId);
        Rlgl.ActiveTextureSlot(0);
        uint current = uint.MaxValue;
        for (int i = 0; i < _runCount; i++)
        {
            var shader = _runs[i].PerPixel ? shaders.PixelTextured : shaders.Shader;
            if (shader.Id != current)
            {
                current = shader.Id;
                Use(shader, mvp);
            }
            Rlgl.EnableTexture(_runs[i].Texture);
            Rlgl.DrawVertexArray(_runs[i].Start, _runs[i].Count);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    static void Use(Shader shader, in Matrix4x4 mvp)
    {
        Rlgl.EnableShader(shader.Id);
        int at = shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        if (at >= 0) Rlgl.SetUniformMatrix(at, mvp);
        // Raylib's flat default shader, standing in when ours failed, tints by this colour too.
        int diffuse = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (diffuse >= 0)
        {
            var white = Vector4.One;
            Rlgl.SetUniform(diffuse, &white, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    void Grow(int needed)
    {
        int capacity = Math.Max(4096, _capacity);
        while (capacity < needed) capacity *= 2;
        var old = _mesh;
        var mesh = new Mesh
        {
            VertexCount = capacity,
            TriangleCount = capacity / 3,
            // Raylib frees these with its own allocator when the mesh is unloaded, so they come from it too.
            Vertices = (float*)Raylib.MemAlloc((uint)(capacity * sizeof(Vector3))),
            Normals = (float*)Raylib.MemAlloc((uint)(capacity * sizeof(Vector3))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(capacity * sizeof(Vector2))),
            TexCoords2 = (float*)Raylib.MemAlloc((uint)(capacity * sizeof(Vector2))),
            Colors = (byte*)Raylib.MemAlloc((uint)(capacity * sizeof(Color))),
        };
        if (_count > 0)
        {
            Buffer.MemoryCopy(old.Vertices, mesh.Vertices, capacity * sizeof(Vector3), _count * sizeof(Vector3));
            Buffer.MemoryCopy(old.Normals, mesh.Normals, capacity * sizeof(Vector3), _count * sizeof(Vector3));
            Buffer.MemoryCopy(old.TexCoords, mesh.TexCoords, capacity * sizeof(Vector2), _count * sizeof(Vector2));
            Buffer.MemoryCopy(old.TexCoords2, mesh.TexCoords2, capacity * sizeof(Vector2), _count * sizeof(Vector2));
            Buffer.MemoryCopy(old.Colors, mesh.Colors, capacity * sizeof(Color), _count * sizeof(Color));
        }
        Raylib.UploadMesh(ref mesh, true);
        if (_capacity > 0) Raylib.UnloadMesh(old);
        _mesh = mesh;
        _capacity = capacity;
    }

    public void Dispose()
    {
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        _mesh = default;
        _capacity = 0;
        _count = 0;
    }
}
