using System.Diagnostics;

namespace Quorvel.Bench;

/// <summary>Timing helpers shared by the benchmarks.</summary>
public static class Measure
{
    /// <summary>
    /// Frame statistics: median and 95th percentile milliseconds, bytes allocated per frame on this thread, and the
    /// share of frames (percent) that allocated anything at all; with a physics world, the bytes per frame of those
    /// that its own layer allocated (its step and queries, not the behaviours' contact calls), NaN without one.
    /// </summary>
    public sealed record FrameStats(double MedianMs, double P95Ms, double BytesPerFrame, double AllocatingPercent, double PhysicsBytesPerFrame = double.NaN)
    {
        public string Describe() => $"median {MedianMs:0.000} ms, p95 {P95Ms:0.000} ms, {BytesPerFrame:0.##} B/frame, {AllocatingPercent:0.#}% of frames allocate"
            + (double.IsNaN(PhysicsBytesPerFrame) ? "" : $" ({PhysicsBytesPerFrame:0.##} B/frame of it in the physics layer's steps and queries, {BytesPerFrame - PhysicsBytesPerFrame:0.##} outside them)");
    }

    /// <summary>
    /// Runs <paramref name="warmup"/> untimed frames, then times <paramref name="frames"/> calls of <paramref name="frame"/>;
    /// the bytes the physics layer of <paramref name="physics"/> allocates meanwhile are told apart.
    /// </summary>
    public static FrameStats Frames(Action frame, int warmup, int frames, Engine.Physics.PhysicsWorld? physics = null)
    {
        for (int i = 0; i < warmup; i++) frame();
        var times = new double[frames];
        long bytes = 0;
        int allocating = 0;
        long physicsFrom = physics?.Stats.OwnBytes ?? 0;
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            bytes += b;
            if (b > 0) allocating++;
        }
        double physicsBytes = physics is null ? double.NaN : (double)(physics.Stats.OwnBytes - physicsFrom) / frames;
        Array.Sort(times);
        return new FrameStats(Percentile(times, 0.5), Percentile(times, 0.95), (double)bytes / frames, 100.0 * allocating / frames, physicsBytes);
    }

    /// <summary>Times <paramref name="action"/> <paramref name="runs"/> times after one warm-up run; median and p95 in milliseconds.</summary>
    public static (double MedianMs, double P95Ms) Repeat(Action action, int runs)
    {
        action();
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(times);
        return (Percentile(times, 0.5), Percentile(times, 0.95));
    }

    /// <summary>
    /// Plays the largest level with the autopilot for a while and builds it a few times, then waits for the runtime's
    /// background compiler to finish promoting what ran: the shared warm-up of every in-process row.
    /// </summary>
    public static void WarmUpProcess()
    {
        var (index, _) = GameplayRig.LevelWithMost(def => def.Blocks.Sum(b => b.Spawns.Count + b.Animals.Count));
        for (int run = 0; run < 2; run++)
        {
            var settings = new Engine.Storage.MemorySettings();
            settings.SetInt(Game.Session.GameSessionManager.LevelKey, index);
            using var host = new Engine.Hosting.HeadlessHost(new Engine.RuntimeOptions { Seed = 20261222 + run, Settings = settings });
            Game.GameApp.Configure(host.Runtime, new Game.GameOptions { Autoplay = true });
            var pilot = Game.Autopilot.Autopilot.Of(host.Runtime)!;
            pilot.LogChanges = false;
            host.Runtime.Scenes.LoadNow(Game.GameApp.FirstScene);
            for (int i = 0; i < 3000; i++) host.Step();
        }
        Thread.Sleep(500);
    }

    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return double.NaN;
        int i = (int)Math.Ceiling(p * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public static string Verdict(bool met) => met ? "yes" : "NO";
}
