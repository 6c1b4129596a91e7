using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quorvel.Engine;

// The transform half of the scene object: local values are the truth, world values are derived on demand and
// cached until this object or an ancestor changes.
public sealed partial class SceneObject
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _world = Matrix4x4.Identity;
    Matrix4x4 _inverse;
    bool _inverseReady;
    Quaternion _worldRotation = Quaternion.Identity;
    bool _dirty = true;

    // Setting the value a transform already holds (to the bit) is no change: animated parts at rest, a badge
    // following a still object and a resting camera would otherwise mark themselves and everything below them as
    // moved every frame, for the physics, the navigation and the drawing to look at again.

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (SameBits(value, _localPosition)) return;
            _localPosition = value;
            LocalChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (SameBits(q, _localRotation)) return;
            _localRotation = q;
            LocalChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (SameBits(value, _localScale)) return;
            _localScale = value;
            LocalChanged();
        }
    }

    // A local value changed: the parent's children changed with it, and this object moved with all below it.
    void LocalChanged()
    {
        Parent?.NoteChildChange();
        MarkTransformDirty();
    }

    static bool SameBits(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
           && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
           && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    static bool SameBits(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
           && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
           && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
           && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localRotation.ToEuler();
        set => LocalRotation = MathX.Euler(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (Parent is null) LocalPosition = value;
            else LocalPosition = MathX.Transform(value, Parent.InverseWorldMatrix);
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = Parent is null ? value : MathX.Multiply(Quaternion.Inverse(Parent.Rotation), value);
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAngles
    {
        get => Rotation.ToEuler();
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>The world scale, ignoring shear.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Matrix4x4 WorldMatrix { get { Refresh(); return _world; } }

    public Vector3 Forward => MathX.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => MathX.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => MathX.Transform(Vector3.UnitY, Rotation);

    /// <summary>Turns the object by Euler degrees, about its own axes (<paramref name="world"/> false) or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = MathX.Euler(eulerDegrees);
        if (world) Rotation = MathX.Multiply(q, Rotation);
        else LocalRotation = MathX.Multiply(_localRotation, q);
    }

    /// <summary>Turns the object by <paramref name="degrees"/> about <paramref name="axis"/> (own axes unless <paramref name="world"/>).</summary>
    public void Rotate(Vector3 axis, float degrees, bool world = false)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (world) Rotation = MathX.Multiply(q, Rotation);
        else LocalRotation = MathX.Multiply(_localRotation, q);
    }

    public void Translate(Vector3 delta, bool world = true)
        => Position += world ? delta : MathX.Transform(delta, Rotation);

    /// <summary>Turns the object so that its forward looks at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => Rotation = MathX.LookRotation(target - Position, Vector3.UnitY);

    public Vector3 TransformPoint(Vector3 local) => MathX.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => MathX.Transform(world, InverseWorldMatrix);

    /// <summary>
    /// The inverse of <see cref="WorldMatrix"/>, worked out once per change of the transform: children placed in
    /// world terms every frame (agents, bodies) and the autopilot's edge tests read it far more often than it changes.
    /// </summary>
    internal Matrix4x4 InverseWorldMatrix
    {
        get
        {
            Refresh();
            if (!_inverseReady)
            {
                // As a one-off inversion would: a singular matrix gives the invalid result Invert leaves behind.
                MathX.Invert(_world, out _inverse);
                _inverseReady = true;
            }
            return _inverse;
        }
    }

    public Vector3 TransformDirection(Vector3 local) => MathX.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => MathX.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Set position and rotation in one go (one dirty mark).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Raised (without allocation) when this object's world transform changes; physics uses it to follow moved objects.</summary>
    internal int TransformVersion { get; private set; }

    /// <summary>
    /// How many static colliders of the physics world sit on this object. While any do, a change of the transform puts
    /// the object on the runtime's list of moved statics, so a physics step looks at those alone rather than at every
    /// piece of ground.
    /// </summary>
    internal int StaticColliders;

    /// <summary>The object is on <see cref="Runtime.MovedStatics"/> already.</summary>
    internal bool StaticMoveNoted;

    /// <summary>How many of the navigation's obstacles and links sit on this object; the same for <see cref="Runtime.MovedNavItems"/>.</summary>
    internal int NavItems;

    /// <summary>The object is on <see cref="Runtime.MovedNavItems"/> already.</summary>
    internal bool NavMoveNoted;

    internal void MarkTransformDirty()
    {
        Runtime.TransformEpoch++;
        if ((StaticColliders | NavItems) != 0) NoteWatchedMove();
        if (_dirty) { TransformVersion++; return; }
        _dirty = true;
        TransformVersion++;
        foreach (var c in _children) c.MarkTransformDirty();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void NoteWatchedMove()
    {
        if (StaticColliders != 0 && !StaticMoveNoted)
        {
            StaticMoveNoted = true;
            Runtime.MovedStatics.Add(this);
        }
        if (NavItems != 0 && !NavMoveNoted)
        {
            NavMoveNoted = true;
            Runtime.MovedNavItems.Add(this);
        }
    }

    // Read on every position, rotation and matrix get: the check stays small enough to be inlined at each of them.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Refresh()
    {
        if (_dirty) Recompute();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    void Recompute()
    {
        var local = MathX.Multiply(MathX.Multiply(Matrix4x4.CreateScale(_localScale), Matrix4x4.CreateFromQuaternion(_localRotation)),
                                   Matrix4x4.CreateTranslation(_localPosition));
        if (Parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = MathX.Multiply(local, Parent.WorldMatrix);
            _worldRotation = Quaternion.Normalize(MathX.Multiply(Parent.Rotation, _localRotation));
        }
        _dirty = false;
        _inverseReady = false;
    }
}
