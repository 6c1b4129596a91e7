namespace Quorvel.Game.Data;

/// <summary>Where content files come from: paths are relative to the data folder, with '/' separators.</summary>
public interface IContentSource
{
    /// <summary>The file's text, or null when there is no such file.</summary>
    string? Read(string path);

    /// <summary>The paths of the ".json" files directly inside <paramref name="folder"/>, sorted.</summary>
    IReadOnlyList<string> ListJson(string folder);
}

/// <summary>Content files in a folder on disk (the game's Data folder beside the executable).</summary>
public sealed class FolderContentSource : IContentSource
{
    public FolderContentSource(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    public string? Read(string path)
    {
        var full = Path.Combine(Folder, path);
        return File.Exists(full) ? File.ReadAllText(full) : null;
    }

    public IReadOnlyList<string> ListJson(string folder)
    {
        var dir = Path.Combine(Folder, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*.json").Select(f => $"{folder}/{Path.GetFileName(f)}").Order(StringComparer.Ordinal).ToList();
    }
}

/// <summary>Another source with some files replaced, added or (null text) removed; tests use it to break one file.</summary>
public sealed class OverlayContentSource : IContentSource
{
    readonly IContentSource _inner;
    readonly IReadOnlyDictionary<string, string?> _files;

    public OverlayContentSource(IContentSource inner, IReadOnlyDictionary<string, string?> files)
    {
        _inner = inner;
        _files = files;
    }

    public string? Read(string path) => _files.TryGetValue(path, out var text) ? text : _inner.Read(path);

    public IReadOnlyList<string> ListJson(string folder)
    {
        var set = new SortedSet<string>(_inner.ListJson(folder), StringComparer.Ordinal);
        foreach (var (path, text) in _files)
        {
            if (!path.StartsWith(folder + "/", StringComparison.Ordinal) || !path.EndsWith(".json", StringComparison.Ordinal)) continue;
            if (path.IndexOf('/', folder.Length + 1) >= 0) continue;
            if (text is null) set.Remove(path); else set.Add(path);
        }
        return set.ToList();
    }
}
