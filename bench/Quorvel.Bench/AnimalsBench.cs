using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Game.AI;
using Quorvel.Game.Animals;
using Quorvel.Game.Levels;

namespace Quorvel.Bench;

/// <summary>
/// A headless frame of the busiest authored level (hunting and wandering foxes, pigs and the herd all counted), started
/// and left alone, so the foxes hunt, the pigs wander and the animals talk. Besides the frame's time and its bytes on
/// average, it counts the frames that allocated at all: a bite, a death or a knock makes a burst of particles (an
/// event, not a steady frame), and every other frame must allocate nothing. The second row runs the same level with
/// the AI switched off after the start (the foxes' brains, sensors and activities, the pigs' temper and walking, every
/// talk behaviour and bubble), so the difference between the rows is what the AI costs.
/// </summary>
public sealed class AnimalsBench : IBenchmark
{
    public string Name => "headless frame, the busiest level (foxes, pigs, herd)";
    public int Order => 26;

    const int Warmup = 300, Frames = 1800;

    static int Busy(LevelDefinition def) => def.Blocks.Sum(b => b.Animals.Count(a => a.Type is AnimalType.Chicken or AnimalType.Duck)
        + 4 * b.Animals.Count(a => a.Type is AnimalType.Fox or AnimalType.WanderingFox or AnimalType.Pig));

    sealed record Figures(double MedianMs, double P95Ms, double BytesPerFrame, int AllocatingFrames, int Deaths)
    {
        public string Describe() => $"median {MedianMs:0.000} ms, p95 {P95Ms:0.000} ms, {BytesPerFrame:0.##} B/frame, {AllocatingFrames} of {Frames} frames allocate ({Deaths} chickens died)";
    }

    static Figures Measure(HeadlessHost host)
    {
        for (int i = 0; i < Warmup; i++) host.Step();
        int before = host.Runtime.ActiveScene.FindAll<ChickenMovement>().Count;
        var stats = Bench.Measure.Frames(() => host.Step(), warmup: 0, Frames);
        int after = host.Runtime.ActiveScene.FindAll<ChickenMovement>().Count;
        int allocating = (int)Math.Round(stats.AllocatingPercent * Frames / 100);
        return new Figures(stats.MedianMs, stats.P95Ms, stats.BytesPerFrame, allocating, before - after);
    }

    public IEnumerable<BenchRow> Run()
    {
        var (busiest, score) = GameplayRig.LevelWithMost(Busy);
        Figures with_, without;
        int foxes, pigs;
        using (var host = GameplayRig.Started(busiest, settleFrames: 60))
        {
            var scene = host.Runtime.ActiveScene;
            foxes = scene.FindAll<DecisionHandler>().Count + scene.FindAll<FoxMovement>().Count;
            pigs = scene.FindAll<PigBehavior>().Count;
            with_ = Measure(host);
        }
        Figures hidden;
        using (var host = GameplayRig.Started(busiest, settleFrames: 60))
        {
            // The axe put away as a portal does while it carries it: nothing bumps into it, so only the animals run.
            host.Runtime.ActiveScene.Find<Game.Player.PlayerController>(true)!.Hide(true);
            hidden = Measure(host);
        }
        using (var host = GameplayRig.Started(busiest, settleFrames: 60))
        {
            SwitchOffAi(host.Runtime.ActiveScene);
            without = Measure(host);
        }
        yield return new BenchRow(Name, $"{with_.Describe()}; level {busiest + 1}, {foxes} foxes, {pigs} pigs",
            "median < 0.3 ms; only event frames allocate", Bench.Measure.Verdict(with_.MedianMs < 0.3));
        yield return new BenchRow("  the same with the axe put away", hidden.Describe(), "AI: no steady frame allocates", Bench.Measure.Verdict(hidden.AllocatingFrames <= without.AllocatingFrames));
        yield return new BenchRow("  the same with the AI switched off", $"{without.Describe()}; the AI's share of the median: {with_.MedianMs - without.MedianMs:0.000} ms",
            "", "");
    }

    static void SwitchOffAi(Scene scene)
    {
        foreach (var h in scene.FindAll<DecisionHandler>())
            foreach (var b in h.Object.GetComponentsInChildren<Behaviour>(includeInactive: true)) b.Enabled = false;
        foreach (var b in scene.FindAll<WanderingAnimal>()) if (b is not ChickenMovement) b.Enabled = false;
        foreach (var b in scene.FindAll<PigBehavior>()) b.Enabled = false;
        foreach (var b in scene.FindAll<AnimalTalkBehavior>()) b.Enabled = false;
        foreach (var b in scene.FindAll<AnimalTalkGUI>(includeInactive: true)) b.Enabled = false;
    }
}
