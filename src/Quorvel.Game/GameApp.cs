using Quorvel.Engine;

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
    public const string FirstScene = DemoScene.Name;

    public static void Configure(Runtime runtime, GameOptions options)
    {
        runtime.Scenes.Register(DemoScene.Name, "Demo/Scenes/DemoScene", DemoScene.Build);
        runtime.Scenes.Register(Levels.LevelPreviewScene.Name, Levels.LevelPreviewScene.Path, Levels.LevelPreviewScene.Build);
    }
}
