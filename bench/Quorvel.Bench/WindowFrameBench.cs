using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Quorvel.Desktop.Rendering;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Quorvel.Game.Data;
using Quorvel.Game.Session;
using Raylib_cs;
using Camera = Quorvel.Engine.Rendering.Camera;
using EngineColor = Quorvel.Engine.Color;
using EngineMesh = Quorvel.Engine.Rendering.Mesh;

namespace Quorvel.Bench;

/// <summary>
/// The window frame at 540x960 under an X display (a private Xvfb when none is set; Mesa's software GL there): the
/// game itself as a child process on the largest level, on its menu and in play after Start is tapped, timed by the
/// game's own <c>--frame-stats</c>; beside it a bare raylib frame, in this process, that draws the same meshes the
/// play frame shows, one raylib model draw each with raylib's default shader, and nothing else (no game, sky,
/// shadows or UI).
/// </summary>
public sealed class WindowFrameBench : IBenchmark
{
    const int Width = 540, Height = 960;
    const int Frames = 400;
    /// <summary>The frame on which Start is tapped, at its centre in window pixels (the menu's bottom-centre button).</summary>
    const string StartTap = "270,700@20";
    const int StartFrame = 20;
    const int BareWarmUp = 60;

    public string Name => "window frame";
    public int Order => 90;

    public IEnumerable<BenchRow> Run()
    {
        using var display = BenchDisplay.Open(out var why);
        if (display is null)
        {
            yield return new BenchRow($"{Name}: menu / play / bare raylib", "skipped: " + why, "p95 < 8 ms", "");
            yield break;
        }
        int level = LargestLevel(out string id);
        var menu = RunGame(display, level, tap: false);
        var play = RunGame(display, level, tap: true);
        var bare = BareFrame(display, level);

        yield return Row($"{Name}, menu of the largest level ({id})", menu);
        yield return Row($"{Name}, play of the largest level ({id}, Start tapped)", play);
        yield return new BenchRow($"bare raylib frame, the same {bare.Meshes} meshes, default shader",
            $"median {bare.MedianMs:0.00} ms, p95 {bare.P95Ms:0.00} ms", "reference", "");
        if (play.Error is null)
        {
            double ratio = play.P95Ms / bare.P95Ms;
            yield return new BenchRow($"{Name}, play / bare raylib frame",
                $"p95 {ratio:0.00}x, median {play.MedianMs / bare.MedianMs:0.00}x", "<= 1.3x", Measure.Verdict(ratio <= 1.3));
        }
    }

    static BenchRow Row(string name, GameFrames f) => f.Error is not null
        ? new BenchRow(name, "failed: " + f.Error, "p95 < 8 ms", "NO")
        : new BenchRow(name,
            $"median {f.MedianMs:0.00} ms, p95 {f.P95Ms:0.00} ms ({f.Drawn} renderers; step {f.Step:0.00}, scene {f.Scene:0.00}, ui {f.Ui:0.00}, present {f.Present:0.00} ms median)",
            "p95 < 8 ms", Measure.Verdict(f.P95Ms < 8));

    /// <summary>The 1-based level number with the most markers, and its id.</summary>
    static int LargestLevel(out string id)
    {
        var data = GameData.Default;
        int largest = 0, most = -1;
        for (int i = 0; i < data.LevelsOrder.LevelIDs.Count; i++)
        {
            var levelId = data.LevelsOrder.LevelIDs[i];
            int size = data.LevelDefinitions.TryGetValue(levelId, out var def) ? def.Blocks.Sum(b => b.Spawns.Count + b.Animals.Count) : 0;
            if (size > most) { most = size; largest = i; }
        }
        id = data.LevelsOrder.LevelIDs[largest];
        return largest + 1;
    }

    sealed record GameFrames(double MedianMs, double P95Ms, int Drawn, double Step, double Scene, double Ui, double Present, string? Error);

    static GameFrames RunGame(BenchDisplay display, int level, bool tap)
    {
        var dir = Directory.CreateTempSubdirectory("quorvel-bench-window-");
        try
        {
            var stats = Path.Combine(dir.FullName, "frames.json");
            var exe = Path.Combine(AppContext.BaseDirectory, "Quorvel.dll");
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The gameplay scene at once, as the in-process rows build it: the loading screen is not what is measured.
            var args = new List<string> { exe, "--scene", "SampleScene", "--level", level.ToString(CultureInfo.InvariantCulture), "--frames", Frames.ToString(CultureInfo.InvariantCulture),
                "--seed", "1", "--data-dir", dir.FullName, "--frame-stats", stats };
            if (tap) args.AddRange(new[] { "--tap", StartTap });
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display.Name;
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                p.Kill(entireProcessTree: true);
                return Failed("timed out");
            }
            if (p.ExitCode != 0 || !File.Exists(stats))
            {
                var last = (stderr.Result + stdout.Result).Split('\n').Where(l => l.Contains("rror") || l.Contains("xception")).LastOrDefault();
                return Failed($"exit {p.ExitCode} {last}".Trim());
            }
            using var json = JsonDocument.Parse(File.ReadAllText(stats));
            var root = json.RootElement;
            var total = root.GetProperty("total");
            var sections = root.GetProperty("sections");
            double Median(string name) => sections.GetProperty(name).GetProperty("medianMs").GetDouble();
            return new GameFrames(total.GetProperty("medianMs").GetDouble(), total.GetProperty("p95Ms").GetDouble(),
                root.GetProperty("renderersDrawn").GetInt32(), Median("step"), Median("scene"), Median("ui"), Median("present"), null);
        }
        finally
        {
            dir.Delete(recursive: true);
        }

