using Quorvel.Engine;
using Quorvel.Game.Session;

namespace Quorvel.Game;

/// <summary>Options the executable passes to the game.</summary>
public sealed class GameOptions
{
    /// <summary>Start at this level number (1-based as shown to the player); null keeps the stored one.</summary>
    public int? StartLevel { get; init; }
    /// <summary>Let the autopilot play through the real pointer path.</summary>
    public bool Autoplay { get; init; }
}

/// <summary>The game's entry point: registers its scenes and services on a runtime and names the first scene.</summary>
public static class GameApp
{
    /// <summary>The scene the app opens with.</summary>
    public const string FirstScene = GameplayScene.Path;

    public static void Configure(Runtime runtime, GameOptions options)
    {
        runtime.Scenes.Register(GameplayScene.Name, GameplayScene.Path, GameplayScene.Build);
        runtime.Scenes.Register(Farm.FarmScene.Name, Farm.FarmScene.Path, Farm.FarmScene.Build);
        runtime.Scenes.Register(DemoScene.Name, "Demo/Scenes/DemoScene", DemoScene.Build);
        runtime.Scenes.Register(Levels.LevelPreviewScene.Name, Levels.LevelPreviewScene.Path, Levels.LevelPreviewScene.Build);
        if (options.StartLevel is int shown && shown >= 1)
        {
            // A chosen level starts clean: its number stored as the player's, and no repeat pick carried over.
            runtime.Settings.SetInt(GameSessionManager.LevelKey, shown - 1);
            runtime.Settings.SetInt(GameSessionManager.LevelPresetKey, 0);
        }
        if (options.Autoplay) Autopilot.Autopilot.Enable(runtime);
    }
}
