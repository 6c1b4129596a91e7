using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Services;

/// <summary>Vibration on the desktop: a short shake of the main camera, stronger for longer vibrations.</summary>
public sealed class CameraShakeVibration : IVibration
{
    readonly Runtime _runtime;

    public CameraShakeVibration(Runtime runtime)
    {
        _runtime = runtime;
        // The shake goes on the camera while a scene loads, so the first vibration in play adds nothing. It only
        // moves the drawn view, and only while it shakes.
        runtime.Scenes.Loaded += _ => ShakeOf(Camera.Main(_runtime));
    }

    static CameraShake? ShakeOf(Camera? camera) => camera is null ? null : camera.GetComponent<CameraShake>() ?? camera.Object.AddComponent<CameraShake>();

    /// <summary>The shake's amplitude in world units for a vibration of <paramref name="milliseconds"/>.</summary>
    public static float AmplitudeFor(long milliseconds) => Math.Clamp(0.04f + milliseconds / 2000f, 0.04f, 0.2f);

    public void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0) return;
        // No camera, nothing to feel.
        ShakeOf(Camera.Main(_runtime))?.Shake(milliseconds / 1000f, AmplitudeFor(milliseconds));
    }
}
