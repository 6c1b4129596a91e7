/*
 * Runs the game headlessly with the autopilot on and checks that it wins levels without faults.
 * One thread per seed calls Play, which builds its own settings, host and pilot, so the runs share
 * just the results array. The asserts wait until the threads are joined, because an assertion
 * failing on a worker thread would be an unhandled exception there, not a test failure.
 */
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Quorvel.Game.Session;

namespace Quorvel.Tests.Host;

/// <summary>A short soak: the autopilot plays on from a fresh start with several seeds, each in its own runtime.</summary>
public sealed class SoakTests
{
    const int Frames = 5000;

    [Fact]
    public void The_autopilot_keeps_winning_from_a_fresh_start_with_several_seeds()
    {
        var results = new (int Wins, int Faults, string Status)[3];
        // Each thread writes its own slot, so no lock is needed. Slots 0 to 2 get seeds 1 to 3,
        // and 64 << 20 asks for a 64 MiB stack.
        var threads = Enumerable.Range(0, results.Length).Select(i => new Thread(() => results[i] = Play(seed: i + 1), 64 << 20)).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        for (int i = 0; i < results.Length; i++)
        {
            var (wins, faults, status) = results[i];
            Assert.True(faults == 0, $"seed {i + 1}: {faults} exceptions reached the frame loop");
            Assert.True(wins >= 2, $"seed {i + 1}: {wins} levels won in {Frames} frames; last doing: {status}");
        }
    }

    static (int Wins, int Faults, string Status) Play(int seed)
    {
        var settings = new MemorySettings();
        using var host = new HeadlessHost(new RuntimeOptions { Seed = seed, Settings = settings });
        GameApp.Configure(host.Runtime, new GameOptions { Autoplay = true });
        var pilot = Game.Autopilot.Autopilot.Of(host.Runtime)!;
        pilot.LogChanges = false;
        host.Runtime.Scenes.LoadNow(GameApp.FirstScene);
        host.Step(Frames);
        // The win count is the level number found in the settings, or 0 if none was stored.
        return (settings.GetInt(GameSessionManager.LevelKey, 0), host.Runtime.FaultCount, pilot.Status);
    }
}
