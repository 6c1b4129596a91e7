using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (local units, full extents) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    /// <summary>Full extents along the object's local axes, before the object's scale.</summary>
    public Vector3 Size { get => _size; set { if (_size != value) { _size = value; ShapeChanged(); } } }
}
