/*
 * Builds the same level over and over in one headless host and judges the 95th percentile of the
 * build times. Each round times BuildLevel alone, then counts the objects and destroys the level
 * before the next round. Run reports one row once the times are sorted.
 */
using System.Diagnostics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Data;
using Quorvel.Game.Levels;

namespace Quorvel.Bench;

/// <summary>Building the largest authored level: instantiate the template and place everything on its markers.</summary>
public sealed class LevelBuildBench : IBenchmark
{
    public string Name => "level build: largest level";

    public IEnumerable<BenchRow> Run()
    {
        var data = GameData.Default;
        // The largest level is the one with the most markers to place.
        var largest = data.LevelDefinitions.OrderByDescending(kv => kv.Value.Blocks.Sum(b => b.Spawns.Count + b.Animals.Count)).First();
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var builder = host.Runtime.CreateObject("LevelBuilder").AddComponent<LevelBuilder>(b => b.m_data = data.LevelDatabase);
        var times = new double[200];
        int objects = 0;
        // Rounds -10 to -1 run untimed, keeping first-call costs such as JIT compilation out of
        // the 200 samples.
        for (int i = -10; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var level = builder.BuildLevel(largest.Key, null, null)!;
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= 0) times[i] = ms;
            objects = Count(level.Object);
            host.Step();
            // Without this, levels would pile up in the scene and later rounds would run beside
            // the earlier ones.
            host.Runtime.Destroy(level.Object);
            host.Step();
        }
        Array.Sort(times);
        double median = Measure.Percentile(times, 0.5), p95 = Measure.Percentile(times, 0.95);
        yield return new BenchRow($"{Name} ({largest.Key}, {objects} objects)", $"median {median:0.00} ms, p95 {p95:0.00} ms", "< 20 ms", Measure.Verdict(p95 < 20));
    }

    static int Count(SceneObject o)
    {
        // Counts the object itself, so a root with two leaves gives 3.
        int n = 1;
        foreach (var c in o.Children) n += Count(c);
        return n;
    }
}
