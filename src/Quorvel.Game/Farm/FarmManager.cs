using Quorvel.Engine;
using Quorvel.Game.Config;
using Quorvel.Game.Player;

namespace Quorvel.Game.Farm;

/// <summary>
/// The farm's three counters: coins to build with (the same bank the levels pay into), chickens saved in the levels
/// that have no house yet, and eggs collected. Each lives in stored settings under the key the levels use, so the
/// farm and the levels share one bank and one flock.
/// </summary>
public sealed class FarmManager : Behaviour
{
    /// <summary>The stored-settings key of the saved chickens waiting for a house.</summary>
    public const string ChickensKey = "SavedChicken";
    /// <summary>The stored-settings key of the eggs collected.</summary>
    public const string EggsKey = "SavedEggs";

    /// <summary>The farm screen's overlay, told the counters at start.</summary>
    public FarmGUIPanel? farmGUI;

    public int wood;
    public int homelessChickens;
    public int eggs;

    public readonly GameEvent<int> OnWoodChange = new();
    public readonly GameEvent<int> OnEggsChange = new();
    public readonly GameEvent<int> OnHomlessChickenChange = new();

    /// <summary>The farm's manager, or null outside the farm.</summary>
    public static FarmManager? Instance => SingleInstance<FarmManager>.Instance;

    protected override void OnCreate()
    {
        if (!SingleInstance<FarmManager>.Register(this, RefusedInstance.DestroyBehaviour)) return;
        var s = Runtime.Settings;
        eggs = CustomPrefs.GetCount(s, EggsKey);
        wood = CustomPrefs.GetCount(s, ScoreController.BankKey);
        homelessChickens = CustomPrefs.GetCount(s, ChickensKey);
    }

    protected override void OnStart() => farmGUI?.SetStarts(wood, homelessChickens, eggs);

    protected override void OnDestroyed() => SingleInstance<FarmManager>.Unregister(this);

    /// <summary>Takes <paramref name="amount"/> coins when there are enough; false (and nothing changes) otherwise.</summary>
    public bool SpendWood(int amount)
    {
        if (amount < 0 || wood < amount) return false;
        wood -= amount;
        OnWoodChange.Raise(wood);
        Runtime.Settings.SetInt(ScoreController.BankKey, wood);
        return true;
    }

    /// <summary>
    /// Hands one homeless animal of <paramref name="animal"/>'s kind to a house. Returns the number waiting before the
    /// hand-over (above 0 when one was handed over), or 0: only chickens are saved in the levels.
    /// </summary>
    public int GetHomlessAnimal(AnimalHouseType animal)
    {
        if (!HandsOut(animal)) return 0;
        if (homelessChickens <= 0) return homelessChickens;
        int before = homelessChickens;
        homelessChickens--;
        OnHomlessChickenChange.Raise(homelessChickens);
        Runtime.Settings.SetInt(ChickensKey, homelessChickens);
        return before;
    }

    /// <summary>True for the kinds of animal the levels save: chickens only.</summary>
    public static bool HandsOut(AnimalHouseType animal) => animal == AnimalHouseType.chicken;

    /// <summary>Adds collected goods; only eggs are counted.</summary>
    public void ManageGoods(GoodsType goods, int amount)
    {
        if (goods != GoodsType.eggs || amount <= 0) return;
        // A stock this large is never reached in play; saturating keeps a damaged save from turning it negative.
        eggs = (int)Math.Min(int.MaxValue, (long)eggs + amount);
        OnEggsChange.Raise(eggs);
        Runtime.Settings.SetInt(EggsKey, eggs);
    }
}
