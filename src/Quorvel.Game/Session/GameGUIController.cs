using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.Injection;
using Quorvel.Engine.Input;
using Quorvel.Engine.UI;
using Quorvel.Game.Animals;
using Quorvel.Game.Player;

namespace Quorvel.Game.Session;

/// <summary>
/// The four screens of a level (main menu, in-game, victory, game over), the level captions, the coin counter, the
/// Start, Retry and shop buttons, and the shop toggle that hides the level while the shop is open.
/// </summary>
public sealed class GameGUIController : Behaviour
{
    /// <summary>The caption format; filled with the displayed level number.</summary>
    public const string LevelCaptionFormat = "LEVEL {0}";
    /// <summary>The game-over card's line after a fall.</summary>
    public const string FellOffText = "THE AXE FELL OFF";
    /// <summary>The game-over card's line after the last heart went: a fox bite and a fall off the island both cost one.</summary>
    public const string HeartsGoneText = "TOO MANY CHICKENS LOST";

    /// <summary>Game-over screen.</summary>
    public UiCanvas? m_gameOverPanel;
    /// <summary>Victory screen.</summary>
    public UiCanvas? m_VictoryPanel;
    /// <summary>Main menu.</summary>
    public UiCanvas? m_mainMenuPanel;
    /// <summary>In-game screen.</summary>
    public UiCanvas? m_ingamePanel;
    /// <summary>Level caption on the main menu.</summary>
    public UiText? m_levelNumberText;
    /// <summary>The goal line under the level caption on the main menu; put away while the shop is open.</summary>
    public UiText? m_menuGoalText;
    /// <summary>Level number in the play HUD's top bar.</summary>
    public UiText? m_hudLevelText;
    /// <summary>Level caption on the victory screen.</summary>
    public UiText? m_victoryLevelText;
    /// <summary>Chickens saved, on the victory card.</summary>
    public UiText? m_victoryChickensText;
    /// <summary>Coins earned in the level, on the victory card.</summary>
    public UiText? m_victoryCoinsText;
    /// <summary>Why the level was lost, on the game-over card.</summary>
    public UiText? m_gameOverReasonText;
    /// <summary>Chickens lost, on the game-over card.</summary>
    public UiText? m_gameOverChickensText;
    /// <summary>Coins the level still banked, on the game-over card.</summary>
    public UiText? m_gameOverCoinsText;
    /// <summary>The coin counter.</summary>
    public UiText? m_ScoreText;
    /// <summary>Start button.</summary>
    public UiButton? m_startButton;
    /// <summary>Retry button.</summary>
    public UiButton? m_retryButton;
    /// <summary>Shop button.</summary>
    public UiButton? m_shopButton;
    /// <summary>Parent under which the shop is created.</summary>
    public SceneObject? m_ShopRoot;
    /// <summary>The skin shop.</summary>
    public Template? m_ShopPrefab;
    /// <summary>The screen heart display.</summary>
    public PlayerHealthGUIBar? m_playerHealthGUI;
    /// <summary>Seconds between the end of a level and its victory or game-over screen.</summary>
    // Short, so the card is read for over a second before a won level reloads 1.5 seconds after its end.
    public float m_showGUIDelay = 0.35f;
    /// <summary>The pause card, shown by the back key during play; may be absent.</summary>
    public UiCanvas? m_pausePanel;
    /// <summary>Resumes play from the pause card.</summary>
    public UiButton? m_resumeButton;

    GameSessionManager? gameManager;
    ScoreController? scoreController;
    PlayerController? player;
    StringBuilder? scoreBuilder;
    SceneObject? activeShop;
    Func<bool>? back;
    bool levelOver, leaving;
    [Inject] AnimalManager? animalManager = null;

    /// <summary>True when the hearts are shown on the screen rather than above the axe.</summary>
    public bool UsesScreenHearts { get; private set; }
    /// <summary>The open shop, or null.</summary>
    public SceneObject? ActiveShop => activeShop;

