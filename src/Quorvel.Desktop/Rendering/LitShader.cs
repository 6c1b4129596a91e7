using System.Numerics;
using Quorvel.Engine.Diagnostics;
using Raylib_cs;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// The surface shader of every mesh: soft sun light (half-Lambert, so the side away from the sun keeps its shape
/// instead of going black), a sky/ground hemisphere ambient, a faint rim on the sun side, emission, and distance
/// fog toward the horizon colour. Lighting is computed in world space, so the light and eye are world vectors.
/// Vertices arrive already in the world (see <see cref="MeshBatch"/>) and carry their material: the colour, and the
/// emission and unlit flag in the second texture coordinate, so one draw call can hold many materials.
/// </summary>
/// <remarks>
/// The light is worked out per vertex. The models are low-poly with one normal per face, where per-pixel light
/// gives the same picture, and a software rasteriser spends most of a frame shading pixels. It comes in two
/// programs: <see cref="Shader"/> reads no texture at all, for meshes whose texture coordinates all name one palette
/// cell, whose texel the scene renderer has already multiplied into the vertex colour (see
/// <see cref="TexelSampler"/>), which leaves the pixel stage nothing to do; <see cref="PixelTextured"/> reads the
/// texture per pixel for meshes with a real texture mapping.
/// </remarks>
internal sealed unsafe class LitShader : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform sampler2D texture0;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec2 uv;
        out vec3 scale;
        out vec3 offset;
        out vec2 alphaFog;
        void main()
        {
            // Colour = texel * scale + offset, then fog: the pixel stage only needs the texel.
            vec3 n = normalize(vertexNormal);
            float wrap = dot(n, lightDir) * 0.5 + 0.5;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPos - vertexPosition);
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 4.0) * wrap * 0.18;
            vec3 light = ambient * 0.85 + lightColor * (wrap * wrap * 0.65);
            float e = vertexTexCoord2.x;
            bool unlit = vertexTexCoord2.y > 0.5;
            scale = vertexColor.rgb * (unlit ? vec3(1.0) : light * (1.0 - e) + vec3(e));
            offset = unlit ? vec3(0.0) : lightColor * rim * (1.0 - e);
            float fog = clamp((distance(viewPos, vertexPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            alphaFog = vec2(vertexColor.a, fog * fog * 0.85);
            uv = vertexTexCoord;
        #ifdef COLOUR_PER_VERTEX
            scale = mix(scale + offset, fogColor, alphaFog.y);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec2 uv;
        in vec3 scale;
        in vec3 offset;
        in vec2 alphaFog;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
        #ifdef COLOUR_PER_VERTEX
            finalColor = vec4(scale, alphaFog.x);
        #else
            vec4 texel = texture(texture0, uv);
            finalColor = vec4(mix(texel.rgb * scale + offset, fogColor, alphaFog.y), texel.a * alphaFog.x);
        #endif
        }
        """;

    readonly Program _perVertex;
    readonly Program _perPixel;

    public LitShader()
    {
        _perVertex = new Program(Variant(VertexSource, true), Variant(FragmentSource, true));
        _perPixel = new Program(Variant(VertexSource, false), Variant(FragmentSource, false));
        IsLit = _perVertex.IsLit && _perPixel.IsLit;
        if (!IsLit) Log.Warning("the lit shader did not compile; meshes are drawn with flat colour");
    }

    /// <summary>The program for meshes whose texture coordinates all name one texel (palette cells, untextured): the texel is in the vertex colour.</summary>
    public Shader Shader => _perVertex.Shader;

    /// <summary>The program for meshes that map a texture across their faces.</summary>
    public Shader PixelTextured => _perPixel.Shader;

    /// <summary>False when a program failed to build and raylib's flat default stands in.</summary>
    public bool IsLit { get; }

    static string Variant(string source, bool perVertex)
        => perVertex ? source.Replace("#version 330\n", "#version 330\n#define COLOUR_PER_VERTEX\n") : source;

    /// <summary>Sets the per-frame values: the direction toward the sun, its colour, the ambient, the eye and the fog.</summary>
    public void SetFrame(Vector3 towardLight, Vector3 lightColor, Vector3 ambientSky, Vector3 ambientGround, Vector3 eye, Vector3 fogColor, Vector2 fogRange)
    {
        _perVertex.SetFrame(towardLight, lightColor, ambientSky, ambientGround, eye, fogColor, fogRange);
        _perPixel.SetFrame(towardLight, lightColor, ambientSky, ambientGround, eye, fogColor, fogRange);
    }

    public void Dispose()
    {
        _perVertex.Dispose();
        _perPixel.Dispose();
    }

    sealed class Program : IDisposable
    {
        readonly int _lightDir, _lightColor, _ambientSky, _ambientGround, _viewPos, _fogColor, _fogRange;

        public Program(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            IsLit = Shader.Id != Rlgl.GetShaderIdDefault();
            _lightDir = Location("lightDir");
            _lightColor = Location("lightColor");
            _ambientSky = Location("ambientSky");
            _ambientGround = Location("ambientGround");
            _viewPos = Location("viewPos");
            _fogColor = Location("fogColor");
            _fogRange = Location("fogRange");
        }

        public Shader Shader { get; }
        public bool IsLit { get; }

        int Location(string name) => IsLit ? Raylib.GetShaderLocation(Shader, name) : -1;

        public void SetFrame(Vector3 towardLight, Vector3 lightColor, Vector3 ambientSky, Vector3 ambientGround, Vector3 eye, Vector3 fogColor, Vector2 fogRange)
        {
            if (!IsLit) return;
            Set(_lightDir, towardLight);
            Set(_lightColor, lightColor);
            Set(_ambientSky, ambientSky);
            Set(_ambientGround, ambientGround);
            Set(_viewPos, eye);
            Set(_fogColor, fogColor);
            Set(_fogRange, fogRange);
        }

        void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3); }
        void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2); }

        public void Dispose()
        {
            if (IsLit) Raylib.UnloadShader(Shader);
        }
    }
}
