using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Session;

/// <summary>Fades a UI group in or out over a fixed time; a newer fade replaces a running one, whose callback is then never called.</summary>
public sealed class PanelFadeInOut : Behaviour
{
    /// <summary>Fade duration in seconds.</summary>
    public float m_fadeTime = 0.35f;
    /// <summary>The faded group; the one on this object when unset.</summary>
    public UiGroup? group;

    Routine? myCoroutine;
    float start;
    float finish;

    /// <summary>Fades to 0 when <paramref name="IsFadeOut"/>, to 1 otherwise, then calls <paramref name="callback"/>.</summary>
    public void StartFade(bool IsFadeOut, Action? callback)
    {
        group ??= GetComponent<UiGroup>();
        StopRoutine(myCoroutine);
        myCoroutine = StartRoutine(FadeCoroutine(IsFadeOut, callback));
    }

    IEnumerator FadeCoroutine(bool fadeOut, Action? callback)
    {
        finish = fadeOut ? 0f : 1f;
        start = group?.Alpha ?? finish;
        float timer = m_fadeTime;
        while (timer > 0f)
        {
            timer -= Time.DeltaTime;
            float t = 1f - timer / m_fadeTime;
            float a = start + (finish - start) * t;
            if (group is not null) group.Alpha = start < finish ? MathX.Clamp(a, start, finish) : MathX.Clamp(a, finish, start);
            yield return null;
        }
        if (group is not null) group.Alpha = finish;
        callback?.Invoke();
    }
}
