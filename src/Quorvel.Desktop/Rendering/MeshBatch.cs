using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using EngineMesh = Quorvel.Engine.Rendering.Mesh;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// Many small meshes drawn as one: the renderers' vertices are written out already placed in the world, with their
/// material's colour, emission and unlit flag on every vertex, into one indexed vertex buffer that is drawn with one
/// call per run of the same texture (and spills into a further batch past 16-bit indices' reach). The level is a few
/// thousand triangles spread over a couple of hundred renderers, and a draw call costs far more than its triangles,
/// on a software rasteriser most of all (where the vertex work is done on the calling thread anyway). Items keep
/// the order they are added in, so near-to-far opaque order still lets hidden pixels fail the depth test early.
/// An item of a <see cref="PlacedMesh"/> that is unchanged and lands where it landed the frame before is neither
/// written nor uploaded again: only what moved, or was pushed along by what came before it, is re-sent.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    struct Run
    {
        public uint Texture;
        public bool PerPixel;
        public int Start, Count;
    }

    /// <summary>What an item of the last frames wrote, to know whether it can stay as it is.</summary>
    struct Written
    {
        public PlacedMesh? Source;
        public int Stamp, VertexStart, VertexCount, IndexStart, IndexCount;
    }

    static readonly object Uniform = new(), Mapped = new();
    static readonly ConditionalWeakTable<EngineMesh, object> TextureMapping = new();

    /// <summary>Raylib's index buffers hold 16-bit indices: a batch holds at most this many vertices, then spills.</summary>
    const int MaxVertices = ushort.MaxValue + 1;
    /// <summary>The slot of the index buffer among a raylib mesh's buffers.</summary>
    const int IndexBuffer = 6;

    Mesh _mesh;
    int _vertexCapacity, _indexCapacity;
    int _vertexCount, _indexCount;
    Run[] _runs = new Run[16];
    int _runCount;
    Written[] _written = new Written[256];
    int _itemCount, _itemsBefore;
    /// <summary>The vertices and indices written this frame that the GPU's copy lacks, as [from, to) ranges.</summary>
    int _dirtyVertexFrom, _dirtyVertexTo, _dirtyIndexFrom, _dirtyIndexTo;
    /// <summary>Where the items go once this batch's vertices are used up, in the same order.</summary>
    MeshBatch? _next;
    bool _full;

    /// <summary>Vertices written since <see cref="Begin"/>, spilled batches included.</summary>
    public int VertexCount => _vertexCount + (_next?.VertexCount ?? 0);

    /// <summary>Draw calls the last <see cref="Draw"/> made.</summary>
    public int Runs => _runCount + (_next?.Runs ?? 0);

    /// <summary>Starts a new frame's batch.</summary>
    public void Begin()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _runCount = 0;
        _full = false;
        _itemsBefore = Math.Max(_itemsBefore, _itemCount);
        _itemCount = 0;
        _dirtyVertexFrom = _dirtyIndexFrom = int.MaxValue;
        _dirtyVertexTo = _dirtyIndexTo = 0;
        _next?.Begin();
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
    /// texture per pixel when <paramref name="perPixel"/>. Always written out.
    /// </summary>
    public void Add(EngineMesh mesh, in Matrix4x4 world, Color color, float emission, bool unlit, uint texture, bool perPixel)
    {
        if (Spill(mesh) is { } next)
        {
            next.Add(mesh, world, color, emission, unlit, texture, perPixel);
            return;
        }
        int vertices = Reserve(mesh);
        PlacedMesh.Place(mesh, world, new Span<Vector3>((Vector3*)_mesh.Vertices + _vertexCount, vertices),
            new Span<Vector3>((Vector3*)_mesh.Normals + _vertexCount, vertices));
        WriteRest(mesh, vertices, color, new Vector2(emission, unlit ? 1f : 0f));
        ref var w = ref Slot();
        w = default;
        Append(mesh, vertices, texture, perPixel, ref w);
    }

    /// <summary>Appends a placed renderer; when it is what this item held the frame before, nothing is written.</summary>
    public void Add(PlacedMesh placed)
    {
        // Most items are what their slot held the frame before, landing where they landed: they fit as they did then
        // and their mesh need not even be looked at (on a frame's cold caches that look costs more than the rest).
        if (!_full && _itemCount < _written.Length)
        {
            ref var last = ref _written[_itemCount];
            if (last.Source == placed && last.Stamp == placed.Stamp && last.VertexStart == _vertexCount && last.IndexStart == _indexCount)
            {
                _itemCount++;
                AddRun(placed.Texture, placed.PerPixel);
                _runs[_runCount - 1].Count += last.IndexCount;
                _indexCount += last.IndexCount;
                _vertexCount += last.VertexCount;
                if (_vertexCount >= MaxVertices) _full = true;
                return;
            }
        }
        var mesh = placed.Mesh!;
        if (Spill(mesh) is { } next)
        {
            next.Add(placed);
            return;
        }
        int vertices = Reserve(mesh);
        ref var w = ref Slot();
        var (positions, normals) = placed.Placed();
        new ReadOnlySpan<Vector3>(positions, 0, vertices).CopyTo(new Span<Vector3>((Vector3*)_mesh.Vertices + _vertexCount, vertices));
        new ReadOnlySpan<Vector3>(normals, 0, vertices).CopyTo(new Span<Vector3>((Vector3*)_mesh.Normals + _vertexCount, vertices));
        WriteRest(mesh, vertices, placed.Color, placed.Surface);
        w = new Written { Source = placed, Stamp = placed.Stamp };
        Append(mesh, vertices, placed.Texture, placed.PerPixel, ref w);
    }

    /// <summary>The batch this mesh goes to instead when this one's vertices are used up, or null.</summary>
    MeshBatch? Spill(EngineMesh mesh)
    {
        // A mesh too large for any batch gets one of its own, where triangles past the 16-bit indices' reach are
        // left out; content is built from primitives of a few hundred vertices, far below it.
        if ((_full || _vertexCount + mesh.Positions.Length > MaxVertices) && _vertexCount > 0)
        {
            _full = true;
            return _next ??= new MeshBatch();
        }
        return null;
    }

    /// <summary>Makes room for the mesh; returns how many of its vertices the batch takes.</summary>
    int Reserve(EngineMesh mesh)
    {
        int vertices = Math.Min(mesh.Positions.Length, MaxVertices);
        if (_vertexCount + vertices > _vertexCapacity || _indexCount + mesh.Indices.Length > _indexCapacity)
            Grow(_vertexCount + vertices, _indexCount + mesh.Indices.Length);
        return vertices;
    }

    ref Written Slot()
    {
        if (_itemCount == _written.Length) Array.Resize(ref _written, _written.Length * 2);
        return ref _written[_itemCount++];
    }

    void WriteRest(EngineMesh mesh, int vertices, Color color, Vector2 surface)
    {
        new ReadOnlySpan<Vector2>(mesh.Uvs, 0, vertices).CopyTo(new Span<Vector2>((Vector2*)_mesh.TexCoords + _vertexCount, vertices));
        new Span<Color>((Color*)_mesh.Colors + _vertexCount, vertices).Fill(color);
        new Span<Vector2>((Vector2*)_mesh.TexCoords2 + _vertexCount, vertices).Fill(surface);
    }

    void AddRun(uint texture, bool perPixel)
    {
        if (_runCount > 0 && _runs[_runCount - 1].Texture == texture && _runs[_runCount - 1].PerPixel == perPixel) return;
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = new Run { Texture = texture, PerPixel = perPixel, Start = _indexCount, Count = 0 };
    }

    /// <summary>Writes the mesh's indices after the vertices just written and records both as sent this frame.</summary>
    void Append(EngineMesh mesh, int vertices, uint texture, bool perPixel, ref Written w)
    {
        var indices = mesh.Indices;
        AddRun(texture, perPixel);
        var dst = _mesh.Indices + _indexCount;
        int written = 0;
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], d = indices[i + 2];
            if (a >= vertices || b >= vertices || d >= vertices) continue;
            dst[written++] = (ushort)(_vertexCount + a);
            dst[written++] = (ushort)(_vertexCount + b);
            dst[written++] = (ushort)(_vertexCount + d);
        }
        w.VertexStart = _vertexCount;
        w.VertexCount = vertices;
        w.IndexStart = _indexCount;
        w.IndexCount = written;
        _dirtyVertexFrom = Math.Min(_dirtyVertexFrom, _vertexCount);
        _dirtyVertexTo = Math.Max(_dirtyVertexTo, _vertexCount + vertices);
        _dirtyIndexFrom = Math.Min(_dirtyIndexFrom, _indexCount);
        _dirtyIndexTo = Math.Max(_dirtyIndexTo, _indexCount + written);
        _runs[_runCount - 1].Count += written;
        _indexCount += written;
        _vertexCount += vertices;
        if (_vertexCount >= MaxVertices) _full = true;
    }

    /// <summary>
    /// Uploads the batch and draws it with <paramref name="shaders"/> seen through <paramref name="viewProjection"/>
    /// (row vectors). Raylib's own batch must be flushed first; depth and cull state are the caller's.
    /// </summary>
    public void Draw(LitShader shaders, in Matrix4x4 viewProjection)
    {
        // Items of the frames before that this one did not reach are forgotten: what they wrote may be overwritten.
        for (int i = _itemCount; i < _itemsBefore; i++) _written[i] = default;
        _itemsBefore = _itemCount;
        if (_indexCount > 0)
        {
            if (_dirtyVertexTo > _dirtyVertexFrom)
            {
                int from = _dirtyVertexFrom, v = _dirtyVertexTo - from;
                Raylib.UpdateMeshBuffer(_mesh, 0, (Vector3*)_mesh.Vertices + from, v * sizeof(Vector3), from * sizeof(Vector3));
                Raylib.UpdateMeshBuffer(_mesh, 1, (Vector2*)_mesh.TexCoords + from, v * sizeof(Vector2), from * sizeof(Vector2));
                Raylib.UpdateMeshBuffer(_mesh, 2, (Vector3*)_mesh.Normals + from, v * sizeof(Vector3), from * sizeof(Vector3));
                Raylib.UpdateMeshBuffer(_mesh, 3, (Color*)_mesh.Colors + from, v * sizeof(Color), from * sizeof(Color));
                Raylib.UpdateMeshBuffer(_mesh, 5, (Vector2*)_mesh.TexCoords2 + from, v * sizeof(Vector2), from * sizeof(Vector2));
            }
            if (_dirtyIndexTo > _dirtyIndexFrom)
            {
                int from = _dirtyIndexFrom, n = _dirtyIndexTo - from;
                Raylib.UpdateMeshBuffer(_mesh, IndexBuffer, _mesh.Indices + from, n * sizeof(ushort), from * sizeof(ushort));
            }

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
                Rlgl.DrawVertexArrayElements(_runs[i].Start, _runs[i].Count, null);
            }
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
        }
        _next?.Draw(shaders, viewProjection);
    }

    /// <summary>Binds <paramref name="shader"/> with <paramref name="mvp"/> (column vectors) as its transform.</summary>
    internal static void Use(Shader shader, in Matrix4x4 mvp)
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

    void Grow(int vertices, int indices)
    {
        int vertexCapacity = Math.Max(4096, _vertexCapacity), indexCapacity = Math.Max(12288, _indexCapacity);
        while (vertexCapacity < vertices) vertexCapacity *= 2;
        vertexCapacity = Math.Min(vertexCapacity, MaxVertices);
        while (indexCapacity < indices) indexCapacity *= 2;
        indexCapacity = (indexCapacity + 2) / 3 * 3;
        var old = _mesh;
        var mesh = new Mesh
        {
            VertexCount = vertexCapacity,
            TriangleCount = indexCapacity / 3,
            // Raylib frees these with its own allocator when the mesh is unloaded, so they come from it too.
            Vertices = (float*)Raylib.MemAlloc((uint)(vertexCapacity * sizeof(Vector3))),
            Normals = (float*)Raylib.MemAlloc((uint)(vertexCapacity * sizeof(Vector3))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCapacity * sizeof(Vector2))),
            TexCoords2 = (float*)Raylib.MemAlloc((uint)(vertexCapacity * sizeof(Vector2))),
            Colors = (byte*)Raylib.MemAlloc((uint)(vertexCapacity * sizeof(Color))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(indexCapacity * sizeof(ushort))),
        };
        if (_vertexCapacity > 0)
        {
            Copy(old.Vertices, mesh.Vertices, _vertexCount * sizeof(Vector3));
            Copy(old.Normals, mesh.Normals, _vertexCount * sizeof(Vector3));
            Copy(old.TexCoords, mesh.TexCoords, _vertexCount * sizeof(Vector2));
            Copy(old.TexCoords2, mesh.TexCoords2, _vertexCount * sizeof(Vector2));
            Copy(old.Colors, mesh.Colors, _vertexCount * sizeof(Color));
            Copy(old.Indices, mesh.Indices, _indexCount * sizeof(ushort));
        }
        Raylib.UploadMesh(ref mesh, true);
        if (_vertexCapacity > 0) Raylib.UnloadMesh(old);
        // The new buffers start from this frame's data (uploaded whole); what earlier frames wrote past it is gone.
        _dirtyVertexFrom = _dirtyIndexFrom = 0;
        _dirtyVertexTo = Math.Max(_dirtyVertexTo, _vertexCount);
        _dirtyIndexTo = Math.Max(_dirtyIndexTo, _indexCount);
        for (int i = _itemCount; i < _written.Length; i++) _written[i] = default;
        _mesh = mesh;
        _vertexCapacity = vertexCapacity;
        _indexCapacity = indexCapacity;
    }

    static void Copy(void* from, void* to, long bytes) => Buffer.MemoryCopy(from, to, bytes, bytes);

    public void Dispose()
    {
        _next?.Dispose();
        _next = null;
        if (_vertexCapacity > 0) Raylib.UnloadMesh(_mesh);
        _mesh = default;
        _vertexCapacity = _indexCapacity = 0;
        _vertexCount = _indexCount = 0;
    }
}
