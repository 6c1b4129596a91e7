using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using BoundingBox = Quorvel.Engine.Rendering.BoundingBox;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// Soft blob shadows: a dark disc straight below each shadow-casting renderer, on the highest ground surface (a
/// renderer that casts no shadow and receives them) under its centre. The disc is sized by the caster's footprint, fades as the caster
/// rises, and is clipped to the ground's top so it never hangs in the air past a block's edge. All discs go out in
/// one draw call from a vertex buffer kept between frames, of which only the discs that changed are sent again. A disc
/// is worked out again only when its caster or a ground changed; most of a level stands still.
/// </summary>
internal sealed unsafe class ContactShadows : IDisposable
{
    /// <summary>How far above the ground the disc is lifted so it never fights the ground for depth.</summary>
    const float Lift = 0.015f;
    /// <summary>Discs fainter than this (in 1/255 steps) change no pixel visibly and are not drawn.</summary>
    const int FaintestAlpha = 3;

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 disc;
        out float alpha;
        void main()
        {
            disc = vertexTexCoord * 2.0 - 1.0;
            alpha = vertexColor.a;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The falloff is worked out per pixel rather than read from a texture: on a software rasteriser a filtered
    // texture read costs several times this arithmetic, and the discs overlap a lot.
    const string FragmentSource = """
        #version 330
        in vec2 disc;
        in float alpha;
        out vec4 finalColor;
        void main()
        {
            float k = 1.0 - min(1.0, dot(disc, disc));
            finalColor = vec4(0.0, 0.0, 0.0, alpha * k * k);
        }
        """;

    readonly Shader _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
    readonly ShadowQuads _quads = new();
    int[] _grounds = new int[128];
    /// <summary>The GPU's copy of <see cref="_quads"/>; its arrays live in the quads, so the mesh's pointers stay null.</summary>
    Mesh _mesh;
    int _meshCapacity;

    /// <summary>
    /// Draws the discs of <paramref name="items"/> (all renderers of the frame, culled or not), seen through
    /// <paramref name="viewProjection"/> (row vectors). Depth, blend and cull state are the caller's.
    /// </summary>
    public void Draw(DrawList items, in Frustum frustum, in Matrix4x4 viewProjection, float strength)
    {
        if (strength <= 0f) return;
        int groundCount = 0;
        // Where a disc lies depends on its caster and on every ground: while neither changed, last frame's answer holds.
        var grounds = new HashCode();
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Renderer.CastShadow || !items[i].Renderer.ReceivesShadow) continue;
            if (groundCount == _grounds.Length) Array.Resize(ref _grounds, _grounds.Length * 2);
            _grounds[groundCount++] = i;
            grounds.Add(RuntimeHelpers.GetHashCode(items[i].Placed));
            grounds.Add(items[i].Placed.Stamp);
        }
        if (groundCount == 0) return;
        int groundsVersion = grounds.ToHashCode();

