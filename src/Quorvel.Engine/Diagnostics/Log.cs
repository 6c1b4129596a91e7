namespace Quorvel.Engine.Diagnostics;

public enum LogLevel { Normal, Warning, Error }

/// <summary>Receives log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The development log: normal, warning and error lines. Lines go to standard error by default; hosts add a file in
/// the data folder. Safe to call from any thread (web callbacks finish on pool threads).
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static ILogSink[] _sinks = { new StandardErrorSink() };

    public static void Info(string message) => Write(LogLevel.Normal, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (Gate) sinks = _sinks;
        foreach (var s in sinks)
        {
            try { s.Write(level, message); }
            catch { /* a broken sink must not take the game down */ }
        }
    }

    // Copied by hand: the generic enumerable path costs a fresh process about a millisecond of lookups on its first use.
    public static void AddSink(ILogSink sink) { lock (Gate) _sinks = [.. _sinks, sink]; }
    public static void RemoveSink(ILogSink sink) { lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray(); }

    /// <summary>Turns standard-error output on or off (benchmarks and quiet test runs switch it off).</summary>
    public static void SetStandardError(bool on)
    {
        lock (Gate)
        {
            var rest = _sinks.Where(s => s is not StandardErrorSink).ToList();
            if (on) rest.Insert(0, new StandardErrorSink());
            _sinks = rest.ToArray();
        }
    }

    /// <summary>The time stamp the log file puts before each line.</summary>
    public static string Stamp(DateTime time) => $"{time:yyyy-MM-dd HH:mm:ss.fff}";

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => "",
    };
}

sealed class StandardErrorSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine(Log.Prefix(level) + message);
}

/// <summary>
/// Appends time-stamped lines to a file (kept open, flushed per line). A line the disk refuses (full, gone) is
/// dropped: the log must never be what stops the game, neither while playing nor when it closes.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;
    readonly object _gate = new();
    bool _broken;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    /// <summary>The sink for <paramref name="path"/>, or null (with a warning on standard error) when it cannot be opened.</summary>
    public static FileLogSink? TryOpen(string path)
    {
        try { return new FileLogSink(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The log file '{path}' cannot be opened ({e.Message}); logging to standard error only");
            return null;
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_broken) return;
            try { _writer.WriteLine($"{Log.Stamp(DateTime.Now)} {Log.Prefix(level)}{message}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // Whatever is still buffered would fail again at every later line and at the close.
                _broken = true;
                Console.Error.WriteLine($"warning: the log file stopped taking lines ({e.Message}); logging to standard error only");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the buffered tail is lost, the game is not */ }
        }
    }
}

/// <summary>Collects lines in memory (tests read them back).</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel, string)> _lines = new();
    readonly int? _thread;

    /// <summary>A sink for every thread's lines, or with <paramref name="thisThreadOnly"/> for the creating thread's alone
    /// (the log is process-wide: a test that counts lines must not count those of a test running beside it).</summary>
    public MemoryLogSink(bool thisThreadOnly = false) => _thread = thisThreadOnly ? Environment.CurrentManagedThreadId : null;

    public void Write(LogLevel level, string message)
    {
        if (_thread is int t && t != Environment.CurrentManagedThreadId) return;
        lock (_lines) _lines.Add((level, message));
    }
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
}
