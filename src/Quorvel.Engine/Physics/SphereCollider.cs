namespace Quorvel.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; a non-uniform scale makes it an ellipsoid.</summary>
public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;

    /// <summary>Radius in local units, before the object's scale.</summary>
    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; ShapeChanged(); } } }
}
