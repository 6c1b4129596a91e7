using System.Numerics;

namespace Quorvel.Engine.Input;

/// <summary>
/// Where the primary pointer is on each frame: the mouse, a scripted finger, a recording being replayed, or a player
/// of the game's own. A host asks <see cref="Pointer.Source"/> first and its own input after (see
/// <see cref="Pointer.Sample"/>), so it never needs to know who is playing.
/// </summary>
public interface IPointerSource
{
    /// <summary>
    /// The pointer for frame <paramref name="frame"/> (counted from 1) in screen pixels, origin bottom-left: true with
    /// its state, or false when this source has nothing to say on that frame and the next one in line decides.
    /// </summary>
    bool TryRead(int frame, out bool down, out Vector2 position);
}
