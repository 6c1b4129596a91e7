using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Autopilot;

/// <summary>
/// The autopilot's taps on the screens: a button is tapped as a finger would, a frame up (when the finger was
/// steering), a frame down on the button, then a frame up, and only on a button nothing covers; and it sees a
/// full-screen advert come up, and finds its close button.
/// </summary>
sealed class Screens
{
    readonly Runtime _rt;
    readonly Finger _finger;
    int _tapStage;
    Vector2 _tapAt;
    UiCanvas? _overlay;
    UiButton? _advertClose;

    public Screens(Runtime runtime, Finger finger)
    {
        _rt = runtime;
        _finger = finger;
    }

    /// <summary>Whether a tap is under way; <see cref="TapStep"/> carries it on.</summary>
    public bool Tapping => _tapStage > 0;

    /// <summary>Drops a tap under way (the screen it was meant for is gone).</summary>
    public void Forget() => _tapStage = 0;

    /// <summary>
    /// Starts a tap on <paramref name="button"/> and sets the finger for its first frame; false, and no tap, when
    /// something else lies over the button's middle (an advert that has just come up): a finger would press that.
    /// </summary>
    public bool Tap(UiButton button)
    {
        var ui = UiSystem.Of(_rt);
        ui.ForceLayout();
        var at = button.GetComponent<UiRect>()!.ScreenRect.Center;
        if (ui.HitTest(at) is not { } hit || !Within(hit.Object, button.Object)) return false;
        _tapAt = at;
        _tapStage = _finger.Down ? 3 : 2;
        TapStep();
        return true;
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

    /// <summary>
    /// Whether a full-screen advert is up, and its close button when it has one. Asked every frame: an advert can come
    /// up on the frame a button under it was to be tapped.
    /// </summary>
    public bool AdvertUp(out UiButton? close)
    {
        close = null;
        if (_overlay is not { IsDestroyed: false })
        {
            _overlay = null;
            _advertClose = null;
            // The overlay's canvas is made with the first advert and kept across scenes; until then, a look through
            // the list of canvases (a few, no allocation) finds none.
            var canvases = UiSystem.Of(_rt).CanvasesInDrawOrder;
            for (int i = 0; i < canvases.Count; i++)
                if (canvases[i].SortingOrder == Engine.Services.IAdPresenter.OverlaySortingOrder) { _overlay = canvases[i]; break; }
            if (_overlay is null) return false;
        }
        if (!_overlay.IsActiveAndEnabled || !_overlay.Object.ActiveInHierarchy) return false;
        if (_advertClose is not { IsDestroyed: false }) _advertClose = CloseIn(_overlay.Object);
        close = _advertClose is { } c && c.Object.ActiveInHierarchy ? c : null;
        return true;
    }

    static bool Within(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    static UiButton? CloseIn(SceneObject o)
    {
        if (o.Name == "Close" && o.GetComponent<UiButton>() is { } button) return button;
        for (int i = 0; i < o.ChildCount; i++)
            if (CloseIn(o.GetChild(i)) is { } found) return found;
        return null;
    }
}
