using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Storage;

/// <summary>Files in the app's persistent data folder, by plain file name.</summary>
/// <remarks>JSON files go through <see cref="JsonDataFile"/>, which adds the storage rules on top of these calls.</remarks>
public interface IDataFiles
{
    bool Exists(string name);

    /// <summary>
    /// The file's text, or null when there is no file of that name. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when something is there but cannot be read (a folder in its place included).
    /// </summary>
    string? Read(string name);

    /// <summary>Replaces the file atomically; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    void Write(string name, string text);

    /// <summary>The file's text, or null when it does not exist or cannot be read (a warning is logged).</summary>
    string? ReadAllText(string name);

    /// <summary>Replaces the file atomically; false (with an error logged) when it cannot be written.</summary>
    bool WriteAllText(string name, string text);

    void Delete(string name);

    /// <summary>
    /// Moves a damaged file (or a folder standing where the file should be) aside as "name.corrupt-STAMP", never over
    /// an earlier copy, and returns its new name; null when there was nothing to move. Throws when it cannot be moved.
    /// </summary>
    string? KeepAside(string name);
}

/// <summary>
/// The data folder on disk. Names are single file names ("FarmFieldSave.json", a leading '/' allowed): a name that
/// would leave the folder is refused, so no caller can reach outside it.
/// </summary>
public sealed class DataFiles : IDataFiles
{
    public DataFiles(string folder)
    {
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Folder);
    }

    public string Folder { get; }

    /// <summary>The full path of a data file; throws for names with folders or parent steps.</summary>
    public string PathOf(string name)
    {
        var file = FileNameOf(name);
        if (file.Length == 0 || file.Contains('/') || file.Contains('\\') || file == "." || file == ".." || file.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"'{name}' is not a plain file name in the data folder", nameof(name));
        return Path.Combine(Folder, file);
    }

    /// <summary>The name as the folder knows it, without the leading '/' callers may give.</summary>
    internal static string FileNameOf(string name) => name.TrimStart('/', '\\');

    public bool Exists(string name) => File.Exists(PathOf(name));

    public string? Read(string name)
    {
        var p = PathOf(name);
        if (Directory.Exists(p)) throw new IOException("a folder stands where the file should be");
        if (!File.Exists(p)) return null;
        return File.ReadAllText(p);
    }

    public void Write(string name, string text) => AtomicFile.WriteAllText(PathOf(name), text);

    public string? ReadAllText(string name)
    {
        try { return Read(name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read '{PathOf(name)}': {e.Message}");
            return null;
        }
    }

    public bool WriteAllText(string name, string text)
    {
        try { Write(name, text); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write '{PathOf(name)}': {e.Message}");
            return false;
        }
    }

    public void Delete(string name)
    {
        var p = PathOf(name);
        if (File.Exists(p)) File.Delete(p);
    }

    public string? KeepAside(string name)
    {
        var p = PathOf(name);
        return File.Exists(p) || Directory.Exists(p) ? Path.GetFileName(AtomicFile.KeepAside(p)) : null;
    }
}

/// <summary>Data files held in memory (tests, headless runs without a data folder).</summary>
/// <remarks>
/// Saves are written on the background saves thread while the game thread reads, and the runtime's end writes what is
/// still waiting: every call takes the one lock, as a folder's files are safe to use from two threads.
/// </remarks>
public sealed class MemoryDataFiles : IDataFiles
{
    readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    readonly Lock _lock = new();
    static string Key(string name) => DataFiles.FileNameOf(name);
    public bool Exists(string name) { lock (_lock) return _files.ContainsKey(Key(name)); }
    public string? Read(string name) { lock (_lock) return _files.TryGetValue(Key(name), out var t) ? t : null; }
    public void Write(string name, string text) { lock (_lock) _files[Key(name)] = text; }
    public string? ReadAllText(string name) => Read(name);
    public bool WriteAllText(string name, string text) { Write(name, text); return true; }
    public void Delete(string name) { lock (_lock) _files.Remove(Key(name)); }
    public string? KeepAside(string name)
    {
        lock (_lock)
        {
            if (!_files.Remove(Key(name), out var t)) return null;
            var aside = Key(name) + ".corrupt";
            for (int n = 1; _files.ContainsKey(aside); n++) aside = $"{Key(name)}.corrupt-{n}";
            _files[aside] = t;
            return aside;
        }
    }
}
