using System.Text;

namespace Quorvel.Engine.UI;

/// <summary>
/// The texts of the game's counters ("7", "3/5"), kept once made: a counter changes at every coin, tree and chicken,
/// and the same few numbers come round again and again, so a text shown twice is made once. Formatting on a miss
/// uses the caller's builder; the invariant digits are the same in every culture.
/// </summary>
public static class CountText
{
    const int MaxKept = 4096;
    static readonly Dictionary<long, string> Kept = new();

    /// <summary>The text of <paramref name="value"/>.</summary>
    public static string Of(int value, StringBuilder builder) => Get(((long)value << 32) | 0xFFFF_FFFFL, value, null, builder);

    /// <summary>The text "<paramref name="current"/>/<paramref name="total"/>".</summary>
    public static string Of(int current, int total, StringBuilder builder)
        => total < 0 ? Format(current, total, builder) : Get(((long)current << 32) | (uint)total, current, total, builder);

    static string Get(long key, int a, int? b, StringBuilder builder)
    {
        // Tests run games on several threads; the lock is uncontended in a game.
        lock (Kept)
        {
            if (Kept.TryGetValue(key, out var known)) return known;
            var text = b is { } total ? Format(a, total, builder) : Format(a, builder);
            if (Kept.Count < MaxKept) Kept[key] = text;
            return text;
        }
    }

    static string Format(int value, StringBuilder builder)
    {
        builder.Clear();
        builder.Append(value);
        return builder.ToString();
    }

    static string Format(int current, int total, StringBuilder builder)
    {
        builder.Clear();
        builder.Append(current).Append('/').Append(total);
        return builder.ToString();
    }
}
