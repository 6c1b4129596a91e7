using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Quorvel.Game.Data;
using Quorvel.Game.Session;
using Quorvel.Tests.Session;

namespace Quorvel.Tests.Autopilot;

[Collection(GameCollection.Name)]
public class AutopilotTests
{
    /// <summary>Two minutes of play at 60 frames a second: the largest level takes well under half of it.</summary>
    const int FrameBudget = 7200;

    /// <summary>Plays level number <paramref name="index"/> (0-based) from a fresh start until it is won or the budget is spent.</summary>
    internal static (bool Won, int Frames, Game.Autopilot.Autopilot Pilot, Runtime Runtime, HeadlessHost Host) Play(int index, int seed, int budget)
    {
        var settings = new MemorySettings();
        settings.SetInt(GameSessionManager.LevelKey, index);
        var host = new HeadlessHost(new RuntimeOptions { Seed = seed, Settings = settings });
        GameApp.Configure(host.Runtime, new GameOptions { Autoplay = true });
        Assert.True(host.Runtime.Scenes.LoadNow(GameApp.FirstScene));
        var pilot = Game.Autopilot.Autopilot.Of(host.Runtime)!;
        pilot.LogChanges = false;
        int frames = 0;
        while (frames < budget && settings.GetInt(GameSessionManager.LevelKey, 0) == index)
        {
            host.Step();
            frames++;
        }
        return (settings.GetInt(GameSessionManager.LevelKey, 0) == index + 1, frames, pilot, host.Runtime, host);
    }

    readonly Xunit.Abstractions.ITestOutputHelper _output;

    public AutopilotTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The rigid-body library's broad phase is not bit-reproducible from one process to the next, so a seeded level
    /// can now and then cost the autopilot a life and a Retry, as it would a player; the level must still be won
    /// within the budget. Retries are reported in the test output. Every level plays in a runtime of its own, so the
    /// levels are played side by side (a runtime lives on the thread that steps it).
    /// </summary>
    [Fact]
    public void Autopilot_wins_every_authored_level_within_the_frame_budget()
    {
        var ids = GameData.Default.LevelsOrder.LevelIDs;
        Assert.True(ids.Count >= 20, $"the level set should hold at least 20 levels, has {ids.Count}");
        var outcomes = new (bool Won, string Line)[ids.Count];
        Parallel.For(0, ids.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, i =>
        {
            var (won, frames, pilot, _, host) = Play(i, seed: 20261222, FrameBudget);
            using (host)
            {
                outcomes[i] = won
                    ? (true, pilot.Retries > 0 ? $"{ids[i]}: won after {pilot.Retries} retries in {frames} frames; last loss: {pilot.LastLoss}" : $"{ids[i]}: won in {frames} frames")
                    : (false, $"{ids[i]}: not won within {frames} frames ({pilot.Retries} retries, last loss: {pilot.LastLoss}); last doing: {pilot.Status}");
            }
        });
        foreach (var o in outcomes) if (o.Won) _output.WriteLine(o.Line);
        var failures = outcomes.Where(o => !o.Won).Select(o => o.Line).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
