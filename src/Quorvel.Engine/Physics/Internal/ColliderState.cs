using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Quorvel.Engine.Physics.Internal;

/// <summary>The world's record of one collider that is in the world: where its shapes live and how they were built.</summary>
internal sealed class ColliderState
{
    public ColliderState(PhysicsWorld world, Collider collider)
    {
        World = world;
        Collider = collider;
    }

    public readonly PhysicsWorld World;
    public readonly Collider Collider;

    /// <summary>The body it moves with; null when static.</summary>
    public Body? Owner;

    /// <summary>The library body that holds the shapes: the owner's, or a static body of this collider's own.</summary>
    public RigidBody? Host;

    public bool OwnsHost => Owner is null && Host is not null;

    /// <summary>The shapes on the host now.</summary>
    public List<RigidBodyShape> Shapes = new();

    /// <summary>The shapes a static collider had when it last left the world, or made ahead for one that never joined it, kept for its return.</summary>
    public List<RigidBodyShape> Spare = new();

    /// <summary>What the spare shapes were built for: the body whose host they go on (null: a static host of their own), the collider's shape version and its placement on the host.</summary>
    public Body? SpareOwner;
    public int SpareVersion;
    public Matrix4x4 SpareLocal;

    /// <summary>The spare shapes are one transformed shape that follows a child object on its body.</summary>
    public TransformedShape? SpareAdjustable;

    /// <summary>Shape space to host-body space, as used for the current shapes.</summary>
    public Matrix4x4 Local;

    /// <summary>The shapes are one transformed shape whose transform can be replaced without rebuilding.</summary>
    public TransformedShape? Adjustable;

    /// <summary>The collider object's transform version when the shapes or the host were last matched to it.</summary>
    public int Version;

    /// <summary>Waiting to be (re)placed on its host before the next step or query.</summary>
    public bool Pending;

    /// <summary>Where it stands in the world's list of static colliders, or -1 when it is not on a static host.</summary>
    public int StaticIndex = -1;

    public SceneObject Object => Collider.Object;
}
