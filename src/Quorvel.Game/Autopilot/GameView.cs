using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Animals;
using Quorvel.Game.Levels;
using Quorvel.Game.Player;
using Quorvel.Game.Session;

namespace Quorvel.Game.Autopilot;

/// <summary>
/// The little the autopilot reads of the running game outside the level: the screens' buttons, the axe, the level
/// being played and the herd's count. It only reads; the autopilot acts on the game through its finger alone.
/// </summary>
public sealed class GameView
{
    Scene? _scene;
    GameSessionManager? _session;
    GameGUIController? _gui;
    PlayerController? _player;
    Engine.Physics.Body? _body;
    AnimalManager? _herd;

    /// <summary>Whether the view was last pointed at <paramref name="scene"/>.</summary>
    public bool Watches(Scene scene) => scene == _scene;

    /// <summary>Points the view at <paramref name="scene"/>, or at nothing; what it had found is forgotten.</summary>
    public void Watch(Scene? scene)
    {
        _scene = scene;
        _session = null;
        _gui = null;
        _player = null;
        _body = null;
        _herd = null;
    }

    /// <summary>Looks for what the view has not found yet; whether the session, the screens and the axe are there.</summary>
    public bool Find()
    {
        var scene = _scene;
        if (scene is null) return false;
        _session ??= scene.Find<GameSessionManager>();
        _gui ??= scene.Find<GameGUIController>();
        _player ??= scene.Find<PlayerController>(includeInactive: true);
        _body ??= _player?.GetComponent<Engine.Physics.Body>();
        return _session is not null && _gui is not null && _player is not null;
    }

    /// <summary>The Retry button, when the game-over screen offers it.</summary>
    public UiButton? RetryButton => Offered(_gui!.m_retryButton, _gui.m_gameOverPanel);

    /// <summary>The Start button, when the main menu offers it.</summary>
    public UiButton? StartButton => Offered(_gui!.m_startButton, _gui.m_mainMenuPanel);

    /// <summary>Whether the victory screen is up.</summary>
    public bool VictoryShown => _gui!.m_VictoryPanel is { IsActiveAndEnabled: true };

    /// <summary>The level being played, once its build has finished; else null.</summary>
    public LevelPrefab? BuiltLevel => _session!.CurrentLevel is { IsBuilt: true } level ? level : null;

    /// <summary>Whether the round has begun (Start was tapped).</summary>
    public bool GameIsStarted => _player!.GameIsStarted;

    /// <summary>Whether the finger steers the axe now: the player takes control and is shown.</summary>
    public bool InControl => _player!.CanControl && _player.Object.ActiveInHierarchy;

    /// <summary>The axe's position in the world.</summary>
    public Vector3 Axe => _player!.Object.Position;

    /// <summary>The axe's velocity from knocks and drift, when it has a body.</summary>
    public Vector3? AxeVelocity => _body?.Velocity;

    /// <summary>Screen pixels of finger travel per world unit of axe travel.</summary>
    public float PixelsPerUnit => _player!.m_moveSpeedReduction;

    /// <summary>The herd's animals home and in all, once the herd manager is found.</summary>
    public (int Home, int Total)? HerdCount
    {
        get
        {
            var herd = _herd ??= _scene?.Find<AnimalManager>();
            return herd is null ? null : (herd.CurrentChickCount, herd.TotalChickCount);
        }
    }

    static UiButton? Offered(UiButton? button, UiCanvas? panel)
        => button is not null && panel is { IsActiveAndEnabled: true } && button.IsActiveAndEnabled && button.IsInteractable
           && button.Object.ActiveInHierarchy ? button : null;
}
