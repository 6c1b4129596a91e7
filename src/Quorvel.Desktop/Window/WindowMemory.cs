using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvel.Engine.Storage;

namespace Quorvel.Desktop.Window;

/// <summary>Where and how large the window was when it last closed, and whether it was full screen.</summary>
public sealed record WindowPlacement
{
    /// <summary>Window width in pixels, outside full screen.</summary>
    public int Width { get; init; }
    /// <summary>Window height in pixels, outside full screen.</summary>
    public int Height { get; init; }
    /// <summary>Left edge on the desktop, or null when unknown.</summary>
    public int? X { get; init; }
    /// <summary>Top edge on the desktop, or null when unknown.</summary>
    public int? Y { get; init; }
    /// <summary>The window covered the screen.</summary>
    public bool FullScreen { get; init; }
}

/// <summary>
/// Keeps the window's placement between runs in "window.json" in the data folder, through the data folder's one
/// JSON loader (atomic writes; a damaged file is kept aside and the window opens at its defaults).
/// </summary>
public sealed partial class WindowMemory
{
    /// <summary>The file's name in the data folder.</summary>
    public const string FileName = "window.json";
    /// <summary>The smallest window the game accepts (the window's own minimum).</summary>
    public const int MinWidth = 180, MinHeight = 320;
    /// <summary>Larger than any display; a bigger stored size is not believed.</summary>
    public const int MaxSide = 16384;

    // Made at build time: a serializer the library makes by reflection cost the window's close (and a start that reads
    // the file) about twenty-five milliseconds the first time.
    [JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
    [JsonSerializable(typeof(WindowPlacement))]
    sealed partial class PlacementJson : JsonSerializerContext;

    readonly JsonDataFile _file;
    string? _lastSaved;

    public WindowMemory(IDataFiles files) => _file = new JsonDataFile(files, FileName, "Window placement");

    /// <summary>The stored placement, or null when there is none or it cannot be used (the file is then kept aside).</summary>
    public WindowPlacement? Load()
        => _file.TryLoad(Parse, out var placement) ? placement : null;

    /// <summary>Stores the placement (only when it changed since the last save).</summary>
    public void Save(WindowPlacement placement)
    {
        var text = JsonSerializer.Serialize(placement, PlacementJson.Default.WindowPlacement);
        if (text == _lastSaved) return;
        _lastSaved = text;
        _file.Save(text);
    }

    static WindowPlacement Parse(string text)
    {
        var p = JsonSerializer.Deserialize(text, PlacementJson.Default.WindowPlacement) ?? throw new JsonException("no placement");
        if (p.Width is < MinWidth or > MaxSide || p.Height is < MinHeight or > MaxSide)
            throw new JsonException($"a window of {p.Width}x{p.Height} is out of range");
        if (p.X is < -MaxSide or > MaxSide || p.Y is < -MaxSide or > MaxSide)
            throw new JsonException($"a window at {p.X},{p.Y} is out of range");
        return p;
    }

    /// <summary>
    /// The size the window opens at: <c>--size</c> when given, else the remembered size, else the default.
    /// </summary>
    public static (int Width, int Height) OpeningSize(AppOptions options, WindowPlacement? stored)
        => options.SizeGiven || stored is null ? (options.Width, options.Height) : (stored.Width, stored.Height);
}
