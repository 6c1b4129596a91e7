using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// A solid contact between two colliders, as seen from the receiving side: <see cref="Collider"/> is the receiver's own
/// collider, <see cref="Normal"/> points from the other collider towards it (the way it is pushed), and
/// <see cref="RelativeVelocity"/> is the receiver's velocity minus the other's at the first contact point.
/// </summary>
public readonly record struct Contact(Collider Collider, Collider Other, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)
{
    /// <summary>The other collider's scene object.</summary>
    public SceneObject OtherObject => Other.Object;

    /// <summary>The body the other collider moves with, or null for static ground.</summary>
    public Body? OtherBody => Other.AttachedBody;
}
