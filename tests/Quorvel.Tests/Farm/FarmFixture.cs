using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Storage;
using Quorvel.Engine.UI;
using Quorvel.Game.Farm;

namespace Quorvel.Tests.Farm;

/// <summary>
/// The farm scene in a headless host with small house types of its own (a chicken house whose first level produces
/// every 60 seconds), plain tiles with colliders, a set wall clock and in-memory settings and files. A second fixture
/// made on the same files and settings is the same farm opened again after a restart. Layout checks pass the game's
/// own content (models, island and house types).
/// </summary>
sealed class FarmFixture : IDisposable
{
    public static readonly DateTime StartTime = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Local);

    public FarmFixture(int coins = 0, int chickens = 0, IDataFiles? files = null, MemorySettings? settings = null, ManualClock? clock = null,
        string? save = null, AnimalHouseTypeData? houses = null, FarmContent? content = null)
    {
        Settings = settings ?? new MemorySettings();
        if (settings is null)
        {
            Settings.SetInt("SavedCoins", coins);
            Settings.SetInt("SavedChicken", chickens);
        }
        Files = files ?? new MemoryDataFiles();
        if (save is not null) Files.WriteAllText(FarmFieldSave.FileName, save);
        Clock = clock ?? new ManualClock(StartTime);
        Houses = content?.Houses ?? houses ?? SmallHouses();
        Host = new HeadlessHost(new RuntimeOptions { Seed = 5, Settings = Settings, Files = Files, Clock = Clock });
        content ??= new FarmContent { Houses = Houses, TileEven = PlainTile, TileOdd = PlainTile, Selection = Marker };
        Runtime.Scenes.Register(FarmScene.Name, FarmScene.Path, s => FarmScene.Build(s, content));
        Runtime.Scenes.Register("SampleScene", "Test/SampleScene", _ => { });
        Assert.True(Runtime.Scenes.LoadNow(FarmScene.Name));
        Host.Step(2);
        Assert.True(Field.IsBuilt);
    }

    /// <summary>A 2 x 0.3 x 2 slab that taps hit.</summary>
    public static readonly Template PlainTile = new("PlainTile", root =>
        root.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2f, 0.3f, 2f); c.Center = new Vector3(0, -0.15f, 0); }));

    static readonly Template Marker = new("Marker", _ => { });

    /// <summary>Chicken houses of 3 levels (capacities 3, 2, 8; periods 60, 50, 40 s) costing 10, and pig houses of 2 levels costing 25.</summary>
    public static AnimalHouseTypeData SmallHouses() => new()
    {
        HouseTypes = new[]
        {
            Type(AnimalHouseType.chicken, 10, (3, 60), (2, 50), (8, 40)),
            Type(AnimalHouseType.pig, 25, (2, 120), (4, 100)),
        },
    };

    static HouseTypeData Type(AnimalHouseType type, int cost, params (int capacity, int period)[] levels) => new()
    {
        houseType = type,
        BuildCost = cost,
        displayName = type.ToString().ToUpperInvariant(),
        houseDatabase = new AnimalHouseDatabase
        {
            houseData = levels.Select((l, i) => new AnimalHouseData
            {
                houseLevel = i + 1,
                houseCapacity = l.capacity,
                productionSpeed = l.period,
                housePrefab = new Template($"{type}_{i + 1}", _ => { }),
            }).ToArray(),
        },
    };

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public MemorySettings Settings { get; }
    public IDataFiles Files { get; }
    public ManualClock Clock { get; }
    public AnimalHouseTypeData Houses { get; }

    public FarmField Field => Runtime.ActiveScene.Find<FarmField>(true)!;
    public FarmManager Manager => Runtime.ActiveScene.Find<FarmManager>(true)!;
    public FarmGUIPanel Panel => Runtime.ActiveScene.Find<FarmGUIPanel>(true)!;
    public FarmBuildMenu Menu => Runtime.ActiveScene.Find<FarmBuildMenu>(true)!;
    public FieldTile Tile(int x, int z) => Field.Field[x, z];
    public BaseAnimalHouse? House(int x, int z) => Tile(x, z).isEmpty ? null : Tile(x, z).house;

    /// <summary>The screen point (pixels, origin bottom-left) of a tile's centre.</summary>
    public Vector2 ScreenOf(int x, int z)
    {
        var p = Camera.Main(Runtime)!.WorldToScreenPoint(FarmField.TilePosition(x, z));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Taps a tile through the pointer.</summary>
    public void TapTile(int x, int z)
    {
        Host.Finger.QueueTap(ScreenOf(x, z));
        Host.Step(3);
    }

    /// <summary>Swipes from a tile's centre by <paramref name="by"/> pixels over a few frames, then lifts.</summary>
    public void Swipe(int x, int z, Vector2 by)
    {
        var from = ScreenOf(x, z);
        Host.Finger.QueueDrag(from, from + by, 4);
        Host.Step(6);
    }

    /// <summary>Taps a UI button where the screen shows it.</summary>
    public void Tap(UiButton? button)
    {
        Assert.NotNull(button);
        UiSystem.Of(Runtime).ForceLayout();
        Host.Finger.QueueTap(button!.GetComponent<UiRect>()!.ScreenRect.Center);
        Host.Step(3);
    }

    /// <summary>Builds a house on a tile through the field's own operations (select, then build).</summary>
    public BaseAnimalHouse Build(int x, int z, AnimalHouseType type = AnimalHouseType.chicken)
    {
        Tile(x, z).SelectTile();
        Tile(x, z).BuildHouse(type);
        Host.Step();
        return House(x, z) ?? throw new InvalidOperationException($"no house was built on [{x},{z}]");
    }

    /// <summary>Moves the wall clock and lets a frame see it.</summary>
    public void Wait(TimeSpan by)
    {
        Clock.Advance(by);
        Host.Step();
    }

    public string? SaveText => Files.ReadAllText(FarmFieldSave.FileName);

    /// <summary>The same farm opened again on the same settings, files and clock.</summary>
    public FarmFixture Reopen() => new(files: Files, settings: Settings, clock: Clock, houses: Houses);

    public void Dispose() => Host.Dispose();
}
