using System.Runtime.ExceptionServices;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Game.Content;
using Quorvel.Game.Levels;

namespace Quorvel.Game.Data;

/// <summary>
/// The authored content, read from the Data folder and checked at start: colour schemes, models, the obstacle
/// catalogue, the level files, the level database and the play order. A file that breaks a rule stops the load with a
/// <see cref="GameDataException"/> naming the file, the field and what was expected; the game does not start on
/// broken content, because a silently skipped level or model would only fail later, in play.
/// </summary>
public sealed class GameData
{
    /// <summary>The file names, relative to the data folder.</summary>
    public const string ColorSchemesFile = "ColorSchemes.json";
    public const string ObstaclesFile = "Obstacles.json";
    public const string LevelDatabaseFile = "Levels/LevelDatabase.json";
    public const string LevelsOrderFile = "Levels/LevelsOrder.json";
    public const string ModelsFolder = "Models";
    public const string LevelsFolder = "Levels";
    public const string ShopDatabaseFile = "Databases/ShopDatabase.json";
    public const string AnimalHouseFile = "Farm/AnimalHouse.json";
    public const string NotificationsFile = "Notifications.json";

    static readonly Lazy<GameData> DefaultData = new(() => Load(new FolderContentSource(Path.Combine(AppContext.BaseDirectory, "Data"))));

    GameData(ContentMaterials materials, EnvironmentColorDatabase colors, ColorSet authored)
    {
        Materials = materials;
        Colors = colors;
        AuthoredColors = authored;
        Models = new ModelLibrary(materials);
    }

    /// <summary>The game's content from the Data folder beside the executable, loaded on first use.</summary>
    public static GameData Default => DefaultData.Value;

    public ContentMaterials Materials { get; }
    public ModelLibrary Models { get; }
    public EnvironmentColorDatabase Colors { get; }

    /// <summary>The scheme whose textures the shared materials carry as authored.</summary>
    public ColorSet AuthoredColors { get; }

    public LevelObstaclesDatabase Obstacles { get; private set; } = new();
    public LevelDatabase LevelDatabase { get; private set; } = new();
    public LevelsOrder LevelsOrder { get; private set; } = new();
    /// <summary>The farm's buildable house types, their prices and levels.</summary>
    public Farm.AnimalHouseTypeData AnimalHouses { get; private set; } = new();
    /// <summary>The reminder texts.</summary>
    public Services.NotificationsDatabase Notifications { get; private set; } = new();

    /// <summary>The axe skins in shop order.</summary>
    public Shop.ShopDatabase Skins { get; private set; } = new();

    /// <summary>The parsed level files by level id (the first record of an id wins, as in the database).</summary>
    public IReadOnlyDictionary<string, LevelDefinition> LevelDefinitions => _levels;
    readonly Dictionary<string, LevelDefinition> _levels = new(StringComparer.Ordinal);

    /// <summary>The coin: a gold disc with a trigger collider.</summary>
    public Template Coin => Models.Template("Coin");

    /// <summary>Reads and checks every content file of <paramref name="source"/>.</summary>
    public static GameData Load(IContentSource source)
    {
        // The model files depend on nothing else, so they are listed and read on threads of their own while the colour
        // schemes are (a first look into a folder alone costs a fresh process about ten milliseconds); their results are
        // taken in file order, so broken content fails with the error a load in order meets first.
        var models = ReadInParallel(() => source.ListJson(ModelsFolder),
            path => ModelReader.Read(Path.GetFileNameWithoutExtension(path), Display(path), source.Read(path)!));
        // The level files too, by the names the database gives; the database itself is checked in order later.
        var levels = ReadInParallel(() => LevelFilesNamed(source),
            path => source.Read(path) is { } text ? LevelDefinitionReader.Read(Display(path), text) : null);
        var (colors, authored) = ColorSchemeReader.Read(Require(source, ColorSchemesFile), ColorSchemesFile);
        var materials = new ContentMaterials(authored.texture!, authored.textureHouse!);
        var data = new GameData(materials, colors, authored);
        for (int i = 0; i < models.Items.Count; i++) data.Models.Add(models[i]);
        data.Obstacles = ObstaclesReader.Read(Require(source, ObstaclesFile), Display(ObstaclesFile), data.Models);
        data.ReadLevels(source, levels);
        data.Skins = ShopDatabaseReader.Read(Display(ShopDatabaseFile), Require(source, ShopDatabaseFile));
        data.AnimalHouses = AnimalHouseReader.Read(Require(source, AnimalHouseFile), Display(AnimalHouseFile), data.Models);
        data.Notifications = ReadNotifications(source);
        return data;
    }

    void ReadLevels(IContentSource source, ParallelReads<LevelDefinition?> early)
    {
        var readEarly = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < early.Items.Count; i++) readEarly[early.Items[i]] = i;
        var dbFile = Display(LevelDatabaseFile);
        var db = DataNode.Parse(dbFile, Require(source, LevelDatabaseFile)).Only("levelData");
        var records = new List<LevelData>();
        foreach (var r in db.Field("levelData").AsArray(minCount: 1))
        {
            r.Only("LevelID", "Prefab");
            var id = r.String("LevelID");
            var prefabField = r.Field("Prefab");
            var path = $"{LevelsFolder}/{prefabField.AsString()}";
            var def = readEarly.TryGetValue(path, out int at) ? early[at]
                : source.Read(path) is { } text ? LevelDefinitionReader.Read(Display(path), text) : null;
            if (def is null) throw prefabField.Fail($"the name of a level file in Data/{LevelsFolder}", $"\"{prefabField.AsString()}\" (no such file)");
            if (def.Coop is { } coop && !Models.Contains(coop.Model))
                throw new GameDataException(Display(path), "coop.model", "the name of a model in Data/Models", $"\"{coop.Model}\"");
            if (_levels.ContainsKey(id)) Log.Warning($"{dbFile}: level id '{id}' appears twice; the first record is built");
            else _levels[id] = def;
            records.Add(new LevelData { LevelID = id, Prefab = LevelTemplateFactory.Create(id, def, Obstacles, Models) });
        }
        LevelDatabase = new LevelDatabase { levelData = records.ToArray() };

