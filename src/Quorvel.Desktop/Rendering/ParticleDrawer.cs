using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Raylib_cs;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// Draws every live particle as a small square facing the camera, in one immediate-mode batch. A particle keeps its
/// colour for the first two thirds of its life and fades out over the last third.
/// </summary>
internal static class ParticleDrawer
{
    public static void Draw(Runtime runtime, Vector3 cameraRight, Vector3 cameraUp, in Frustum frustum)
    {
        var sources = ParticleRegistry.Of(runtime).Sources;
        if (sources.Count == 0) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var source in sources)
        {
            var live = source.LiveParticles;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                float alpha = p.Color.A * FadeOf(p.Age, p.Lifetime);
                if (alpha <= 0f || p.Size <= 0f) continue;
                float h = p.Size * 0.5f;
                if (!frustum.Intersects(p.Position, h * 1.5f)) continue;
                var r = cameraRight * h;
                var u = cameraUp * h;
                Rlgl.Color4ub(Byte(p.Color.R), Byte(p.Color.G), Byte(p.Color.B), Byte(alpha));
                Vertex(p.Position - r - u);
                Vertex(p.Position - r + u);
                Vertex(p.Position + r + u);
                Vertex(p.Position + r - u);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>1 until two thirds of the lifetime, then linearly down to 0 at its end.</summary>
    public static float FadeOf(float age, float lifetime)
    {
        if (lifetime <= 0f) return 0f;
        return Math.Clamp((lifetime - age) / (lifetime / 3f), 0f, 1f);
    }

    static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
