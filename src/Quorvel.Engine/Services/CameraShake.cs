using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Services;

/// <summary>
/// Shakes the camera on its object through <see cref="Camera.ShakeOffset"/>: a jitter that fades out over the shake's
/// duration and leaves the offset at exactly zero. Runs on real time, so a shake during a pause still ends. The jitter
/// is a fixed mix of sines, not random draws, so shaking never disturbs the game's seeded random sequence.
/// </summary>
public sealed class CameraShake : Behaviour
{
    float _duration;
    float _elapsed;
    float _amplitude;

    /// <summary>True while a shake is running.</summary>
    public bool IsShaking => _elapsed < _duration;

    /// <summary>Starts a shake, or stretches the running one: the longer rest and the stronger amplitude win.</summary>
    public void Shake(float seconds, float amplitude)
    {
        if (seconds <= 0f || amplitude <= 0f) return;
        float rest = IsShaking ? _duration - _elapsed : 0f;
        _amplitude = IsShaking ? MathF.Max(_amplitude, amplitude) : amplitude;
        _duration = MathF.Max(rest, seconds);
        _elapsed = 0f;
    }

    protected internal override void OnLateFrame()
    {
        var camera = GetComponent<Camera>();
        if (camera is null) return;
        if (!IsShaking)
        {
            if (camera.ShakeOffset != Vector2.Zero) camera.ShakeOffset = Vector2.Zero;
            return;
        }
        _elapsed += Time.UnscaledDeltaTime;
        if (!IsShaking) { camera.ShakeOffset = Vector2.Zero; return; }
        float fade = 1f - _elapsed / _duration;
        float t = Time.RealTime;
        camera.ShakeOffset = _amplitude * fade * new Vector2(MathF.Sin(t * 157f), MathF.Sin(t * 197f + 1.3f));
    }

    protected internal override void OnDisable()
    {
        _duration = _elapsed = 0f;
        var camera = GetComponent<Camera>();
        if (camera is not null) camera.ShakeOffset = Vector2.Zero;
    }
}
