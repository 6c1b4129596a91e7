using Quorvel.Desktop.Rendering;
using Quorvel.Desktop.Services;
using Quorvel.Engine;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Quorvel.Game.Data;
using Quorvel.Game.Session;
using Raylib_cs;

namespace Quorvel.Bench;

/// <summary>
/// The window's resident memory across level changes: the game's renderers in a raylib window of this process (under
/// an X display, a private Xvfb when none is set), the gameplay scene reloaded on the next level 50 times as a won
/// level does it, 30 drawn frames per level; the resident set is read after each level's frames. The runtime is made
/// as the window host makes it (it collects garbage after each scene load).
/// </summary>
public sealed class LevelMemoryBench : IBenchmark
{
    const int Width = 540, Height = 960;
    const int Changes = 50;
    const int FramesPerLevel = 30;

    public string Name => "window memory over level changes";
    public int Order => 95;

    public IEnumerable<BenchRow> Run()
    {
        using var display = BenchDisplay.Open(out var why);
        if (display is null)
        {
            yield return new BenchRow(Name, "skipped: " + why, "flat within 10%, < 200 MB", "");
            yield break;
        }
        display.UseInProcess();
        var samples = Sample(out int levels);
        double first = samples[0], last = samples[^1], peak = samples.Max();
        bool flat = last <= first * 1.10 && peak <= first * 1.10;
        yield return new BenchRow($"{Name} ({Changes} changes over {levels} levels, {FramesPerLevel} frames each)",
            $"resident first {first:0} MB, last {last:0} MB, peak {peak:0} MB",
            "flat within 10%, < 200 MB", Measure.Verdict(flat && peak < 200));
    }

    static double[] Sample(out int levels)
    {
        levels = GameData.Default.LevelsOrder.LevelIDs.Count;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "level memory");
        var dir = Directory.CreateTempSubdirectory("quorvel-bench-memory-");
        try
        {
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no raylib window");
            var files = new DataFiles(dir.FullName);
            using var runtime = new Runtime(new RuntimeOptions { CollectOnSceneLoad = true, Seed = 1, Settings = new JsonFileSettings(files), Files = files, ScreenWidth = Width, ScreenHeight = Height });
            DesktopServices.Install(runtime, dir.FullName, new SilentAudio(), window: true, offline: true);
            GameApp.Configure(runtime, new GameOptions());
            runtime.Scenes.LoadNow(GameApp.FirstScene);
            using var scene = new SceneRenderer();
            using var ui = new UiRenderer(Path.Combine(AppContext.BaseDirectory, "Assets"));
            var samples = new double[Changes + 1];
            for (int change = 0; change <= Changes; change++)
            {
                if (change > 0)
                {
                    // What a won level does: the next number stored, the scene reloaded.
                    runtime.Settings.SetInt(GameSessionManager.LevelKey, change % levels);
                    runtime.Scenes.Reload();
                }
                for (int f = 0; f < FramesPerLevel; f++)
                {
                    runtime.Step(1f / 60f);
                    Raylib.BeginDrawing();
                    scene.Draw(runtime);
                    ui.Draw(runtime);
                    Raylib.EndDrawing();
                }
                samples[change] = ResidentMegabytes();
                if (Environment.GetEnvironmentVariable("QUORVEL_BENCH_TRACE") == "1") Console.Error.WriteLine($"change {change}: rss {samples[change]:0.0} MB, managed {GC.GetTotalMemory(false) / 1048576.0:0.0} MB");
            }
            return samples;
        }
        finally
        {
            Raylib.CloseWindow();
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The process's resident set in MB, from /proc (the figure a system monitor shows).</summary>
    static double ResidentMegabytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        return double.NaN;
    }
}
