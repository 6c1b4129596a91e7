namespace Quorvel.Engine.Storage;

/// <summary>The persistent key/value store of 32-bit ints, floats and strings. A read names the default for an absent key.</summary>
public interface IStoredSettings
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Writes pending changes to storage (a no-op when nothing changed); they are on disk when it returns.</summary>
    void Save();
    /// <summary>
    /// Writes pending changes as <see cref="Save"/> does, but off the calling thread where the store can: the runtime's
    /// save at the end of a frame, which must not wait for the disk. A later save, load or flush still sees them.
    /// </summary>
    void SaveInBackground() => Save();
    /// <summary>Writes everything not yet on disk, including what an earlier failed save left; hosts call it on the way out.</summary>
    void Flush();
}

/// <summary>The type tag of a stored value.</summary>
public enum StoredKind { Int, Float, String }

/// <summary>Settings kept in memory; the base of the file-backed store and the default for tests.</summary>
public class MemorySettings : IStoredSettings
{
    protected readonly Dictionary<string, (StoredKind Kind, int I, float F, string S)> Values = new(StringComparer.Ordinal);
    protected bool Dirty;

    // A value stored under another type reads as the default, as stores of this kind do.
    public int GetInt(string key, int defaultValue = 0)
        => Values.TryGetValue(key, out var v) && v.Kind == StoredKind.Int ? v.I : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => Values.TryGetValue(key, out var v) && v.Kind == StoredKind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => Values.TryGetValue(key, out var v) && v.Kind == StoredKind.String ? v.S : defaultValue;

    public void SetInt(string key, int value) => Put(key, (StoredKind.Int, value, 0f, ""));
    public void SetFloat(string key, float value) => Put(key, (StoredKind.Float, 0, value, ""));
    public void SetString(string key, string value) => Put(key, (StoredKind.String, 0, 0f, value ?? ""));

    void Put(string key, (StoredKind, int, float, string) value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old.Equals(value)) return;
        Values[key] = value;
        Dirty = true;
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key) { if (Values.Remove(key)) Dirty = true; }

    public void DeleteAll() { if (Values.Count > 0) { Values.Clear(); Dirty = true; } }

    public virtual void Save() => Dirty = false;

    public virtual void SaveInBackground() => Save();

    public virtual void Flush() => Save();

    /// <summary>The keys stored now (tests and the developer menu list them).</summary>
    public IReadOnlyCollection<string> Keys => Values.Keys;
}
