using System.Diagnostics;
using System.Globalization;

namespace Quorvel.Bench;

/// <summary>
/// <c>--headless --autoplay --frames 3000000 --seed S</c> exactly as the command line runs it, seeds 1 to 5 as five
/// fresh processes side by side: levels won, and the longest stretch of wall-clock time without a win, read from each
/// run's log. Runs only when named (<c>dotnet run --project bench/Quorvel.Bench -c Release -- "long run"</c>);
/// QUORVEL_LONGRUN_FRAMES shortens it.
/// </summary>
public sealed class LongRunBench : IBenchmark
{
    const int Seeds = 5;
    const string WonLine = "Autopilot: won, waiting for the next level";

    public string Name => "long run";
    public int Order => 100;
    public bool OnlyWhenNamed => true;

    public IEnumerable<BenchRow> Run()
    {
        int frames = int.TryParse(Environment.GetEnvironmentVariable("QUORVEL_LONGRUN_FRAMES"), out var n) && n > 0 ? n : 3_000_000;
        var runs = Enumerable.Range(1, Seeds).Select(seed => Start(seed, frames)).ToList();
        foreach (var (seed, process, dir) in runs)
        {
            process.WaitForExit();
            var (wins, longest, total, stored) = Read(Path.Combine(dir.FullName, "quorvel.log"));
            dir.Delete(recursive: true);
            yield return new BenchRow($"headless autoplay, seed {seed}, {frames:N0} frames (fresh process)",
                $"{wins} levels won (stored level {stored}); longest stretch without a win {longest:0.0} s of {total:0} s wall",
                "wins to the end, no 60 s without one", Measure.Verdict(process.ExitCode == 0 && longest < 60));
        }
    }

    static (int Seed, Process Process, DirectoryInfo Dir) Start(int seed, int frames)
    {
        var dir = Directory.CreateTempSubdirectory("quorvel-bench-longrun-");
        var exe = Path.Combine(AppContext.BaseDirectory, "Quorvel.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { exe, "--headless", "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                     "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", dir.FullName }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // The log file has every line; the pipes are only drained so the run never blocks on them.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (seed, p, dir);
    }

    /// <summary>Wins, the longest wall-clock stretch without one (the run's start and end count as ends of stretches), the run's length, the final stored level.</summary>
    static (int Wins, double Longest, double Total, int Stored) Read(string log)
    {
        DateTime? first = null, last = null, lastWin = null;
        int wins = 0, stored = -1;
        double longest = 0;
        foreach (var line in File.ReadLines(log))
        {
            if (line.Length < 24 || !DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)) continue;
            first ??= at;
            last = at;
            var text = line[24..];
            if (text == WonLine)
            {
                wins++;
                longest = Math.Max(longest, (at - (lastWin ?? first.Value)).TotalSeconds);
                lastWin = at;
            }
            const string finished = "at stored level ";
            int i = text.IndexOf(finished, StringComparison.Ordinal);
            if (text.StartsWith("Headless run finished", StringComparison.Ordinal) && i >= 0) int.TryParse(text[(i + finished.Length)..], out stored);
        }
        if (first is null) return (0, double.NaN, 0, stored);
        longest = Math.Max(longest, (last!.Value - (lastWin ?? first.Value)).TotalSeconds);
        return (wins, longest, (last.Value - first.Value).TotalSeconds, stored);
    }
}
