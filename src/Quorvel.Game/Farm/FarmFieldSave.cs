using System.Text;
using System.Text.Json;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Storage;

namespace Quorvel.Game.Farm;

/// <summary>
/// The farm save "FarmFieldSave.json": the 5 x 5 grid as an indented JSON array of five arrays (one per x) of five
/// tile objects (one per z), members in a fixed order, two spaces per level. The text is written by hand rather than
/// by a serializer so that its member order and layout never depend on a library's reflection order.
/// </summary>
/// <remarks>
/// Reading and writing go through the storage's <see cref="JsonDataFile"/>. Loading keeps what is valid: a file that
/// does not parse, a grid that is not 5 x 5, a house type the farm does not build or a level without a record makes
/// the file damaged, so the storage keeps it aside (".corrupt") with one warning naming what was wrong, and the farm
/// starts with the valid tiles; the next save never overwrites the only copy.
/// </remarks>
public static class FarmFieldSave
{
    /// <summary>The save's file name in the data folder.</summary>
    public const string FileName = "/FarmFieldSave.json";
    /// <summary>Tiles per side.</summary>
    public const int Size = 5;

    static readonly JsonWriterOptions WriterOptions = new() { Indented = true, NewLine = "\n" };

    /// <summary>The save text of <paramref name="grid"/> (Size x Size; null cells are written as empty tiles).</summary>
    public static string Write(FieldTileSaveData?[,] grid)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, WriterOptions))
        {
            w.WriteStartArray();
            for (int x = 0; x < Size; x++)
            {
                w.WriteStartArray();
                for (int z = 0; z < Size; z++)
                {
                    var tile = grid[x, z];
                    w.WriteStartObject();
                    w.WriteBoolean("isLocked", tile?.isLocked ?? false);
                    if (tile?.houseSave is { } h)
                    {
                        w.WriteStartObject("houseSave");
                        w.WriteNumber("houseType", (int)h.houseType);
                        w.WriteNumber("houseLevel", h.houseLevel);
                        w.WriteNumber("animalCount", h.animalCount);
                        w.WriteString("startTime", h.startTime);
                        w.WriteString("finishTime", h.finishTime);
                        w.WriteEndObject();
                    }
                    else w.WriteNull("houseSave");
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Reads a save text into a Size x Size grid, keeping every valid tile; <paramref name="problems"/> lists what was
    /// dropped. Null when there is nothing to read (no text, or only blanks). Never throws.
    /// </summary>
    public static FieldTileSaveData?[,]? Read(string? text, AnimalHouseTypeData types, List<string> problems)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var grid = new FieldTileSaveData?[Size, Size];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            problems.Add($"it is not valid JSON ({e.Message.Split('.')[0]})");
            return grid;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array)
            {
                problems.Add("the top level is not an array of rows");
                return grid;
            }
            if (root.GetArrayLength() != Size) problems.Add($"the grid has {root.GetArrayLength()} rows, not {Size}");
            int x = 0;
            foreach (var row in root.EnumerateArray())
            {
                if (x >= Size) break;
                if (row.ValueKind != JsonValueKind.Array) { problems.Add($"row {x} is not an array"); x++; continue; }
                if (row.GetArrayLength() != Size) problems.Add($"row {x} has {row.GetArrayLength()} tiles, not {Size}");
                int z = 0;
                foreach (var cell in row.EnumerateArray())
                {
                    if (z >= Size) break;
                    grid[x, z] = ReadTile(cell, x, z, types, problems);
                    z++;
                }
                x++;
            }
        }
        return grid;
    }

    static FieldTileSaveData? ReadTile(JsonElement cell, int x, int z, AnimalHouseTypeData types, List<string> problems)
    {
        if (cell.ValueKind != JsonValueKind.Object) { problems.Add($"tile [{x},{z}] is not an object"); return null; }
        var tile = new FieldTileSaveData();
        if (cell.TryGetProperty("isLocked", out var locked))
        {
            if (locked.ValueKind is JsonValueKind.True or JsonValueKind.False) tile.isLocked = locked.GetBoolean();
            else problems.Add($"tile [{x},{z}] has an isLocked that is not true or false");
        }
        if (!cell.TryGetProperty("houseSave", out var h) || h.ValueKind == JsonValueKind.Null) return tile;
        if (h.ValueKind != JsonValueKind.Object) { problems.Add($"tile [{x},{z}] has a houseSave that is not an object"); return tile; }
        if (!Int(h, "houseType", out int type) || !Enum.IsDefined((AnimalHouseType)type) || types.GetDataByType((AnimalHouseType)type) is not { } levels)
        {
            problems.Add($"tile [{x},{z}] has a house of unknown type {Raw(h, "houseType")}");
            return tile;
        }
        if (!Int(h, "houseLevel", out int level) || levels.GetHouseDataByLevel(level) is null)
        {
            problems.Add($"tile [{x},{z}] has a {(AnimalHouseType)type} house of level {Raw(h, "houseLevel")}, which has no record");
            return tile;
        }
        if (!Int(h, "animalCount", out int animals) || animals < 0)
        {
            problems.Add($"tile [{x},{z}] has an animal count of {Raw(h, "animalCount")}; the house is kept empty");
            animals = 0;
        }
        tile.houseSave = new HouseSaveData((AnimalHouseType)type, level, animals, Str(h, "startTime"), Str(h, "finishTime"));
        return tile;
    }

    static bool Int(JsonElement o, string name, out int value)
    {
        value = 0;
        return o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    static string Str(JsonElement o, string name)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    static string Raw(JsonElement o, string name) => o.TryGetProperty(name, out var v) ? v.GetRawText() : "(missing)";

    /// <summary>The save file under the storage rules (atomic writes, damaged copies kept aside, one warning).</summary>
    public static JsonDataFile File(IDataFiles files) => new(files, FileName, "Farm save");

    /// <summary>
    /// Loads the save: null when there is none, or it holds nothing but blanks (nothing to lose). A damaged file is
    /// kept aside with one warning by the storage, and the tiles that were valid are returned.
    /// </summary>
    public static FieldTileSaveData?[,]? Load(JsonDataFile file, IDataFiles files, AnimalHouseTypeData types)
    {
        // A blank file holds nothing to lose. One that cannot even be read (a folder in its place) goes on to the load,
        // which keeps it aside: taken for absent, it would stay in the way of every save.
        try { if (string.IsNullOrWhiteSpace(files.Read(FileName))) return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        FieldTileSaveData?[,]? valid = null;
        var problems = new List<string>();
        if (file.TryLoad(text =>
            {
                valid = Read(text, types, problems);
                // The storage keeps the file aside when the parser refuses it; the valid tiles are still used below.
                if (problems.Count > 0) throw new FormatException(string.Join("; ", problems));
                return valid;
            }, out var grid))
        {
            Log.Info("correct path");
            return grid;
        }
        return file.LastLoad == JsonLoadOutcome.Damaged ? valid ?? new FieldTileSaveData?[Size, Size] : null;
    }
}
