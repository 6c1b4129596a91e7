using Quorvel.Game.Player;

namespace Quorvel.Game.Services;

/// <summary>A short buzz for buttons and small events; silent while the player's vibration switch is off.</summary>
public sealed class VibrationProcessor
{
    /// <summary>Vibrates for 50 milliseconds on <paramref name="runtime"/>'s device.</summary>
    public void Shot(Engine.Runtime runtime) => VibrationManager.Vibrate(runtime, 50);
}
