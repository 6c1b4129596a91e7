using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Quorvel.Game.Data;
using Quorvel.Game.Levels;
using Quorvel.Game.Session;

namespace Quorvel.Bench;

/// <summary>The real gameplay scene in a headless host, for the benchmarks that time whole frames of play.</summary>
public static class GameplayRig
{
    /// <summary>The index in the play order of the authored level that scores highest by <paramref name="size"/>, and that score.</summary>
    public static (int Index, int Score) LevelWithMost(Func<LevelDefinition, int> size)
    {
        var data = GameData.Default;
        int best = 0, most = -1;
        for (int i = 0; i < data.LevelsOrder.LevelIDs.Count; i++)
        {
            var id = data.LevelsOrder.LevelIDs[i];
            int s = data.LevelDefinitions.TryGetValue(id, out var def) ? size(def) : 0;
            if (s > most) { most = s; best = i; }
        }
        return (best, most);
    }

    /// <summary>Loads the gameplay scene at level number <paramref name="levelNumber"/>, presses Start and lets it settle.</summary>
    public static HeadlessHost Started(int levelNumber, int seed = 5, int settleFrames = 30)
    {
        var settings = new MemorySettings();
        settings.SetInt(GameSessionManager.LevelKey, levelNumber);
        var host = new HeadlessHost(new Engine.RuntimeOptions { Seed = seed, Settings = settings });
        GameApp.Configure(host.Runtime, new GameOptions());
        host.Runtime.Scenes.LoadNow(GameApp.FirstScene);
        host.Step(3);
        host.Runtime.ActiveScene.Find<GameGUIController>(true)!.StartGame();
        host.Step(settleFrames);
        return host;
    }
}
