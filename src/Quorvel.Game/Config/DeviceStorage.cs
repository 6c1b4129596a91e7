namespace Quorvel.Game.Config;

/// <summary>The string store of the remote configuration: every write is on disk when the call returns.</summary>
public static class DeviceStorage
{
    public static void SetString(string key, string value) => CustomPrefs.SetString(key, value, true);

    public static string GetString(string key, string defaultValue) => CustomPrefs.GetString(key, defaultValue);
}
