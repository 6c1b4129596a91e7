using System.Diagnostics;
using Quorvel.Desktop.Services;
using Quorvel.Engine;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Quorvel.Game.Session;

namespace Quorvel.Bench;

/// <summary>
/// Headless autoplay as <c>--headless --autoplay --frames 3000000 --seed S</c> plays it (the desktop services, the
/// loading screen, a data folder), seeds 1 to 5 side by side, each in its own runtime: levels won, and the longest
/// stretch without a win in wall-clock seconds and in seconds of play. Runs only when named
/// (<c>dotnet run --project bench/Quorvel.Bench -c Release -- "long run"</c>); QUORVEL_LONGRUN_FRAMES shortens it.
/// </summary>
public sealed class LongRunBench : IBenchmark
{
    const int Seeds = 5;

    public string Name => "long run";
    public int Order => 100;
    public bool OnlyWhenNamed => true;

    public IEnumerable<BenchRow> Run()
    {
        int frames = int.TryParse(Environment.GetEnvironmentVariable("QUORVEL_LONGRUN_FRAMES"), out var n) && n > 0 ? n : 3_000_000;
        var results = new Result[Seeds];
        var threads = Enumerable.Range(1, Seeds).Select(seed => new Thread(() => results[seed - 1] = Play(seed, frames), 64 << 20)).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        foreach (var (r, i) in results.Select((r, i) => (r, i)))
            yield return new BenchRow($"headless autoplay, seed {i + 1}, {frames:N0} frames",
                $"{r.Wins} levels won; longest stretch without a win {r.LongestWall:0.0} s wall ({r.LongestFrames / 60.0:0} s of play); {r.Wall:0} s",
                "wins to the end, no 60 s without one", Measure.Verdict(r.LongestWall < 60 && r.FramesSinceLastWin < 60 * 60 * 10));
    }

    sealed record Result(int Wins, double LongestWall, int LongestFrames, int FramesSinceLastWin, double Wall);

    static Result Play(int seed, int frames)
    {
        var dir = Directory.CreateTempSubdirectory("quorvel-bench-longrun-");
        try
        {
            var files = new DataFiles(dir.FullName);
            var clock = new FrameClock(FrameClock.WholeSecond(DateTime.Now));
            using var host = new HeadlessHost(new RuntimeOptions { Seed = seed, Clock = clock, Settings = new JsonFileSettings(files), Files = files });
            clock.Elapsed = () => host.Runtime.Time.RealTime;
            DesktopServices.Install(host.Runtime, dir.FullName, new SilentAudio(), window: false, offline: false);
            GameApp.Configure(host.Runtime, new GameOptions { Autoplay = true });
            Game.Autopilot.Autopilot.Of(host.Runtime)!.LogChanges = false;
            host.Runtime.Scenes.LoadNow(GameApp.StartScene);
            var settings = host.Runtime.Settings;
            int level = settings.GetInt(GameSessionManager.LevelKey, 0), wins = 0, lastWinFrame = 0, longestFrames = 0;
            var clockWall = Stopwatch.StartNew();
            double lastWinWall = 0, longestWall = 0;
            for (int f = 1; f <= frames; f++)
            {
                host.Step();
                int now = settings.GetInt(GameSessionManager.LevelKey, 0);
                if (now == level) continue;
                level = now;
                wins++;
                longestFrames = Math.Max(longestFrames, f - lastWinFrame);
                lastWinFrame = f;
                double w = clockWall.Elapsed.TotalSeconds;
                longestWall = Math.Max(longestWall, w - lastWinWall);
                lastWinWall = w;
            }
            double end = clockWall.Elapsed.TotalSeconds;
            longestWall = Math.Max(longestWall, end - lastWinWall);
            longestFrames = Math.Max(longestFrames, frames - lastWinFrame);
            return new Result(wins, longestWall, longestFrames, frames - lastWinFrame, end);
        }
        finally { dir.Delete(recursive: true); }
    }
}
