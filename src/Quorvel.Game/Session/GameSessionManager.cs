using Quorvel.Engine;
using Quorvel.Engine.Injection;
using Quorvel.Game.Animals;
using Quorvel.Game.Levels;
using Quorvel.Game.Monetization;
using Quorvel.Game.Player;
using Quorvel.Game.Shop;

namespace Quorvel.Game.Session;

/// <summary>
/// Owns the number of the level being played, chooses and builds its template, starts it on Start and, once it has
/// ended, advances or replays by reloading the whole gameplay scene: nothing but stored settings passes from one
/// level to the next.
/// </summary>
public sealed class GameSessionManager : Behaviour
{
    /// <summary>The stored-settings key of the level number.</summary>
    public const string LevelKey = "Level";

    /// <summary>
    /// The highest level number a player can reach (shown from 1). Winning it plays it again instead of counting on,
    /// so the stored number never overflows and the caption keeps to five digits.
    /// </summary>
    public const int MaxLevelNumber = 99_999;

    /// <summary>
    /// The stored level index (from 0) kept in range: a negative one, which no play can make, reads as 0 with a
    /// warning; one past the last number reads as the last.
    /// </summary>
    public static int StoredLevelIndex(Engine.Storage.IStoredSettings settings)
    {
        int stored = settings.GetInt(LevelKey, 0);
        if (stored >= 0 && stored < MaxLevelNumber) return stored;
        int kept = stored < 0 ? 0 : MaxLevelNumber - 1;
        Engine.Diagnostics.Log.Warning($"The stored \"{LevelKey}\" {stored} is out of range; playing level {kept + 1}");
        settings.SetInt(LevelKey, kept);
        return kept;
    }
    /// <summary>The stored-settings key of the repeat level's pick (0: none picked).</summary>
    public const string LevelPresetKey = "Level_preset";
    /// <summary>Seconds between a won level's event and the reload into the next level.</summary>
    public const float NextLevelDelay = 1.5f;

    /// <summary>The ordered list of level ids to play.</summary>
    public LevelsOrder? levels;
    /// <summary>First list index replayed at random after the last level; also the level number of colour schemes and the second idle time.</summary>
    public int m_numberLevelToRepeat = 3;
    /// <summary>Smallest level number at which a level end may show an interstitial.</summary>
    public int m_advMinLevel = 3;
    /// <summary>Pacing gap handed to the interstitial pacing, seconds.</summary>
    public float m_interstitialTime = 60f;

    GameScenariosManager? scenarioManager;
    EnvironmentColorManager? colorManager;
    GameGUIController? GUIManger;
    ScoreController? scoreManager;
    ProgressManager? progressManager;
    AnimalManager? animalManager;
    LevelBuilder? builder;
    // The session also puts the axe on the level's start, once the level exists.
    [Inject] PlayerController? player = null;

    int levelNumber;
    LevelPrefab? currentLevel;
    DateTime startTime;

    /// <summary>Raised by <see cref="StartLevel"/>: the player pressed Start.</summary>
    public readonly GameEvent OnStartGameAction = new();
    /// <summary>Raised by the deciders of the outcome; true for a victory.</summary>
    public readonly GameEvent<bool> OnGameOverAction = new();

    /// <summary>Zero-based number of the level being played; the screen shows it plus one.</summary>
    public int LevelNumber => levelNumber;
    /// <summary>The first list index of the repeat range.</summary>
    public int LevelToRepeat => m_numberLevelToRepeat;
    /// <summary>The list index built for this level.</summary>
    public int LevelIndex { get; private set; } = -1;
    /// <summary>The level built in this scene.</summary>
    public LevelPrefab? CurrentLevel => currentLevel;

    void SetDependancies(LevelBuilder builder, ProgressManager progressManager, GameScenariosManager scenarioManager,
        ScoreController scoreManager, AnimalManager animalManager, GameGUIController GUIManger, EnvironmentColorManager colorManager)
    {
        this.builder = builder;
        this.progressManager = progressManager;
        this.scenarioManager = scenarioManager;
        this.scoreManager = scoreManager;
        this.animalManager = animalManager;
        this.GUIManger = GUIManger;
        this.colorManager = colorManager;
    }

    protected override void OnCreate()
    {
        levelNumber = StoredLevelIndex(Runtime.Settings);
        ApplyLocalABTEsts();
        // Subscribed before any manager subscribes at its start, so the session sees the outcome first.
        OnGameOverAction.Subscribe(NextLevel, LevelOutcomeOrder.Session);
    }

