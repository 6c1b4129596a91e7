using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Physics;

/// <summary>
/// A collision shape on an object. Solid colliders block bodies and report contacts; trigger volumes
/// (<see cref="IsTrigger"/>) report enter and leave instead. Disabling the component switches the collider off.
/// The shape follows the object's world transform (position, rotation and scale).
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger volume: others pass through and only enter/leave calls are raised.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Sliding friction, 0 to 1.</summary>
    public float Friction { get; set; } = 0.5f;

    /// <summary>Bounciness, 0 to 1.</summary>
    public float Restitution { get; set; }
}

/// <summary>A box of <see cref="Size"/> (local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size { get; set; } = Vector3.One;
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A capsule along local axis <see cref="Direction"/> (0 x, 1 y, 2 z), <see cref="Height"/> tip to tip.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public int Direction { get; set; } = 1;
}

/// <summary>A shape made from a mesh: its convex hull when <see cref="Convex"/>, else its triangles (static only).</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }
    public bool Convex { get; set; } = true;
}

/// <summary>A solid contact between two colliders, as seen from the receiving side.</summary>
public readonly record struct Contact(Collider Collider, Collider Other, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)
{
    /// <summary>The other object's scene object.</summary>
    public SceneObject OtherObject => Other.Object;
}
