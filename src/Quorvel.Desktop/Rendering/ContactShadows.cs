using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using BoundingBox = Quorvel.Engine.Rendering.BoundingBox;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// Soft blob shadows: a dark disc straight below each shadow-casting renderer, on the highest ground surface (a
/// renderer that casts no shadow and receives them) under its centre. The disc is sized by the caster's footprint, fades as the caster
/// rises, and is clipped to the ground's top so it never hangs in the air past a block's edge. All discs go out in
/// one immediate-mode batch. A disc is worked out again only when its caster or a ground changed; most of a level
/// stands still.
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
    int[] _grounds = new int[128];

    /// <summary>Queues the discs of <paramref name="items"/> (all renderers of the frame, culled or not).</summary>
    public void Draw(DrawList items, in Frustum frustum, float strength)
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

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(_shader);
        Rlgl.Begin((int)DrawMode.Quads);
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
            float y = disc.Centre.Y;
            Rlgl.Color4ub(0, 0, 0, (byte)alpha);
            Rlgl.TexCoord2f(disc.U0, disc.V0); Rlgl.Vertex3f(disc.X0, y, disc.Z0);
            Rlgl.TexCoord2f(disc.U0, disc.V1); Rlgl.Vertex3f(disc.X0, y, disc.Z1);
            Rlgl.TexCoord2f(disc.U1, disc.V1); Rlgl.Vertex3f(disc.X1, y, disc.Z1);
            Rlgl.TexCoord2f(disc.U1, disc.V0); Rlgl.Vertex3f(disc.X1, y, disc.Z0);
        }
        Rlgl.End();
        Raylib.EndShaderMode();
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
