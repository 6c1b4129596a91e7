namespace Quorvel.Engine.Services;

/// <summary>Short haptic feedback.</summary>
public interface IVibration
{
    /// <summary>Vibrates for <paramref name="milliseconds"/>; 0 or less does nothing.</summary>
    void Vibrate(long milliseconds);
}
