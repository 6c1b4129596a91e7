using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Session;

/// <summary>Swings the tutorial's finger dot left and right along its track, showing the drag.</summary>
public sealed class HintSwing : Behaviour
{
    /// <summary>Half the swing's width, reference units.</summary>
    public float m_amplitude = 120f;
    /// <summary>Swings per second.</summary>
    public float m_frequency = 0.7f;

    UiRect? rect;
    Vector2 home;

    protected override void OnStart()
    {
        rect = GetComponent<UiRect>();
        if (rect is not null) home = rect.Position;
    }

    protected override void OnFrame()
    {
        if (rect is null) return;
        float x = MathF.Sin(Time.Time * m_frequency * MathF.PI * 2f) * m_amplitude;
        rect.Position = home + new Vector2(x, 0f);
    }
}
