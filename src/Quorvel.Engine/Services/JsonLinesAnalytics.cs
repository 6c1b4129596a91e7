using System.Text;
using System.Text.Json;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Services;

/// <summary>
/// An analytics service that appends one JSON object per event to its own file:
/// <c>{"event":"level_start","params":{"level":3},"user":{"ABTest":"B"},"time":"2025-06-01T10:00:00.000+02:00","seq":1}</c>.
/// Events are buffered and written on <see cref="Flush"/>, when the buffer fills, and on dispose; a write appends whole
/// lines, so a reader never sees half an event except possibly a torn last line after a crash.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalyticsService, IDisposable
{
    /// <summary>Buffered events written without waiting for a flush.</summary>
    public const int BufferLimit = 50;

    readonly IClock _clock;
    readonly List<string> _buffer = new();
    readonly List<KeyValuePair<string, string>> _user = new();
    long _sequence;

    public JsonLinesAnalytics(string name, string filePath, IClock? clock = null)
    {
        Name = name;
        FilePath = Path.GetFullPath(filePath);
        _clock = clock ?? new SystemClock();
    }

    public string Name { get; }

    /// <summary>The file the lines go to.</summary>
    public string FilePath { get; }

    public bool IsInitialised { get; private set; }

    /// <summary>Events recorded and not yet written.</summary>
    public int Buffered => _buffer.Count;

    public void Initialise(string apiKey)
    {
        if (string.IsNullOrWhiteSpace(apiKey)) Log.Warning($"Analytics '{Name}': no API key is set; events are still written locally");
        IsInitialised = true;
        Log.Info($"Analytics '{Name}' started");
    }

    public void SetUserProperty(string name, string value)
    {
        if (string.IsNullOrEmpty(name)) return;
        int i = _user.FindIndex(p => p.Key == name);
        if (i >= 0) _user[i] = new(name, value ?? "");
        else _user.Add(new(name, value ?? ""));
    }

    public void LogEvent(string name, IEnumerable<KeyValuePair<string, object>>? parameters = null)
    {
        if (string.IsNullOrEmpty(name)) return;
        _buffer.Add(Line(name, parameters));
        if (_buffer.Count >= BufferLimit) Flush();
    }

    string Line(string name, IEnumerable<KeyValuePair<string, object>>? parameters)
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("event", name);
            w.WriteStartObject("params");
            if (parameters is not null)
                foreach (var (key, value) in parameters) WriteValue(w, key, value);
            w.WriteEndObject();
            w.WriteStartObject("user");
            foreach (var (key, value) in _user) w.WriteString(key, value);
            w.WriteEndObject();
            w.WriteString("time", new DateTimeOffset(_clock.Now).ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz"));
            w.WriteNumber("seq", ++_sequence);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    static void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case int i: w.WriteNumber(key, i); break;
            case long l: w.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
            case bool b: w.WriteBoolean(key, b); break;
            case Enum e: w.WriteString(key, e.ToString()); break;
            default: w.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    bool _writeFailing;

    public void Flush()
    {
        if (_buffer.Count == 0) return;
        var text = new StringBuilder();
        foreach (var line in _buffer) text.Append(line).Append('\n');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
            var bytes = Encoding.UTF8.GetBytes(text.ToString());
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
            _buffer.Clear();
            if (_writeFailing) Log.Info($"Analytics '{Name}' writes its events again");
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The events stay buffered and go out with the next flush; one warning for the whole stretch.
            if (!_writeFailing) Log.Warning($"Analytics '{Name}' could not write its events ({e.Message}); keeping them until it can");
            _writeFailing = true;
        }
    }

    public void Dispose() => Flush();
}
