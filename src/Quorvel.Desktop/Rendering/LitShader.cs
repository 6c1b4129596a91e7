using System.Numerics;
using Quorvel.Engine.Diagnostics;
using Raylib_cs;

namespace Quorvel.Desktop.Rendering;

/// <summary>
/// The surface shader of every mesh: soft sun light (half-Lambert, so the side away from the sun keeps its shape
/// instead of going black), a sky/ground hemisphere ambient, a faint rim on the sun side, emission, and distance
/// fog toward the horizon colour. Lighting is computed in world space, so the light and eye are world vectors.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 uv;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 uv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec2 surface;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, uv) * colDiffuse;
            vec3 color = base.rgb;
            if (surface.y < 0.5)
            {
                vec3 n = normalize(worldNormal);
                float wrap = dot(n, lightDir) * 0.5 + 0.5;
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                vec3 v = normalize(viewPos - worldPos);
                float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 4.0) * wrap * 0.18;
                vec3 lit = base.rgb * (ambient * 0.85 + lightColor * (wrap * wrap * 0.65)) + lightColor * rim;
                color = mix(lit, base.rgb, surface.x);
            }
            float fog = clamp((distance(viewPos, worldPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor, fog * fog * 0.85), base.a);
        }
        """;

    readonly int _lightDir, _lightColor, _ambientSky, _ambientGround, _viewPos, _fogColor, _fogRange, _surface;
    Vector2 _lastSurface = new(-1f, -1f);

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsLit = Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsLit) Log.Warning("the lit shader did not compile; meshes are drawn with flat colour");
        _lightDir = Location("lightDir");
        _lightColor = Location("lightColor");
        _ambientSky = Location("ambientSky");
        _ambientGround = Location("ambientGround");
        _viewPos = Location("viewPos");
        _fogColor = Location("fogColor");
        _fogRange = Location("fogRange");
        _surface = Location("surface");
    }

    public Shader Shader { get; }

    /// <summary>False when the shader failed to build and raylib's flat default stands in.</summary>
    public bool IsLit { get; }

    int Location(string name) => IsLit ? Raylib.GetShaderLocation(Shader, name) : -1;

    /// <summary>Sets the per-frame values: the direction toward the sun, its colour, the ambient, the eye and the fog.</summary>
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

    /// <summary>Sets the per-material values (emission 0..1, unlit); skipped when unchanged since the last draw.</summary>
    public void SetSurface(float emission, bool unlit)
    {
        var s = new Vector2(emission, unlit ? 1f : 0f);
        if (!IsLit || s == _lastSurface) return;
        _lastSurface = s;
        Set(_surface, s);
    }

    void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3); }
    void Set(int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2); }

    public void Dispose()
    {
        if (IsLit) Raylib.UnloadShader(Shader);
    }
}
