using Quorvel.Engine;

namespace Quorvel.Game.Session;

/// <summary>
/// The start-up scene's behaviour that replaces the start-up scene with the gameplay scene. When the scene has a
/// loading screen, the screen makes that replacement under its cover (after its minimum showing time, watching
/// adverts meanwhile), and loading the scene here as well would build the gameplay scene twice; without one, the
/// gameplay scene is loaded at once.
/// </summary>
public sealed class Preloader : Behaviour
{
    protected override void OnStart()
    {
        if (SceneLoader.Instance is not null) return;
        Runtime.Scenes.Load(GameplayScene.Path);
    }
}
