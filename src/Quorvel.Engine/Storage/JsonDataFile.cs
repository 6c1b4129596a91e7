using System.Diagnostics.CodeAnalysis;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Storage;

/// <summary>How the last <see cref="JsonDataFile.TryLoad{T}"/> went.</summary>
public enum JsonLoadOutcome
{
    /// <summary>Nothing loaded yet.</summary>
    None,
    /// <summary>There was no file: the owner starts from defaults.</summary>
    Absent,
    /// <summary>The file was read and its owner accepted it.</summary>
    Loaded,
    /// <summary>The file could not be read or parsed: it was kept aside (when it could be) and a warning was logged.</summary>
    Damaged,
}

/// <summary>
/// One JSON file in the data folder under the storage rules, the only way the game reads and writes its JSON files.
/// The owner keeps its own format: it turns text into its state when loading and its state into text when saving,
/// byte for byte as it likes; this class adds what every file needs:
/// <list type="bullet">
/// <item>a load reads the text strictly (<see cref="StrictJson"/>: one value, no key twice at any depth) before the
/// owner's parser sees it; anything that fails on the way (reading, the strict check, or the owner's parser throwing)
/// makes the file damaged: it is moved aside as "name.corrupt-STAMP" (never over an earlier copy), one warning is
/// logged, and the owner goes on from its defaults;</item>
/// <item>a save is atomic (temporary file, then rename); one that fails keeps the game going and is tried again at the
/// owner's next save; the first failure logs one warning and the first save that works after it says so, once each
/// per run.</item>
/// </list>
/// Temporary files of interrupted saves are removed at start by <see cref="DataFolder.Prepare"/>.
/// </summary>
/// <example>
/// <code>
/// var file = new JsonDataFile(runtime.Files, "/FarmFieldSave.json", "Farm save");
/// var field = file.TryLoad(text => JsonSerializer.Deserialize&lt;FarmField&gt;(text)!, out var loaded) ? loaded : FarmField.Empty;
/// ...
/// file.Save(JsonSerializer.Serialize(field, options));   // at every change
/// </code>
/// </example>
public sealed class JsonDataFile
{
    readonly IDataFiles _files;
    // The state below, held for moments only and never across a disk write: a hand-over from the game thread must not
    // wait for the flush of the save before it.
    readonly object _gate = new();
    // One disk write of this file at a time; each writes the latest text given when it takes its turn.
    readonly object _writing = new();
    string? _unsaved;
    // Texts given so far: a write clears the unsaved text only when no newer one came while it was on the disk.
    long _given;
    bool _warned;
    bool _toldRecovered;
    bool _mustNotReplace;
    bool _handedOver;

