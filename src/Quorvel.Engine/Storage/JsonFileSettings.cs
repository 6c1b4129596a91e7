using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Engine.Storage;

/// <summary>
/// Stored settings kept as one JSON file: <c>{"Key": {"int": 3}, "Other": {"float": 0.5}, "Name": {"string": "x"}}</c>,
/// read and written through <see cref="JsonDataFile"/>: a damaged file is kept aside and the store starts from defaults;
/// a save that fails warns once and is retried at the next change and on the way out.
/// </summary>
public sealed class JsonFileSettings : MemorySettings
{
    /// <summary>The settings file's name in the data folder.</summary>
    public const string DefaultName = "settings.json";

    readonly JsonDataFile _file;
    readonly ArrayBufferWriter<byte> _text = new(1024);
    Utf8JsonWriter? _json;

    /// <summary>Settings in the file at <paramref name="path"/> (its folder is the data folder).</summary>
    public JsonFileSettings(string path)
        : this(new DataFiles(Path.GetDirectoryName(Path.GetFullPath(path))!), Path.GetFileName(path)) { }

    /// <summary>Settings in the file <paramref name="name"/> of the data folder <paramref name="files"/>.</summary>
    public JsonFileSettings(IDataFiles files, string name = DefaultName)
    {
        _file = new JsonDataFile(files, name, "Settings");
        if (_file.TryLoad(Parse, out var values))
            foreach (var (key, value) in values) Values[key] = value;
    }

    /// <summary>The file under the storage rules (tests and the host read its outcome).</summary>
    public JsonDataFile File => _file;

    static List<(string, (StoredKind, int, float, string))> Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
        var values = new List<(string, (StoredKind, int, float, string))>(root.Count);
        foreach (var (key, node) in root)
        {
            if (node is not JsonObject entry || entry.Count != 1) throw new JsonException($"entry '{key}' is not {{\"type\": value}}");
            var (kind, value) = entry.First();
            if (value is null) throw new JsonException($"entry '{key}' has no value");
            values.Add((key, kind switch
            {
                "int" => (StoredKind.Int, value.GetValue<int>(), 0f, ""),
                "float" => (StoredKind.Float, 0, ReadFloat(value), ""),
                "string" => (StoredKind.String, 0, 0f, value.GetValue<string>()),
                _ => throw new JsonException($"entry '{key}' has unknown type '{kind}'"),
            }));
        }
        return values;
    }

    static float ReadFloat(JsonNode node)
    {
        // Non-finite floats are written as strings, since JSON has no literal for them.
        if (node.GetValueKind() == JsonValueKind.String)
            return float.Parse(node.GetValue<string>(), CultureInfo.InvariantCulture);
        return node.GetValue<float>();
    }

    /// <summary>
    /// Writes the settings when something changed since the last save; they are on disk when it returns. A failed
    /// write is not repeated every frame: it waits for the next change, or for the save on the way out.
    /// </summary>
    public override void Save()
    {
        if (Changes() is { } text) _file.Save(text);
    }

    /// <summary>
    /// Hands the settings, when something changed, to the background saves' thread (see
    /// <see cref="JsonDataFile.SaveInBackground"/>): the runtime's save at the end of a frame, where the flush to disk
    /// cost the frame a few milliseconds whenever a coin was picked up or a level won.
    /// </summary>
    public override void SaveInBackground()
    {
        if (Changes() is { } text) _file.SaveInBackground(text);
    }

    // The file's text when something changed since the last save, made here on the caller's thread: the values are
    // the game thread's, and the background thread only writes text. Written straight to a writer kept between saves
    // (the same bytes a node tree gave, without building one at every coin).
    string? Changes()
    {
        if (!Dirty) return null;
        Dirty = false;
        // The keys alone are sorted: sorting the entries themselves (a key and a tuple) has no precompiled code and
        // cost the first save of a fresh process about a millisecond of compiling.
        var keys = new string[Values.Count];
        Values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        _text.ResetWrittenCount();
        var json = _json ??= new Utf8JsonWriter(_text, new JsonWriterOptions { Indented = true });
        json.Reset(_text);
        json.WriteStartObject();
        foreach (var key in keys)
        {
            var v = Values[key];
            json.WriteStartObject(key);
            switch (v.Kind)
            {
                case StoredKind.Int: json.WriteNumber("int", v.I); break;
                case StoredKind.Float when float.IsFinite(v.F): json.WriteNumber("float", v.F); break;
                case StoredKind.Float: json.WriteString("float", v.F.ToString("R", CultureInfo.InvariantCulture)); break;
                default: json.WriteString("string", v.S); break;
            }
            json.WriteEndObject();
        }
        json.WriteEndObject();
        json.Flush();
        return Encoding.UTF8.GetString(_text.WrittenSpan);
    }

    /// <summary>Saves what changed, then writes once more what an earlier failed save left unsaved.</summary>
    public override void Flush()
    {
        Save();
        _file.Flush();
    }
}