    void SetDependancies(ScoreController scoreController, GameSessionManager gameSessionManager, PlayerController player)
    {
        this.scoreController = scoreController;
        gameManager = gameSessionManager;
        this.player = player;
    }

    protected override void OnStart()
    {
        finishGame = new WaitThenRun(this);
        scoreBuilder = new StringBuilder(8);
        m_startButton?.AddClickHandler(StartGame);
        m_retryButton?.AddClickHandler(RestartLevel);
        m_shopButton?.AddClickHandler(OpenShop);
        m_resumeButton?.AddClickHandler(Resume);
        scoreController?.OnScoreChange.Subscribe(UpdateScore);
        // The totals the level's coins will bring are made now, so a coin landing in play makes no text.
        if (scoreController is not null) Engine.UI.CountText.PrepareValues(scoreController.DisplayTotal, CoinsAhead, scoreBuilder, m_ScoreText);
        gameManager?.OnGameOverAction.Subscribe(GameOver, LevelOutcomeOrder.Screens);
        back = OnBack;
        BackButton.Of(Runtime).Add(back);
    }

    protected override void OnDestroyed()
    {
        if (back is not null) BackButton.Of(Runtime).Remove(back);
        // The time scale belongs to the runtime and outlives the scene: a level left while paused must not freeze the next.
        if (IsPaused) Runtime.Time.TimeScale = 1f;
        scoreController?.OnScoreChange.Unsubscribe(UpdateScore);
        gameManager?.OnGameOverAction.Unsubscribe(GameOver);
    }

    /// <summary>Writes "LEVEL {level}" into the level captions (menu, victory, play HUD).</summary>
    public void SetTexts(int level)
    {
        string caption = string.Format(LevelCaptionFormat, level);
        if (m_levelNumberText is not null) m_levelNumberText.Text = caption;
        if (m_hudLevelText is not null) m_hudLevelText.Text = caption;
        if (m_victoryLevelText is not null) m_victoryLevelText.Text = caption;
    }

    /// <summary>Shows the coin total on the counter.</summary>
    public void UpdateScore(int score)
    {
        if (m_ScoreText is null) return;
        scoreBuilder ??= new StringBuilder(8);
        // The counter only changes when a coin lands; a total shown before is not made again.
        m_ScoreText.Text = Engine.UI.CountText.Of(score, scoreBuilder);
    }

    /// <summary>
    /// Chooses the screen hearts (true) or the hearts above the axe: the screen display is handed to the player's
    /// health, or destroyed so that the world display is used.
    /// </summary>
    public void ToggleHealthMode(bool useGUI)
    {
        UsesScreenHearts = useGUI;
        // Herd addition: the display choice reaches the player's hearts.
        var health = player?.GetComponent<PlayerHealth>();
        if (useGUI && m_playerHealthGUI is not null)
        {
            m_playerHealthGUI.Object.SetActive(true);
            health?.SetHealthGUI(m_playerHealthGUI);
            return;
        }
        if (m_playerHealthGUI is not null) Destroy(m_playerHealthGUI.Object);
        health?.SetHealthGUI(null);
    }

    /// <summary>The Start button: the in-game screen replaces the menu and the level begins.</summary>
    public void StartGame()
    {
        if (activeShop is not null) OpenShop();
        SetPanel(m_ingamePanel, true);
        SetPanel(m_mainMenuPanel, false);
        gameManager?.StartLevel();
    }

    /// <summary>The Retry button.</summary>
    public void RestartLevel() => gameManager?.RestartLevel();

    /// <summary>Opens the shop (hiding the level) or closes it again.</summary>
    public void OpenShop()
    {
        if (activeShop is not null)
        {
            gameManager?.HideLevel(false);
            Destroy(activeShop);
            activeShop = null;
            ShowMenuTexts(true);
            return;
        }
        if (m_ShopPrefab is null) return;
        activeShop = Instantiate(m_ShopPrefab, m_ShopRoot ?? Object);
        gameManager?.HideLevel(true);
        ShowMenuTexts(false);
    }