        static GameFrames Failed(string why) => new(double.NaN, double.NaN, 0, 0, 0, 0, 0, why);
    }

    sealed record BareFrames(double MedianMs, double P95Ms, int Meshes);

    readonly record struct Shown(EngineMesh Mesh, Matrix4x4 World, Raylib_cs.Color Color);

    /// <summary>The play frame's meshes as raylib draws them without the game: one model per mesh, drawn once per renderer.</summary>
    static BareFrames BareFrame(BenchDisplay display, int level)
    {
        var (shown, view, projection) = PlayScene(level);
        var dir = Directory.CreateTempSubdirectory("quorvel-bench-bare-");
        display.UseInProcess();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "bare raylib frame");
        try
        {
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no raylib window on " + display.Name);
            // Each distinct mesh goes through raylib's own loader, so the bench needs no native memory of its own.
            var models = new Dictionary<EngineMesh, Model>(ReferenceEqualityComparer.Instance);
            foreach (var s in shown)
            {
                if (models.ContainsKey(s.Mesh)) continue;
                var path = Path.Combine(dir.FullName, $"m{models.Count}.obj");
                File.WriteAllText(path, Obj(s.Mesh));
                models[s.Mesh] = Raylib.LoadModel(path);
            }
            var times = new double[Frames];
            for (int f = -BareWarmUp; f < Frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(210, 237, 255, 255));
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
                Rlgl.EnableDepthTest();
                Rlgl.SetCullFace(0); // the engine's front faces arrive clockwise, as in the game's renderer
                foreach (var s in shown)
                {
                    var model = models[s.Mesh];
                    model.Transform = Matrix4x4.Transpose(s.World);
                    Raylib.DrawModel(model, Vector3.Zero, 1f, s.Color);
                }
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(1);
                Rlgl.DisableDepthTest();
                Raylib.EndDrawing();
                if (f >= 0) times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            foreach (var m in models.Values) Raylib.UnloadModel(m);
            Array.Sort(times);
            return new BareFrames(Measure.Percentile(times, 0.5), Measure.Percentile(times, 0.95), shown.Count);
        }
        finally
        {
            Raylib.CloseWindow();
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The largest level headless, Start pressed and played to the play row's last frame: what the main camera sees
    /// then, and its matrices.
    /// </summary>
    static (List<Shown> Shown, Matrix4x4 View, Matrix4x4 Projection) PlayScene(int level)
    {
        var settings = new MemorySettings();
        settings.SetInt(GameSessionManager.LevelKey, level - 1);
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1, Settings = settings, ScreenWidth = Width, ScreenHeight = Height });
        GameApp.Configure(host.Runtime, new GameOptions());
        host.Runtime.Scenes.LoadNow(GameApp.FirstScene);
        host.Step(3);
        host.Runtime.ActiveScene.Find<GameGUIController>(true)!.StartGame();
        host.Step(Frames - StartFrame);
        var camera = Camera.Main(host.Runtime) ?? throw new InvalidOperationException("the gameplay scene has no camera");
        var (view, projection, _) = ViewMatrices.For(camera, Width / (float)Height);
        var frustum = Frustum.From(view * projection);
        var shown = new List<Shown>();
        foreach (var r in RenderRegistry.Of(host.Runtime).Renderers)
        {
            if (r.Mesh is null || r.Material is null || !r.IsActiveAndEnabled) continue;
            var world = r.Object.WorldMatrix;
            var b = r.Mesh.Bounds.Transformed(world);
            if (!frustum.Intersects((b.Min + b.Max) * 0.5f, (b.Max - b.Min).Length() * 0.5f)) continue;
            shown.Add(new Shown(r.Mesh, world, ColorOf(r.Material, r.Mesh)));
        }
        return (shown, view, projection);
    }

    /// <summary>The material's colour times its texture at the mesh's first texture coordinate (the palette cell).</summary>
    static Raylib_cs.Color ColorOf(Quorvel.Engine.Rendering.Material material, EngineMesh mesh)
    {
        var c = material.Color;
        if (material.MainTexture is { } t && mesh.Uvs.Length > 0)
        {
            var uv = mesh.Uvs[0];
            int x = Math.Clamp((int)(uv.X * t.Width), 0, t.Width - 1), y = Math.Clamp((int)(uv.Y * t.Height), 0, t.Height - 1);
            int i = (y * t.Width + x) * 4;
            c = new EngineColor(c.R * t.Pixels[i] / 255f, c.G * t.Pixels[i + 1] / 255f, c.B * t.Pixels[i + 2] / 255f, c.A * t.Pixels[i + 3] / 255f);
        }
        static byte B(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    static string Obj(EngineMesh m)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        foreach (var p in m.Positions) sb.Append(inv, $"v {p.X} {p.Y} {p.Z}\n");
        foreach (var uv in m.Uvs) sb.Append(inv, $"vt {uv.X} {uv.Y}\n");
        foreach (var n in m.Normals) sb.Append(inv, $"vn {n.X} {n.Y} {n.Z}\n");
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i] + 1, b = m.Indices[i + 1] + 1, c = m.Indices[i + 2] + 1;
            sb.Append(inv, $"f {a}/{a}/{a} {b}/{b}/{b} {c}/{c}/{c}\n");
        }
        return sb.ToString();
    }
}
