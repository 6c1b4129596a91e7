using System.Collections;
using Quorvel.Engine;

namespace Quorvel.Game.Farm;

/// <summary>
/// An animal house on a farm tile: its type and level, the animals living in it, and a production period on the
/// local wall clock. While it holds animals it produces over one period; once the period is over the goods (animals
/// times goods per animal) wait to be collected, and collecting starts the next period. The wall clock keeps running
/// while the game is closed, so a house whose period ended meanwhile is complete when the farm opens.
/// </summary>
public sealed class BaseAnimalHouse : Behaviour
{
    /// <summary>The house's floating controls.</summary>
    public FarmHouseGUI? m_houseGUI;

    AnimalHouseType _houseType;
    public int houseLevel = 1;
    public int animalCount;
    public GoodsType goodsType;
    public SceneObject? houseModel;
    public int houseCapacity;
    public int productionSpeed;
    public int goodsPerAnimal = 1;
    public int maxLevel;
    public AnimalHouseDatabase? myHouseData;
    public DateTime start = DateTime.MinValue;
    public DateTime finish = DateTime.MinValue;
    public float totalDuration;
    Routine? production;
    bool controlsSet;
    readonly List<SceneObject> residents = new();

    // Where the animals stand beside the house: in front of it, on its own tile, turned this way and that.
    static readonly (float x, float z, float yaw)[] ResidentSpots = { (-0.62f, -0.62f, 200f), (0.66f, -0.6f, 150f), (0.02f, -0.64f, 185f) };

    /// <summary>The template every house is built from.</summary>
    public static Template Template => FarmTemplates.AnimalHouse;

    /// <summary>The house's type; setting it also sets what it produces.</summary>
    public AnimalHouseType HouseType
    {
        get => _houseType;
        set
        {
            _houseType = value;
            goodsType = HouseGoods.Of(value);
        }
    }

    /// <summary>True at the type's highest level: it merges no further.</summary>
    public bool isMaxed => houseLevel >= maxLevel;

    /// <summary>True while a period has started and not yet been collected.</summary>
    public bool HasPeriod => animalCount > 0 && finish > DateTime.MinValue;

    /// <summary>True when the period is over and its goods wait to be collected.</summary>
    public bool IsComplete => HasPeriod && Runtime.Clock.Now >= finish;

    /// <summary>What collecting would pay now.</summary>
    public int PendingReward => (int)Math.Min(int.MaxValue, (long)animalCount * goodsPerAnimal);

    /// <summary>Builds a house from <see cref="Template"/> on <paramref name="parent"/> (a tile), at its position.</summary>
    public static BaseAnimalHouse BuildHouse(SceneObject parent)
    {
        var o = parent.Runtime.Instantiate(Template, parent.Position, System.Numerics.Quaternion.Identity, parent);
        return o.GetComponent<BaseAnimalHouse>() ?? throw new InvalidOperationException($"template '{Template.Name}' has no {nameof(BaseAnimalHouse)}");
    }

    /// <summary>Sets up a newly built house: level 1, no animals, no period, controls shown (its tile is the selected one).</summary>
    public void SetHouse(AnimalHouseDatabase data, AnimalHouseType type)
    {
        HouseType = type;
        myHouseData = data;
        houseLevel = 1;
        animalCount = 0;
        SetHouseData(houseLevel);
        SetHouseParameters();
        m_houseGUI?.ToogleActiveGUI(TakesAnimals);
        Pop();
    }

    /// <summary>Restores a house from its saved record, with its production period as the wall clock finds it now.</summary>
    public void SetHouse(AnimalHouseDatabase data, HouseSaveData save)
    {
        myHouseData = data;
        HouseType = save.houseType;
        houseLevel = save.houseLevel;
        animalCount = Math.Max(0, save.animalCount);
        SetHouseData(houseLevel);
        SetHouseParameters();
        m_houseGUI?.ToogleActiveGUI(false);
        UpdateResidents();
        if (animalCount <= 0) return;
        start = FarmTimeText.Parse(save.startTime);
        finish = FarmTimeText.Parse(save.finishTime);
        var now = Runtime.Clock.Now;
        // Saved times are local: a clock set back (or a move across time zones) would otherwise leave a period
        // further away than its whole length. No period lasts longer than that; such a one starts again now.
        if ((finish - now).TotalSeconds > productionSpeed)
        {
            start = now;
            finish = now.AddSeconds(productionSpeed);
        }
        totalDuration = (float)(finish - start).TotalSeconds;
        if (now >= finish) m_houseGUI?.CompleteProgress(PendingReward);
        else
        {
            m_houseGUI?.UpdateProgress(Fraction(now));
            StartProduction();
        }
    }

    /// <summary>Capacity, period and model of <paramref name="level"/>; a level without a record changes nothing.</summary>
    void SetHouseData(int level)
    {
        var record = myHouseData?.GetHouseDataByLevel(level);
        if (record is null) return;
        maxLevel = myHouseData!.houseData.Length;
        houseCapacity = record.houseCapacity;
        productionSpeed = record.productionSpeed;
        if (houseModel is not null) Destroy(houseModel);
        houseModel = record.housePrefab is { } prefab ? Instantiate(prefab, Object.Position, System.Numerics.Quaternion.Identity, Object) : null;
    }

    void SetHouseParameters()
    {
        if (m_houseGUI is null) return;
        if (!controlsSet)
        {
            m_houseGUI.SetGUI(houseLevel, CollectReward, AddAnimal);
            controlsSet = true;
        }
        else m_houseGUI.SetGUI(houseLevel);
        m_houseGUI.SetAnimals(animalCount, houseCapacity);
    }

