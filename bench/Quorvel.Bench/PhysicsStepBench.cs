using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Physics;

namespace Quorvel.Bench;

/// <summary>
/// One fixed physics step with 300 dynamic bodies (boxes and spheres) over static ground blocks: first while they fall
/// and pile up, then once they rest. Each timed call is one frame that runs exactly one physics step.
/// </summary>
public sealed class PhysicsStepBench : IBenchmark
{
    const int Bodies = 300;
    const double GoalMs = 4.0;

    public string Name => "physics step, 300 bodies";
    public int Order => 10;

    public IEnumerable<BenchRow> Run()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 7 }, frameTime: 0.02f);
        Build(host.Runtime);
        void Frame() => host.Step();

        var falling = Measure.Frames(Frame, warmup: 5, frames: 150);
        host.Step(400); // let the piles settle
        int awake = PhysicsWorld.Of(host.Runtime).AwakeBodyCount;
        var resting = Measure.Frames(Frame, warmup: 10, frames: 300);

        yield return new BenchRow($"{Name}: falling", falling.Describe(), $"p95 < {GoalMs} ms", Measure.Verdict(falling.P95Ms < GoalMs));
        yield return new BenchRow($"{Name}: resting ({awake} awake)", resting.Describe(), $"p95 < {GoalMs / 4} ms", Measure.Verdict(resting.P95Ms < GoalMs / 4));
    }

    static void Build(Runtime rt)
    {
        // Ten ground blocks, as a level lays them out.
        for (int i = 0; i < 10; i++)
        {
            var g = rt.CreateObject($"Ground{i}");
            g.Layer = Layers.Ground;
            g.Position = new Vector3((i % 5) * 8f - 16f, -0.5f, (i / 5) * 8f - 4f);
            g.AddComponent<BoxCollider>(c => c.Size = new Vector3(7.5f, 1f, 7.5f));
        }
        var random = new Random(7);
        for (int i = 0; i < Bodies; i++)
        {
            var o = rt.CreateObject($"Body{i}");
            int block = i % 10;
            var baseAt = new Vector3((block % 5) * 8f - 16f, 0f, (block / 5) * 8f - 4f);
            o.Position = baseAt + new Vector3(random.NextSingle() * 6f - 3f, 1f + (i / 10) * 0.6f, random.NextSingle() * 6f - 3f);
            o.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, random.NextSingle(), 0f);
            using (rt.Batch())
            {
                if (i % 3 == 0) o.AddComponent<SphereCollider>(c => c.Radius = 0.35f);
                else o.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.6f, 0.5f, 0.7f));
                o.AddComponent<Body>(b => b.Mass = 1f + (i % 4));
            }
        }
    }
}

/// <summary>
/// The physics layer inside real play: the autopilot wins the largest level headless, and the world's step costs are
/// read against the whole frame's over its steady frames (from the tenth second on; reloads, a level's start and its end apart, as the autopilot
/// row counts them): time per frame, its share, the library's own step, and the bytes the physics layer allocates per
/// frame (the behaviours' contact calls apart, which belong to the game).
/// </summary>
public sealed class PhysicsInPlayBench : IBenchmark
{
    public string Name => "physics in autopilot play";
    public int Order => 11;

    const int SteadyFrom = 600;

