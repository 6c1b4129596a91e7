using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Services;

/// <summary>Vibration on the desktop: a short shake of the main camera, stronger for longer vibrations.</summary>
public sealed class CameraShakeVibration : IVibration
{
    readonly Runtime _runtime;

    public CameraShakeVibration(Runtime runtime) => _runtime = runtime;

    /// <summary>The shake's amplitude in world units for a vibration of <paramref name="milliseconds"/>.</summary>
    public static float AmplitudeFor(long milliseconds) => Math.Clamp(0.04f + milliseconds / 2000f, 0.04f, 0.2f);

    public void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0) return;
        var camera = Camera.Main(_runtime);
        if (camera is null) return; // no camera, nothing to feel
        var shake = camera.GetComponent<CameraShake>() ?? camera.Object.AddComponent<CameraShake>();
        shake.Shake(milliseconds / 1000f, AmplitudeFor(milliseconds));
    }
}
