using Quorvel.Engine;

namespace Quorvel.Game.Services;

/// <summary>
/// A window that is shown and hidden: showing turns it on and raises <see cref="OnShow"/>; hiding only raises
/// <see cref="OnHide"/> (a hide animation plays) and the window turns itself off when that animation reports its end
/// through <see cref="OnEndHide"/>.
/// </summary>
public abstract class AbstractUI : Behaviour
{
    public readonly GameEvent OnShow = new();
    public readonly GameEvent OnHide = new();
    public readonly GameEvent OnEndHiding = new();

    /// <summary>Turns the window on and raises <see cref="OnShow"/>.</summary>
    public void Show()
    {
        Object.SetActive(true);
        OnShow.Raise();
    }

    /// <summary>Raises <see cref="OnHide"/>; the window stays on until <see cref="OnEndHide"/>.</summary>
    public void Hide() => OnHide.Raise();

    /// <summary>The end of the hide animation: raises <see cref="OnEndHiding"/> and turns the window off.</summary>
    public void OnEndHide()
    {
        OnEndHiding.Raise();
        Object.SetActive(false);
    }
}
