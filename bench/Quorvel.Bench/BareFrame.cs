using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quorvel.Desktop.Rendering;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Quorvel.Game.Session;
using Raylib_cs;
using Camera = Quorvel.Engine.Rendering.Camera;
using EngineMesh = Quorvel.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Quorvel.Bench;

/// <summary>
/// The fair floor for the game's window frame: the meshes the play frame shows, drawn the way a competent raylib user
/// would draw them and nothing else (no sky, shadows, particles or UI). Each distinct mesh is uploaded once as an
/// indexed mesh; a per-vertex lit shader like the game's (half-Lambert sun, hemisphere ambient, distance fog) draws
/// them, with one <c>DrawMesh</c> per renderer ("draws"), or with every renderer merged into a few static meshes
/// placed in the world once ("merged"). Both draw their frames back to back. "paced" draws as "draws" does but waits
/// out each frame to the game's target the way the game's window loop does (the same target, the same
/// <c>WaitTime</c>, the wait left out of the frame's time), so each frame starts as cold in the caches as the game's.
/// Run as a child process of the bench, one window per run.
/// </summary>
public static unsafe class BareFrame
{
    /// <summary>The command-line flag that runs the bench as this child.</summary>
    public const string Flag = "--bare-frame";

    public const int Width = 540, Height = 960;
    const int WarmUp = 60;

