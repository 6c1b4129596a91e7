using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Shop;

/// <summary>How an <see cref="ObjectRotator"/> turns.</summary>
public enum RotationType { AroundAxis = 0, AroundObject = 1 }

/// <summary>The space an <see cref="ObjectRotator"/>'s axis is given in.</summary>
public enum AxisType { Local = 0, Global = 1, Target = 2 }

/// <summary>Turns its object every frame: in place about an axis, or in orbit round a target.</summary>
public sealed class ObjectRotator : Behaviour
{
    public RotationType m_Type = RotationType.AroundAxis;
    public AxisType m_AxisType = AxisType.Global;
    /// <summary>Degrees per second.</summary>
    public float m_speed = 45f;
    /// <summary>The orbit centre, or the frame of a <see cref="AxisType.Target"/> axis.</summary>
    public SceneObject? m_object;
    public Vector3 m_axis = Vector3.UnitY;

    /// <summary>The world-space axis worked out this frame.</summary>
    public Vector3 axis { get; private set; }

    protected override void OnFrame()
    {
        axis = m_AxisType switch
        {
            AxisType.Local => MathX.Transform(m_axis, Object.Rotation),
            AxisType.Target when m_object is not null => MathX.Transform(m_axis, m_object.Rotation),
            _ => m_axis,
        };
        if (axis.LengthSquared() < 1e-12f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), m_speed * Time.DeltaTime * MathX.Deg2Rad);
        if (m_Type == RotationType.AroundObject && m_object is not null)
        {
            var centre = m_object.Position;
            Object.Position = centre + MathX.Transform(Object.Position - centre, turn);
        }
        Object.Rotation = Quaternion.Normalize(MathX.Multiply(turn, Object.Rotation));
    }
}
