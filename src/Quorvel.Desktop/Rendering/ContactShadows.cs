using System.Numerics;
using Raylib_cs;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// Soft blob shadows: a dark disc straight below each shadow-casting renderer, on the highest ground surface (a
/// renderer that casts no shadow and receives them) under its centre. The disc is sized by the caster's footprint, fades as the caster
/// rises, and is clipped to the ground's top so it never hangs in the air past a block's edge. All discs go out in
/// one immediate-mode batch.
/// </summary>
internal sealed unsafe class ContactShadows : IDisposable
{
    const int TextureSize = 64;
    /// <summary>How far above the ground the disc is lifted so it never fights the ground for depth.</summary>
    const float Lift = 0.015f;
    /// <summary>Discs fainter than this (in 1/255 steps) change no pixel visibly and are not drawn.</summary>
    const int FaintestAlpha = 3;

    readonly Texture2D _blob;
    int[] _grounds = new int[128];

    public ContactShadows()
    {
        var px = new byte[TextureSize * TextureSize * 4];
        for (int y = 0; y < TextureSize; y++)
            for (int x = 0; x < TextureSize; x++)
            {
                float dx = (x + 0.5f) / TextureSize * 2f - 1f, dy = (y + 0.5f) / TextureSize * 2f - 1f;
                float r2 = MathF.Min(1f, dx * dx + dy * dy);
                float a = (1f - r2) * (1f - r2);
                px[(y * TextureSize + x) * 4 + 3] = (byte)(a * 255f);
            }
        _blob = GpuResources.UploadTexture(px, TextureSize, TextureSize, repeat: false);
        // The disc is a smooth falloff, so reading one mip level is enough and spares the rasteriser a second one.
        Raylib.SetTextureFilter(_blob, TextureFilter.Bilinear);
    }

    /// <summary>Queues the discs of <paramref name="items"/> (all renderers of the frame, culled or not).</summary>
    public void Draw(DrawList items, in Frustum frustum, float strength)
    {
        if (strength <= 0f) return;
        int groundCount = 0;
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].Renderer.CastShadow || !items[i].Renderer.ReceivesShadow) continue;
            if (groundCount == _grounds.Length) Array.Resize(ref _grounds, _grounds.Length * 2);
            _grounds[groundCount++] = i;
        }
        if (groundCount == 0) return;

        Rlgl.SetTexture(_blob.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i < items.Count; i++)
        {
            ref var caster = ref items[i];
            if (!caster.Renderer.CastShadow) continue;
            var b = caster.WorldBounds;
            float cx = (b.Min.X + b.Max.X) * 0.5f, cz = (b.Min.Z + b.Max.Z) * 0.5f;
            float tolerance = 0.05f + (b.Max.Y - b.Min.Y) * 0.1f;

            int best = -1;
            float top = float.NegativeInfinity;
            for (int g = 0; g < groundCount; g++)
            {
                var gb = items[_grounds[g]].WorldBounds;
                if (cx < gb.Min.X || cx > gb.Max.X || cz < gb.Min.Z || cz > gb.Max.Z) continue;
                if (gb.Max.Y > b.Min.Y + tolerance || gb.Max.Y <= top) continue;
                best = _grounds[g];
                top = gb.Max.Y;
            }
            if (best < 0) continue;

            float height = MathF.Max(0f, b.Min.Y - top);
            float footprint = MathF.Max(b.Max.X - b.Min.X, b.Max.Z - b.Min.Z);
            float fade = 1f - height / (1.5f + footprint * 2f);
            if (fade <= 0f) continue;
            float r = footprint * 0.55f * (1f + height * 0.15f);
            var centre = new Vector3(cx, top + Lift, cz);
            if (!frustum.Intersects(centre, r)) continue;

            var gbox = items[best].WorldBounds;
            float x0 = MathF.Max(cx - r, gbox.Min.X), x1 = MathF.Min(cx + r, gbox.Max.X);
            float z0 = MathF.Max(cz - r, gbox.Min.Z), z1 = MathF.Min(cz + r, gbox.Max.Z);
            if (x0 >= x1 || z0 >= z1) continue;
            float inv = 1f / (2f * r);
            float u0 = (x0 - cx + r) * inv, u1 = (x1 - cx + r) * inv, v0 = (z0 - cz + r) * inv, v1 = (z1 - cz + r) * inv;

            int alpha = (int)(Math.Clamp(strength * fade, 0f, 1f) * 255f);
            if (alpha < FaintestAlpha) continue;
            Rlgl.Color4ub(0, 0, 0, (byte)alpha);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(x0, centre.Y, z0);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(x0, centre.Y, z1);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(x1, centre.Y, z1);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(x1, centre.Y, z0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose() => Raylib.UnloadTexture(_blob);
}
