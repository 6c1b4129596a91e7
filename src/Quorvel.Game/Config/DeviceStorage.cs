using Quorvel.Engine.Storage;

namespace Quorvel.Game.Config;

/// <summary>The string store of the remote configuration: every write is on disk when the call returns.</summary>
public static class DeviceStorage
{
    public static void SetString(IStoredSettings store, string key, string value) => CustomPrefs.SetString(store, key, value, true);

    public static string GetString(IStoredSettings store, string key, string defaultValue) => CustomPrefs.GetString(store, key, defaultValue);
}