    /// <param name="files">The data folder.</param>
    /// <param name="name">A plain file name in it ("settings.json"; a leading '/' is allowed).</param>
    /// <param name="what">What the file holds, as the log calls it ("Settings", "Farm save").</param>
    public JsonDataFile(IDataFiles files, string name, string what)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        _files = files;
        Name = name;
        FileName = DataFiles.FileNameOf(name);
        What = string.IsNullOrWhiteSpace(what) ? name : what;
    }

    /// <summary>The file name in the data folder.</summary>
    public string Name { get; }

    // The name as the folder knows it, without the leading '/' callers may give.
    internal string FileName { get; }

    /// <summary>What the file holds, as the log calls it.</summary>
    public string What { get; }

    /// <summary>How the last load went.</summary>
    public JsonLoadOutcome LastLoad { get; private set; }

    /// <summary>The name the damaged file was kept under at the last load, or null.</summary>
    public string? KeptAs { get; private set; }

    /// <summary>True while the last save did not reach the disk (it is retried at the next <see cref="Save"/> or <see cref="Flush"/>).</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _unsaved is not null; } }

    /// <summary>
    /// Reads the file and hands its text to <paramref name="parse"/>. True with the parsed value when the file was
    /// there and sound; false when it is absent or damaged (see the class notes): the caller then uses its defaults.
    /// <paramref name="parse"/> throws (any exception) to reject text that is valid JSON but not a valid state.
    /// </summary>
    public bool TryLoad<T>(Func<string, T> parse, [MaybeNullWhen(false)] out T value)
    {
        ArgumentNullException.ThrowIfNull(parse);
        value = default;
        KeptAs = null;
        // A save of this file still on its way reaches the disk first, so a load sees what was saved before it.
        BackgroundWrites.Drain(FileName);
        string? text;
        try { text = _files.Read(Name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Damaged($"it could not be read: {e.Message}");
            return false;
        }
        if (text is null)
        {
            LastLoad = JsonLoadOutcome.Absent;
            return false;
        }
        try
        {
            StrictJson.Check(text);
            value = parse(text);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            value = default;
            Damaged(e.Message);
            return false;
        }
        LastLoad = JsonLoadOutcome.Loaded;
        return true;
    }

    void Damaged(string reason)
    {
        LastLoad = JsonLoadOutcome.Damaged;
        reason = OneLine(reason);
        try
        {
            KeptAs = _files.KeepAside(Name);
            Log.Warning($"{What} file '{Describe()}' is damaged ({reason}); kept as '{KeptAs}', going on with defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The only copy could not be moved: replacing it would lose it, so this run does not save over it.
            _mustNotReplace = true;
            Log.Warning($"{What} file '{Describe()}' is damaged ({reason}) and could not be kept aside ({OneLine(e.Message)}); "
                        + "going on with defaults and leaving the file as it is");
        }
    }

    /// <summary>
    /// Writes <paramref name="text"/> as the whole file, atomically. False when it did not reach the disk: the first
    /// failure logs one warning, and the text is kept to be written by the next save or <see cref="Flush"/>.
    /// Never throws for a disk fault. Safe to call from any thread.
    /// </summary>
    public bool Save(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_writing)
        {
            Give(text);
            return WriteLatest();
        }
    }

    void Give(string text)
    {
        lock (_gate)
        {
            _unsaved = text;
            _given++;
        }
    }

    /// <summary>
    /// Hands <paramref name="text"/> to the background saves' thread, which writes it as <see cref="Save"/> does
    /// (atomically, flushed to disk, a failure warned once and kept for the next save): for what would otherwise hold
    /// up a frame. The last text handed over wins; <see cref="HasUnsavedChanges"/> is true until it is written. A load
    /// of the file waits for it; the owner's <see cref="Flush"/>, the runtime's end and the process's exit write it on
    /// their own thread if it is still waiting. Safe to call from any thread.
    /// </summary>
    public void SaveInBackground(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            _unsaved = text;
            _given++;
            if (_handedOver) return;
            _handedOver = true;
        }
        BackgroundWrites.Enqueue(this);
    }

    /// <summary>Starts the background saves' thread ahead of the first <see cref="SaveInBackground"/> (start-up code calls it).</summary>
    public static void PrepareBackgroundSaves() => BackgroundWrites.Start();

    /// <summary>
    /// Writes every save still waiting for the background thread on the calling thread, and waits for the one it is
    /// writing (the runtime's end calls it): when it returns, every save handed over so far has reached the disk or failed.
    /// </summary>
    public static void WriteWaitingSaves() => BackgroundWrites.WriteWaiting();

    // On the background saves' thread: a save or flush since the hand-over may have written it already.
    internal void WriteHandedOver()
    {
        lock (_writing)
        {
            lock (_gate) _handedOver = false;
            WriteLatest();
        }
    }

    /// <summary>Writes the text of a failed or handed-over save now (hosts call it on the way out); true when nothing is left unsaved.</summary>
    public bool Flush()
    {
        lock (_writing) return WriteLatest() && !HasUnsavedChanges;
    }

    // With the write turn held: writes the latest text given, if any is unsaved; false when the disk refused it.
    bool WriteLatest()
    {
        string? text;
        long given;
        lock (_gate) (text, given) = (_unsaved, _given);
        if (text is null) return true;
        if (_mustNotReplace) return false;
        try
        {
            _files.Write(Name, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"{What} could not be saved to '{Describe()}' ({OneLine(e.Message)}); playing on, the next change tries again");
            }
            return false;
        }
        // A text handed over while this one was on its way stays unsaved: its own write follows.
        lock (_gate)
            if (_given == given) _unsaved = null;
        // Said once, as the warning is: a nearly full disk takes some writes and refuses others.
        if (_warned && !_toldRecovered)
        {
            _toldRecovered = true;
            Log.Info($"{What} saved to '{Describe()}' again");
        }
        return true;
    }

    string Describe() => _files is DataFiles disk ? disk.PathOf(Name) : FileName;

    static string OneLine(string s) => s.ReplaceLineEndings(" ").Trim();
}
