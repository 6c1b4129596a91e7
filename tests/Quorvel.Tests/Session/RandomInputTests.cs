/*
 * Plays 2400 frames of random touches on the gameplay scene at several level numbers, checking
 * after each frame that the axe's position is finite and that the runtime has counted no fault.
 * Runs supplies the level and a seed, which feeds both the game and the finger, so a failing case
 * can be repeated.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Quorvel.Game.Data;
using Quorvel.Game.Player;
using Quorvel.Game.Session;

namespace Quorvel.Tests.Session;

/// <summary>
/// A finger that does anything at all: presses, drags, taps anywhere on the screen (buttons included) and lets go.
/// Whatever it does, no behaviour may throw and nothing may turn into NaN.
/// </summary>
public class RandomInputTests
{
    public static TheoryData<int, int> Runs()
    {
        var data = new TheoryData<int, int>();
        int levels = GameData.Default.LevelsOrder.LevelIDs.Count;
        // These are the first, middle and last levels and one past the end of the list. With 20
        // levels they would be 0, 10, 19 and 23, with seeds 1000, 1010, 1019 and 1023.
        foreach (int level in new[] { 0, levels / 2, levels - 1, levels + 3 }) data.Add(level, 1000 + level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Random_touches_never_throw_or_corrupt_the_axe(int levelNumber, int seed)
    {
        var settings = new MemorySettings();
        settings.SetInt(GameSessionManager.LevelKey, levelNumber);
        using var host = new HeadlessHost(new RuntimeOptions { Seed = seed, Settings = settings });
        GameApp.Configure(host.Runtime, new GameOptions());
        Assert.True(host.Runtime.Scenes.LoadNow(GameApp.FirstScene));
        var rng = new Random(seed);
        var screen = host.Runtime.Screen;
        Vector2 RandomPoint() => new(rng.NextSingle() * screen.Width, rng.NextSingle() * screen.Height);

        for (int frame = 0; frame < 2400; frame++)
        {
            // A new gesture is picked only when the queue is empty, so a drag plays out before the
            // next choice.
            if (host.Finger.Queued == 0)
            {
                switch (rng.Next(4))
                {
                    case 0: host.Finger.QueueTap(RandomPoint()); break;
                    case 1: host.Finger.QueueDrag(RandomPoint(), RandomPoint(), rng.Next(1, 90)); break;
                    // This short drag leaves the finger down, so the next gesture can begin with a
                    // touch still held.
                    case 2: host.Finger.QueueDrag(RandomPoint(), RandomPoint(), rng.Next(1, 4), lift: false); break;
                    default: host.Finger.Lift(); break;
                }
            }
            host.Step();
            // The player is looked up again each frame because a touch can lead to another scene,
            // and it may be absent.
            var player = host.Runtime.ActiveScene.Find<PlayerController>(true);
            if (player is not null)
            {
                var p = player.Object.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"axe at {p} on frame {frame}");
            }
            Assert.True(host.Runtime.FaultCount == 0, $"game code threw on frame {frame} (see the log)");
        }
    }
}
