using Quorvel.Engine.Audio;
using Quorvel.Engine.Diagnostics;
using Raylib_cs;

namespace Quorvel.Desktop.Audio;

/// <summary>
/// Plays the generated sounds through Raylib. It opens the sound device itself; on a machine without one (a display
/// server without sound) it stays silent and every call is harmless. Create it on the main thread and dispose it there.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    // Aliases share one buffer: a few per sound let quick cuts overlap instead of restarting each other.
    const int VoicesPerSound = 4;

    readonly Dictionary<SoundId, (Sound Source, Sound[] Voices)> _sounds = new();
    readonly Dictionary<SoundId, int> _nextVoice = new();
    readonly bool _ownsDevice;
    float _volume = 1f;
    bool _disposed;

    public RaylibAudio()
    {
        // Opening the device where there is none fills standard error with the sound library's complaints.
        if (!Raylib.IsAudioDeviceReady() && SoundDevices.Present())
        {
            Raylib.InitAudioDevice();
            _ownsDevice = true;
        }
        IsAvailable = Raylib.IsAudioDeviceReady();
        if (!IsAvailable)
        {
            Log.Info("Sound is off: no sound device");
            return;
        }
        foreach (var id in Enum.GetValues<SoundId>()) Load(id);
        Raylib.SetMasterVolume(_volume);
    }

    public bool IsAvailable { get; private set; }

    public float MasterVolume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (IsAvailable) Raylib.SetMasterVolume(_volume);
        }
    }

    public void Play(SoundId sound, float volume = 1f)
    {
        if (!IsAvailable || !_sounds.TryGetValue(sound, out var s)) return;
        int v = _nextVoice.GetValueOrDefault(sound);
        _nextVoice[sound] = (v + 1) % s.Voices.Length;
        var voice = s.Voices[v];
        Raylib.SetSoundVolume(voice, float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    void Load(SoundId id)
    {
        short[] pcm = SoundSynth.Generate(id);
        fixed (short* data = pcm)
        {
            // Raylib copies the samples into its own buffer, so the pinned array can go afterwards.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            var source = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(source))
            {
                Log.Warning($"Sound '{id}' could not be loaded; it stays silent");
                return;
            }
            var voices = new Sound[VoicesPerSound];
            voices[0] = source;
            for (int i = 1; i < voices.Length; i++) voices[i] = Raylib.LoadSoundAlias(source);
            _sounds[id] = (source, voices);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var (source, voices) in _sounds.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(source);
        }
        _sounds.Clear();
        if (_ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        IsAvailable = false;
    }
}