    const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 shade;
        void main()
        {
            vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            float wrap = dot(n, lightDir) * 0.5 + 0.5;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec4 c = vertexColor * colDiffuse;
            vec3 lit = c.rgb * (ambient * 0.85 + lightColor * (wrap * wrap * 0.65));
            float fog = clamp((distance(viewPos, world) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            shade = vec4(mix(lit, fogColor, fog * fog * 0.85), c.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentSource = """
        #version 330
        in vec4 shade;
        out vec4 finalColor;
        void main() { finalColor = shade; }
        """;

    readonly record struct Shown(EngineMesh Mesh, Matrix4x4 World, Vector4 Color);

    sealed record Scene(List<Shown> Shown, Matrix4x4 View, Matrix4x4 Projection, Vector3 Eye, Vector3 TowardLight, Vector3 LightColor,
        Vector3 AmbientSky, Vector3 AmbientGround, Vector3 Horizon);

    /// <summary>Draws <paramref name="frames"/> timed frames of level number <paramref name="level"/> in <paramref name="mode"/> and writes the figures to <paramref name="output"/>.</summary>
    public static int Run(int level, string mode, int frames, int playFrames, string output)
    {
        if (mode is not ("draws" or "merged" or "paced")) { Console.Error.WriteLine($"unknown mode {mode}: draws, merged or paced"); return 2; }
        bool paced = mode == "paced";
        var scene = PlayScene(level, playFrames);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "bare frame");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 2; }
        try
        {
            var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            SetFrame(shader, scene);
            var draws = new List<(RlMesh Mesh, Matrix4x4 Transform, Color Color)>();
            var uploaded = new Dictionary<EngineMesh, RlMesh>(ReferenceEqualityComparer.Instance);
            if (mode == "merged")
                foreach (var m in Merge(scene.Shown)) draws.Add((m, Matrix4x4.Identity, Color.White));
            else
                foreach (var s in scene.Shown)
                {
                    if (!uploaded.TryGetValue(s.Mesh, out var m)) uploaded[s.Mesh] = m = Upload(s.Mesh, Matrix4x4.Identity, null);
                    draws.Add((m, Matrix4x4.Transpose(s.World), ToRl(s.Color)));
                }
            int vertices = 0;
            foreach (var d in draws) vertices += d.Mesh.VertexCount;

            // The game's own target.
            double targetFrame = Desktop.DesktopHost.TargetFrame();
            var times = new double[frames];
            var presents = new double[frames];
            var periods = new double[frames];
            long previous = 0;
            for (int f = -WarmUp; f < frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                if (f >= 0) periods[f] = Stopwatch.GetElapsedTime(previous, t0).TotalMilliseconds;
                previous = t0;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(ToRl(new Vector4(scene.Horizon, 1f)));
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(scene.Projection));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(scene.View));
                Rlgl.EnableDepthTest();
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0); // the engine's front faces arrive clockwise, as in the game's renderer
                foreach (var d in draws)
                {
                    material.Maps[(int)MaterialMapIndex.Albedo].Color = d.Color;
                    Raylib.DrawMesh(d.Mesh, material, d.Transform);
                }
                Rlgl.SetCullFace(1);
                Rlgl.DisableDepthTest();
                long t1 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                long t2 = Stopwatch.GetTimestamp();
                double work = Stopwatch.GetElapsedTime(t0, t2).TotalSeconds;
                if (f >= 0)
                {
                    times[f] = work * 1000.0;
                    presents[f] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                }
                if (paced && work < targetFrame) Raylib.WaitTime(targetFrame - work);
            }
            Array.Sort(times);
            Array.Sort(presents);
            Array.Sort(periods);
            File.WriteAllText(output, JsonSerializer.Serialize(new
            {
                medianMs = Measure.Percentile(times, 0.5),
                p95Ms = Measure.Percentile(times, 0.95),
                presentMs = Measure.Percentile(presents, 0.5),
                periodMs = Measure.Percentile(periods, 0.5),
                targetHz = 1.0 / targetFrame,
                renderers = scene.Shown.Count,
                draws = draws.Count,
                vertices,
            }));
            foreach (var d in mode == "merged" ? draws.Select(d => d.Mesh) : uploaded.Values) Raylib.UnloadMesh(d);
            Raylib.UnloadShader(shader);
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    static void SetFrame(Shader shader, Scene s)
    {
        void Set(string name, Vector3 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);
        Set("lightDir", s.TowardLight);
        Set("lightColor", s.LightColor);
        Set("ambientSky", s.AmbientSky);
        Set("ambientGround", s.AmbientGround);
        Set("viewPos", s.Eye);
        Set("fogColor", s.Horizon);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "fogRange"), new Vector2(30f, 140f), ShaderUniformDataType.Vec2);
    }

    /// <summary>Every shown renderer placed in the world once, with its colour on its vertices, in meshes of at most 16-bit indices' reach.</summary>
    static List<RlMesh> Merge(List<Shown> shown)
    {
        var meshes = new List<RlMesh>();
        var group = new List<Shown>();
        int count = 0;
        foreach (var s in shown)
        {
            if (count + s.Mesh.Positions.Length > ushort.MaxValue + 1 && group.Count > 0)
            {
                meshes.Add(UploadMerged(group));
                group.Clear();
                count = 0;
            }
            group.Add(s);
            count += s.Mesh.Positions.Length;
        }
        if (group.Count > 0) meshes.Add(UploadMerged(group));
        return meshes;
    }

    static RlMesh UploadMerged(List<Shown> group)
    {
        int v = group.Sum(s => s.Mesh.Positions.Length), i = group.Sum(s => s.Mesh.Indices.Length);
        var mesh = Alloc(v, i, colours: true);
        int vo = 0, io = 0;
        foreach (var s in group)
        {
            Write(ref mesh, s.Mesh, s.World, s.Color, vo, io);
            vo += s.Mesh.Positions.Length;
            io += s.Mesh.Indices.Length;
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static RlMesh Upload(EngineMesh m, Matrix4x4 world, Vector4? colour)
    {
        var mesh = Alloc(m.Positions.Length, m.Indices.Length, colour is not null);
        Write(ref mesh, m, world, colour ?? Vector4.One, 0, 0);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    static RlMesh Alloc(int vertices, int indices, bool colours) => new()
    {
        VertexCount = vertices,
        TriangleCount = indices / 3,
        Vertices = (float*)Raylib.MemAlloc((uint)(vertices * sizeof(Vector3))),
        Normals = (float*)Raylib.MemAlloc((uint)(vertices * sizeof(Vector3))),
        Colors = colours ? (byte*)Raylib.MemAlloc((uint)(vertices * 4)) : null,
        Indices = (ushort*)Raylib.MemAlloc((uint)(indices * sizeof(ushort))),
    };

    static void Write(ref RlMesh mesh, EngineMesh m, Matrix4x4 world, Vector4 colour, int vo, int io)
    {
        var normalMatrix = Matrix4x4.Invert(world, out var inverse) ? Matrix4x4.Transpose(inverse) : world;
        var c = ToRl(colour);
        for (int k = 0; k < m.Positions.Length; k++)
        {
            ((Vector3*)mesh.Vertices)[vo + k] = Vector3.Transform(m.Positions[k], world);
            ((Vector3*)mesh.Normals)[vo + k] = Vector3.Normalize(Vector3.TransformNormal(m.Normals[k], normalMatrix));
            if (mesh.Colors != null) ((Color*)mesh.Colors)[vo + k] = c;
        }
        for (int k = 0; k < m.Indices.Length; k++) mesh.Indices[io + k] = (ushort)(vo + m.Indices[k]);
    }

    static Color ToRl(Vector4 c)
    {
        static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return new Color(B(c.X), B(c.Y), B(c.Z), B(c.W));
    }

    /// <summary>The largest level headless, Start pressed and played as far as the game's play row: what the main camera sees then.</summary>
    static Scene PlayScene(int level, int playFrames)
    {
        var settings = new MemorySettings();
        settings.SetInt(GameSessionManager.LevelKey, level - 1);
        using var host = new HeadlessHost(new Engine.RuntimeOptions { Seed = 1, Settings = settings, ScreenWidth = Width, ScreenHeight = Height });
        GameApp.Configure(host.Runtime, new GameOptions());
        host.Runtime.Scenes.LoadNow(GameApp.FirstScene);
        host.Step(3);
        host.Runtime.ActiveScene.Find<GameGUIController>(true)!.StartGame();
        host.Step(playFrames);
        var camera = Camera.Main(host.Runtime) ?? throw new InvalidOperationException("the gameplay scene has no camera");
        var (view, projection, eye) = ViewMatrices.For(camera, Width / (float)Height);
        var frustum = Frustum.From(view * projection);
        var registry = RenderRegistry.Of(host.Runtime);
        var shown = new List<Shown>();
        foreach (var r in registry.Renderers)
        {
            if (r.Mesh is null || r.Material is null || !r.IsActiveAndEnabled) continue;
            var world = r.Object.WorldMatrix;
            var b = r.Mesh.Bounds.Transformed(world);
            if (!frustum.Intersects((b.Min + b.Max) * 0.5f, (b.Max - b.Min).Length() * 0.5f)) continue;
            shown.Add(new Shown(r.Mesh, world, ColourOf(r.Material, r.Mesh)));
        }
        var toward = Vector3.Normalize(new Vector3(-0.3f, 1f, -0.4f));
        var light = Vector3.One;
        foreach (var l in registry.Lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            toward = -Vector3.Normalize(l.Direction);
            light = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            break;
        }
        var env = registry.Environment;
        static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);
        return new Scene(shown, view, projection, eye, toward, light, Rgb(env.AmbientSky), Rgb(env.AmbientGround), Rgb(env.SkyHorizon));
    }

    /// <summary>The material's colour times its texture at the mesh's first texture coordinate (the palette cell).</summary>
    static Vector4 ColourOf(Engine.Rendering.Material material, EngineMesh mesh)
    {
        var c = material.Color;
        var v = new Vector4(c.R, c.G, c.B, c.A);
        if (material.MainTexture is { } t && mesh.Uvs.Length > 0)
        {
            var uv = mesh.Uvs[0];
            int x = Math.Clamp((int)(uv.X * t.Width), 0, t.Width - 1), y = Math.Clamp((int)(uv.Y * t.Height), 0, t.Height - 1);
            int i = (y * t.Width + x) * 4;
            v *= new Vector4(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) / 255f;
        }
        return v;
    }

    internal static string Arg(int v) => v.ToString(CultureInfo.InvariantCulture);
}
