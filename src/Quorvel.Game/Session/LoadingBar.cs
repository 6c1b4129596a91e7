using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Session;

/// <summary>
/// The loading screen's bar: it fills a third during the screen's first wait, most of the rest with the scene load,
/// creeps on while adverts are awaited, and is full when the screen fades. Eased, so it never jumps.
/// </summary>
public sealed class LoadingBar : Behaviour
{
    /// <summary>The screen whose state the bar shows.</summary>
    public SceneLoader? m_loader;
    /// <summary>The filled image.</summary>
    public UiImage? m_fill;

    float shown;

    protected override void OnFrame()
    {
        if (m_loader is null || m_fill is null) return;
        float target;
        if (m_loader.IsFading) target = 1f;
        else if (!m_loader.IsLoading) target = 0.35f * MathX.Clamp01(Time.RealTime / MathF.Max(0.01f, m_loader.m_minShowTime));
        else
        {
            float wait = MathX.Clamp01(m_loader.TimeElapsed / MathF.Max(0.01f, m_loader.m_maxShowTime));
            target = 0.35f + 0.45f * m_loader.Progress + 0.15f * wait;
        }
        shown = MathX.Lerp(shown, target, MathX.Clamp01(Time.UnscaledDeltaTime * 8f));
        m_fill.Fill = shown;
    }
}
