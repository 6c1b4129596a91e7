namespace Quorvel.Engine.Audio;

/// <summary>
/// The output of headless runs and machines without a sound device: it keeps the volume and counts plays (so tests can
/// see what the game asked for) and makes no sound.
/// </summary>
public sealed class SilentAudio : IAudioOutput
{
    float _volume = 1f;
    readonly List<SoundId> _played = new();

    public bool IsAvailable => false;

    public float MasterVolume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Every sound asked for, in order.</summary>
    public IReadOnlyList<SoundId> Played => _played;

    public void Play(SoundId sound, float volume = 1f) => _played.Add(sound);
}
