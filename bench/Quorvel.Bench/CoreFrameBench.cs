/*
 * Steps a headless scene of moving objects and judges median frame time and allocated bytes
 * together. Run creates the objects and starts the routines before Measure.Frames takes over, so
 * setup stays out of the figures.
 */
using System.Collections;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;

namespace Quorvel.Bench;

/// <summary>The bare cost of the frame loop: 1,000 objects with a behaviour each and 100 running routines.</summary>
public sealed class CoreFrameBench : IBenchmark
{
    public string Name => "core frame: 1000 behaviours + 100 routines";
    public int Order => -100;

    sealed class Drifter : Behaviour
    {
        float _phase;
        protected internal override void OnFrame()
        {
            _phase += Time.DeltaTime;
            Object.LocalPosition = new Vector3(MathF.Sin(_phase), 0f, MathF.Cos(_phase));
        }
    }

    /// <summary>
    /// Shared by the routines, so Pulse constructs no wait object per turn, which matters to a 0
    /// B/frame target.
    /// </summary>
    static readonly WaitSeconds Tick = new(0.05f);

    static IEnumerator Pulse(SceneObject o)
    {
        // Never ends, so the routines are still running in the last measured frame.
        while (true)
        {
            o.Rotate(Vector3.UnitY, 3f);
            yield return null;
            yield return Tick;
        }
    }

    public IEnumerable<BenchRow> Run()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var rt = host.Runtime;
        var drifters = new List<Drifter>();
        for (int i = 0; i < 1000; i++) drifters.Add(rt.CreateObject($"O{i}").AddComponent<Drifter>());
        // The first 100 objects both drift and rotate; the other 900 only drift.
        for (int i = 0; i < 100; i++) drifters[i].StartRoutine(Pulse(drifters[i].Object));
        var stats = Measure.Frames(() => host.Step(), warmup: 300, frames: 3000);
        bool met = stats.MedianMs < 0.5 && stats.BytesPerFrame == 0;
        yield return new BenchRow(Name, stats.Describe(), "< 0.5 ms, 0 B/frame", Measure.Verdict(met));
    }
}
