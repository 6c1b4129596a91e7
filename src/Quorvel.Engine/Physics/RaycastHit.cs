using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>Where a ray met a collider: the point, the surface normal there, the distance from the ray's origin.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The hit collider's scene object.</summary>
    public SceneObject Object => Collider.Object;

    /// <summary>The body the hit collider moves with, or null for static ground.</summary>
    public Body? Body => Collider.AttachedBody;
}
