using Jitter2.LinearMath;
using System.Numerics;
using Jitter2.Dynamics;
using Quorvel.Engine.Physics.Internal;

namespace Quorvel.Engine.Physics;

/// <summary>
/// Makes its object a simulated rigid body. The colliders on the object and its descendants (those without a nearer
/// body) are its shape. Each physics step the object's world position and rotation follow the simulation; moving the
/// object from code places the body there at the next step (a teleport: use <see cref="MovePosition"/> to collide on the way).
/// </summary>
/// <remarks>
/// Forces: <see cref="AddForce"/> and <see cref="AddTorque"/> act over the next physics step only, and several calls
/// before a step add up; <see cref="ConstantForce"/> and <see cref="ConstantTorque"/> act on every step while set.
/// <see cref="AddImpulse"/> changes the velocity at once. A kinematic body ignores forces, impulses and gravity.
/// Values set before the body joins the world (inside a template build) are kept and applied when it joins.
/// </remarks>
public sealed class Body : Behaviour
{
    float _mass = 1f;
    bool _kinematic;
    bool _gravity = true;
    float _drag;
    float _angularDrag = 0.05f;
    BodyAxes _frozen;
    bool _continuous;
    Vector3 _velocity;
    Vector3 _angularVelocity;

    internal RigidBody? Jitter;
    internal PhysicsWorld? World;
    internal readonly List<ColliderState> Colliders = new();
    internal int Version;
    /// <summary>The pose last written to the object, and the object's transform version just after: while neither the library's pose nor the object moved since, there is nothing to write.</summary>
    internal JVector WrittenPosition;
    internal JQuaternion WrittenOrientation;
    internal int WrittenVersion = -1;
    internal bool HasChildColliders;
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal Vector3? MoveTarget;
    internal Quaternion? RotationTarget;
    internal Vector3 InjectedVelocity;
    internal Vector3 VelocityBeforeMove;
    internal bool MovedThisStep;
    internal bool AwakeAtLastStep;
    internal bool AwakeAtStepBefore;
    /// <summary>Steps in a row in which the body's contacts held it from opposite sides.</summary>
    internal int SqueezedSteps;
    /// <summary>The world's step at which <see cref="SqueezedSteps"/> was last brought up to date.</summary>
    internal int SqueezeStep = -1;

    /// <summary>Mass in kilograms (positive); the inertia follows the shape.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"the body on '{Name}' needs a positive, finite mass");
            _mass = value;
            World?.UpdateMass(this);
        }
    }

    /// <summary>
    /// A kinematic body is moved only by code (velocity, <see cref="MovePosition"/>, its transform); it pushes dynamic
    /// bodies and nothing pushes it. Switching to kinematic stops the body.
    /// </summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (Jitter is { } j)
            {
                j.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value) j.Velocity = Jitter2.LinearMath.JVector.Zero;
                j.SetActivationState(true);
            }
        }
    }

    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool UseGravity
    {
        get => _gravity;
        set { _gravity = value; if (Jitter is { } j) { j.AffectedByGravity = value; j.SetActivationState(true); } }
    }

    /// <summary>Linear drag per second: 0 keeps the velocity, higher values slow the body (a fraction 1 − e^(−drag·t) is lost).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0f, value); World?.ApplyDamping(this); }
    }

    /// <summary>Angular drag per second, as <see cref="Drag"/> for spinning; 0.05 by default.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); World?.ApplyDamping(this); }
    }

    /// <summary>
    /// World axes along which the body may not move or about which it may not turn (solver constraints, each
    /// releasable by clearing its flag). Code can still place the object anywhere.
    /// </summary>
    public BodyAxes Frozen
    {
        get => _frozen;
        set { _frozen = value & BodyAxes.All; if (Jitter is { } j) j.AllowedMotion = ToMotion(_frozen); }
    }

    /// <summary>Continuous collision detection, for small fast bodies that would otherwise pass through thin walls.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { _continuous = value; if (Jitter is { } j) j.EnableCcd = value; }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Jitter is { } j ? j.Velocity.ToV() : _velocity;
        set
        {
            _velocity = value;
            if (Jitter is { } j) j.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Jitter is { } j ? j.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Jitter is { } j) j.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The length of <see cref="Velocity"/>.</summary>
    public float Speed => Velocity.Length();

    /// <summary>True while the body rests and the simulation skips it; any push, move or velocity change wakes it.</summary>
    public bool IsSleeping => Jitter is { } j && !j.IsActive;

    /// <summary>A force in newtons that acts on every physics step while it is not zero.</summary>
    public Vector3 ConstantForce { get; set; }

    /// <summary>A torque in newton metres (world axes) that acts on every physics step while it is not zero.</summary>
    public Vector3 ConstantTorque { get; set; }

    /// <summary>Adds a force (newtons) for the next physics step; calls before one step add up.</summary>
    public void AddForce(Vector3 force) => PendingForce += force;

    /// <summary>Adds a torque (newton metres, world axes) for the next physics step; calls before one step add up.</summary>
    public void AddTorque(Vector3 torque) => PendingTorque += torque;

    /// <summary>Changes the momentum at once: the velocity changes by impulse ÷ mass (frozen axes excepted).</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Jitter is { } j)
        {
            if (!_kinematic) j.ApplyImpulse(impulse.ToJ());
        }
        else if (!_kinematic) _velocity += impulse / _mass;
    }

    /// <summary>An impulse at a world point, which also sets the body spinning.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 point)
    {
        if (Jitter is { } j && !_kinematic) j.ApplyImpulse(impulse.ToJ(), point.ToJ());
        else AddImpulse(impulse);
    }

    /// <summary>
    /// Moves the body to a world position during the next physics step, colliding on the way: a move into a wall ends
    /// at the wall. A dynamic body pushes what it meets; a kinematic one stops at static and kinematic colliders and
    /// pushes dynamic bodies aside. The body's own velocity is kept. The last call before a step wins.
    /// </summary>
    public void MovePosition(Vector3 target) => MoveTarget = target;

    /// <summary>Turns the body to a world rotation at the next physics step (the turn itself does not collide).</summary>
    public void MoveRotation(Quaternion target) => RotationTarget = Quaternion.Normalize(target);

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Jitter?.SetActivationState(true);

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal static MotionAxes ToMotion(BodyAxes frozen)
    {
        var m = MotionAxes.All;
        if ((frozen & BodyAxes.PositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((frozen & BodyAxes.PositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((frozen & BodyAxes.PositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((frozen & BodyAxes.RotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((frozen & BodyAxes.RotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((frozen & BodyAxes.RotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime).AddBody(this);

    protected internal override void OnDisable()
    {
        if (Jitter is { } j) { _velocity = j.Velocity.ToV(); _angularVelocity = j.AngularVelocity.ToV(); }
        World?.RemoveBody(this);
    }
}
