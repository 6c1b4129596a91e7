namespace Quorvel.Engine.Audio;

/// <summary>Where the game's sound goes. Registered as a runtime service by the host.</summary>
public interface IAudioOutput
{
    /// <summary>True when sound actually reaches a device; false for the silent output and machines without one.</summary>
    bool IsAvailable { get; }

    /// <summary>The master volume, 0 (muted; full-screen adverts set this) to 1; values outside are clamped.</summary>
    float MasterVolume { get; set; }

    /// <summary>Plays a short sound once, at <paramref name="volume"/> (0..1) times the master volume. Overlapping plays mix.</summary>
    void Play(SoundId sound, float volume = 1f);
}
