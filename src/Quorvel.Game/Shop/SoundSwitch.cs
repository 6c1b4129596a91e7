using Quorvel.Engine;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;

namespace Quorvel.Game.Shop;

/// <summary>
/// The player's sound switch, put in front of the sound output: while the stored setting "Sound" is 0 or less
/// nothing is played and the master volume stays at 0, whatever else (an advert's mute and unmute) asks for; switched
/// on again, the volume last asked for comes back.
/// </summary>
public sealed class SoundSwitch : IAudioOutput
{
    /// <summary>The stored-settings key of the switch; greater than 0 (or absent) means on.</summary>
    public const string SettingKey = "Sound";

    readonly IAudioOutput _inner;
    readonly IStoredSettings _settings;
    float _requested;

    SoundSwitch(IAudioOutput inner, IStoredSettings settings)
    {
        _inner = inner;
        _settings = settings;
        _requested = inner.MasterVolume;
    }

    /// <summary>Puts the switch in front of the runtime's sound output (once) and applies the stored setting.</summary>
    public static SoundSwitch Install(Runtime runtime)
    {
        var current = GameServices.Of(runtime).Audio;
        if (current is SoundSwitch installed) return installed;
        var s = new SoundSwitch(current, runtime.Settings);
        runtime.SetService<IAudioOutput>(s);
        s.Apply();
        return s;
    }

    /// <summary>The output behind the switch.</summary>
    public IAudioOutput Inner => _inner;

    /// <summary>True while the stored switch is on.</summary>
    public bool IsOn => _settings.GetInt(SettingKey, 1) > 0;

    public bool IsAvailable => _inner.IsAvailable;

    /// <summary>The volume asked for; the device gets 0 instead while the switch is off.</summary>
    public float MasterVolume
    {
        get => _requested;
        set
        {
            _requested = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    /// <summary>Hands the device the volume the switch allows now; call after the stored switch changed.</summary>
    public void Apply() => _inner.MasterVolume = IsOn ? _requested : 0f;

    public void Play(SoundId sound, float volume = 1f)
    {
        if (IsOn) _inner.Play(sound, volume);
    }
}