    // In a landscape window the shop's card stands beside the menu column: it would cut the goal line in half, and in a
    // small one (700x500) the caption too, leaving "LEVEL" without its number.
    void ShowMenuTexts(bool shown)
    {
        m_menuGoalText?.Object.SetActive(shown);
        m_levelNumberText?.Object.SetActive(shown);
    }

    /// <summary>True while the pause card holds the level still.</summary>
    public bool IsPaused { get; private set; }

    // "Back" closes the open shop, and during play pauses or resumes. Once the level is over it goes back to the
    // level's menu: from the game-over card as Retry does, while the victory card is up by waiting for the next level,
    // which comes by itself. Only on the menu is it not taken, so the platform leaves the game as a phone's back key would.
    bool OnBack()
    {
        if (activeShop is not null)
        {
            OpenShop();
            return true;
        }
        if (IsPaused) { Resume(); return true; }
        if (levelOver)
        {
            if (m_gameOverPanel is { Enabled: true } && !leaving) { leaving = true; RestartLevel(); }
            return true;
        }
        if (m_pausePanel is null || m_ingamePanel is null || !m_ingamePanel.Enabled) return false;
        Pause();
        return true;
    }

    /// <summary>Freezes the level under the pause card.</summary>
    public void Pause()
    {
        if (IsPaused || m_pausePanel is null) return;
        IsPaused = true;
        Runtime.Time.TimeScale = 0f;
        SetPanel(m_pausePanel, true);
    }

    /// <summary>Takes the pause card away and lets the level run on.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Runtime.Time.TimeScale = 1f;
        SetPanel(m_pausePanel, false);
    }

    /// <summary>The level ended: the in-game screen goes at once, the result screen follows after the delay.</summary>
    public void GameOver(bool win)
    {
        levelOver = true;
        SetPanel(m_ingamePanel, false);
        // The result screen follows after the screen delay; the routine and its two endings are made once.
        var show = win ? (showVictory ??= ShowVictoryMenu) : (showGameOver ??= ShowGameOverMenu);
        StartRoutine(RoutineBody.Free(ref finishGame).For(m_showGUIDelay, show));
    }

    /// <summary>Coin totals made ahead at the level's start: more than a level's trees, chickens and golden pig pay.</summary>
    const int CoinsAhead = 128;

    WaitThenRun? finishGame;
    Action? showVictory, showGameOver;

    /// <summary>Shows the victory screen and clears the repeat pick, so the next repeat level is picked anew.</summary>
    public void ShowVictoryMenu()
    {
        int saved = animalManager?.CurrentChickCount ?? 0;
        SetText(m_victoryChickensText, saved == 1 ? "1 SAVED" : $"{saved} SAVED");
        SetText(m_victoryCoinsText, $"+{scoreController?.Score ?? 0}");
        SetPanel(m_VictoryPanel, true);
        Runtime.Settings.SetInt(GameSessionManager.LevelPresetKey, 0);
        SetPanel(m_mainMenuPanel, false);
        SetPanel(m_ingamePanel, false);
    }

    /// <summary>Shows the game-over screen with Retry, what went wrong and what was lost (the coins are kept).</summary>
    public void ShowGameOverMenu()
    {
        var health = player?.GetComponent<PlayerHealth>();
        SetText(m_gameOverReasonText, health is { Health: <= 0 } ? HeartsGoneText : FellOffText);
        int lost = animalManager is null ? 0 : Math.Max(0, animalManager.StartChickenTotalCount - animalManager.TotalChickCount);
        SetText(m_gameOverChickensText, $"{lost} LOST");
        SetText(m_gameOverCoinsText, $"+{scoreController?.Score ?? 0} KEPT");
        SetPanel(m_gameOverPanel, true);
        SetPanel(m_mainMenuPanel, false);
        SetPanel(m_ingamePanel, false);
    }

    static void SetText(UiText? text, string value)
    {
        if (text is not null) text.Text = value;
    }

    static void SetPanel(UiCanvas? panel, bool on)
    {
        if (panel is not null) panel.Enabled = on;
    }
}
