using System.Numerics;
using Raylib_cs;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// The sky: a vertical gradient from the top colour to the horizon colour over the whole window. It is drawn after
/// the opaque meshes, on the far plane behind the depth test, so only pixels no mesh covers are shaded, with a
/// program that only passes the vertex colour on; a full-window textured quad was the single largest pixel cost of
/// a frame on a software rasteriser. It is drawn in pieces around the tiles that solid ground is known to cover
/// (see <see cref="SkyCover"/>), which the depth test would only have thrown away.
/// </summary>
internal sealed class SkyGradient : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 color;
        void main()
        {
            color = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec4 color;
        out vec4 finalColor;
        void main() { finalColor = color; }
        """;

    /// <summary>Just inside the far plane, so the depth test keeps every mesh in front of it.</summary>
    const float FarDepth = 0.99999f;

    readonly Shader _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);

    /// <summary>
    /// Fills the <paramref name="pieces"/> (window pixels, y down, of a <paramref name="width"/> x
    /// <paramref name="height"/> window) behind everything drawn so far (all of them when the depth test is off),
    /// with the gradient the whole window would have. Sets raylib's matrices to identity and leaves them so; the
    /// caller restores its own.
    /// </summary>
    public void Draw(Color top, Color horizon, ReadOnlySpan<PixelBox> pieces, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var p in pieces)
        {
            float x0 = p.X0 * 2f / width - 1f, x1 = p.X1 * 2f / width - 1f;
            float y0 = 1f - p.Y0 * 2f / height, y1 = 1f - p.Y1 * 2f / height;
            // The gradient runs down the whole window, so each piece takes its colours from where its edges lie.
            Shade(top, horizon, p.Y0 / (float)height);
            Rlgl.Vertex3f(x0, y0, FarDepth);
            Shade(top, horizon, p.Y1 / (float)height);
            Rlgl.Vertex3f(x0, y1, FarDepth);
            Rlgl.Vertex3f(x1, y1, FarDepth);
            Shade(top, horizon, p.Y0 / (float)height);
            Rlgl.Vertex3f(x1, y0, FarDepth);
        }
        Rlgl.End();
        Raylib.EndShaderMode();
    }

    static void Shade(Color top, Color horizon, float t)
        => Rlgl.Color4ub(Lerp(top.R, horizon.R, t), Lerp(top.G, horizon.G, t), Lerp(top.B, horizon.B, t), 255);

    static byte Lerp(byte a, byte b, float t) => (byte)(a + (b - a) * t + 0.5f);

    public void Dispose()
    {
        if (_shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
    }
}
