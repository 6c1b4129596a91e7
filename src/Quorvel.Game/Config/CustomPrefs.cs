using System.Globalization;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Storage;

namespace Quorvel.Game.Config;

/// <summary>
/// Typed access to stored settings: bools and date-times on top of the store's ints, floats and strings, fixed
/// defaults, and the choice to write the store to disk after each change (the default). Values are stored as they
/// are, readable in the settings file. The caller names the store (a behaviour passes its runtime's).
/// </summary>
public static class CustomPrefs
{
    public const int DEFAULT_INT_VALUE = 0;
    public const float DEFAULT_FLOAT_VALUE = 0f;
    public const int TRUE_INT_VALUE = 1;
    public const int FALSE_INT_VALUE = 0;

    /// <summary>What an absent string reads as.</summary>
    public static readonly string DefaultStringValue = "";

    public static void SetInt(IStoredSettings store, string key, int value, bool saveImmediately = true)
    {
        store.SetInt(key, value);
        if (saveImmediately) store.Save();
    }

    public static void SetFloat(IStoredSettings store, string key, float value, bool saveImmediately = true)
    {
        store.SetFloat(key, value);
        if (saveImmediately) store.Save();
    }

    public static void SetString(IStoredSettings store, string key, string value, bool saveImmediately = true)
    {
        store.SetString(key, value ?? "");
        if (saveImmediately) store.Save();
    }

    public static void SetBool(IStoredSettings store, string key, bool value, bool saveImmediately = true)
        => SetInt(store, key, value ? TRUE_INT_VALUE : FALSE_INT_VALUE, saveImmediately);

    /// <summary>Stores the date-time's 64-bit binary form (ticks and kind) as decimal text.</summary>
    public static void SetDateTime(IStoredSettings store, string key, DateTime value, bool saveImmediately = true)
        => SetString(store, key, value.ToBinary().ToString(CultureInfo.InvariantCulture), saveImmediately);

    public static int GetInt(IStoredSettings store, string key) => store.GetInt(key, DEFAULT_INT_VALUE);
    public static int GetInt(IStoredSettings store, string key, int defaultValue) => store.GetInt(key, defaultValue);
    public static float GetFloat(IStoredSettings store, string key) => store.GetFloat(key, DEFAULT_FLOAT_VALUE);
    public static float GetFloat(IStoredSettings store, string key, float defaultValue) => store.GetFloat(key, defaultValue);
    public static string GetString(IStoredSettings store, string key) => store.GetString(key, DefaultStringValue);
    public static string GetString(IStoredSettings store, string key, string defaultValue) => store.GetString(key, defaultValue);

    /// <summary>
    /// A stored count that play only raises, or spends down to 0 at most (the coin bank, the saved chickens, the
    /// eggs). A negative one, which no game can store and only a hand-edited or damaged file holds, reads as 0 with a
    /// warning and is stored as 0, as an out-of-range stored level is.
    /// </summary>
    public static int GetCount(IStoredSettings store, string key)
    {
        int stored = store.GetInt(key, DEFAULT_INT_VALUE);
        if (stored >= 0) return stored;
        Log.Warning($"The stored \"{key}\" {stored} is negative, which no game can store; counting 0");
        store.SetInt(key, 0);
        return 0;
    }

    /// <summary>True exactly when the stored int is 1; an absent key (or one holding -1) gives <paramref name="defaultValue"/>.</summary>
    public static bool GetBool(IStoredSettings store, string key, bool defaultValue = false)
    {
        int v = store.GetInt(key, -1);
        if (v == -1) v = defaultValue ? TRUE_INT_VALUE : FALSE_INT_VALUE;
        return v == TRUE_INT_VALUE;
    }

    /// <summary>The stored date-time; <paramref name="defaultValue"/> when absent, empty or not a stored date-time.</summary>
    public static DateTime GetDateTime(IStoredSettings store, string key, DateTime defaultValue)
    {
        var text = store.GetString(key, "");
        if (text.Length == 0) return defaultValue;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var binary))
        {
            try { return DateTime.FromBinary(binary); }
            catch (ArgumentException) { }
        }
        Log.Warning($"Stored date-time '{key}' is not readable; using the default");
        return defaultValue;
    }

    public static bool HasKey(IStoredSettings store, string key) => store.HasKey(key);

    public static void DeleteKey(IStoredSettings store, string key)
    {
        store.DeleteKey(key);
        store.Save();
    }

    public static void DeleteAll(IStoredSettings store)
    {
        store.DeleteAll();
        store.Save();
    }

    /// <summary>Writes the stored settings to disk now.</summary>
    public static void Save(IStoredSettings store) => store.Save();
}
