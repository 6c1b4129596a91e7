using Quorvel.Engine;
using Quorvel.Game.Levels;

namespace Quorvel.Bench;

/// <summary>
/// Tells a headless run's reloads (a retry, or the scene loading at all) apart from its play: a reload runs from the
/// frame that loads the scene to the one after the new level reports itself built. The level is placed by the scene's
/// first starts, a frame after the load itself, and what it placed starts in the frame after that (it makes its pools'
/// objects then). A scene without a level ends its reload after 30 frames.
/// </summary>
public sealed class ReloadWatch
{
    readonly Runtime _runtime;
    int _framesWithoutLevel, _framesBuilt;

    /// <summary>Watches <paramref name="runtime"/>'s scene loads from now on.</summary>
    public ReloadWatch(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Scenes.Loaded += _ => { Reloading = true; _framesWithoutLevel = 0; _framesBuilt = 0; };
    }

    /// <summary>Whether the frame just stepped belongs to a reload.</summary>
    public bool Reloading { get; private set; }

    /// <summary>After a frame that belongs to a reload: whether the reload ends with it (then the next frame is play).</summary>
    public bool Ends()
    {
        var level = _runtime.ActiveScene.Find<LevelPrefab>();
        if (level is { IsBuilt: true } && ++_framesBuilt > 1 || level is null && ++_framesWithoutLevel > 30)
        {
            Reloading = false;
            return true;
        }
        return false;
    }
}
