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
        var clean = new List<double>();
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
            long t0 = Stopwatch.GetTimestamp();
            host.Runtime.Scenes.LoadNow(GameApp.FirstScene);
            int frames = 0;
            long allocatedFrom = 0;
            int cleanFrames = 0;
            while (frames < 20_000 && settings.GetInt(GameSessionManager.LevelKey, 0) == index)
            {
                // The bytes per frame of play: from the tenth second on, past the level build and the first spawns.
                long before = GC.GetAllocatedBytesForCurrentThread();
                if (frames == SteadyFrom) allocatedFrom = before;
                host.Step();
                // A frame of play that only moves things allocates nothing; what is left comes from frames where
                // something is made (a cut's chips, a coin, a block's animals, a retry's reload).
                if (frames >= SteadyFrom && GC.GetAllocatedBytesForCurrentThread() == before) cleanFrames++;
                frames++;
            }
            if (run >= 0 && frames > SteadyFrom)
            {
                bytes.Add((GC.GetAllocatedBytesForCurrentThread() - allocatedFrom) / (double)(frames - SteadyFrom));
                clean.Add(100.0 * cleanFrames / (frames - SteadyFrom));
            }
            double wall = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            if (run >= 0) allWon &= settings.GetInt(GameSessionManager.LevelKey, 0) == index + 1;
            double game = frames * host.FrameTime;
            if (run >= 0) results.Add((game / wall, game));
        }
        results.Sort((a, b) => a.Speedup.CompareTo(b.Speedup));
        var mid = results[results.Count / 2];
        yield return new BenchRow($"{Name} ({largest}, {mid.GameSeconds:0.0} s of play)",
            allWon ? $"{mid.Speedup:0}x real time (median of {results.Count}), warm; {bytes.Average():0} B/frame of play with cuts, contacts, builds and the herd, {clean.Average():0}% of its frames allocate nothing" : "not won",
            ">= 100x", Measure.Verdict(allWon && mid.Speedup >= 100));
    }
}
