namespace Quorvel.Engine.Physics;

/// <summary>
/// Named layers: the index a scene object carries in <see cref="SceneObject.Layer"/> (0 to 31) and the bit it sets in
/// a query's layer mask. A registry shared by the whole app; the game adds its own names with <see cref="Define"/>.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int Trigger = 1;
    public const int Ground = 3;
    public const int Player = 4;
    public const int Animal = 5;

    /// <summary>A mask with every layer.</summary>
    public const int All = ~0;

    static readonly object Gate = new();
    static readonly string?[] Names = new string?[32];
    static readonly Dictionary<string, int> Indices = new(StringComparer.Ordinal);

    static Layers()
    {
        Define("Default", Default);
        Define("Trigger", Trigger);
        Define("Ground", Ground);
        Define("Player", Player);
        Define("Animal", Animal);
    }

    /// <summary>Names layer <paramref name="index"/>. A name names one layer and a layer has one name; redefining the same pair is allowed.</summary>
    public static void Define(string name, int index)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a layer needs a name", nameof(name));
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index), index, $"layer '{name}' must be 0 to 31");
        lock (Gate)
        {
            if (Indices.TryGetValue(name, out int old) && old != index)
                throw new InvalidOperationException($"layer '{name}' is already layer {old}, cannot also be {index}");
            if (Names[index] is { } taken && taken != name)
                throw new InvalidOperationException($"layer {index} is already named '{taken}', cannot also be '{name}'");
            Names[index] = name;
            Indices[name] = index;
        }
    }

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int IndexOf(string name)
    {
        lock (Gate) return Indices.TryGetValue(name, out int i) ? i : -1;
    }

    /// <summary>The name of layer <paramref name="index"/>, or null when it has none.</summary>
    public static string? NameOf(int index)
    {
        if (index is < 0 or > 31) return null;
        lock (Gate) return Names[index];
    }

    /// <summary>The mask with the bits of the named layers; an unknown name is a programming error and throws.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = IndexOf(n);
            if (i < 0) throw new ArgumentException($"no layer is named '{n}'", nameof(names));
            mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>The mask with the bits of the given layer indices.</summary>
    public static int MaskOf(params int[] indices)
    {
        int mask = 0;
        foreach (var i in indices)
        {
            if (i is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(indices), i, "layers are 0 to 31");
            mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Does <paramref name="mask"/> include layer <paramref name="index"/>?</summary>
    public static bool Contains(int mask, int index) => index is >= 0 and <= 31 && (mask & (1 << index)) != 0;
}
