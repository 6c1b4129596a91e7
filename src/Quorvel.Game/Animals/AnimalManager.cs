using Quorvel.Engine;
using Quorvel.Engine.Injection;
using Quorvel.Game.Session;

namespace Quorvel.Game.Animals;

/// <summary>
/// The herd's bookkeeping for one level: chickens at the start, still alive and saved; the events that tell the game
/// when one was saved or died, when the herd is complete and when paths changed; survivors banked on a win.
/// </summary>
public sealed class AnimalManager : Behaviour
{
    int startChickenTotalCount;
    int currentChickCount;
    int totalChickCount;
    bool countReported;

    [Inject] GameSessionManager? gameManager = null;

    /// <summary>The current level's finish point; written by the coop, read by the finish arrow.</summary>
    public SceneObject? finishPoint { get; set; }

    /// <summary>(saved, alive) whenever either changes.</summary>
    public readonly GameEvent<int, int> OnChickCountChange = new();
    /// <summary>Every chicken still alive has been saved.</summary>
    public readonly GameEvent OnChickensSaved = new();
    /// <summary>A passage opened or a tree is gone: chickens re-check their way home.</summary>
    public readonly GameEvent OnPathUpdate = new();
    /// <summary>One chicken died.</summary>
    public readonly GameEvent OnChickenDeath = new();

    /// <summary>Chickens of the level that have not died, saved ones included.</summary>
    public int TotalChickCount
    {
        get => totalChickCount;
        set { totalChickCount = value; OnChickCountChange.Raise(currentChickCount, value); }
    }

    /// <summary>Chickens saved so far.</summary>
    public int CurrentChickCount => currentChickCount;

    /// <summary>Chickens the level started with.</summary>
    public int StartChickenTotalCount => startChickenTotalCount;

    /// <summary>True once the level has reported how many chickens it holds.</summary>
    public bool IsCountReported => countReported;

    /// <summary>True once the level's count is known and every chicken still alive has been saved.</summary>
    public bool IsHerdComplete => countReported && currentChickCount >= totalChickCount;

    protected override void OnStart() => gameManager?.OnGameOverAction.Subscribe(SaveChickens, LevelOutcomeOrder.Herd);

    protected override void OnDestroyed() => gameManager?.OnGameOverAction.Unsubscribe(SaveChickens);

    /// <summary>The level's chicken count, as the level reported it.</summary>
    public void SetStartChikenCount(int count)
    {
        startChickenTotalCount = totalChickCount = count;
        countReported = true;
        OnChickCountChange.Raise(currentChickCount, count);
        // No chicken will ever be saved or die on a level without any, so nothing else would open its finish.
        if (IsHerdComplete) OnChickensSaved.Raise();
    }

    /// <summary>One chicken reached the coop.</summary>
    public void AddChicken()
    {
        currentChickCount += 1;
        OnChickCountChange.Raise(currentChickCount, totalChickCount);
        if (currentChickCount >= totalChickCount) OnChickensSaved.Raise();
    }

    /// <summary>One chicken died; the alive count never drops below zero.</summary>
    public void ChickenDied()
    {
        if (totalChickCount >= 1) totalChickCount -= 1;
        OnChickCountChange.Raise(currentChickCount, totalChickCount);
        OnChickenDeath.Raise();
        if (currentChickCount >= totalChickCount) OnChickensSaved.Raise();
    }

    /// <summary>Saved chickens as a percentage of the start count, truncated and clamped to 0..100.</summary>
    public int GetProgress()
    {
        if (startChickenTotalCount <= 0) return 0;
        return Math.Clamp((int)((float)currentChickCount / startChickenTotalCount * 100f), 0, 100);
    }

    /// <summary>On a win, adds the survivors to the farm's stock in "SavedChicken".</summary>
    public void SaveChickens(bool victory)
    {
        if (!victory) return;
        var s = Runtime.Settings;
        s.SetInt(Farm.FarmManager.ChickensKey, MathX.AddSaturating(Config.CustomPrefs.GetCount(s, Farm.FarmManager.ChickensKey), totalChickCount));
    }
}
