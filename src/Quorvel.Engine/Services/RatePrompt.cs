using System.Text.Json;
using System.Text.Json.Nodes;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Services;

/// <summary>
/// The rate prompt's state and conditions, kept in <see cref="FileName"/>: once rated it never opens again; after
/// "not now" it waits <see cref="DaysBetweenAsks"/> days. It records every request, so headless runs can see them; the
/// window draws the dialog from <see cref="IsOpen"/>.
/// </summary>
public sealed class RatePrompt : IRatePrompt
{
    public const string FileName = "rate-prompt.json";

    readonly JsonDataFile _file;
    readonly IClock _clock;
    DateTime? _lastShown;

    public RatePrompt(IDataFiles files, IClock clock)
    {
        _file = new JsonDataFile(files, FileName, "Rate prompt");
        _clock = clock;
        if (_file.TryLoad(Parse, out var stored)) (Rating, _lastShown) = stored;
    }

    /// <summary>Days after a "not now" before the prompt may open again.</summary>
    public int DaysBetweenAsks { get; init; } = 3;

    public bool IsOpen { get; private set; }

    /// <summary>Requests made, whether or not the prompt opened.</summary>
    public int RequestCount { get; private set; }

    /// <summary>The stars given, 0 until rated.</summary>
    public int Rating { get; private set; }

    /// <summary>Raised when the dialog opens.</summary>
    public event Action? Opened;

    public void Request()
    {
        RequestCount++;
        Log.Info("Rate prompt requested");
        if (IsOpen || Rating > 0) return;
        if (_lastShown is { } last && _clock.Now - last < TimeSpan.FromDays(DaysBetweenAsks)) return;
        IsOpen = true;
        _lastShown = _clock.Now;
        Save();
        Opened?.Invoke();
    }

    public void Answer(int stars)
    {
        if (!IsOpen) return;
        IsOpen = false;
        if (stars is >= 1 and <= 5)
        {
            Rating = stars;
            Log.Info($"Rated {stars} stars");
        }
        Save();
    }

    static (int Rating, DateTime? LastShown) Parse(string text)
    {
        var o = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
        int rating = o["rating"]?.GetValue<int>() ?? 0;
        DateTime? last = null;
        if (o["lastShown"]?.GetValue<string>() is { } s && DateTime.TryParse(s, System.Globalization.CultureInfo.InvariantCulture,
                System.Globalization.DateTimeStyles.RoundtripKind, out var d)) last = d;
        return (rating is >= 0 and <= 5 ? rating : 0, last);
    }

    void Save()
    {
        var o = new JsonObject { ["rating"] = Rating, ["lastShown"] = _lastShown?.ToString("O") };
        _file.Save(o.ToJsonString());
    }
}
