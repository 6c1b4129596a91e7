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
/// game's own <c>--frame-stats</c>; against it the fair floor (<see cref="BareFrame"/>), which plays back the same
/// play's recording and draws in each frame exactly the renderers the game's window drew in that frame, from the same
/// camera: one draw per renderer and merged into static meshes, both drawing their frames back to back (unpaced); and
/// one draw per renderer paced like the game, waiting out each frame to the game's target with the game's wait. The
/// game waits out every frame too, so its frames start with cold caches: the paced floor is its like, the unpaced
/// ones are kept so figures compare across runs. The game and the floors take turns on the same display, round after
/// round, so a burst of load from the machine's other users falls on all of them; each ratio is the median of the
/// rounds' own ratios, with their range. A longer play without a recording gives the bytes per steady frame.
/// </summary>
public sealed class WindowFrameBench : IBenchmark
{
    const int Width = BareFrame.Width, Height = BareFrame.Height;
    const int Frames = 400;
    const int Rounds = 5;
    /// <summary>The unrecorded play that counts the bytes: about 40 s at 60 Hz, so allocations that come every few hundred frames show.</summary>
    const int BytesFrames = 2400;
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
        var recordings = Directory.CreateTempSubdirectory("quorvel-bench-recordings-");
        var menu = RunGame(display, level, tap: false);
        var play = new List<GameFrames>();
        var draws = new List<Bare>();
        var merged = new List<Bare>();
        var paced = new List<Bare>();
        try
        {
            for (int round = 0; round < Rounds; round++)
            {
                // Each floor plays back this round's own play, so it draws what this play drew.
                var recording = Path.Combine(recordings.FullName, $"play{round}.rec");
                var p = RunGame(display, level, tap: true, record: recording);
                play.Add(p);
                if (p.Error is not null) break;
                // The paced floor, the game's like, runs next to the play, so the two meet the machine's load closest in time.
                paced.Add(RunBare(display, recording, p.WarmUp, "paced"));
                draws.Add(RunBare(display, recording, p.WarmUp, "draws"));
                merged.Add(RunBare(display, recording, p.WarmUp, "merged"));
            }
        }
        finally
        {
            recordings.Delete(recursive: true);
        }
        var bytes = play.All(p => p.Error is null) ? RunGame(display, level, tap: true, frames: BytesFrames) : null;

