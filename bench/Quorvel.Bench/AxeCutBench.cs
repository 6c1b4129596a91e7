using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Quorvel.Game.Data;
using Quorvel.Game.Player;
using Quorvel.Game.Session;

namespace Quorvel.Bench;

/// <summary>
/// A headless frame of the gameplay scene while the axe is dragged back and forth through the largest level, cutting
/// and mowing as it goes; timed once the level is running.
/// </summary>
public sealed class AxeCutBench : IBenchmark
{
    public string Name => "headless frame, axe cutting through the largest level";
    public int Order => 20;

    public IEnumerable<BenchRow> Run()
    {
        var (largest, _) = GameplayRig.LevelWithMost(def => def.Blocks.Sum(b => b.Spawns.Count + b.Animals.Count));
        using var host = GameplayRig.Started(largest);

        // A slow zig-zag keeps the axe on the ground and in the trees; the finger never lifts.
        var centre = new Vector2(270, 480);
        host.Finger.Press(centre);
        int frame = 0;
        void Frame()
        {
            float t = frame++ * (1f / 60f);
            host.Finger.MoveTo(centre + new Vector2(MathF.Sin(t * 0.9f) * 60f, MathF.Sin(t * 0.37f) * 60f));
            host.Step();
        }
        var stats = Measure.Frames(Frame, warmup: 300, frames: 1200, Engine.Physics.PhysicsWorld.Of(host.Runtime));
        var player = host.Runtime.ActiveScene.Find<PlayerController>(true);
        string note = player is { GameIsStarted: true } ? "" : " (the axe fell during the run)";
        yield return new BenchRow(Name, stats.Describe() + note, "median < 0.5 ms, 0 B/frame",
            Measure.Verdict(stats.MedianMs < 0.5 && stats.BytesPerFrame == 0));
    }
}
