using Quorvel.Engine;
using Quorvel.Game.Player;

namespace Quorvel.Game.Session;

/// <summary>The tutorial hint: fades in on the first level and whenever the player idles, out when the finger comes back.</summary>
public sealed class TutorialGroupController : Behaviour
{
    /// <summary>Fades the hint's group.</summary>
    public PanelFadeInOut? m_fader;

    PlayerController? player;
    GameSessionManager? gameManager;
    bool isActive;

    /// <summary>The hint is shown or fading in.</summary>
    public bool IsShown => isActive;

    void SetDependancies(PlayerController player, GameSessionManager gameManager)
    {
        this.player = player;
        this.gameManager = gameManager;
    }

    protected override void OnStart()
    {
        player?.OnIdleAction.Subscribe(ShowTutor);
        gameManager?.OnStartGameAction.Subscribe(StartShow);
    }

    protected override void OnDestroyed()
    {
        player?.OnIdleAction.Unsubscribe(ShowTutor);
        gameManager?.OnStartGameAction.Unsubscribe(StartShow);
    }

    /// <summary>On the first level the hint shows at Start.</summary>
    public void StartShow()
    {
        if (gameManager is not null && gameManager.LevelNumber == 0) ShowTutor(true);
    }

    /// <summary>Fades the hint to the asked state; a request for the current state is ignored.</summary>
    public void ShowTutor(bool activate)
    {
        if (isActive && !activate)
        {
            m_fader?.StartFade(true, null);
            isActive = false;
        }
        else if (!isActive && activate)
        {
            m_fader?.StartFade(false, null);
            isActive = true;
        }
    }
}
