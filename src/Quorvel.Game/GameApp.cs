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
    /// <summary>The remote configuration's base address for this run; null uses the "Config.BaseUrl" setting.</summary>
    public string? ConfigBaseUrl { get; init; }
    /// <summary>Show the developer menu in the settings panel.</summary>
    public bool DebugMenu { get; init; }
}

/// <summary>The game's entry point: registers its scenes and services on a runtime and names the first scene.</summary>
public static class GameApp
{
    /// <summary>The scene the app opens with: the loading screen, which opens the gameplay scene.</summary>
    public const string StartScene = StartupScene.Name;

    /// <summary>The gameplay scene, where the start-up scene leads (tests and <c>--scene</c> open it directly).</summary>
    public const string FirstScene = GameplayScene.Path;

    /// <summary>The name under which the loading screen opens the gameplay scene.</summary>
    public const string GameplaySceneAlias = SceneLoader.TargetScene;

    public static void Configure(Runtime runtime, GameOptions options)
    {
        runtime.Scenes.Register(StartupScene.Name, StartupScene.Path, StartupScene.Build);
        runtime.Scenes.Register(GameplayScene.Name, GameplayScene.Path, GameplayScene.Build);
        // The same scene under the name the loading screen asks for; it then reloads itself by that name.
        runtime.Scenes.Register(GameplaySceneAlias, "Game/Scenes/" + GameplaySceneAlias, GameplayScene.Build);
        runtime.Scenes.Register(Farm.FarmScene.Name, Farm.FarmScene.Path, Farm.FarmScene.Build);
        runtime.Scenes.Register(Levels.LevelPreviewScene.Name, Levels.LevelPreviewScene.Path, Levels.LevelPreviewScene.Build);
        if (options.StartLevel is int shown && shown >= 1)
        {
            // A chosen level starts clean: its number stored as the player's, and no repeat pick carried over.
            runtime.Settings.SetInt(GameSessionManager.LevelKey, shown - 1);
            runtime.Settings.SetInt(GameSessionManager.LevelPresetKey, 0);
        }
        runtime.SetService(options);
        if (!string.IsNullOrWhiteSpace(options.ConfigBaseUrl)) runtime.SetService(new Config.RemoteConfigAddress(options.ConfigBaseUrl.Trim()));
        if (options.Autoplay) Autopilot.Autopilot.Enable(runtime);
    }
}
