namespace Quorvel.Engine.Physics;

/// <summary>World axes of a body's motion, for freezing movement along or rotation about them.</summary>
[Flags]
public enum BodyAxes
{
    None = 0,
    PositionX = 1,
    PositionY = 2,
    PositionZ = 4,
    RotationX = 8,
    RotationY = 16,
    RotationZ = 32,
    /// <summary>All three position axes.</summary>
    Position = PositionX | PositionY | PositionZ,
    /// <summary>All three rotation axes.</summary>
    Rotation = RotationX | RotationY | RotationZ,
    All = Position | Rotation,
}
