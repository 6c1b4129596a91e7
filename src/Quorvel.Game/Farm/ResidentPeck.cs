using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Farm;

/// <summary>
/// An animal beside its house pecks now and then: it dips forward and back. Each one keeps its own rhythm, taken
/// from where it stands rather than from the shared random generator, so visiting the farm never shifts the
/// numbers a level draws.
/// </summary>
public sealed class ResidentPeck : Behaviour
{
    public float m_interval = 2.2f;
    public float m_peckTime = 0.35f;
    public float m_angle = 38f;
    float clock;
    Quaternion rest;

    protected override void OnStart()
    {
        rest = Object.LocalRotation;
        var p = Object.Position;
        clock = MathF.Abs(MathF.Sin(p.X * 12.9898f + p.Z * 78.233f)) * m_interval;
    }

    protected override void OnFrame()
    {
        clock += Time.DeltaTime;
        if (clock >= m_interval) clock -= m_interval;
        float t = clock / m_peckTime;
        float dip = t < 1f ? MathF.Sin(t * MathF.PI) : 0f;
        Object.LocalRotation = MathX.Multiply(rest, MathX.Euler(dip * m_angle, 0f, 0f));
    }
}
