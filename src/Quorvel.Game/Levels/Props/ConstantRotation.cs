using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Levels.Props;

/// <summary>Holds its object at the world's orientation however its parent turns (labels over a spinning axe).</summary>
public sealed class ConstantRotation : Behaviour
{
    // Late, so the parent's turn of this frame is already applied when it is undone.
    protected override void OnLateFrame() => Object.Rotation = Quaternion.Identity;
}
