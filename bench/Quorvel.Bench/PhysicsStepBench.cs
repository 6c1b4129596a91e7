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
