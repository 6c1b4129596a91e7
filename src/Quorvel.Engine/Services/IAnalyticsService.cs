namespace Quorvel.Engine.Services;

/// <summary>A product-analytics service: named events with ordered parameters, user properties, and a flush.</summary>
public interface IAnalyticsService
{
    /// <summary>The service's short name ("primary", "secondary"), used in log lines.</summary>
    string Name { get; }

    /// <summary>False while the service cannot take events at all (the game then logs an error and skips it).</summary>
    bool IsAvailable => true;

    /// <summary>True once started with an API key.</summary>
    bool IsInitialised { get; }

    /// <summary>Starts the service; the key is kept and never logged.</summary>
    void Initialise(string apiKey);

    /// <summary>Records an event. Parameter values are ints, longs, floats, doubles, bools or texts; the order is kept.</summary>
    void LogEvent(string name, IEnumerable<KeyValuePair<string, object>>? parameters = null);

    /// <summary>Sets a user property sent with every later event; an empty value removes it (no variant is no value).</summary>
    void SetUserProperty(string name, string value);

    /// <summary>Sends the buffered events now.</summary>
    void Flush();
}
