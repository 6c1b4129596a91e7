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
/// that cost a Retry and those not won within the test's budget; all the losses and the frames all the wins took; per
/// level, the median and the most frames a win took
/// (QUORVEL_LEVELS="FROM-TO", 1-based, plays only those levels). Runs only when named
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
        var (from, to) = Range("QUORVEL_SEEDS", (1, 20));
        int levels = GameData.Default.LevelsOrder.LevelIDs.Count;
        var (first, last) = Range("QUORVEL_LEVELS", (1, levels));
        first = Math.Max(1, first);
        last = Math.Min(levels, last);
        var jobs = new List<(int Seed, int Level)>();
        for (int s = from; s <= to; s++) for (int l = first - 1; l < last; l++) jobs.Add((s, l));
        var outcome = new (bool Won, int Losses, int Frames)[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) },
            i => outcome[i] = Play(jobs[i].Level, jobs[i].Seed));
        for (int s = from; s <= to; s++)
        {
            var lost = new List<string>();
            int losses = 0, notWon = 0;
            for (int i = 0; i < jobs.Count; i++)
            {
                if (jobs[i].Seed != s) continue;
                var (won, n, _) = outcome[i];
                losses += n;
                if (!won) notWon++;
                if (!won || n > 0) lost.Add($"{jobs[i].Level + 1}{(won ? "" : " not won")}{(n > 0 ? $" ({n} lost)" : "")}");
            }
            yield return new BenchRow($"autopilot, seed {s}, levels {first}-{last}",
                lost.Count == 0 ? "every level won at the first try" : $"{losses} lost, {notWon} not won: " + string.Join(", ", lost),
                $"every level won within {Budget:N0} frames", Measure.Verdict(notWon == 0));
        }
        // One line for comparing two autopilots over the same seeds: every loss, and the frames all the wins took.
        int allLosses = 0, allNotWon = 0;
        long winFrames = 0;
        foreach (var (won, n, frames) in outcome)
        {
            allLosses += n;
            if (won) winFrames += frames; else allNotWon++;
        }
        yield return new BenchRow($"autopilot, seeds {from}-{to}, levels {first}-{last}, in all",
            $"{allLosses} lost, {allNotWon} not won; the wins took {winFrames:N0} frames", $"every level won within {Budget:N0} frames",
            Measure.Verdict(allNotWon == 0));
        // A win's frames show the margin under the budget that the seeds' verdicts alone hide.
        for (int l = first - 1; l < last; l++)
        {
            var won = new List<(int Frames, int Seed)>();
            for (int i = 0; i < jobs.Count; i++)
                if (jobs[i].Level == l && outcome[i].Won) won.Add((outcome[i].Frames, jobs[i].Seed));
            won.Sort();
            string result = won.Count == 0 ? "never won"
                : $"median {won[won.Count / 2].Frames:N0}, most {won[^1].Frames:N0} (seed {won[^1].Seed}), {won.Count} of {to - from + 1} won";
            yield return new BenchRow($"autopilot, level {l + 1}, frames to win, seeds {from}-{to}", result,
                $"under {Budget:N0} frames", Measure.Verdict(won.Count == to - from + 1));
        }
    }

    static (int From, int To) Range(string variable, (int From, int To) otherwise)
    {
        var range = Environment.GetEnvironmentVariable(variable)?.Split('-');
        return range is { Length: 2 } && int.TryParse(range[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)
               && int.TryParse(range[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) && a <= b ? (a, b) : otherwise;
    }

    static (bool Won, int Losses, int Frames) Play(int index, int seed)
    {
        var settings = new MemorySettings();
        settings.SetInt(GameSessionManager.LevelKey, index);
        using var host = new HeadlessHost(new RuntimeOptions { Seed = seed, Settings = settings });
        GameApp.Configure(host.Runtime, new GameOptions { Autoplay = true });
        host.Runtime.Scenes.LoadNow(GameApp.FirstScene);
        var pilot = Game.Autopilot.Autopilot.Of(host.Runtime)!;
        pilot.LogChanges = false;
        int f = 0;
        for (; f < Budget && settings.GetInt(GameSessionManager.LevelKey, 0) == index; f++) host.Step();
        return (settings.GetInt(GameSessionManager.LevelKey, 0) == index + 1, pilot.Retries, f);
    }
}
