using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quorvel.Engine;

namespace Quorvel.Game.Data;

/// <summary>
/// A JSON value read from a content file, with the file name and path kept so that every complaint can say exactly
/// where it is. Required readers throw <see cref="GameDataException"/>; optional ones take a default when the field
/// is absent but still refuse a present value of the wrong kind.
/// </summary>
internal readonly struct DataNode
{
    internal static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public DataNode(string file, string path, JsonElement element)
    {
        File = file;
        Path = path;
        Element = element;
    }

    public string File { get; }
    public string Path { get; }
    public JsonElement Element { get; }

    /// <summary>Parses a whole document; syntax errors name the line.</summary>
    public static DataNode Parse(string file, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            return new DataNode(file, "$", doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            throw new GameDataException(file, $"line {(e.LineNumber ?? 0) + 1}", "valid JSON", e.Message.Split('.')[0]);
        }
    }

    public GameDataException Fail(string expected, string? found = null) => new(File, Path, expected, found);

    string Child(string name) => Path == "$" ? name : $"{Path}.{name}";

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Undefined => "nothing",
        _ => e.GetRawText().Length > 40 ? e.ValueKind.ToString().ToLowerInvariant() : e.GetRawText(),
    };

    public DataNode RequireObject()
    {
        if (Element.ValueKind != JsonValueKind.Object) throw Fail("an object", Describe(Element));
        return this;
    }

    /// <summary>Refuses fields other than <paramref name="allowed"/>, so a misspelt field is caught instead of ignored.</summary>
    public DataNode Only(params string[] allowed)
    {
        RequireObject();
        foreach (var p in Element.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw new GameDataException(File, Child(p.Name), $"no such field (known: {string.Join(", ", allowed)})");
        return this;
    }

    public bool Has(string name) => Element.ValueKind == JsonValueKind.Object && Element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    public DataNode Field(string name)
    {
        RequireObject();
        if (!Element.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            throw new GameDataException(File, Child(name), "a value", "nothing");
        return new DataNode(File, Child(name), v);
    }

    public DataNode? OptField(string name) => Has(name) ? Field(name) : null;

    public string AsString()
    {
        if (Element.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(Element.GetString()))
            throw Fail("a non-empty string", Describe(Element));
        return Element.GetString()!;
    }

    public float AsFloat()
    {
        if (Element.ValueKind != JsonValueKind.Number || !float.IsFinite(Element.GetSingle())) throw Fail("a number", Describe(Element));
        return Element.GetSingle();
    }

    public int AsInt()
    {
        if (Element.ValueKind != JsonValueKind.Number || !Element.TryGetInt32(out int v)) throw Fail("a whole number", Describe(Element));
        return v;
    }

    public bool AsBool()
    {
        if (Element.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail("true or false", Describe(Element));
        return Element.GetBoolean();
    }

    public Vector3 AsVector3()
    {
        var f = Numbers(3, "an array of 3 numbers [x, y, z]");
        return new Vector3(f[0], f[1], f[2]);
    }

    public Vector2 AsVector2()
    {
        var f = Numbers(2, "an array of 2 numbers [x, z]");
        return new Vector2(f[0], f[1]);
    }

    float[] Numbers(int n, string expected)
    {
        if (Element.ValueKind != JsonValueKind.Array || Element.GetArrayLength() != n) throw Fail(expected, Describe(Element));
        var f = new float[n];
        int i = 0;
        foreach (var e in Element.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(e.GetSingle())) throw Fail(expected, Describe(Element));
            f[i++] = e.GetSingle();
        }
        return f;
    }

    public Color AsColor()
    {
        var s = Element.ValueKind == JsonValueKind.String ? Element.GetString() : null;
        if (!Color.TryParseHex(s, out var c)) throw Fail("a colour \"#RRGGBB\" or \"#RRGGBBAA\"", Describe(Element));
        return c;
    }

    public T AsEnum<T>() where T : struct, Enum
    {
        var s = Element.ValueKind == JsonValueKind.String ? Element.GetString() : null;
        if (s is null || !Enum.TryParse<T>(s, ignoreCase: false, out var v) || !Enum.IsDefined(v) || int.TryParse(s, out _))
            throw Fail($"one of {string.Join(", ", Enum.GetNames<T>())}", Describe(Element));
        return v;
    }

    /// <summary>The elements of an array, each with its indexed path.</summary>
    public List<DataNode> AsArray(int minCount = 0)
    {
        if (Element.ValueKind != JsonValueKind.Array) throw Fail("an array", Describe(Element));
        var list = new List<DataNode>();
        int i = 0;
        foreach (var e in Element.EnumerateArray()) list.Add(new DataNode(File, $"{Path}[{i++}]", e));
        if (list.Count < minCount) throw Fail($"an array of at least {minCount} element{(minCount == 1 ? "" : "s")}", $"{list.Count}");
        return list;
    }

    public List<string> AsStringArray(int minCount = 0) => Each(n => n.AsString(), minCount);

    /// <summary>
    /// Each element of this array read by <paramref name="read"/> (its index too), in order; at least
    /// <paramref name="minCount"/> of them. A loop, not a query: queries over nodes (structs) have no precompiled code,
    /// and compiling them was most of what reading the content cost a fresh process.
    /// </summary>
    public List<T> Each<T>(Func<DataNode, int, T> read, int minCount = 0)
    {
        var nodes = AsArray(minCount);
        var list = new List<T>(nodes.Count);
        for (int i = 0; i < nodes.Count; i++) list.Add(read(nodes[i], i));
        return list;
    }

    /// <inheritdoc cref="Each{T}(Func{DataNode, int, T}, int)"/>
    public List<T> Each<T>(Func<DataNode, T> read, int minCount = 0)
    {
        var nodes = AsArray(minCount);
        var list = new List<T>(nodes.Count);
        foreach (var node in nodes) list.Add(read(node));
        return list;
    }

    public IEnumerable<(string Name, DataNode Value)> Properties()
    {
        RequireObject();
        foreach (var p in Element.EnumerateObject()) yield return (p.Name, new DataNode(File, Child(p.Name), p.Value));
    }

    // Shorthands for optional fields with defaults.
    public string String(string name) => Field(name).AsString();
    public string OptString(string name, string fallback) => Has(name) ? Field(name).AsString() : fallback;
    public float Float(string name) => Field(name).AsFloat();
    public float OptFloat(string name, float fallback) => Has(name) ? Field(name).AsFloat() : fallback;
    public int Int(string name) => Field(name).AsInt();
    public int OptInt(string name, int fallback) => Has(name) ? Field(name).AsInt() : fallback;
    public bool OptBool(string name, bool fallback) => Has(name) ? Field(name).AsBool() : fallback;
    public Vector3 OptVector3(string name, Vector3 fallback) => Has(name) ? Field(name).AsVector3() : fallback;
    public Vector2 OptVector2(string name, Vector2 fallback) => Has(name) ? Field(name).AsVector2() : fallback;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{File}:{Path}");
}
