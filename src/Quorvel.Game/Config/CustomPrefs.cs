using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Storage;

namespace Quorvel.Game.Config;

/// <summary>
/// Typed access to the stored settings of the running game: bools and date-times on top of the store's ints, floats
/// and strings, fixed defaults, and the choice to write the store to disk after each change. Values are stored as
/// they are, readable in the settings file.
/// </summary>
public static class CustomPrefs
{
    public const int DEFAULT_INT_VALUE = 0;
    public const float DEFAULT_FLOAT_VALUE = 0f;
    public const int TRUE_INT_VALUE = 1;
    public const int FALSE_INT_VALUE = 0;

    /// <summary>What an absent string reads as.</summary>
    public static string DefaultStringValue { get; set; } = "";

    /// <summary>The stored settings of the runtime on this thread.</summary>
    static IStoredSettings Store => Runtime.Current?.Settings
        ?? throw new InvalidOperationException("stored settings are used before any runtime exists");

    public static void SetInt(string key, int value, bool saveImmediately = true)
    {
        Store.SetInt(key, value);
        if (saveImmediately) Save();
    }

    public static void SetFloat(string key, float value, bool saveImmediately = true)
    {
        Store.SetFloat(key, value);
        if (saveImmediately) Save();
    }

    public static void SetString(string key, string value, bool saveImmediately = true)
    {
        Store.SetString(key, value ?? "");
        if (saveImmediately) Save();
    }

    public static void SetBool(string key, bool value, bool saveImmediately = true)
        => SetInt(key, value ? TRUE_INT_VALUE : FALSE_INT_VALUE, saveImmediately);

    /// <summary>Stores the date-time's 64-bit binary form (ticks and kind) as decimal text.</summary>
    public static void SetDateTime(string key, DateTime value, bool saveImmediately = true)
        => SetString(key, value.ToBinary().ToString(CultureInfo.InvariantCulture), saveImmediately);

    public static int GetInt(string key) => Store.GetInt(key, DEFAULT_INT_VALUE);
    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key) => Store.GetFloat(key, DEFAULT_FLOAT_VALUE);
    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key) => Store.GetString(key, DefaultStringValue);
    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    /// <summary>True exactly when the stored int is 1; an absent key (or one holding -1) gives <paramref name="defaultValue"/>.</summary>
    public static bool GetBool(string key, bool defaultValue = false)
    {
        int v = Store.GetInt(key, -1);
        if (v == -1) v = defaultValue ? TRUE_INT_VALUE : FALSE_INT_VALUE;
        return v == TRUE_INT_VALUE;
    }

    /// <summary>The stored date-time; <paramref name="defaultValue"/> when absent, empty or not a stored date-time.</summary>
    public static DateTime GetDateTime(string key, DateTime defaultValue)
    {
        var text = Store.GetString(key, "");
        if (text.Length == 0) return defaultValue;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var binary))
        {
            try { return DateTime.FromBinary(binary); }
            catch (ArgumentException) { }
        }
        Log.Warning($"Stored date-time '{key}' is not readable; using the default");
        return defaultValue;
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key)
    {
        Store.DeleteKey(key);
        Save();
    }

    public static void DeleteAll()
    {
        Store.DeleteAll();
        Save();
    }

    /// <summary>Writes the stored settings to disk now.</summary>
    public static void Save() => Store.Save();
}
