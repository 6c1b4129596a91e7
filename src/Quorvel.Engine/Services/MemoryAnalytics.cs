namespace Quorvel.Engine.Services;

/// <summary>
/// An analytics service that keeps its events in memory: the sink of runtimes without a data folder on disk, and a
/// window for tests onto exactly what the game reported.
/// </summary>
public sealed class MemoryAnalytics : IAnalyticsService
{
    /// <summary>One recorded event: its name, its parameters in the order given, and the user properties at the time.</summary>
    public sealed record Event(string Name, IReadOnlyList<KeyValuePair<string, object>> Parameters, IReadOnlyDictionary<string, string> User);

    readonly List<Event> _events = new();
    readonly Dictionary<string, string> _user = new(StringComparer.Ordinal);

    public MemoryAnalytics(string name) => Name = name;

    public string Name { get; }
    public bool IsInitialised { get; private set; }

    /// <summary>Set false to play a service whose instance is missing.</summary>
    public bool IsAvailable { get; set; } = true;

    /// <summary>Every event so far, oldest first.</summary>
    public IReadOnlyList<Event> Events => _events;

    /// <summary>How many times <see cref="Flush"/> was called.</summary>
    public int FlushCount { get; private set; }

    public void Initialise(string apiKey) => IsInitialised = true;

    public void LogEvent(string name, IEnumerable<KeyValuePair<string, object>>? parameters = null)
    {
        if (string.IsNullOrEmpty(name)) return;
        // Copies, so a caller that reuses its parameter list cannot rewrite history.
        _events.Add(new Event(name, parameters?.ToList() ?? new List<KeyValuePair<string, object>>(),
            new Dictionary<string, string>(_user, StringComparer.Ordinal)));
    }

    public void SetUserProperty(string name, string value)
    {
        if (string.IsNullOrEmpty(name)) return;
        if (string.IsNullOrEmpty(value)) _user.Remove(name);
        else _user[name] = value;
    }

    public void Flush() => FlushCount++;
}
