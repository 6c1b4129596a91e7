using Quorvel.Engine.Injection;
using Quorvel.Game.Animals;
using Quorvel.Game.Levels;
using Quorvel.Game.Player;
using Quorvel.Game.Shop;

namespace Quorvel.Game.Session;

/// <summary>The gameplay scene's bindings: the single managers that behaviours receive through <c>SetDependancies</c>.</summary>
public sealed class GameplayInstaller : Installer
{
    /// <summary>The scene's session manager.</summary>
    public GameSessionManager? gameManager;
    /// <summary>The scene's score.</summary>
    public ScoreController? scoreManager;
    /// <summary>The scene's level builder.</summary>
    public LevelBuilder? levelBuilder;
    /// <summary>The scene's skin progress.</summary>
    public ProgressManager? progressManager;
    /// <summary>The scene's herd bookkeeping.</summary>
    public AnimalManager? animalManager;

    public override void InstallBindings(Container container)
    {
        if (gameManager is not null) container.Bind(gameManager);
        if (scoreManager is not null) container.Bind(scoreManager);
        if (levelBuilder is not null) container.Bind(levelBuilder);
        if (progressManager is not null) container.Bind(progressManager);
        if (animalManager is not null) container.Bind(animalManager);
        container.BindFromHierarchy<EnvironmentColorManager>();
        container.BindFromHierarchy<PlayerController>();
        container.BindFromHierarchy<GameGUIController>();
        container.BindFromHierarchy<GameScenariosManager>();
        container.BindFromHierarchy<CameraController>();
    }
}
