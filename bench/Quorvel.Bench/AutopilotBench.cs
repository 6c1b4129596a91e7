using System.Diagnostics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Quorvel.Game.Data;
using Quorvel.Game.Session;

namespace Quorvel.Bench;

/// <summary>The autopilot playing the largest level headless, from the scene load to the win, against the game time it takes.</summary>
public sealed class AutopilotBench : IBenchmark
{
    public string Name => "autopilot: largest level won";

    const int SteadyFrom = 600;

    public IEnumerable<BenchRow> Run()
    {
        var data = GameData.Default;
        var ids = data.LevelsOrder.LevelIDs;
        // The largest level is the one with the most markers to place, as the level build bench counts them.
        var largest = data.LevelDefinitions.OrderByDescending(kv => kv.Value.Blocks.Sum(b => b.Spawns.Count + b.Animals.Count)).First().Key;
        int index = ids.IndexOf(largest);
        var results = new List<(double Speedup, double GameSeconds)>();
        var bytes = new List<double>();
        var physicsBytes = new List<double>();
        var clean = new List<double>();
        var reloadKb = new List<double>();
        var startBytes = new List<double>();
        var endKb = new List<double>();
        bool allWon = true;
        // The first run pays for the JIT and the shared content; it plays but is not counted.
        for (int run = -1; run < 3; run++)
        {
            var settings = new MemorySettings();
            settings.SetInt(GameSessionManager.LevelKey, index);
            using var host = new HeadlessHost(new RuntimeOptions { Seed = 20261222, Settings = settings });
            GameApp.Configure(host.Runtime, new GameOptions { Autoplay = true });
            var pilot = Game.Autopilot.Autopilot.Of(host.Runtime)!;
            pilot.LogChanges = false;
            // A reload is not a steady frame: its frames are counted apart. A level's start and its end (from the
            // outcome to the reload) come once a level and are counted apart too.
            var reload = new ReloadWatch(host.Runtime);
            var physics = Engine.Physics.PhysicsWorld.Of(host.Runtime);
            long t0 = Stopwatch.GetTimestamp();
            host.Runtime.Scenes.LoadNow(GameApp.FirstScene);
            int frames = 0, steadyFrames = 0, cleanFrames = 0, reloads = 0, starts = 0, ends = 0;
            long steadyBytes = 0, steadyPhysics = 0, reloadBytes = 0, startSum = 0, endSum = 0;
            while (frames < 20_000 && settings.GetInt(GameSessionManager.LevelKey, 0) == index)
            {
                long physicsBefore = physics.Stats.OwnBytes;
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (reload.Reloading)
                {
                    reloadBytes += allocated;
                    if (reload.Ends()) reloads++;
                }
                else if (frames < SteadyFrom) { }
                else if (reload.Starting) { startSum += allocated; starts++; }
                else if (reload.Ended) endSum += allocated;
                // The bytes per frame of play: from the tenth second on, past the first level build and start.
                else
                {
                    steadyFrames++;
                    steadyBytes += allocated;
                    steadyPhysics += physics.Stats.OwnBytes - physicsBefore;
                    if (allocated == 0) cleanFrames++;
                }
                // An end runs until the reload that follows it (a retry) or the run's last frame (the next level).
                if (reload.Ended && (reload.Reloading || settings.GetInt(GameSessionManager.LevelKey, 0) != index)) { ends++; reload.Ended = false; }
                reload.FrameDone();
                frames++;
            }
            if (run >= 0 && steadyFrames > 0)
            {
                bytes.Add(steadyBytes / (double)steadyFrames);
                physicsBytes.Add(steadyPhysics / (double)steadyFrames);
                clean.Add(100.0 * cleanFrames / steadyFrames);
                if (reloads > 0) reloadKb.Add(reloadBytes / 1024.0 / reloads);
                if (starts > 0) startBytes.Add(startSum / (double)starts);
                if (ends > 0) endKb.Add(endSum / 1024.0 / ends);
            }
            double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            if (run >= 0) allWon &= settings.GetInt(GameSessionManager.LevelKey, 0) == index + 1;
            double game = frames * host.FrameTime;
            if (run >= 0) results.Add((game / wall, game));
        }
        results.Sort((a, b) => a.Speedup.CompareTo(b.Speedup));
        var mid = results[results.Count / 2];
        yield return new BenchRow($"{Name} ({largest}, {mid.GameSeconds:0.0} s of play)",
            allWon ? $"{mid.Speedup:0}x real time (median of {results.Count}), warm; steady play with cuts, contacts, builds and the herd: {Median(bytes):0.##} B/frame, "
                + $"{100 - Median(clean):0.#}% of its frames allocate ({Median(physicsBytes):0.##} B/frame of it in the physics layer's steps and queries, {Median(bytes) - Median(physicsBytes):0.##} outside them; median of {bytes.Count}); "
                + $"apart: a reload {Apart(reloadKb, "0", "KB")}, a level's start {Apart(startBytes, "0", "B")}, its end (outcome to reload) {Apart(endKb, "0.#", "KB")}" : "not won",
            ">= 100x; 0 B/steady frame", Measure.Verdict(allWon && mid.Speedup >= 100 && Median(bytes) == 0));
    }

    static string Apart(List<double> values, string format, string unit)
        => values.Count == 0 ? "none after the tenth second" : Median(values).ToString(format, System.Globalization.CultureInfo.InvariantCulture) + " " + unit;

    static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }
}
