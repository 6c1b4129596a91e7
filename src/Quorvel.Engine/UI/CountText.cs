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
    // Room for the counts of several levels, so a count first shown in play does not grow the table.
    static readonly Dictionary<long, string> Kept = new(1024);

    /// <summary>
    /// Makes the texts of <paramref name="count"/> values from <paramref name="from"/> (a coin counter's coming totals)
    /// while a level loads, and their line in <paramref name="shownIn"/>: the count going up in play then allocates nothing.
    /// </summary>
    public static void PrepareValues(int from, int count, StringBuilder builder, UiText? shownIn)
    {
        for (int i = 0; i < count && from + i >= from; i++)
        {
            var text = Of(from + i, builder);
            shownIn?.PrepareLine(text);
        }
    }

    /// <summary>
    /// Makes the texts "a/b" for every 0 &lt;= a &lt;= b &lt;= <paramref name="total"/> (a herd's saved over alive; with
    /// <paramref name="fixedTotal"/>, only "a/total", a passage's trees), and their line in <paramref name="shownIn"/>.
    /// </summary>
    public static void PrepareFractions(int total, bool fixedTotal, StringBuilder builder, UiText? shownIn)
    {
        if (total < 0 || total > 64) return;
        for (int b = fixedTotal ? total : 0; b <= total; b++)
            for (int a = 0; a <= b; a++)
            {
                var text = Of(a, b, builder);
                shownIn?.PrepareLine(text);
            }
    }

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
