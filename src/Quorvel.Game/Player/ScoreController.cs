using Quorvel.Engine;
using Quorvel.Game.Session;

namespace Quorvel.Game.Player;

/// <summary>
/// The level's coins and the persistent bank in "SavedCoins". The level's coins are banked when the level ends, won
/// or lost; coins are created as children of this object.
/// </summary>
public sealed class ScoreController : Behaviour
{
    /// <summary>The stored-settings key of the bank.</summary>
    public const string BankKey = "SavedCoins";

    int _score;
    int _totalBank;
    // The part of the level's score already in the bank. A second end-of-level raise, or a debug top-up, must not
    // bank the same coins twice, and the shown total must not count them twice either.
    int bankedScore;
    int totalLevelScore;
    bool levelEnded;
    bool levelWon;
    GameSessionManager? gameManager;

    /// <summary>Raised with the shown coin total (the bank plus the level's coins not yet banked).</summary>
    public readonly GameEvent<int> OnScoreChange = new();
    /// <summary>Raised with the new bank.</summary>
    public readonly GameEvent<int> OnBankChange = new();

    /// <summary>Coins collected in this level.</summary>
    public int Score
    {
        get => _score;
        set
        {
            if (_score == value) return;
            _score = value;
            OnScoreChange.Raise(DisplayTotal);
        }
    }

    /// <summary>Coins owned, persistent.</summary>
    public int TotalBank
    {
        get => _totalBank;
        set
        {
            if (_totalBank == value) return;
            _totalBank = value;
            OnBankChange.Raise(_totalBank);
        }
    }

    /// <summary>The level's wood count as the level reported it.</summary>
    public int TotalLevelScore => totalLevelScore;

    /// <summary>All coins the player would own if the level ended now.</summary>
    public int DisplayTotal => MathX.AddSaturating(_totalBank, _score - bankedScore);

    void SetDependancies(GameSessionManager gameManager) => this.gameManager = gameManager;

    protected override void OnCreate() => _totalBank = Config.CustomPrefs.GetCount(Runtime.Settings, BankKey);

    protected override void OnStart() => gameManager?.OnGameOverAction.Subscribe(SaveScore, LevelOutcomeOrder.Score);

    protected override void OnDestroyed() => gameManager?.OnGameOverAction.Unsubscribe(SaveScore);

    /// <summary>Adds collected coins to the level's score; once the level has ended they go to the bank at once.</summary>
    public void AddScore(int amount)
    {
        Score = Score + amount;
        // A coin still flying when the level ends (the last tree's, a chicken's) lands after the banking; the counter
        // shows it, so it must be kept too, not dropped with the scene.
        if (levelEnded) SaveScore(levelWon);
    }

    /// <summary>Keeps the level's wood count and gives the coin display its first value.</summary>
    public void SetTotalScore(int totalScore)
    {
        totalLevelScore = totalScore;
        OnScoreChange.Raise(DisplayTotal);
    }

    /// <summary>Banks the level's coins not banked yet and stores the bank; won and lost levels bank alike.</summary>
    public void SaveScore(bool victory)
    {
        levelEnded = true;
        levelWon = victory;
        TotalBank = MathX.AddSaturating(TotalBank, _score - bankedScore);
        bankedScore = _score;
        Runtime.Settings.SetInt(BankKey, TotalBank);
    }

    /// <summary>Spends from the bank and stores it at once, so leaving the level cannot undo a purchase; refused beyond the bank.</summary>
    public void SpendBank(int amount)
    {
        if (TotalBank < amount) return;
        TotalBank -= amount;
        Runtime.Settings.SetInt(BankKey, TotalBank);
        OnScoreChange.Raise(DisplayTotal);
    }

    /// <summary>Debug top-up of 10000 coins, stored at once; the level's own coins are still banked when it ends.</summary>
    public void CheatMoney()
    {
        TotalBank = MathX.AddSaturating(TotalBank, 10000);
        Runtime.Settings.SetInt(BankKey, TotalBank);
        OnScoreChange.Raise(DisplayTotal);
    }
}
