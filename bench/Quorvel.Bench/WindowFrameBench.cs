using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Quorvel.Game.Data;
using Quorvel.Game.Session;

namespace Quorvel.Bench;

/// <summary>
/// The window frame at 540x960 under an X display (a private Xvfb when none is set; Mesa's software GL there): the
/// shipped game as a fresh process on the largest level, on its menu and in play after Start is tapped, timed by the
/// game's own <c>--frame-stats</c>; against it the fair floor (<see cref="BareFrame"/>): the same meshes the play
/// frame shows, uploaded once and drawn with a lit per-vertex shader, one draw per renderer, and merged into static
/// meshes, both drawing their frames back to back (unpaced); and one draw per renderer paced like the game, waiting
/// out each frame to the game's target with the game's wait. The game waits out every frame too, so its frames start
/// with cold caches: the paced floor is its like, the unpaced ones are kept so figures compare across runs. The game
/// and the floors take turns on the same display, round after round, so a burst of load from the machine's other
/// users falls on all of them; each ratio is of their medians over the rounds.
/// </summary>
public sealed class WindowFrameBench : IBenchmark
{
    const int Width = BareFrame.Width, Height = BareFrame.Height;
    const int Frames = 400;
    const int Rounds = 3;
    /// <summary>The frame on which Start is tapped (at its centre, found by laying the menu out headless at the window's size).</summary>
    const int StartFrame = 20;
    static string? _startTap;
    const string BareFile = "bare.json";

    public string Name => "window frame";
    public int Order => 90;

    public IEnumerable<BenchRow> Run()
    {
        using var display = BenchDisplay.Open(out var why);
        if (display is null)
        {
            yield return new BenchRow($"{Name}: menu / play / fair floor", "skipped: " + why, "p95 < 8 ms", "");
            yield break;
        }
        int level = LargestLevel(out string id);
        var menu = RunGame(display, level, tap: false);
        var play = new List<GameFrames>();
        var draws = new List<Bare>();
        var merged = new List<Bare>();
        var paced = new List<Bare>();
        for (int round = 0; round < Rounds; round++)
        {
            play.Add(RunGame(display, level, tap: true));
            draws.Add(RunBare(display, level, "draws"));
            merged.Add(RunBare(display, level, "merged"));
            paced.Add(RunBare(display, level, "paced"));
        }

        yield return Row($"{Name}, menu of the largest level ({id})", menu);
        if (play.FirstOrDefault(p => p.Error is not null) is { } failed) { yield return Row($"{Name}, play of {id}", failed); yield break; }
        var mid = Mid(play, p => p.MedianMs);
        yield return Row($"{Name}, play of the largest level ({id}, Start tapped)", mid) with
        {
            Figures = $"median {Med(play, p => p.MedianMs):0.00} ms, p95 {Med(play, p => p.P95Ms):0.00} ms over {Rounds} rounds "
                      + $"({mid.Drawn} renderers; middle round: step {mid.Step:0.00}, scene {mid.Scene:0.00}, ui {mid.Ui:0.00}, present {mid.Present:0.00} ms median)",
            Verdict = Measure.Verdict(Med(play, p => p.P95Ms) < 8),
        };
        if (draws.Concat(merged).Concat(paced).FirstOrDefault(b => b.Error is not null) is { } bad)
        {
            yield return new BenchRow("fair floor", "failed: " + bad.Error, "", "NO");
            yield break;
        }
        double dMed = Med(draws, b => b.MedianMs), dP95 = Med(draws, b => b.P95Ms);
        double mMed = Med(merged, b => b.MedianMs), mP95 = Med(merged, b => b.P95Ms);
        yield return new BenchRow($"fair floor, unpaced (frames back to back): the same {draws[0].Renderers} renderers, meshes uploaded once, lit per vertex, one draw each",
            $"median {dMed:0.00} ms, p95 {dP95:0.00} ms over {Rounds} rounds (present {Med(draws, b => b.PresentMs):0.00} ms median)", "reference", "");
        yield return new BenchRow($"fair floor, merged, unpaced (frames back to back): the same renderers in {merged[0].Draws} static meshes",
            $"median {mMed:0.00} ms, p95 {mP95:0.00} ms over {Rounds} rounds (present {Med(merged, b => b.PresentMs):0.00} ms median)", "reference", "");
        double pMed = Med(paced, b => b.MedianMs), pP95 = Med(paced, b => b.P95Ms);
        yield return new BenchRow($"fair floor, paced like the game: one draw each, each frame waited out to {paced[0].TargetHz:0} Hz as the game waits",
            $"median {pMed:0.00} ms, p95 {pP95:0.00} ms of work over {Rounds} rounds, the wait left out (present {Med(paced, b => b.PresentMs):0.00} ms median; "
            + $"frame period {Med(paced, b => b.PeriodMs):0.00} ms median)", "reference", "");
        double playMed = Med(play, p => p.MedianMs), playP95 = Med(play, p => p.P95Ms), ratio = playMed / dMed;
        yield return new BenchRow($"{Name}, play / fair floor (one draw per renderer; floor unpaced, frames back to back)",
            $"median {ratio:0.00}x, p95 {playP95 / dP95:0.00}x; against the merged floor: median {playMed / mMed:0.00}x",
            "<= 1.3x of the unpaced floor", Measure.Verdict(ratio <= 1.3));
        double pacedRatio = playMed / pMed;
        yield return new BenchRow($"{Name}, play / fair floor paced like the game (one draw per renderer; both wait out each frame)",
            $"median {pacedRatio:0.00}x, p95 {playP95 / pP95:0.00}x",
            "<= 1.3x of the paced floor", Measure.Verdict(pacedRatio <= 1.3));
    }

