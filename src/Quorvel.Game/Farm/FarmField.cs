using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Input;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Storage;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Farm;

/// <summary>
/// The farm's 5 x 5 field: builds the tiles in a checkerboard, restores them from the save file, selects the tile
/// under a tap and writes the save when the app loses focus, quits or the farm is left. Field[x, z] stands at
/// (1 + 2x, 0, 1 + 2z); right is +x, top is +z.
/// </summary>
public sealed class FarmField : Behaviour
{
    /// <summary>Tiles per side.</summary>
    public const int Size = FarmFieldSave.Size;

    /// <summary>The tile templates of the checkerboard: the first where x + z is even.</summary>
    public Template? m_tile_1, m_tile_2;
    /// <summary>The house types the save is checked against.</summary>
    public AnimalHouseTypeData m_houseData = new();
    /// <summary>The build menu the tiles open.</summary>
    public FarmBuildMenu? m_buildMenu;
    /// <summary>When true a moved house keeps sliding the same way until something stops it.</summary>
    public bool MoveRecursively;

    public FieldTile[,] Field = new FieldTile[Size, Size];
    /// <summary>True while a house slides or merges; taps and swipes are ignored meanwhile.</summary>
    public bool isBusy;
    public string path = FarmFieldSave.FileName;
    public FieldTile? activeTile;
    public FieldTileSaveData?[,]? currentSave;
    Template? thisTile;
    Camera? mainCam;
    SceneObject? root;
    bool built;
    bool changed;
    JsonDataFile? saveFile;

    /// <summary>True once the grid exists.</summary>
    public bool IsBuilt => built;

    protected override void OnStart()
    {
        mainCam = Camera.Main(Runtime);
        LoadField();
        BuildField();
        InputManager.Instance?.TapAction.Subscribe(SelectTileOnTap);
        if (FarmManager.Instance is { } manager)
        {
            manager.OnWoodChange.Subscribe(_ => NoteChange());
            manager.OnHomlessChickenChange.Subscribe(_ => NoteChange());
            manager.OnEggsChange.Subscribe(_ => NoteChange());
        }
    }

    /// <summary>Asks for the field and the stored settings to be saved at the end of this frame (or once a slide ends).</summary>
    public void NoteChange() => changed = true;

    // Every change is on disk within the frame, field and coins together: a game killed on the farm loses nothing,
    // and can never keep a house whose coins were not spent, or spend coins on a house it forgot.
    protected override void OnLateFrame()
    {
        if (!changed || isBusy) return;
        changed = false;
        SaveField();
        Runtime.Settings.Save();
    }

    protected override void OnDestroyed() => InputManager.Instance?.TapAction.Unsubscribe(SelectTileOnTap);

    protected override void OnPause(bool paused)
    {
        if (!paused) return;
        SaveField();
        Runtime.Settings.Save();
    }

    protected override void OnQuit() => SaveField();

    void LoadField()
    {
        saveFile = FarmFieldSave.File(Runtime.Files);
        currentSave = FarmFieldSave.Load(saveFile, Runtime.Files, m_houseData);
    }

    void BuildField()
    {
        Field = new FieldTile[Size, Size];
        root = Object.CreateChild("Root");
        for (int z = 0; z < Size; z++)
            for (int x = 0; x < Size; x++)
            {
                thisTile = (x + z) % 2 == 0 ? m_tile_1 : m_tile_2;
                if (thisTile is null) throw new InvalidOperationException("the farm field has no tile template");
                var o = Instantiate(thisTile, TilePosition(x, z), Quaternion.Identity, root);
                var tile = o.GetComponent<FieldTile>() ?? throw new InvalidOperationException($"tile template '{thisTile.Name}' has no {nameof(FieldTile)}");
                tile.SetTile(this, currentSave?[x, z]);
                Field[x, z] = tile;
            }
        for (int x = 0; x < Size; x++)
            for (int z = 0; z < Size; z++)
                Field[x, z].SetNeighbours(GetTile(x + 1, z), GetTile(x - 1, z), GetTile(x, z + 1), GetTile(x, z - 1));
        built = true;
    }

    /// <summary>The world position of tile [x, z].</summary>
    public static Vector3 TilePosition(int x, int z) => new(1 + 2 * x, 0, 1 + 2 * z);

    /// <summary>Half a tile's width: every house model stands within this distance of its tile's centre.</summary>
    public const float TileHalfSize = 0.95f;

    /// <summary>The centre of the field.</summary>
    public static Vector3 Centre => TilePosition(Size / 2, Size / 2);

    FieldTile? GetTile(int i, int j) => i is >= 0 and < Size && j is >= 0 and < Size ? Field[i, j] : null;

    /// <summary>Deselects the selected tile, if any, and remembers <paramref name="tile"/>.</summary>
    public void SetActiveTile(FieldTile tile)
    {
        if (activeTile is not null && activeTile != tile) activeTile.DeselectTile();
        activeTile = tile;
    }

    /// <summary>Deselects the selected tile, if any.</summary>
    public void DeactivateTile()
    {
        activeTile?.DeselectTile();
        activeTile = null;
    }

    /// <summary>True when the pointer is over a UI element, or a touch that has just begun landed on one.</summary>
    public static bool IsPointerOverUI(Runtime runtime)
    {
        var p = runtime.Pointer;
        return UiSystem.Of(runtime).IsPointerOverUi || (p.Phase == PointerPhase.Began && p.CapturedByUi);
    }

    void SelectTileOnTap(InputData data)
    {
        if (isBusy || IsPointerOverUI(Runtime)) return;
        var cam = Camera.Alive(mainCam) ? mainCam! : Camera.Main(Runtime);
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(data.StartPositon);
        if (PhysicsWorld.Of(Runtime).Raycast(ray, 200f, ~0, ignoreTriggers: true, out var hit)
            && hit.Object.GetComponentInParent<FieldTile>() is { } tile)
        {
            tile.SelectTile();
            return;
        }
        // A tap beside the field closes whatever the selection opened.
        DeactivateTile();
    }

    /// <summary>The field as the save keeps it.</summary>
    public FieldTileSaveData[,] Snapshot()
    {
        var grid = new FieldTileSaveData[Size, Size];
        for (int x = 0; x < Size; x++)
            for (int z = 0; z < Size; z++)
            {
                var tile = Field[x, z];
                var record = new FieldTileSaveData { isLocked = tile?.isLocked ?? false };
                if (tile is { isEmpty: false, house: { } h })
                    record.houseSave = new HouseSaveData(h.HouseType, h.houseLevel, h.animalCount, h.GetTimerStartTime(), h.GetTimerFinishTime());
                grid[x, z] = record;
            }
        return grid;
    }

    /// <summary>Writes the save file. Before the grid is built there is nothing of this visit to save, and the file stays as it is.</summary>
    public void SaveField()
    {
        if (!built || saveFile is null) return;
        saveFile.Save(FarmFieldSave.Write(Snapshot()));
    }

    /// <summary>Deletes the save file (a maintenance command; no screen reaches it).</summary>
    public void ResetField() => Runtime.Files.Delete(path);
}
