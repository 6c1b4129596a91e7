using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Storage;

/// <summary>
/// Stored settings kept as one JSON file: <c>{"Key": {"int": 3}, "Other": {"float": 0.5}, "Name": {"string": "x"}}</c>.
/// Writes are atomic. A file that does not parse is renamed aside with a ".corrupt" suffix and a time stamp, a warning
/// is logged, and the store starts from defaults; the original bytes are never overwritten.
/// </summary>
public sealed class JsonFileSettings : MemorySettings
{
    public JsonFileSettings(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath); }
        catch (IOException e) { Log.Warning($"Settings '{FilePath}' could not be read ({e.Message}); using defaults"); return; }
        try
        {
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("the top level is not an object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject entry || entry.Count != 1) throw new JsonException($"entry '{key}' is not {{\"type\": value}}");
                var (kind, value) = entry.First();
                switch (kind)
                {
                    case "int": Values[key] = (StoredKind.Int, value!.GetValue<int>(), 0f, ""); break;
                    case "float": Values[key] = (StoredKind.Float, 0, ReadFloat(value!), ""); break;
                    case "string": Values[key] = (StoredKind.String, 0, 0f, value!.GetValue<string>()); break;
                    default: throw new JsonException($"entry '{key}' has unknown type '{kind}'");
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            Values.Clear();
            var aside = AtomicFile.KeepAside(FilePath);
            Log.Warning($"Settings file '{FilePath}' is damaged ({e.Message}); kept as '{aside}', using defaults");
        }
    }

    static float ReadFloat(JsonNode node)
    {
        // Non-finite floats are written as strings, since JSON has no literal for them.
        if (node.GetValueKind() == JsonValueKind.String)
            return float.Parse(node.GetValue<string>(), CultureInfo.InvariantCulture);
        return node.GetValue<float>();
    }

    public override void Save()
    {
        if (!Dirty) return;
        var root = new JsonObject();
        foreach (var (key, v) in Values.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            root[key] = v.Kind switch
            {
                StoredKind.Int => new JsonObject { ["int"] = v.I },
                StoredKind.Float => new JsonObject { ["float"] = float.IsFinite(v.F) ? JsonValue.Create(v.F) : JsonValue.Create(v.F.ToString("R", CultureInfo.InvariantCulture)) },
                _ => new JsonObject { ["string"] = v.S },
            };
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            Dirty = false;
        }
        catch (IOException e) { Log.Error($"Settings could not be saved to '{FilePath}': {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Error($"Settings could not be saved to '{FilePath}': {e.Message}"); }
    }
}