        _quads.Begin();
        for (int i = 0; i < items.Count; i++)
        {
            ref var caster = ref items[i];
            if (!caster.Renderer.CastShadow) continue;
            var placed = caster.Placed;
            ref var disc = ref placed.Shadow;
            if (disc.CasterStamp != placed.Stamp || disc.GroundsVersion != groundsVersion || !disc.Known)
                disc = Find(items, groundCount, placed.WorldBounds, placed.Stamp, groundsVersion);
            if (!disc.Shown || !frustum.Intersects(disc.Centre, disc.Radius)) continue;
            int alpha = (int)(Math.Clamp(strength * disc.Fade, 0f, 1f) * 255f);
            if (alpha < FaintestAlpha) continue;
            if (!_quads.Add(disc, (byte)alpha)) break;
        }
        if (_quads.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Send();
        MeshBatch.Use(_shader, Matrix4x4.Transpose(viewProjection));
        Rlgl.EnableVertexArray(_mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, _quads.Count * 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    /// <summary>Brings the GPU's copy up to date: whole when the quads outgrew it, else only the quads that changed.</summary>
    void Send()
    {
        if (_meshCapacity != _quads.Capacity)
        {
            if (_meshCapacity > 0) Unload();
            fixed (Vector3* positions = _quads.Positions)
            fixed (Vector2* uvs = _quads.Uvs)
            fixed (Color* colors = _quads.Colors)
            fixed (ushort* indices = _quads.Indices)
            {
                _mesh = new Mesh
                {
                    VertexCount = _quads.Capacity * 4, TriangleCount = _quads.Capacity * 2,
                    Vertices = (float*)positions, TexCoords = (float*)uvs, Colors = (byte*)colors, Indices = indices,
                };
                Raylib.UploadMesh(ref _mesh, true);
            }
            _mesh.Vertices = _mesh.TexCoords = null;
            _mesh.Colors = null;
            _mesh.Indices = null;
            _meshCapacity = _quads.Capacity;
            return;
        }
        if (_quads.ChangedTo <= _quads.ChangedFrom) return;
        int from = _quads.ChangedFrom * 4, n = (_quads.ChangedTo - _quads.ChangedFrom) * 4;
        fixed (Vector3* positions = _quads.Positions)
            Raylib.UpdateMeshBuffer(_mesh, 0, positions + from, n * sizeof(Vector3), from * sizeof(Vector3));
        fixed (Vector2* uvs = _quads.Uvs)
            Raylib.UpdateMeshBuffer(_mesh, 1, uvs + from, n * sizeof(Vector2), from * sizeof(Vector2));
        fixed (Color* colors = _quads.Colors)
            Raylib.UpdateMeshBuffer(_mesh, 3, colors + from, n * sizeof(Color), from * sizeof(Color));
    }

    void Unload()
    {
        // The arrays are the quads' own: raylib frees only the buffers and the vertex array.
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
        _meshCapacity = 0;
    }

    /// <summary>The disc below a caster with bounds <paramref name="b"/>: on the highest ground under its centre, clipped to that ground's top.</summary>
    ShadowDisc Find(DrawList items, int groundCount, BoundingBox b, int casterStamp, int groundsVersion)
    {
        var none = new ShadowDisc { Known = true, CasterStamp = casterStamp, GroundsVersion = groundsVersion };
        float cx = (b.Min.X + b.Max.X) * 0.5f, cz = (b.Min.Z + b.Max.Z) * 0.5f;
        float tolerance = 0.05f + (b.Max.Y - b.Min.Y) * 0.1f;

        int best = -1;
        float top = float.NegativeInfinity;
        for (int g = 0; g < groundCount; g++)
        {
            var gb = items[_grounds[g]].Placed.WorldBounds;
            if (cx < gb.Min.X || cx > gb.Max.X || cz < gb.Min.Z || cz > gb.Max.Z) continue;
            if (gb.Max.Y > b.Min.Y + tolerance || gb.Max.Y <= top) continue;
            best = _grounds[g];
            top = gb.Max.Y;
        }
        if (best < 0) return none;

        float height = MathF.Max(0f, b.Min.Y - top);
        float footprint = MathF.Max(b.Max.X - b.Min.X, b.Max.Z - b.Min.Z);
        float fade = 1f - height / (1.5f + footprint * 2f);
        if (fade <= 0f) return none;
        float r = footprint * 0.55f * (1f + height * 0.15f);

        var gbox = items[best].Placed.WorldBounds;
        float x0 = MathF.Max(cx - r, gbox.Min.X), x1 = MathF.Min(cx + r, gbox.Max.X);
        float z0 = MathF.Max(cz - r, gbox.Min.Z), z1 = MathF.Min(cz + r, gbox.Max.Z);
        if (x0 >= x1 || z0 >= z1) return none;
        float inv = 1f / (2f * r);
        return none with
        {
            Shown = true, Fade = fade, Centre = new Vector3(cx, top + Lift, cz), Radius = r,
            X0 = x0, X1 = x1, Z0 = z0, Z1 = z1,
            U0 = (x0 - cx + r) * inv, U1 = (x1 - cx + r) * inv, V0 = (z0 - cz + r) * inv, V1 = (z1 - cz + r) * inv,
        };
    }

    public void Dispose()
    {
        if (_meshCapacity > 0) Unload();
        if (_shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
    }
}

/// <summary>Where a caster's shadow disc lies, as last worked out, and what it was worked out from.</summary>
internal record struct ShadowDisc
{
    public bool Known, Shown;
    public int CasterStamp, GroundsVersion;
    public float Fade, Radius;
    public Vector3 Centre;
    public float X0, X1, Z0, Z1, U0, U1, V0, V1;
}

/// <summary>
/// A frame's shadow discs as quads in flat vertex arrays kept from frame to frame, with the range of quads that differ
/// from what the arrays held before (the part the GPU's copy lacks). Four corners a quad, two triangles each, at most
/// <see cref="MaxQuads"/> (16-bit indices).
/// </summary>
internal sealed class ShadowQuads
{
    public const int MaxQuads = (ushort.MaxValue + 1) / 4;

    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector2[] Uvs = Array.Empty<Vector2>();
    public Color[] Colors = Array.Empty<Color>();
    public ushort[] Indices = Array.Empty<ushort>();

    /// <summary>Quads added since <see cref="Begin"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Quads the arrays have room for; it changes only when they grow.</summary>
    public int Capacity => Positions.Length / 4;

    /// <summary>The quads added this frame that differ from what their place held before: [from, to).</summary>
    public int ChangedFrom { get; private set; }
    public int ChangedTo { get; private set; }

    public void Begin()
    {
        Count = 0;
        ChangedFrom = int.MaxValue;
        ChangedTo = 0;
    }

    /// <summary>Adds the quad of <paramref name="disc"/>, black at <paramref name="alpha"/>; false when there is no room left.</summary>
    public bool Add(in ShadowDisc disc, byte alpha)
    {
        if (Count == MaxQuads) return false;
        if (Count == Capacity) Grow();
        int v = Count * 4;
        float y = disc.Centre.Y;
        // The corners go round the quad in raylib's quad order, so its two triangles split it along the same diagonal.
        Span<Vector3> corners = stackalloc Vector3[]
        {
            new(disc.X0, y, disc.Z0), new(disc.X0, y, disc.Z1), new(disc.X1, y, disc.Z1), new(disc.X1, y, disc.Z0),
        };
        Span<Vector2> uvs = stackalloc Vector2[]
        {
            new(disc.U0, disc.V0), new(disc.U0, disc.V1), new(disc.U1, disc.V1), new(disc.U1, disc.V0),
        };
        var color = new Color((byte)0, (byte)0, (byte)0, alpha);
        var colors = Colors.AsSpan(v, 4);
        if (!corners.SequenceEqual(Positions.AsSpan(v, 4)) || !uvs.SequenceEqual(Uvs.AsSpan(v, 4))
            || colors[0].A != alpha || colors[0].R != 0 || colors[0].G != 0 || colors[0].B != 0)
        {
            corners.CopyTo(Positions.AsSpan(v, 4));
            uvs.CopyTo(Uvs.AsSpan(v, 4));
            colors.Fill(color);
            ChangedFrom = Math.Min(ChangedFrom, Count);
            ChangedTo = Count + 1;
        }
        Count++;
        return true;
    }

    void Grow()
    {
        int quads = Math.Min(MaxQuads, Math.Max(256, Capacity * 2));
        Array.Resize(ref Positions, quads * 4);
        Array.Resize(ref Uvs, quads * 4);
        Array.Resize(ref Colors, quads * 4);
        Indices = new ushort[quads * 6];
        for (int q = 0; q < quads; q++)
        {
            int i = q * 6, v = q * 4;
            Indices[i] = (ushort)v;
            Indices[i + 1] = (ushort)(v + 1);
            Indices[i + 2] = (ushort)(v + 2);
            Indices[i + 3] = (ushort)v;
            Indices[i + 4] = (ushort)(v + 2);
            Indices[i + 5] = (ushort)(v + 3);
        }
    }
}
