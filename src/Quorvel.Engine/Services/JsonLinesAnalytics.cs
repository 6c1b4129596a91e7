using System.Text;
using System.Text.Json;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Services;

/// <summary>
/// An analytics service that appends one JSON object per event to its own file:
/// <c>{"event":"level_start","params":{"level":3},"user":{"ABTest":"B"},"time":"2025-06-01T10:00:00.000+02:00","seq":1}</c>.
/// Each event reaches the file as one whole line when it is logged, so a process killed a moment later loses at most
/// the event in flight. A file whose last line was torn by such a kill is mended before the next append: the fragment
/// is closed with a line break and stays as it was, and the next event starts on a line of its own.
/// </summary>
/// <remarks>
/// A write that fails (a full disk, a folder taken away) keeps the event, and every later one, in memory; they go out
/// in order with the next write that succeeds, or with <see cref="Flush"/>. At most <see cref="MaxBuffered"/> wait:
/// past that the oldest give way to the newest (the latest state of play is what a reader of the file needs), and the
/// log says when that begins and, once the file takes events again, how many were dropped.
/// </remarks>
public sealed class JsonLinesAnalytics : IAnalyticsService, IDisposable
{
    readonly IClock _clock;
    /// <summary>The most events kept in memory while the file cannot be written.</summary>
    public const int MaxBuffered = 1000;

    readonly Queue<string> _buffer = new();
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

    /// <summary>Events recorded and not yet written (only after a failed write).</summary>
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
        // An empty value clears the property, so events never carry a blank one (a player without a variant).
        if (string.IsNullOrEmpty(value)) { if (i >= 0) _user.RemoveAt(i); }
        else if (i >= 0) _user[i] = new(name, value);
        else _user.Add(new(name, value));
    }

    public void LogEvent(string name, IEnumerable<KeyValuePair<string, object>>? parameters = null)
    {
        if (string.IsNullOrEmpty(name)) return;
        _buffer.Enqueue(Line(name, parameters));
        if (_buffer.Count > MaxBuffered)
        {
            _buffer.Dequeue();
            if (_dropped++ == 0) Log.Warning($"Analytics '{Name}': {MaxBuffered} events wait for their file; the oldest are dropped from now on to keep the newest");
        }
        Write(toDisk: false);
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

    /// <summary>Writes what a failed write left behind and asks the disk to keep the file.</summary>
    public void Flush() => Write(toDisk: true);

    bool _writeFailing;
    bool _warned;
    long _dropped;
    bool _toldRecovered;

    void Write(bool toDisk)
    {
        if (_buffer.Count == 0 && !toDisk) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using var fs = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            fs.Seek(0, SeekOrigin.End);
            if (_buffer.Count > 0)
            {
                var text = new StringBuilder();
                if (EndsInTornLine(fs)) text.Append('\n');
                foreach (var line in _buffer) text.Append(line).Append('\n');
                fs.Write(Encoding.UTF8.GetBytes(text.ToString()));
                _buffer.Clear();
            }
            // Reaching the operating system is enough to survive a killed process; the disk itself is asked only
            // on a flush, which the game requests for the few events that matter most.
            fs.Flush(flushToDisk: toDisk);
            if (_writeFailing && !_toldRecovered) Log.Info($"Analytics '{Name}' writes its events again");
            if (_dropped > 0) Log.Warning($"Analytics '{Name}': {_dropped} of the oldest events were dropped while its file could not be written");
            _dropped = 0;
            _toldRecovered |= _writeFailing;
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The events stay in memory and go out with the next write; one warning for the whole stretch.
            // One warning per run: a nearly full disk takes some writes and refuses others, and each would warn.
            if (!_warned) Log.Warning($"Analytics '{Name}' could not write its events ({e.Message}); keeping them until it can");
            _warned = true;
            _writeFailing = true;
        }
    }

    // The stream stands at the end of the file.
    static bool EndsInTornLine(FileStream fs)
    {
        if (fs.Length == 0) return false;
        fs.Seek(-1, SeekOrigin.End);
        int last = fs.ReadByte();
        fs.Seek(0, SeekOrigin.End);
        return last != '\n';
    }

    public void Dispose()
    {
        Flush();
        if (_buffer.Count == 0) return;
        var older = _dropped > 0 ? $", and {_dropped} older ones were dropped before" : "";
        Log.Warning($"Analytics '{Name}': {_buffer.Count} events could not be written before closing and are lost{older}");
    }
}
