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

    public static void AddSink(ILogSink sink) { lock (Gate) _sinks = _sinks.Append(sink).ToArray(); }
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

/// <summary>Appends time-stamped lines to a file (kept open, flushed per line).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;
    readonly object _gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate) _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Log.Prefix(level)}{message}");
    }

    public void Dispose() { lock (_gate) _writer.Dispose(); }
}

/// <summary>Collects lines in memory (tests read them back).</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly List<(LogLevel, string)> _lines = new();
    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }
    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }
}
