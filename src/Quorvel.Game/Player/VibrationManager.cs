using Quorvel.Engine;
using Quorvel.Engine.Services;

namespace Quorvel.Game.Player;

/// <summary>The game's access to the device's vibrator; silent while the stored setting "Vibro" is 0 or less.</summary>
public static class VibrationManager
{
    /// <summary>The stored-settings key of the vibration switch.</summary>
    public const string SettingKey = "Vibro";

    /// <summary>True: every platform the game runs on has a vibrator or its stand-in.</summary>
    public static bool isAndroid() => true;

    /// <summary>Vibrates the device of <paramref name="runtime"/> for <paramref name="milliseconds"/> unless vibration is switched off.</summary>
    public static void Vibrate(Runtime runtime, long milliseconds)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime.Settings.GetInt(SettingKey, 1) <= 0) return;
        GameServices.Of(runtime).Vibration.Vibrate(milliseconds);
    }
}
