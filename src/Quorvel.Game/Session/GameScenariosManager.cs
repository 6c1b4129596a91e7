using Quorvel.Engine;
using Quorvel.Game.Levels;
using Quorvel.Game.Player;
using Quorvel.Game.Shop;

namespace Quorvel.Game.Session;

/// <summary>The level-number thresholds that unlock features: the shop button and golden pigs.</summary>
public sealed class GameScenariosManager : Behaviour, IGoldPigSpawnCheck
{
    /// <summary>First displayed level number (level number + 1) that shows the shop button.</summary>
    public int m_shopShowLevel = 3;
    /// <summary>First displayed level number whose pigs may be golden.</summary>
    public int m_goldPigMinLevel = 5;
    /// <summary>Chance in percent that a pig is golden.</summary>
    public int m_goldPigSpawnChance = 30;
    /// <summary>The shop button's object.</summary>
    public SceneObject? m_shopButton;

    GameSessionManager? gameManager;

    void SetDependancies(GameSessionManager gameManager, ScoreController scoreController, ProgressManager progressManager)
        => this.gameManager = gameManager;

    protected override void OnStart()
    {
        if (gameManager is not null && gameManager.LevelNumber + 1 < m_shopShowLevel) m_shopButton?.SetActive(false);
    }

    /// <summary>Whether a pig about to be placed is golden; below the threshold level nothing is drawn.</summary>
    public bool GoldPigSpawnCheck()
    {
        if (gameManager is null || gameManager.LevelNumber + 1 < m_goldPigMinLevel) return false;
        return Random.Range(0, 100) < m_goldPigSpawnChance;
    }
}
