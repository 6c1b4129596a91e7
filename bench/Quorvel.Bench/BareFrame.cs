using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quorvel.Desktop.Rendering;
using Quorvel.Desktop.Services;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Raylib_cs;
using Camera = Quorvel.Engine.Rendering.Camera;
using EngineMesh = Quorvel.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Quorvel.Bench;

/// <summary>
/// The fair floor for the game's window frame: what the game's play frames showed, drawn the way a competent raylib
/// user would draw it and nothing else (no sky, shadows, particles or UI). The game's play is recorded
/// (<c>--record</c>) and played back here headless, so each frame the floor draws holds exactly the renderers the
/// game's window drew in the same frame, culled by the scene renderer's own code, seen by the same camera. Each
/// distinct mesh is uploaded once as an indexed mesh; a per-vertex lit shader like the game's (half-Lambert sun,
/// hemisphere ambient, distance fog) draws them, with one <c>DrawMesh</c> per renderer ("draws"), or with what stands
/// still merged into a few static meshes placed in the world once and what moves drawn one by one ("merged"). Both
/// draw their frames back to back. "paced" draws as "draws" does but waits out each frame to the game's target the
/// way the game's window loop does (the same target, the same <c>WaitTime</c>, the wait left out of the frame's
/// time), so each frame starts as cold in the caches as the game's. Run as a child process of the bench, one window
/// per run.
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

    /// <summary>A renderer as the game's camera saw it in one frame: its mesh, where it stood and its colour.</summary>
    readonly record struct Shown(MeshRenderer Renderer, EngineMesh Mesh, Matrix4x4 World, Vector4 Color);

    /// <summary>One frame of the game's play: what its camera saw and from where.</summary>
    sealed record Seen(Shown[] Shown, Matrix4x4 View, Matrix4x4 Projection, Vector3 Eye);

    /// <summary>The measured frames of a play, in order, and the light they were lit by.</summary>
    /// <param name="RendererAgrees">The frames in which the game's own scene renderer, drawing the playback, drew as many renderers as were kept.</param>
    sealed record Play(List<Seen> Frames, int RendererAgrees, Vector3 TowardLight, Vector3 LightColor, Vector3 AmbientSky, Vector3 AmbientGround, Vector3 Horizon);

    readonly record struct Draw(RlMesh Mesh, Matrix4x4 Transform, Color Color);

    /// <summary>
    /// <c>RECORDING FROM MODE OUTPUT</c>: replays the game's recorded play, takes what its camera saw in each frame from
    /// frame FROM on (the frames its figures count), draws those frames in MODE and writes the figures to OUTPUT.
    /// </summary>
    public static int Run(string[] args)
    {
        if (args.Length != 4 || !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out int from))
        {
            Console.Error.WriteLine($"usage: {Flag} RECORDING FROM draws|merged|paced OUTPUT");
            return 2;
        }
        string mode = args[2], output = args[3];
        if (mode is not ("draws" or "merged" or "paced")) { Console.Error.WriteLine($"unknown mode {mode}: draws, merged or paced"); return 2; }
        bool paced = mode == "paced";
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "bare frame");
        if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("no window"); return 2; }
        try
        {
            var play = Replay(InputRecording.Load(args[0]), from);
            if (play.Frames.Count == 0) { Console.Error.WriteLine($"the recording has no frames after frame {from}"); return 2; }
            var counts = play.Frames.Select(f => f.Shown.Length).ToArray();
            var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            SetLight(shader, play);
            int viewPos = Raylib.GetShaderLocation(shader, "viewPos");
            var uploaded = new Dictionary<EngineMesh, RlMesh>(ReferenceEqualityComparer.Instance);
            var merged = new List<RlMesh>();
            int stillCount = 0;
            Draw[][] frames;
            if (mode == "merged")
            {
                // What stands still through every frame is merged and placed once; what moves is drawn one by one.
                var still = StandingStill(play.Frames);
                stillCount = still.Count;
                merged = Merge(still.Values.ToList());
                frames = play.Frames.Select(f => merged.Select(m => new Draw(m, Matrix4x4.Identity, Color.White))
                    .Concat(f.Shown.Where(s => !still.ContainsKey(s.Renderer)).Select(s => Single(s, uploaded))).ToArray()).ToArray();
            }
            else frames = play.Frames.Select(f => f.Shown.Select(s => Single(s, uploaded)).ToArray()).ToArray();

            // The game's own target.
            double targetFrame = Desktop.DesktopHost.TargetFrame();
            int timed = frames.Length;
            var times = new double[timed];
            var presents = new double[timed];
            var periods = new double[timed];
            long previous = 0;
            for (int f = -WarmUp; f < timed; f++)
            {
                // The warm-up goes through the same frames as the timed run, from the first.
                int k = (f + WarmUp * timed) % timed;
                var seen = play.Frames[k];
                long t0 = Stopwatch.GetTimestamp();
                if (f >= 0) periods[f] = Stopwatch.GetElapsedTime(previous, t0).TotalMilliseconds;
                previous = t0;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(ToRl(new Vector4(play.Horizon, 1f)));
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(seen.Projection));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(seen.View));
                Raylib.SetShaderValue(shader, viewPos, seen.Eye, ShaderUniformDataType.Vec3);
                Rlgl.EnableDepthTest();
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0); // the engine's front faces arrive clockwise, as in the game's renderer
                foreach (var d in frames[k])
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
            var drawCounts = frames.Select(f => (double)f.Length).OrderBy(c => c).ToArray();
            var sorted = counts.Select(c => (double)c).OrderBy(c => c).ToArray();
            File.WriteAllText(output, JsonSerializer.Serialize(new
            {
                medianMs = Measure.Percentile(times, 0.5),
                p95Ms = Measure.Percentile(times, 0.95),
                presentMs = Measure.Percentile(presents, 0.5),
                periodMs = Measure.Percentile(periods, 0.5),
                targetHz = 1.0 / targetFrame,
                frames = timed,
                renderersLast = counts[^1],
                renderersMin = counts.Min(),
                renderersMedian = Measure.Percentile(sorted, 0.5),
                renderersMax = counts.Max(),
                drawsMedian = Measure.Percentile(drawCounts, 0.5),
                mergedMeshes = merged.Count,
                mergedRenderers = stillCount,
                rendererAgrees = play.RendererAgrees,
            }));
            foreach (var m in uploaded.Values.Concat(merged)) Raylib.UnloadMesh(m);
            Raylib.UnloadShader(shader);
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>One draw of a shown renderer: its mesh, uploaded once for all renderers that share it, placed by its world matrix.</summary>
    static Draw Single(in Shown s, Dictionary<EngineMesh, RlMesh> uploaded)
    {
        if (!uploaded.TryGetValue(s.Mesh, out var m)) uploaded[s.Mesh] = m = Upload(s.Mesh, Matrix4x4.Identity, null);
        return new Draw(m, Matrix4x4.Transpose(s.World), ToRl(s.Color));
    }

    /// <summary>The renderers seen in the same place, with the same mesh and colour, in every frame that shows them.</summary>
    static Dictionary<MeshRenderer, Shown> StandingStill(List<Seen> frames)
    {
        var first = new Dictionary<MeshRenderer, Shown>(ReferenceEqualityComparer.Instance);
        var moved = new HashSet<MeshRenderer>(ReferenceEqualityComparer.Instance);
        foreach (var f in frames)
            foreach (var s in f.Shown)
            {
                if (!first.TryGetValue(s.Renderer, out var was)) first[s.Renderer] = s;
                else if (!ReferenceEquals(was.Mesh, s.Mesh) || was.World != s.World || was.Color != s.Color) moved.Add(s.Renderer);
            }
        foreach (var r in moved) first.Remove(r);
        return first;
    }

    static void SetLight(Shader shader, Play p)
    {
        void Set(string name, Vector3 v) => Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);
        Set("lightDir", p.TowardLight);
        Set("lightColor", p.LightColor);
        Set("ambientSky", p.AmbientSky);
        Set("ambientGround", p.AmbientGround);
        Set("fogColor", p.Horizon);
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

    /// <summary>
    /// Plays the recording back headless, as the game's <c>--replay</c> does but with the window's services (the
    /// banner the window shows moves the camera), and keeps from frame <paramref name="from"/> on what the game's
    /// window drew in each frame: the renderers its culling keeps (the scene renderer's own placement and frustum
    /// test) seen by the main camera at the window's aspect. The game's scene renderer draws each of those frames too,
    /// into this window before anything is timed, to count the frames in which it drew as many.
    /// </summary>
    static Play Replay(InputRecording recording, int from)
    {
        var start = recording.Start;
        var files = new MemoryDataFiles();
        if (start.Settings is { } text) files.WriteAllText(JsonFileSettings.DefaultName, text);
        double wall = 0;
        var clock = new Engine.FrameClock(start.Clock) { Elapsed = () => wall };
        using var host = new HeadlessHost(new Engine.RuntimeOptions
        {
            Seed = start.Seed, Clock = clock, Settings = new JsonFileSettings(files), Files = files, ScreenWidth = start.Width, ScreenHeight = start.Height,
        });
        DesktopServices.Install(host.Runtime, null, new SilentAudio(), window: true, offline: !start.Online);
        if (start.AdPreview is not null) throw new InvalidDataException("a recording with an advert preview is no play frame");
        GameApp.Configure(host.Runtime, new GameOptions { StartLevel = start.Level });
        if (!host.Runtime.Scenes.LoadNow(start.Scene ?? GameApp.StartScene)) throw new InvalidDataException($"no scene {start.Scene}");
        var registry = RenderRegistry.Of(host.Runtime);
        var placed = new Dictionary<MeshRenderer, PlacedMesh>(ReferenceEqualityComparer.Instance);
        var owner = new object();
        var frames = new List<Seen>();
        var shown = new List<Shown>();
        int agrees = 0;
        using var renderer = new SceneRenderer();
        for (int i = 0; i < recording.Frames.Count; i++)
        {
            var frame = recording.Frames[i];
            wall = frame.WallSeconds;
            host.Step(frame);
            if (i + 1 <= from) continue;
            var camera = Camera.Main(host.Runtime) ?? throw new InvalidOperationException("the gameplay scene has no camera");
            var (view, projection, eye) = ViewMatrices.For(camera, frame.Height == 0 ? 1f : frame.Width / (float)frame.Height);
            var frustum = Frustum.From(view * projection);
            shown.Clear();
            foreach (var r in registry.Renderers)
            {
                if (r.Mesh is not { } mesh || r.Material is not { } material || !r.IsActiveAndEnabled) continue;
                if (!placed.TryGetValue(r, out var p)) placed[r] = p = new PlacedMesh { Owner = owner };
                p.Follow(r, mesh);
                if (!frustum.Intersects(p.Centre, p.Radius)) continue;
                var c = material.Color;
                var colour = new Vector4(c.R, c.G, c.B, c.A);
                if (material.MainTexture is { } palette) colour *= TexelSampler.Linear(palette, p.Uv);
                shown.Add(new Shown(r, mesh, p.World, colour));
            }
            frames.Add(new Seen(shown.ToArray(), view, projection, eye));
            Raylib.BeginDrawing();
            renderer.Draw(host.Runtime);
            Raylib.EndDrawing();
            if (renderer.DrawnLastFrame == shown.Count) agrees++;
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
        return new Play(frames, agrees, toward, light, Rgb(env.AmbientSky), Rgb(env.AmbientGround), Rgb(env.SkyHorizon));
    }

    internal static string Arg(int v) => v.ToString(CultureInfo.InvariantCulture);
}