    /// <summary>Moves one homeless animal of this type in, when there is room and one is waiting; the first starts a period.</summary>
    public void AddAnimal()
    {
        if (animalCount >= houseCapacity) return;
        var manager = FarmManager.Instance;
        if (manager is null || manager.GetHomlessAnimal(HouseType) <= 0) return;
        animalCount++;
        m_houseGUI?.SetAnimals(animalCount, houseCapacity);
        UpdateResidents();
        if (animalCount == 1) BeginPeriod();
    }

    /// <summary>Pays the goods of a finished period and starts the next one. Before the period is over it does nothing.</summary>
    public void CollectReward()
    {
        if (!IsComplete) return;
        FarmManager.Instance?.ManageGoods(goodsType, PendingReward);
        BeginPeriod();
    }

    /// <summary>Pays a finished period's goods before the house is merged away, so they are not lost with it.</summary>
    internal void CollectBeforeMerge()
    {
        if (!IsComplete) return;
        FarmManager.Instance?.ManageGoods(goodsType, PendingReward);
        start = finish = DateTime.MinValue;
    }

    /// <summary>The next level: capacity, period length and model change; a running period keeps its start and end.</summary>
    public void UpgradeHouse()
    {
        houseLevel++;
        m_houseGUI?.SetGUI(houseLevel);
        SetHouseData(houseLevel);
        m_houseGUI?.SetAnimals(animalCount, houseCapacity);
        Pop();
    }

    /// <summary>
    /// Adds the animals of a house merged into this one (no capacity check). A house that stood empty starts its
    /// first period with them, as it would have had they come in one by one.
    /// </summary>
    public void TransferAnimals(int count)
    {
        bool wasEmpty = animalCount <= 0;
        animalCount = (int)Math.Clamp((long)animalCount + count, 0, int.MaxValue);
        m_houseGUI?.SetAnimals(animalCount, houseCapacity);
        UpdateResidents();
        if (wasEmpty && animalCount > 0) BeginPeriod();
    }

    /// <summary>Shows one animal beside the house for each living in it, up to a few.</summary>
    void UpdateResidents()
    {
        int wanted = myHouseData?.residentPrefab is null ? 0 : Math.Min(animalCount, ResidentSpots.Length);
        while (residents.Count > wanted)
        {
            Destroy(residents[^1]);
            residents.RemoveAt(residents.Count - 1);
        }
        while (residents.Count < wanted)
        {
            var (x, z, yaw) = ResidentSpots[residents.Count];
            var o = Instantiate(myHouseData!.residentPrefab!, Object.TransformPoint(new System.Numerics.Vector3(x, 0f, z)), MathX.Euler(0f, yaw, 0f), Object);
            o.LocalScale = new System.Numerics.Vector3(0.55f);
            o.AddComponent<ResidentPeck>();
            residents.Add(o);
        }
    }

    /// <summary>True for the kinds the farm hands animals to; the others show no animal button, which could do nothing.</summary>
    public bool TakesAnimals => FarmManager.HandsOut(HouseType);

    public void SelectHouse() => m_houseGUI?.ToogleActiveGUI(TakesAnimals);
    public void DeselectHouse() => m_houseGUI?.ToogleActiveGUI(false);

    /// <summary>The period's start as saved text.</summary>
    public string GetTimerStartTime() => FarmTimeText.Format(start);
    /// <summary>The period's end as saved text.</summary>
    public string GetTimerFinishTime() => FarmTimeText.Format(finish);

    /// <summary>The number of level records of the type.</summary>
    public int GetMaxLevel() => myHouseData?.houseData.Length ?? 0;

    /// <summary>How much of the period has passed at <paramref name="now"/>, 0 to 1.</summary>
    public float Fraction(DateTime now)
    {
        if (totalDuration <= 0f) return now >= finish ? 1f : 0f;
        double remaining = (finish - now).TotalSeconds;
        return (float)Math.Clamp(1.0 - remaining / totalDuration, 0.0, 1.0);
    }

    /// <summary>Seconds the model takes to spring up when it is built or rises a level.</summary>
    public const float PopTime = 0.3f;

    // The new model springs up from small, overshoots a little and settles, so a build or a merge is seen happening.
    void Pop()
    {
        if (houseModel is null) return;
        StartRoutine(PopCoroutine(houseModel));
    }

    static IEnumerator PopCoroutine(SceneObject model)
    {
        var full = model.LocalScale;
        for (float t = 0f; t < PopTime && model.IsAlive; t += model.Runtime.Time.DeltaTime)
        {
            float k = t / PopTime;
            // 0.6 up to 1.12 at two thirds of the way, then back to 1.
            float s = k < 0.66f ? MathX.Lerp(0.6f, 1.12f, k / 0.66f) : MathX.Lerp(1.12f, 1f, (k - 0.66f) / 0.34f);
            model.LocalScale = full * s;
            yield return null;
        }
        if (model.IsAlive) model.LocalScale = full;
    }

    void BeginPeriod()
    {
        // Whole seconds, as the save keeps them, so a reopened farm shows the same remaining time.
        var now = Runtime.Clock.Now;
        start = new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, now.Kind);
        finish = start.AddSeconds(productionSpeed);
        totalDuration = productionSpeed;
        m_houseGUI?.ResetProgress();
        StartProduction();
    }

    void StartProduction()
    {
        // One routine at a time: a second one would show the completion twice and outlive the period it watched.
        StopRoutine(production);
        production = StartRoutine(ProductionCoroutine());
    }

    IEnumerator ProductionCoroutine()
    {
        while (true)
        {
            var now = Runtime.Clock.Now;
            if (finish <= now)
            {
                m_houseGUI?.CompleteProgress(PendingReward);
                production = null;
                yield break;
            }
            totalDuration = (float)(finish - start).TotalSeconds;
            m_houseGUI?.UpdateProgress(Fraction(now));
            yield return null;
        }
    }
}
