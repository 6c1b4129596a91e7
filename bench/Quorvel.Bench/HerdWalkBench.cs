using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Quorvel.Game.Animals;
using Quorvel.Game.Data;
using Quorvel.Game.Levels;
using Quorvel.Game.Session;

namespace Quorvel.Bench;

/// <summary>
/// A headless frame of the gameplay scene on the level with the largest herd, started and left alone, so every chicken
/// and duck wanders, thinks, re-plans and heads home by itself; timed once the level is running.
/// </summary>
public sealed class HerdWalkBench : IBenchmark
{
    public string Name => "headless frame, the largest herd walking";
    public int Order => 25;

    public IEnumerable<BenchRow> Run()
    {
        var (largest, most) = GameplayRig.LevelWithMost(def => def.Blocks.Sum(b => b.Animals.Count(a => a.Type is AnimalType.Chicken or AnimalType.Duck)));
        using var host = GameplayRig.Started(largest, settleFrames: 60);
        var stats = Measure.Frames(() => host.Step(), warmup: 300, frames: 1800, Engine.Physics.PhysicsWorld.Of(host.Runtime));
        int left = host.Runtime.ActiveScene.FindAll<ChickenMovement>().Count;
        yield return new BenchRow(Name, $"{stats.Describe()}; herd of {most}, {left} still out after the run",
            "median < 0.5 ms, 0 B/frame", Measure.Verdict(stats.MedianMs < 0.5 && stats.BytesPerFrame == 0));
    }
}
