using System.Collections;
using Quorvel.Engine;

namespace Quorvel.Game.Farm;

/// <summary>
/// One tile of the farm field: empty, or holding one animal house. A selected empty tile offers the build menu; a
/// selected house slides to the neighbouring tile in a swipe's direction, or merges into an equal neighbour (same
/// type and level) which then rises one level with the animals of both.
/// </summary>
public sealed class FieldTile : Behaviour
{
    /// <summary>Seconds a house takes to slide one tile.</summary>
    public const float SlideTime = 0.2f;

    /// <summary>The buildable types with their costs and levels.</summary>
    public AnimalHouseTypeData m_houseData = new();
    /// <summary>The build menu this tile opens while it is selected and empty.</summary>
    public FarmBuildMenu? tileGUI;
    /// <summary>The frame shown while the tile is selected.</summary>
    public SceneObject? activeTileIndicator;
    /// <summary>Kept in the save; nothing depends on it.</summary>
    public bool isLocked;

    public BaseAnimalHouse? house;
    public bool isActive;
    public FarmField? farm;
    public FieldTile? leftTile, rightTile, topTile, bottomTile;

    /// <summary>True when no house stands on the tile.</summary>
    public bool isEmpty => house is null || house.IsDestroyed || house.Object.IsDestroyPending;

    /// <summary>Set-up by the field while it builds the grid: restores the saved house, if any, and listens to swipes.</summary>
    public void SetTile(FarmField _farm, FieldTileSaveData? save)
    {
        farm = _farm;
        tileGUI ??= _farm.m_buildMenu;
        // Nothing depends on the flag, but reading it back keeps a saved file the same across a restart.
        if (save is not null) isLocked = save.isLocked;
        if (save?.houseSave is { } h && m_houseData.GetDataByType(h.houseType) is { } levels && levels.GetHouseDataByLevel(h.houseLevel) is not null)
        {
            house = BaseAnimalHouse.BuildHouse(Object);
            house.SetHouse(levels, h);
        }
        InputManager.Instance?.SwipeAction.Subscribe(TryMove);
    }

    protected override void OnDestroyed() => InputManager.Instance?.SwipeAction.Unsubscribe(TryMove);

    public void SetNeighbours(FieldTile? _rightTile, FieldTile? _leftTile, FieldTile? _topTile, FieldTile? _bottomTile)
    {
        rightTile = _rightTile;
        leftTile = _leftTile;
        topTile = _topTile;
        bottomTile = _bottomTile;
    }

    /// <summary>Selects this tile (deselecting the previous one): a house shows its animal button, an empty tile the build menu.</summary>
    public void SelectTile()
    {
        if (isActive) return;
        farm?.SetActiveTile(this);
        activeTileIndicator?.SetActive(true);
        isActive = true;
        if (!isEmpty) house!.SelectHouse();
        else tileGUI?.Show(this);
    }

    public void DeselectTile()
    {
        isActive = false;
        tileGUI?.Hide(this);
        activeTileIndicator?.SetActive(false);
        if (!isEmpty) house!.DeselectHouse();
    }

    public void BuildChickenHouse() => BuildHouse(AnimalHouseType.chicken);

    /// <summary>
    /// Builds a level-1 house of <paramref name="houseType"/> when the coins suffice. A tile that already holds a house,
    /// or a field in the middle of a slide or merge, builds nothing, so no tile ever holds two houses.
    /// </summary>
    public void BuildHouse(AnimalHouseType houseType)
    {
        if (!isEmpty || farm is { isBusy: true }) return;
        var levels = m_houseData.GetDataByType(houseType);
        int cost = m_houseData.GetCostByType(houseType);
        if (levels is null || cost < 0 || levels.GetHouseDataByLevel(1) is null) return;
        var manager = FarmManager.Instance;
        if (manager is null || !manager.SpendWood(cost)) return;
        house = BaseAnimalHouse.BuildHouse(Object);
        house.SetHouse(levels, houseType);
        tileGUI?.Hide(this);
        if (!isActive) house.DeselectHouse();
    }

    /// <summary>Destroys the house on this tile; the tile is empty at once.</summary>
    public void RemoveHouse()
    {
        if (house is not null && house.IsAlive) Destroy(house.Object);
        house = null;
    }

    void TryMove(InputData data) => TryMove(data.swipeDirection);

    /// <summary>Slides or merges the house of this tile towards <paramref name="direction"/>, when the tile is selected and the field is idle.</summary>
    public void TryMove(SwipeDirections direction)
    {
        if (!isActive || isEmpty || farm is null || farm.isBusy) return;
        MoveHouse(direction);
    }

    void MoveHouse(SwipeDirections direction)
    {
        var neighbour = direction switch
        {
            SwipeDirections.up => topTile,
            SwipeDirections.down => bottomTile,
            SwipeDirections.right => rightTile,
            SwipeDirections.left => leftTile,
            _ => null,
        };
        if (neighbour is null) return;
        if (neighbour.isEmpty) StartRoutine(MoveCoroutine(neighbour, direction));
        else TryMerge(neighbour);
    }

    IEnumerator MoveCoroutine(FieldTile newTile, SwipeDirections direction)
    {
        var field = farm!;
        field.isBusy = true;
        float duration = SlideTime, timer = SlideTime;
        var moving = house!;
        var from = Object.Position;
        var to = newTile.Object.Position;
        while (timer > 0f)
        {
            timer -= Time.DeltaTime;
            if (!moving.IsAlive) break;
            moving.Object.Position = System.Numerics.Vector3.Lerp(to, from, MathX.Clamp01(timer / duration));
            yield return null;
        }
        field.isBusy = false;
        if (!moving.IsAlive || house != moving) yield break;
        moving.Object.SetParent(newTile.Object, keepWorld: true);
        moving.Object.Position = to;
        newTile.house = moving;
        house = null;
        newTile.SelectTile();
        field.NoteChange();
        if (field.MoveRecursively) newTile.TryMove(direction);
    }

    void TryMerge(FieldTile neighbour)
    {
        var mine = house!;
        var theirs = neighbour.house!;
        if (mine.isMaxed) return;
        if (theirs.HouseType != mine.HouseType || theirs.houseLevel != mine.houseLevel) return;
        StartRoutine(MergeCoroutine(neighbour));
    }

    IEnumerator MergeCoroutine(FieldTile neighbour)
    {
        // The field stays busy for the frame the merge waits, so a second swipe cannot merge or move the same house again.
        var field = farm!;
        field.isBusy = true;
        yield return null;
        field.isBusy = false;
        if (isEmpty || neighbour.isEmpty) yield break;
        var mine = house!;
        var theirs = neighbour.house!;
        // Goods already finished in the house that goes away are paid now rather than lost with it.
        mine.CollectBeforeMerge();
        theirs.UpgradeHouse();
        theirs.TransferAnimals(mine.animalCount);
        RemoveHouse();
        neighbour.SelectTile();
        field.NoteChange();
    }
}
