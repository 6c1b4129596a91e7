namespace Quorvel.Engine.Animation;

/// <summary>The shapes of procedural motion a <see cref="MotionChannel"/> can give a model part.</summary>
public enum MotionKind
{
    /// <summary>Moves the part along its axis (default up) by up to <see cref="MotionChannel.Amplitude"/> units.</summary>
    Bob,
    /// <summary>Rocks the part side to side about its axis (default forward, z), amplitude in degrees.</summary>
    Waddle,
    /// <summary>Tilts the part about its axis (default sideways, x), amplitude in degrees; with a frequency it pecks (0 to full and back).</summary>
    Tip,
    /// <summary>Stretches the part along its axis (default up) by the amplitude as a fraction and thins it across by half as much.</summary>
    Squash,
    /// <summary>Swings the part about its axis (default forward, z), amplitude in degrees; a wing pair uses opposite amplitudes.</summary>
    Flap,
    /// <summary>Scales the part uniformly by 1 + the signal (amplitude -1 with a 0-to-1 curve shrinks it away).</summary>
    Scale,
}