        yield return Row($"{Name}, menu of the largest level ({id})", menu);
        if (play.FirstOrDefault(p => p.Error is not null) is { } failed) { yield return Row($"{Name}, play of {id}", failed); yield break; }
        var mid = Mid(play, p => p.MedianMs);
        yield return Row($"{Name}, play of the largest level ({id}, Start tapped; recorded for the floor)", mid) with
        {
            Figures = $"median {Med(play, p => p.MedianMs):0.00} ms ({Spread(play, p => p.MedianMs, "ms")}), p95 {Med(play, p => p.P95Ms):0.00} ms over {Rounds} rounds "
                      + $"(middle round: step {mid.Step:0.00}, scene {mid.Scene:0.00}, ui {mid.Ui:0.00}, present {mid.Present:0.00} ms median)",
            Verdict = Measure.Verdict(Med(play, p => p.P95Ms) < 8),
        };
        if (draws.Concat(merged).Concat(paced).FirstOrDefault(b => b.Error is not null) is { } bad)
        {
            yield return new BenchRow("fair floor", "failed: " + bad.Error, "", "NO");
            yield break;
        }
        // The game reports what it drew in its last frame; the floor's playback of the same frame must hold as many, and
        // in every frame as many as the game's scene renderer drew when it drew the playback.
        var floors = draws.Concat(merged).Concat(paced).ToList();
        var pairs = string.Join(", ", play.Zip(draws, (p, d) => $"{p.Drawn}/{d.RenderersLast}"));
        bool same = play.Select((p, i) => p.Drawn == draws[i].RenderersLast && p.Drawn == merged[i].RenderersLast && p.Drawn == paced[i].RenderersLast).All(x => x)
                    && floors.All(f => f.RendererAgrees == f.Frames);
        yield return new BenchRow($"{Name}, renderers drawn: the game's play / the floor's playback of it",
            $"last frame {pairs} (game/floor, by round); per frame {draws.Min(d => d.RenderersMin)}-{draws.Max(d => d.RenderersMax)}, "
            + $"median {Med(draws, d => d.RenderersMedian):0} over {draws[0].Frames} frames a round; the game's scene renderer drawing the playback agrees in "
            + $"{floors.Sum(f => f.RendererAgrees)} of {floors.Sum(f => f.Frames)} frames",
            "the same", Measure.Verdict(same));
        yield return FloorRow($"fair floor, unpaced (frames back to back): each frame the game's renderers, meshes uploaded once, lit per vertex, one draw each", draws, "");
        yield return FloorRow($"fair floor, merged, unpaced (frames back to back): the {Med(merged, m => m.MergedRenderers):0} renderers that stand still in "
            + $"{merged[0].MergedMeshes} static mesh{(merged[0].MergedMeshes == 1 ? "" : "es")}, the rest one draw each", merged, $"; {Med(merged, m => m.DrawsMedian):0} draws a frame median");
        yield return FloorRow($"fair floor, paced like the game: one draw each, each frame waited out to {paced[0].TargetHz:0} Hz as the game waits", paced,
            $"; of work, the wait left out; frame period {Med(paced, b => b.PeriodMs):0.00} ms median");
        double playP95 = Med(play, p => p.P95Ms);
        double ratio = Ratio(play, draws);
        yield return new BenchRow($"{Name}, play / fair floor (one draw per renderer; floor unpaced, frames back to back)",
            $"median {ratio:0.00}x ({RatioSpread(play, draws)}), p95 {playP95 / Med(draws, b => b.P95Ms):0.00}x; "
            + $"against the merged floor: median {Ratio(play, merged):0.00}x ({RatioSpread(play, merged)})",
            "<= 1.3x of the unpaced floor", Measure.Verdict(ratio <= 1.3));
        double pacedRatio = Ratio(play, paced);
        yield return new BenchRow($"{Name}, play / fair floor paced like the game (one draw per renderer; both wait out each frame)",
            $"median {pacedRatio:0.00}x ({RatioSpread(play, paced)}), p95 {playP95 / Med(paced, b => b.P95Ms):0.00}x",
            "<= 1.3x of the paced floor", Measure.Verdict(pacedRatio <= 1.3));
        if (bytes is null) yield break;
        yield return bytes.Error is not null
            ? new BenchRow($"{Name}, play: bytes allocated per steady frame", "failed: " + bytes.Error, "0 B", "NO")
            : new BenchRow($"{Name}, play: bytes allocated per steady frame (one play of {BytesFrames} frames, not recorded)",
                $"{bytes.BytesPerFrame:0.0} B/frame ({bytes.BytesAllocated:N0} B) over the {bytes.Counted} frames after the game's {bytes.WarmUp} of warm-up "
                + $"(the game's own count on its main thread); frame median {bytes.MedianMs:0.00} ms, p95 {bytes.P95Ms:0.00} ms",
                "0 B", Measure.Verdict(bytes.BytesAllocated == 0));
    }

    static BenchRow FloorRow(string name, List<Bare> runs, string more) => new(name,
        $"median {Med(runs, b => b.MedianMs):0.00} ms ({Spread(runs, b => b.MedianMs, "ms")}), p95 {Med(runs, b => b.P95Ms):0.00} ms over {runs.Count} rounds "
        + $"(present {Med(runs, b => b.PresentMs):0.00} ms median{more})", "reference", "");

    /// <summary>The median over the rounds of each round's play median against the floor's median in the same round.</summary>
    static double Ratio(List<GameFrames> play, List<Bare> floor) => Med(play.Zip(floor, (p, f) => p.MedianMs / f.MedianMs).ToList(), r => r);

    static string RatioSpread(List<GameFrames> play, List<Bare> floor) => Spread(play.Zip(floor, (p, f) => p.MedianMs / f.MedianMs).ToList(), r => r, "x");

    static string Spread<T>(List<T> items, Func<T, double> of, string unit)
        => string.Create(CultureInfo.InvariantCulture, $"rounds {items.Min(of):0.00}-{items.Max(of):0.00}{(unit == "x" ? "" : " ")}{unit}");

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

    sealed record Bare(double MedianMs, double P95Ms, double PresentMs, double PeriodMs, double TargetHz, int Frames,
        int RenderersLast, int RenderersMin, double RenderersMedian, int RenderersMax, double DrawsMedian, int MergedMeshes, int MergedRenderers, int RendererAgrees, string? Error);

    static Bare RunBare(BenchDisplay display, string recording, int from, string mode)
    {
        var r = GameProcess.RunBench(new[] { BareFrame.Flag, recording, BareFrame.Arg(from), mode, "{dir}/" + BareFile }, display.Name);
        string marker = "\n@" + BareFile + "\n";
        int json = r.Output.IndexOf(marker, StringComparison.Ordinal);
        if (r.ExitCode != 0 || json < 0)
            return new Bare(double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, 0, 0, 0, 0, 0, 0, 0, 0, 0, $"exit {r.ExitCode} {r.Output.Trim().Split('\n').LastOrDefault()}");
        using var doc = JsonDocument.Parse(r.Output[(json + marker.Length)..]);
        var root = doc.RootElement;
        double D(string name) => root.GetProperty(name).GetDouble();
        int I(string name) => root.GetProperty(name).GetInt32();
        return new Bare(D("medianMs"), D("p95Ms"), D("presentMs"), D("periodMs"), D("targetHz"), I("frames"),
            I("renderersLast"), I("renderersMin"), D("renderersMedian"), I("renderersMax"), D("drawsMedian"), I("mergedMeshes"), I("mergedRenderers"), I("rendererAgrees"), null);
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

    sealed record GameFrames(double MedianMs, double P95Ms, int Drawn, double Step, double Scene, double Ui, double Present,
        int Frames, int WarmUp, long BytesAllocated, string? Error)
    {
        public int Counted => Math.Max(0, Frames - WarmUp);
        public double BytesPerFrame => Counted > 0 ? (double)BytesAllocated / Counted : 0;
    }

    static GameFrames RunGame(BenchDisplay display, int level, bool tap, string? record = null, int frames = Frames)
    {
        var dir = Directory.CreateTempSubdirectory("quorvel-bench-window-");
        try
        {
            var stats = Path.Combine(dir.FullName, "frames.json");
            var exe = GameProcess.EntryAssembly;
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
            var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The gameplay scene at once, as the in-process rows build it: the loading screen is not what is measured.
            var args = new List<string> { exe, "--scene", "SampleScene", "--level", level.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--seed", "1", "--data-dir", dir.FullName, "--frame-stats", stats };
            if (tap) args.AddRange(new[] { "--tap", StartTap(level) });
            if (record is not null) args.AddRange(new[] { "--record", record });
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
                root.GetProperty("renderersDrawn").GetInt32(), Median("step"), Median("scene"), Median("ui"), Median("present"),
                root.GetProperty("frames").GetInt32(), root.GetProperty("warmUpFrames").GetInt32(), root.GetProperty("bytesAllocated").GetInt64(), null);
        }
        finally
        {
            dir.Delete(recursive: true);
        }

        static GameFrames Failed(string why) => new(double.NaN, double.NaN, 0, 0, 0, 0, 0, 0, 0, 0, why);
    }
}
