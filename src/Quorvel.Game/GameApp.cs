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

    static readonly SceneDefinition[] Scenes =
    {
        new(StartupScene.Name, StartupScene.Path, StartupScene.Build),
        new(GameplayScene.Name, GameplayScene.Path, GameplayScene.Build),
        // The same scene under the name the loading screen asks for; it then reloads itself by that name.
        new(GameplaySceneAlias, "Game/Scenes/" + GameplaySceneAlias, GameplayScene.Build),
        new(Farm.FarmScene.Name, Farm.FarmScene.Path, Farm.FarmScene.Build),
        new(Levels.LevelPreviewScene.Name, Levels.LevelPreviewScene.Path, Levels.LevelPreviewScene.Build),
    };

    /// <summary>The names of the game's scenes, as <c>--scene</c> takes them.</summary>
    public static IEnumerable<string> SceneNames => Scenes.Select(s => s.Name);

    /// <summary>True when <paramref name="nameOrPath"/> names one of the game's scenes, so it can be refused before anything opens.</summary>
    public static bool HasScene(string nameOrPath) => Array.Exists(Scenes, s => s.Name == nameOrPath || s.Path == nameOrPath);

    public static void Configure(Runtime runtime, GameOptions options)
    {
        foreach (var scene in Scenes) runtime.Scenes.Register(scene);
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
