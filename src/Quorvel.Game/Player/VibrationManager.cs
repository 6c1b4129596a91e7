using Quorvel.Engine;

namespace Quorvel.Game.Player;

/// <summary>The game's access to the phone's vibrator; silent while the stored setting "Vibro" is 0 or less.</summary>
public static class VibrationManager
{
    /// <summary>The stored-settings key of the vibration switch.</summary>
    public const string SettingKey = "Vibro";

    /// <summary>True on every platform the game ships on with a vibrator stand-in.</summary>
    public static bool isAndroid() => true;

    /// <summary>Vibrates for <paramref name="milliseconds"/> unless vibration is switched off.</summary>
    public static void Vibrate(long milliseconds)
    {
        var rt = Runtime.Current;
        if (rt is null || rt.Settings.GetInt(SettingKey, 1) <= 0) return;
        Vibrated?.Invoke(rt, milliseconds);
    }

    /// <summary>Receives each vibration that is let through; the device's vibrator service subscribes here.</summary>
    public static event Action<Runtime, long>? Vibrated;
}
