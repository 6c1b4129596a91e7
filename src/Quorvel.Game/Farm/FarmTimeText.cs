using System.Globalization;

namespace Quorvel.Game.Farm;

/// <summary>
/// The text form of the production times in the farm save: local date and time to the second, written in one
/// culture-independent round-trip form ("2026-05-04T12:00:00"), so a save moves between machines and language settings
/// unchanged. Older saves wrote the local culture's general form; those are still read.
/// </summary>
public static class FarmTimeText
{
    const string Written = "yyyy-MM-ddTHH:mm:ss";
    static readonly string[] RoundTrip = { Written, "yyyy-MM-ddTHH:mm:ss.FFFFFFF", "o" };

    /// <summary>The saved form of <paramref name="time"/>, whole seconds.</summary>
    public static string Format(DateTime time) => time.ToString(Written, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a saved time: the round-trip form first, then the current culture's form, then the invariant one. A text
    /// that none of them reads counts as the earliest representable date, so its period is over at once.
    /// </summary>
    public static DateTime Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return DateTime.MinValue;
        if (DateTime.TryParseExact(text, RoundTrip, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)) return Local(t);
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out t)) return t;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out t)) return t;
        return DateTime.MinValue;
    }

    static DateTime Local(DateTime t) => t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : DateTime.SpecifyKind(t, DateTimeKind.Unspecified);
}