        var orderFile = Display(LevelsOrderFile);
        var order = DataNode.Parse(orderFile, Require(source, LevelsOrderFile)).Only("LevelIDs");
        var ids = order.Field("LevelIDs").AsArray(minCount: 1);
        var levelIds = new List<string>(ids.Count);
        foreach (var idNode in ids)
        {
            var id = idNode.AsString();
            if (LevelDatabase.GetLevelDataByID(id) is null)
                throw idNode.Fail($"the id of a level in {dbFile}", $"\"{id}\"");
            levelIds.Add(id);
        }
        LevelsOrder = new LevelsOrder { database = LevelDatabase, LevelIDs = levelIds };
        int removed = LevelsOrder.OnValidate();
        if (removed > 0) Log.Warning($"{orderFile}: {removed} id(s) beyond the {LevelDatabase.levelData.Length} levels of the database were dropped from the end");
    }

    static Services.NotificationsDatabase ReadNotifications(IContentSource source)
    {
        var root = DataNode.Parse(Display(NotificationsFile), Require(source, NotificationsFile)).Only("Messages");
        var messages = root.Field("Messages").AsStringArray(minCount: 1).ToArray();
        return new Services.NotificationsDatabase { Messages = messages };
    }

    // The level files the database names, each once, in its order; none when it cannot be read (the load in order
    // then says why).
    static IReadOnlyList<string> LevelFilesNamed(IContentSource source)
    {
        var files = new List<string>();
        try
        {
            if (source.Read(LevelDatabaseFile) is not { } text) return files;
            using var doc = System.Text.Json.JsonDocument.Parse(text, DataNode.Options);
            foreach (var record in doc.RootElement.GetProperty("levelData").EnumerateArray())
                if (record.TryGetProperty("Prefab", out var prefab) && prefab.GetString() is { Length: > 0 } name
                    && !files.Contains($"{LevelsFolder}/{name}"))
                    files.Add($"{LevelsFolder}/{name}");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException) { files.Clear(); }
        return files;
    }

    // Threads a content load shares its independent files out to.
    const int ReadThreads = 2;

    /// <summary>
    /// Starts listing items with <paramref name="list"/> and reading each with <paramref name="read"/>, shared out over
    /// background threads. A read's exception is kept and thrown, unchanged, when its result is asked for, so a load
    /// that takes the results in its own order fails where a load done in order would.
    /// </summary>
    static ParallelReads<T> ReadInParallel<T>(Func<IReadOnlyList<string>> list, Func<string, T> read) => new(list, read);

    sealed class ParallelReads<T>
    {
        IReadOnlyList<string> _items = Array.Empty<string>();
        T[] _results = Array.Empty<T>();
        ExceptionDispatchInfo?[] _errors = Array.Empty<ExceptionDispatchInfo?>();
        ExceptionDispatchInfo? _listError;
        readonly Thread?[] _helpers = new Thread?[ReadThreads - 1];
        readonly Thread _lead;
        bool _joined;

        public ParallelReads(Func<IReadOnlyList<string>> list, Func<string, T> read)
        {
            void Share(int first)
            {
                for (int i = first; i < _items.Count; i += ReadThreads)
                {
                    try { _results[i] = read(_items[i]); }
                    catch (Exception e) { _errors[i] = ExceptionDispatchInfo.Capture(e); }
                }
            }
            _lead = new Thread(() =>
            {
                try { _items = list(); }
                catch (Exception e) { _listError = ExceptionDispatchInfo.Capture(e); return; }
                _results = new T[_items.Count];
                _errors = new ExceptionDispatchInfo?[_items.Count];
                for (int k = 1; k < ReadThreads; k++)
                {
                    int first = k;
                    (_helpers[k - 1] = new Thread(() => Share(first)) { IsBackground = true, Name = "Content read" }).Start();
                }
                Share(0);
            }) { IsBackground = true, Name = "Content read" };
            _lead.Start();
        }

        /// <summary>The listed items, once all are read; throws what the listing threw.</summary>
        public IReadOnlyList<string> Items
        {
            get
            {
                if (!_joined)
                {
                    _lead.Join();
                    foreach (var helper in _helpers) helper?.Join();
                    _joined = true;
                }
                _listError?.Throw();
                return _items;
            }
        }

        /// <summary>The result of item <paramref name="i"/>, or what its read threw.</summary>
        public T this[int i]
        {
            get
            {
                _ = Items;
                _errors[i]?.Throw();
                return _results[i];
            }
        }
    }

    static string Require(IContentSource source, string path)
        => source.Read(path) ?? throw new GameDataException(Display(path), "$", "a file", "no such file");

    /// <summary>How a content path is shown in errors.</summary>
    internal static string Display(string path) => $"Data/{path}";
}
