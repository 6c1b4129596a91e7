using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvel.Bench;

/// <summary>
/// What a player's first seconds cost, each timed as a whole fresh process of the shipped game on the largest level:
/// the first frame (start-up, content, the level built), the first level build alone (as the game logs it), and
/// headless autoplay from the start (the loading screen included), seeded as the warm autopilot row is.
/// </summary>
public sealed partial class FreshProcessBench : IBenchmark
{
    // Enough runs for a median that holds on a busy machine; each round takes under two seconds.
    const int Runs = 7;
    // About the span of play the autopilot needs to win the largest level (the warm autopilot row's figure), and half
    // of it, where start-up weighs twice as much.
    const int AutoplayFrames = 6000;
    const int ShortAutoplayFrames = 3000;
    // The warm autopilot row's seed: every run plays the same game, so runs differ only in what the machine does.
    const string Seed = "20261222";

    public string Name => "fresh process";
    public int Order => -10;

    public IEnumerable<BenchRow> Run()
    {
        var (index, _) = GameplayRig.LevelWithMost(def => def.Blocks.Sum(b => b.Spawns.Count + b.Animals.Count));
        string level = (index + 1).ToString(CultureInfo.InvariantCulture);
        var first = new List<double>();
        var build = new List<double>();
        var autoplay = new List<double>();
        var shortAutoplay = new List<double>();
        string? error = null;
        // Interleaved, so a burst of load on the machine falls on every kind of run alike.
        for (int run = 0; run < Runs && error is null; run++)
        {
            var one = GameProcess.Run(new[] { "--headless", "--scene", "SampleScene", "--level", level, "--frames", "1" });
            if (one.ExitCode != 0) { error = $"exit {one.ExitCode}"; break; }
            first.Add(one.WallMs);
            if (BuiltIn().Match(one.Output) is { Success: true } m) build.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            foreach (var (frames, into) in new[] { (AutoplayFrames, autoplay), (ShortAutoplayFrames, shortAutoplay) })
            {
                var play = GameProcess.Run(new[] { "--headless", "--autoplay", "--seed", Seed, "--level", level, "--frames", frames.ToString(CultureInfo.InvariantCulture) });
                if (play.ExitCode != 0) { error = $"exit {play.ExitCode}"; break; }
                into.Add(frames / 60.0 / (play.WallMs / 1000.0));
            }
        }
        string where = Path.GetRelativePath(Environment.CurrentDirectory, GameProcess.EntryAssembly);
        if (error is not null)
        {
            yield return new BenchRow($"{Name}: {where}", "failed: " + error, "", "NO");
            yield break;
        }
        yield return new BenchRow($"{Name}: first frame (start-up, content, level {level} built), whole process",
            $"median {Median(first):0} ms, max {first.Max():0} ms (median of {Runs})", "", "");
        yield return new BenchRow($"{Name}: first level build (level {level}), as the game logs it",
            build.Count == 0 ? "no build time logged" : $"median {Median(build):0.0} ms, max {build.Max():0.0} ms", "< 30 ms",
            Measure.Verdict(build.Count > 0 && Median(build) < 30));
        double rtf = Median(autoplay);
        yield return new BenchRow($"{Name}: headless autoplay from the start of level {level}, {AutoplayFrames / 60} s of play, whole process",
            $"{rtf:0}x real time (median of {Runs}, min {autoplay.Min():0}x)", ">= 100x", Measure.Verdict(rtf >= 100));
        yield return new BenchRow($"{Name}: the same, {ShortAutoplayFrames / 60} s of play",
            $"{Median(shortAutoplay):0}x real time (median of {Runs}, min {shortAutoplay.Min():0}x)", "", "");
    }

    static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return Measure.Percentile(sorted, 0.5);
    }

    [GeneratedRegex(@"Level \S+ built in ([0-9.]+) ms")]
    private static partial Regex BuiltIn();
}
