using System.Numerics;

namespace Quorvel.Game.Autopilot;

/// <summary>The autopilot's finger for the next frame: down or up, and where, in screen pixels (origin bottom-left).</summary>
sealed class Finger
{
    /// <summary>Whether the finger touches the screen.</summary>
    public bool Down;

    /// <summary>Where the finger is.</summary>
    public Vector2 Position;

    /// <summary>The finger holds still for a frame before it lifts.</summary>
    public bool Releasing;

    /// <summary>Lifts the finger at once.</summary>
    public void Up()
    {
        Down = false;
        Releasing = false;
    }
}
