using Quorvel.Engine.Physics.Internal;

namespace Quorvel.Engine.Physics;

/// <summary>
/// A collision shape on an object. Solid colliders block bodies and report contacts; trigger volumes
/// (<see cref="IsTrigger"/>) report enter and exit instead and push nothing. Disabling the component (or deactivating
/// its object) takes the collider out of the world at once; enabling it puts it back. The shape follows the object's
/// world transform, scale included.
/// </summary>
/// <remarks>
/// A collider belongs to the nearest enabled <see cref="Body"/> on its object or an ancestor, and moves with it; a
/// collider without one is static ground: it costs nothing per step and moves only when its object is moved.
/// Moving an object under a different body by re-parenting is not followed; disable and enable the collider to re-home it.
/// </remarks>
public abstract class Collider : Behaviour
{
    static int _nextId;

    bool _isTrigger;
    System.Numerics.Vector3 _center;
    float _friction = 0.5f;
    float _restitution;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal ColliderState? State;
    /// <summary>The world's record of this collider, kept while it is out of the world so that coming back costs nothing.</summary>
    internal ColliderState? Kept;
    /// <summary>Counts changes of the shape's dimensions, so kept shapes are known to be stale.</summary>
    internal int ShapeVersion;

    /// <summary>A trigger volume: others pass through and only enter, stay and exit calls are raised. Can change at any time.</summary>
    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public System.Numerics.Vector3 Center { get => _center; set { if (_center != value) { _center = value; ShapeChanged(); } } }

    /// <summary>Sliding friction, 0 (ice) upwards; 0.5 by default. A body with several colliders uses their largest value.</summary>
    public float Friction { get => _friction; set { _friction = MathF.Max(0f, value); ShapeChanged(); } }

    /// <summary>Bounciness, 0 to 1. A body with several colliders uses their largest value.</summary>
    public float Restitution { get => _restitution; set { _restitution = Math.Clamp(value, 0f, 1f); ShapeChanged(); } }

    /// <summary>The body this collider moves with, or null for a static collider (also while it is out of the world).</summary>
    public Body? AttachedBody => State?.Owner;

    /// <summary>True while the collider takes part in the world (enabled, its object active, not destroyed).</summary>
    public bool IsInWorld => State is not null;

    /// <summary>Tells the world that the shape's dimensions changed, so it is rebuilt before the next step or query.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        State?.World.MarkShapeDirty(this);
    }

    // Every collider is noted as it is made, so that one made switched off (and switched on in play) has its shapes ready.
    internal override void OnAttachedInternal() => PhysicsWorld.Of(Runtime).NoteMade(this);

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime).AddCollider(this);

    protected internal override void OnDisable() => Runtime.GetSystem<PhysicsWorld>()?.RemoveCollider(this);
}
