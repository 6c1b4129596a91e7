using Quorvel.Engine;
using Quorvel.Game.Levels;
using Quorvel.Game.Session;

namespace Quorvel.Bench;

/// <summary>
/// Tells a headless run's reloads (a retry, or the scene loading at all) apart from its play: a reload runs from the
/// frame that loads the scene to the one after the new level reports itself built. The level is placed by the scene's
/// first starts, a frame after the load itself, and what it placed starts in the frame after that (it makes its pools'
/// objects then). A scene without a level ends its reload after 30 frames. It also tells the level's start and end
/// apart, for the level each reload built: the frame Start is tapped (which sends its analytics event) and the frames
/// from the outcome on (the finish point's trigger call ends the level, writing what a win keeps; then the result
/// card, the analytics event, the cover before the next level). Its handlers only take note.
/// </summary>
public sealed class ReloadWatch
{
    readonly Runtime _runtime;
    readonly Action _onStart;
    readonly Action<bool> _onOutcome;
    int _framesWithoutLevel, _framesBuilt;

    /// <summary>Watches <paramref name="runtime"/>'s scene loads from now on.</summary>
    public ReloadWatch(Runtime runtime)
    {
        _runtime = runtime;
        _onStart = () => Starting = true;
        _onOutcome = _ => Ended = true;
        runtime.Scenes.Loaded += _ => { Reloading = true; _framesWithoutLevel = 0; _framesBuilt = 0; };
    }

    /// <summary>Whether the frame just stepped belongs to a reload.</summary>
    public bool Reloading { get; private set; }

    /// <summary>Whether the frame just stepped is the level's start; cleared by <see cref="FrameDone"/>.</summary>
    public bool Starting { get; private set; }

    /// <summary>Whether the level has had its outcome; cleared when a reload ends, or by whoever closes the end.</summary>
    public bool Ended { get; set; }

    /// <summary>After a frame's bookkeeping: the next frame is no start unless Start is tapped in it.</summary>
    public void FrameDone() => Starting = false;

    /// <summary>After a frame that belongs to a reload: whether the reload ends with it (then the next frame is play).</summary>
    public bool Ends()
    {
        var level = _runtime.ActiveScene.Find<LevelPrefab>();
        if (level is { IsBuilt: true } && ++_framesBuilt > 1 || level is null && ++_framesWithoutLevel > 30)
        {
            Reloading = false;
            Ended = false;
            var session = _runtime.ActiveScene.Find<GameSessionManager>();
            session?.OnStartGameAction.Subscribe(_onStart);
            session?.OnGameOverAction.Subscribe(_onOutcome);
            return true;
        }
        return false;
    }
}
