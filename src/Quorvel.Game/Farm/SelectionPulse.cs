using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Farm;

/// <summary>Lets the selection frame breathe, so the selected tile catches the eye without a label.</summary>
public sealed class SelectionPulse : Behaviour
{
    public float m_period = 1.1f;
    public float m_amount = 0.04f;
    float phase;

    protected override void OnEnable() => phase = 0f;

    protected override void OnFrame()
    {
        phase += Time.DeltaTime / m_period;
        float s = 1f + m_amount * MathF.Sin(phase * MathF.Tau);
        Object.LocalScale = new Vector3(s, 1f, s);
    }
}