    public IEnumerable<BenchRow> Run()
    {
        var (index, _) = GameplayRig.LevelWithMost(def => def.Blocks.Sum(b => b.Spawns.Count + b.Animals.Count));
        var frameMs = new List<double>();
        var physicsMs = new List<double>();
        var libraryMs = new List<double>();
        var syncMs = new List<double>();
        var writeBackMs = new List<double>();
        var contactMs = new List<double>();
        var queryMs = new List<double>();
        var share = new List<double>();
        var ownBytes = new List<double>();
        var callBytes = new List<double>();
        var allocating = new List<double>();
        var speedup = new List<double>();
        bool allWon = true;
        // The first run warms this row's own paths; it plays but is not counted.
        for (int run = -1; run < 5; run++)
        {
            var settings = new Engine.Storage.MemorySettings();
            settings.SetInt(Game.Session.GameSessionManager.LevelKey, index);
            using var host = new HeadlessHost(new RuntimeOptions { Seed = 20261222, Settings = settings });
            Game.GameApp.Configure(host.Runtime, new Game.GameOptions { Autoplay = true });
            Game.Autopilot.Autopilot.Of(host.Runtime)!.LogChanges = false;
            var world = PhysicsWorld.Of(host.Runtime);
            // A reload is not steady play, as in the autopilot row; nor are a level's start (the frame Start is tapped)
            // and its end (from the outcome on: the finish point's trigger call ends the level, writing what a win
            // keeps), which the autopilot row counts apart too.
            var reload = new ReloadWatch(host.Runtime);
            long wallFrom = Stopwatch.GetTimestamp();
            host.Runtime.Scenes.LoadNow(Game.GameApp.FirstScene);
            int frames = 0, steady = 0, dirty = 0;
            long frameTicks = 0;
            PhysicsStepStats sum = default;
            while (frames < 20_000 && settings.GetInt(Game.Session.GameSessionManager.LevelKey, 0) == index)
            {
                var before = world.Stats;
                long t0 = Stopwatch.GetTimestamp();
                host.Step();
                long ticks = Stopwatch.GetTimestamp() - t0;
                if (reload.Reloading) reload.Ends();
                else if (frames >= SteadyFrom && !reload.Starting && !reload.Ended)
                {
                    steady++;
                    frameTicks += ticks;
                    var d = world.Stats - before;
                    sum += d;
                    if (d.OwnBytes > 0) dirty++;
                }
                reload.FrameDone();
                frames++;
            }
            double wall = Stopwatch.GetElapsedTime(wallFrom).TotalSeconds;
            bool won = settings.GetInt(Game.Session.GameSessionManager.LevelKey, 0) == index + 1;
            if (run < 0 || steady == 0) continue;
            allWon &= won;
            double tickMs = 1000.0 / Stopwatch.Frequency;
            frameMs.Add(frameTicks * tickMs / steady);
            physicsMs.Add(sum.TotalTicks * tickMs / steady);
            libraryMs.Add(sum.SimulationTicks * tickMs / steady);
            syncMs.Add(sum.SyncTicks * tickMs / steady);
            writeBackMs.Add(sum.WriteBackTicks * tickMs / steady);
            contactMs.Add(sum.ContactTicks * tickMs / steady);
            queryMs.Add(sum.QueryTicks * tickMs / steady);
            share.Add(100.0 * sum.TotalTicks / frameTicks);
            ownBytes.Add((double)sum.OwnBytes / steady);
            callBytes.Add((double)sum.CallBytes / steady);
            allocating.Add(100.0 * dirty / steady);
            speedup.Add(frames * host.FrameTime / wall);
        }
        static double Median(List<double> v) { v.Sort(); return v.Count == 0 ? double.NaN : v[v.Count / 2]; }
        double own = Median(ownBytes);
        yield return new BenchRow($"{Name}: time per steady frame (median of {frameMs.Count})",
            $"physics {Median(physicsMs):0.000} ms of {Median(frameMs):0.000} ms ({Median(share):0}%), library step {Median(libraryMs):0.000} ms (sync {Median(syncMs):0.000}, write-back {Median(writeBackMs):0.000}, contacts and calls {Median(contactMs):0.000}, queries {Median(queryMs):0.000}); {Median(speedup):0}x real time" + (allWon ? "" : "; NOT WON"),
            "", "");
        yield return new BenchRow($"{Name}: bytes per steady frame",
            $"{own:0.##} B/frame in the physics layer ({Median(allocating):0.0}% of the frames allocate), {Median(callBytes):0.##} B/frame in the behaviours' contact calls",
            "0 B/frame in the physics layer", Measure.Verdict(allWon && own == 0));
    }
}
