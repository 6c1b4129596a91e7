using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Quorvel.Game.Data;
using Quorvel.Game.Session;

namespace Quorvel.Bench;

/// <summary>
/// Every authored level played by the autopilot from a fresh start with seeds 1 to 20 (QUORVEL_SEEDS="FROM-TO" sets
/// others), each in a runtime of its own, side by side, as the autopilot test plays its one seed: per seed, the levels
/// that cost a Retry and those not won within the test's budget. Runs only when named
/// (<c>dotnet run --project bench/Quorvel.Bench -c Release -- "seed table"</c>); under a minute on a few cores.
/// </summary>
public sealed class AutopilotSeedsBench : IBenchmark
{
    const int Budget = 7200;

    // Not "autopilot ...": the filter "autopilot" picks the autopilot row, and must not start this one too.
    public string Name => "seed table";
    public int Order => 101;
    public bool OnlyWhenNamed => true;

    public IEnumerable<BenchRow> Run()
    {
        var (from, to) = Seeds();
        int levels = GameData.Default.LevelsOrder.LevelIDs.Count;
        var jobs = new List<(int Seed, int Level)>();
        for (int s = from; s <= to; s++) for (int l = 0; l < levels; l++) jobs.Add((s, l));
        var outcome = new (bool Won, int Losses)[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) },
            i => outcome[i] = Play(jobs[i].Level, jobs[i].Seed));
        for (int s = from; s <= to; s++)
        {
            var lost = new List<string>();
            int losses = 0, notWon = 0;
            for (int i = 0; i < jobs.Count; i++)
            {
                if (jobs[i].Seed != s) continue;
                var (won, n) = outcome[i];
                losses += n;
                if (!won) notWon++;
                if (!won || n > 0) lost.Add($"{jobs[i].Level + 1}{(won ? "" : " not won")}{(n > 0 ? $" ({n} lost)" : "")}");
            }
            yield return new BenchRow($"autopilot, seed {s}, levels 1-{levels}",
                lost.Count == 0 ? "every level won at the first try" : $"{losses} lost, {notWon} not won: " + string.Join(", ", lost),
                $"every level won within {Budget:N0} frames", Measure.Verdict(notWon == 0));
        }
    }

    static (int From, int To) Seeds()
    {
        var range = Environment.GetEnvironmentVariable("QUORVEL_SEEDS")?.Split('-');
        return range is { Length: 2 } && int.TryParse(range[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)
               && int.TryParse(range[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) && a <= b ? (a, b) : (1, 20);
    }

    static (bool Won, int Losses) Play(int index, int seed)
    {
        var settings = new MemorySettings();
        settings.SetInt(GameSessionManager.LevelKey, index);
        using var host = new HeadlessHost(new RuntimeOptions { Seed = seed, Settings = settings });
        GameApp.Configure(host.Runtime, new GameOptions { Autoplay = true });
        host.Runtime.Scenes.LoadNow(GameApp.FirstScene);
        var pilot = Game.Autopilot.Autopilot.Of(host.Runtime)!;
        pilot.LogChanges = false;
        for (int f = 0; f < Budget && settings.GetInt(GameSessionManager.LevelKey, 0) == index; f++) host.Step();
        return (settings.GetInt(GameSessionManager.LevelKey, 0) == index + 1, pilot.Retries);
    }
}
