using Quorvel.Engine;

namespace Quorvel.Game.Levels;

/// <summary>A gap that chickens can jump, from <see cref="Start"/> to <see cref="End"/>; the navigation link is made from it.</summary>
public sealed class JumpLinkSpot : Behaviour
{
    public SceneObject? Start;
    public SceneObject? End;

    /// <summary>Whether the jump works both ways.</summary>
    public bool Bidirectional = true;
}
