namespace Quorvel.Engine.Physics;

/// <summary>A capsule along local axis <see cref="Direction"/> (0 x, 1 y, 2 z), <see cref="Height"/> tip to tip.</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;

    /// <summary>Radius of the rounded ends and the middle, local units.</summary>
    public float Radius { get => _radius; set { if (_radius != value) { _radius = value; ShapeChanged(); } } }

    /// <summary>Length from tip to tip, local units; a height below twice the radius gives a sphere.</summary>
    public float Height { get => _height; set { if (_height != value) { _height = value; ShapeChanged(); } } }

    /// <summary>The local axis the capsule lies along: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "a capsule's direction is 0 (x), 1 (y) or 2 (z)");
            if (_direction != value) { _direction = value; ShapeChanged(); }
        }
    }
}