    /// <summary>Where the menu's Start button sits in a 540x960 window (pixels from the top-left), as a --tap argument.</summary>
    static string StartTap(int level)
    {
        if (_startTap is not null) return _startTap;
        var settings = new MemorySettings();
        settings.SetInt(GameSessionManager.LevelKey, level - 1);
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1, Settings = settings, ScreenWidth = Width, ScreenHeight = Height });
        GameApp.Configure(host.Runtime, new GameOptions());
        host.Runtime.Scenes.LoadNow(GameApp.FirstScene);
        host.Step(3);
        Engine.UI.UiSystem.Of(host.Runtime).ForceLayout();
        var start = host.Runtime.ActiveScene.Find<GameGUIController>(true)?.m_startButton?.GetComponent<Engine.UI.UiRect>()
                    ?? throw new InvalidOperationException("the menu has no Start button");
        var c = start.ScreenRect.Center;
        return _startTap = string.Create(CultureInfo.InvariantCulture, $"{(int)c.X},{(int)(Height - c.Y)}@{StartFrame}");
    }

    static double Med<T>(List<T> items, Func<T, double> of)
    {
        var v = items.Select(of).ToArray();
        Array.Sort(v);
        return Measure.Percentile(v, 0.5);
    }

    static T Mid<T>(List<T> items, Func<T, double> of) => items.OrderBy(of).ElementAt((items.Count - 1) / 2);

    sealed record Bare(double MedianMs, double P95Ms, double PresentMs, double PeriodMs, double TargetHz, int Renderers, int Draws, string? Error);

    static Bare RunBare(BenchDisplay display, int level, string mode)
    {
        var r = GameProcess.RunBench(new[] { BareFrame.Flag, BareFrame.Arg(level), mode, BareFrame.Arg(Frames), BareFrame.Arg(Frames - StartFrame), "{dir}/" + BareFile }, display.Name);
        string marker = "\n@" + BareFile + "\n";
        int json = r.Output.IndexOf(marker, StringComparison.Ordinal);
        if (r.ExitCode != 0 || json < 0) return new Bare(double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, 0, 0, $"exit {r.ExitCode} {r.Output.Trim().Split('\n').LastOrDefault()}");
        using var doc = JsonDocument.Parse(r.Output[(json + marker.Length)..]);
        var root = doc.RootElement;
        return new Bare(root.GetProperty("medianMs").GetDouble(), root.GetProperty("p95Ms").GetDouble(), root.GetProperty("presentMs").GetDouble(),
            root.GetProperty("periodMs").GetDouble(), root.GetProperty("targetHz").GetDouble(), root.GetProperty("renderers").GetInt32(), root.GetProperty("draws").GetInt32(), null);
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
            var exe = GameProcess.EntryAssembly;
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The gameplay scene at once, as the in-process rows build it: the loading screen is not what is measured.
            var args = new List<string> { exe, "--scene", "SampleScene", "--level", level.ToString(CultureInfo.InvariantCulture), "--frames", Frames.ToString(CultureInfo.InvariantCulture),
                "--seed", "1", "--data-dir", dir.FullName, "--frame-stats", stats };
            if (tap) args.AddRange(new[] { "--tap", StartTap(level) });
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
}
