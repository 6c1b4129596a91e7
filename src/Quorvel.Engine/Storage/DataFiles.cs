namespace Quorvel.Engine.Storage;

/// <summary>Files in the app's persistent data folder, by plain file name.</summary>
public interface IDataFiles
{
    bool Exists(string name);
    /// <summary>The file's text, or null when it does not exist or cannot be read.</summary>
    string? ReadAllText(string name);
    /// <summary>Replaces the file atomically; false (with an error logged) when it cannot be written.</summary>
    bool WriteAllText(string name, string text);
    void Delete(string name);
    /// <summary>Moves a damaged file aside (".corrupt" and a time stamp) and returns its new name, or null.</summary>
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
        var file = name.TrimStart('/', '\\');
        if (file.Length == 0 || file.Contains('/') || file.Contains('\\') || file == "." || file == ".." || file.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"'{name}' is not a plain file name in the data folder", nameof(name));
        return Path.Combine(Folder, file);
    }

    public bool Exists(string name) => File.Exists(PathOf(name));

    public string? ReadAllText(string name)
    {
        var p = PathOf(name);
        try { return File.Exists(p) ? File.ReadAllText(p) : null; }
        catch (IOException e) { Diagnostics.Log.Warning($"Could not read '{p}': {e.Message}"); return null; }
    }

    public bool WriteAllText(string name, string text)
    {
        var p = PathOf(name);
        try { AtomicFile.WriteAllText(p, text); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Diagnostics.Log.Error($"Could not write '{p}': {e.Message}");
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
        return File.Exists(p) ? Path.GetFileName(AtomicFile.KeepAside(p)) : null;
    }
}

/// <summary>Data files held in memory (tests, headless runs without a data folder).</summary>
public sealed class MemoryDataFiles : IDataFiles
{
    readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    static string Key(string name) => name.TrimStart('/', '\\');
    public bool Exists(string name) => _files.ContainsKey(Key(name));
    public string? ReadAllText(string name) => _files.TryGetValue(Key(name), out var t) ? t : null;
    public bool WriteAllText(string name, string text) { _files[Key(name)] = text; return true; }
    public void Delete(string name) => _files.Remove(Key(name));
    public string? KeepAside(string name)
    {
        if (!_files.Remove(Key(name), out var t)) return null;
        var aside = Key(name) + ".corrupt";
        _files[aside] = t;
        return aside;
    }
}

/// <summary>Where the game keeps its data: <c>--data-dir</c>, else $XDG_DATA_HOME/quorvel, else ~/.local/share/quorvel.</summary>
public static class DataFolder
{
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "quorvel");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "quorvel");
    }
}
