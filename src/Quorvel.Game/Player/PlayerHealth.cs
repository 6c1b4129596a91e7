using Quorvel.Engine;
using Quorvel.Game.Animals;
using Quorvel.Game.Session;

namespace Quorvel.Game.Player;

/// <summary>The player's hearts: each chicken death costs one, and the last one lost ends the level in failure.</summary>
public sealed class PlayerHealth : Behaviour
{
    /// <summary>Seconds after a lost level before the hearts are hidden.</summary>
    public const float HideDelay = 0.5f;

    AnimalManager? animalManager;
    GameSessionManager? gameManager;
    PlayerHealthGUIBar? myHealthBar;
    int health = PlayerHealthDisplay.HeartCount;
    bool levelOver;

    /// <summary>Hearts left.</summary>
    public int Health => health;

    /// <summary>The heart display in use.</summary>
    public PlayerHealthGUIBar? HealthBar => myHealthBar;

    void SetDependancies(AnimalManager _animalManager, GameSessionManager _gameManager)
    {
        animalManager = _animalManager;
        gameManager = _gameManager;
    }

    protected override void OnStart()
    {
        // The game GUI hands over the display at scene start; without it the hearts above the axe are used.
        if (myHealthBar is null) SetHealthGUI(null);
        animalManager?.OnChickenDeath.Subscribe(LoseHeath);
        gameManager?.OnStartGameAction.Subscribe(ShowHealthBar);
        gameManager?.OnGameOverAction.Subscribe(GameOver, LevelOutcomeOrder.Hearts);
    }

    protected override void OnDestroyed()
    {
        animalManager?.OnChickenDeath.Unsubscribe(LoseHeath);
        gameManager?.OnStartGameAction.Unsubscribe(ShowHealthBar);
        gameManager?.OnGameOverAction.Unsubscribe(GameOver);
    }

    /// <summary>Uses <paramref name="healthBar"/>, or, when none is given, the display among the player's own objects.</summary>
    public void SetHealthGUI(PlayerHealthGUIBar? healthBar)
        => myHealthBar = healthBar ?? GetComponentInChildren<PlayerHealthGUIBar>(includeInactive: true);

    /// <summary>Shows the hearts.</summary>
    public void ShowHealthBar()
    {
        if (myHealthBar is null || !Component.Alive(myHealthBar) || myHealthBar.Object.ChildCount == 0) return;
        myHealthBar.Object.GetChild(0).SetActive(true);
    }

    /// <summary>Hides the display.</summary>
    public void HideHealthBar()
    {
        if (myHealthBar is not null && Component.Alive(myHealthBar)) myHealthBar.Object.SetActive(false);
    }

    /// <summary>
    /// A chicken died: one heart goes, and with the last one the level is lost. Once no heart is left, or once the
    /// level has ended, a death costs nothing: there is no heart to show it on and the outcome is already decided.
    /// </summary>
    public void LoseHeath()
    {
        if (levelOver || health <= 0) return;
        health -= 1;
        myHealthBar?.LoseHeart(health);
        if (health <= 0) gameManager?.OnGameOverAction.Raise(false);
    }

    /// <summary>The level ended; after a loss the hearts are hidden a moment later.</summary>
    public void GameOver(bool victory)
    {
        levelOver = true;
        if (!victory) Invoke(nameof(HideHealthBar), HideDelay);
    }
}