    protected override void OnStart()
    {
        // A level reached through a reload was covered on the way out; the cover clears once this one stands. The
        // cover is made here, while the first level loads, rather than at the first win or retry in play (it is
        // clear, and takes no input, until then).
        LevelFade.Ensure(Runtime).Reveal();
        ApplyGlobalABTEsts();
        var ids = levels?.LevelIDs;
        if (ids is null || ids.Count == 0 || builder is null) return;
        int index = levelNumber;
        if (index >= ids.Count)
        {
            index = Runtime.Settings.GetInt(LevelPresetKey, 0);
            // A pick outside the list, which only a hand-edited file holds, would leave the scene without a level.
            if (index < 0 || index >= ids.Count)
            {
                Engine.Diagnostics.Log.Warning($"The stored \"{LevelPresetKey}\" {index} names no level; picking one anew");
                index = 0;
            }
            if (index == 0)
            {
                index = Random.Range(m_numberLevelToRepeat, ids.Count);
                Runtime.Settings.SetInt(LevelPresetKey, index);
            }
        }
        if (index < 0 || index >= ids.Count) return;
        LevelIndex = index;
        if (levelNumber >= m_numberLevelToRepeat) colorManager?.SetColors();
        currentLevel = builder.BuildLevel(ids[index], scenarioManager, SetLevel);
        var spawn = currentLevel?.m_playerStart;
        if (spawn is not null && player is not null) player.Object.Position = spawn.Position;
        GUIManger?.SetTexts(levelNumber + 1);
        AdsManager.Instance?.LoadBanner();
    }

    /// <summary>Reads the advertising settings that the remote configuration writes.</summary>
    public void ApplyLocalABTEsts()
    {
        m_interstitialTime = Runtime.Settings.GetInt("m_InterstitialTime", 10);
        m_advMinLevel = Runtime.Settings.GetInt("m_InterstitialStartingLevel", 3);
    }

    /// <summary>Chooses where the hearts are shown: 0 or less on the screen, 1 or more above the axe.</summary>
    public void ApplyGlobalABTEsts()
        => GUIManger?.ToggleHealthMode(Runtime.Settings.GetInt("m_IsWorldLifeIndicator", 1) < 1);

    /// <summary>The level's counts, one frame after it was built.</summary>
    public void SetLevel(int woodCount, int animalCount)
    {
        scoreManager?.SetTotalScore(woodCount);
        animalManager?.SetStartChikenCount(animalCount);
    }

    /// <summary>The Start button: the level begins.</summary>
    public void StartLevel()
    {
        OnStartGameAction.Raise();
        startTime = Runtime.Clock.Now;
        AnalyticsEventManager.Of(Runtime).StartLevel(levelNumber);
    }

    /// <summary>A won level moves on after a short delay; a lost one waits for Retry.</summary>
    public void NextLevel(bool win)
    {
        // A second victory raise must not skip a level.
        if (win && !IsInvoking(nameof(StartNextLevel)))
        {
            Invoke(nameof(StartNextLevel), NextLevelDelay);
            // A little ahead, so the cover is full on the frame before the reload whatever the frame time.
            Invoke(nameof(CoverForNextLevel), NextLevelDelay - LevelFade.CoverTime - 0.05f);
        }
    }

    /// <summary>
    /// A game closed over the victory card, before the delayed reload that stores the next level, would replay the
    /// level just won: the win is reported and the next level stored on the way out instead.
    /// </summary>
    protected override void OnQuit()
    {
        if (!IsInvoking(nameof(StartNextLevel))) return;
        CancelInvoke(nameof(StartNextLevel));
        ReportFinish(true);
        StoreNextLevel();
    }

    /// <summary>Brings the cover up so that it is full when the next level's reload comes.</summary>
    public void CoverForNextLevel() => LevelFade.Ensure(Runtime).Cover(LevelFade.CoverTime);

    /// <summary>Reports the win, may show an interstitial, stores the next level number and reloads.</summary>
    public void StartNextLevel()
    {
        ReportFinish(true);
        if (levelNumber >= m_advMinLevel) Interst.Instance?.ShowInterstitial(m_interstitialTime, AdPlacementTypes.victory);
        StoreNextLevel();
        Runtime.Scenes.Reload();
    }

    void StoreNextLevel()
    {
        levelNumber = Math.Min(levelNumber + 1, MaxLevelNumber - 1);
        Runtime.Settings.SetInt(LevelKey, levelNumber);
    }

    /// <summary>The Retry button: reports the loss, may show an interstitial and replays the same level.</summary>
    public void RestartLevel()
    {
        ReportFinish(false);
        if (levelNumber >= m_advMinLevel) Interst.Instance?.ShowInterstitial(m_interstitialTime, AdPlacementTypes.fail);
        // The game-over card is up, dimmed; the cover comes at once, so the reload's blank frames never show.
        LevelFade.Ensure(Runtime).Cover(0f);
        Runtime.Scenes.Reload();
    }

    /// <summary>Hides the built level (while the shop is open) or shows it again.</summary>
    public void HideLevel(bool hide)
    {
        if (currentLevel is not null && currentLevel.IsAlive) currentLevel.Object.SetActive(!hide);
    }

    /// <summary>Erases every stored setting (a developer command).</summary>
    public void refresher() => Runtime.Settings.DeleteAll();

    void ReportFinish(bool win)
    {
        float seconds = (float)(Runtime.Clock.Now - startTime).TotalSeconds;
        AnalyticsEventManager.Of(Runtime).FinishLevel(levelNumber, win, animalManager?.GetProgress() ?? 0, seconds,
            progressManager?.CurrentSkinId ?? ProgressManager.StandardSkin);
    }
}
