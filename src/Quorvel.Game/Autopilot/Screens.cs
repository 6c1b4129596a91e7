using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Autopilot;

/// <summary>
/// The autopilot's taps on the screens: a button is tapped as a finger would, a frame up (when the finger was
/// steering), a frame down on the button, then a frame up; and a full-screen advert's close button is found.
/// </summary>
sealed class Screens
{
    readonly Runtime _rt;
    readonly Finger _finger;
    int _tapStage;
    Vector2 _tapAt;
    UiButton? _advertClose;
    int _advertLookAt;

    public Screens(Runtime runtime, Finger finger)
    {
        _rt = runtime;
        _finger = finger;
    }

    /// <summary>Whether a tap is under way; <see cref="TapStep"/> carries it on.</summary>
    public bool Tapping => _tapStage > 0;

    /// <summary>Drops a tap under way (the screen it was meant for is gone).</summary>
    public void Forget() => _tapStage = 0;

    /// <summary>Starts a tap on <paramref name="button"/> and sets the finger for its first frame.</summary>
    public void Tap(UiButton button)
    {
        UiSystem.Of(_rt).ForceLayout();
        _tapAt = button.GetComponent<UiRect>()!.ScreenRect.Center;
        _tapStage = _finger.Down ? 3 : 2;
        TapStep();
    }

    /// <summary>Sets the finger for the tap's next frame.</summary>
    public void TapStep()
    {
        switch (_tapStage)
        {
            case 3: _finger.Down = false; break;
            case 2: _finger.Down = true; _finger.Position = _tapAt; break;
            default: _finger.Down = false; break;
        }
        _tapStage--;
    }

    /// <summary>The close button of the full-screen advert that is up, or null.</summary>
    public UiButton? AdvertClose(int frame)
    {
        if (_advertClose is { IsDestroyed: false } known)
            return known.Object.ActiveInHierarchy && known.GetComponentInParent<UiCanvas>() is { IsActiveAndEnabled: true } ? known : null;
        if (frame < _advertLookAt) return null;
        // Looking through the shown canvases is not free; an advert that stays up a second longer costs nothing.
        _advertLookAt = frame + 60;
        var canvases = UiSystem.Of(_rt).CanvasesInDrawOrder;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].SortingOrder == Engine.Services.IAdPresenter.OverlaySortingOrder && CloseIn(canvases[i].Object) is { } close)
            {
                _advertClose = close;
                return AdvertClose(frame);
            }
        return null;
    }

    static UiButton? CloseIn(SceneObject o)
    {
        if (o.Name == "Close" && o.GetComponent<UiButton>() is { } button) return button;
        for (int i = 0; i < o.ChildCount; i++)
            if (CloseIn(o.GetChild(i)) is { } found) return found;
        return null;
    }
}
