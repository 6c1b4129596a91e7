using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// Lays out the enabled canvases, routes the primary pointer to their buttons and answers the pointer-over-UI test.
/// Runs before the behaviours' frame calls, so a press that lands on the UI is marked
/// (<see cref="Input.Pointer.CapturedByUi"/>) before any game behaviour reads the pointer that frame, and again
/// after the late-frame calls, so the drawing sees the final layout and button feedback.
/// </summary>
public sealed partial class UiSystem : IRuntimeSystem
{
    readonly Runtime _runtime;
    // Sized for a busy screen up front: a card or badge first shown in play finds room rather than growing a list.
    readonly List<UiCanvas> _canvases = new(256);
    readonly List<UiCanvas> _drawOrder = new(256);
    readonly List<UiButton> _buttons = new(128);
    // Every shown element of every canvas, canvas after canvas (each canvas keeps its stretch of it).
    readonly List<UiRect> _elements = new(1024);
    int _serial;
    // Shown buttons with a hit area beyond their rectangle, as of the last layout: none, and a miss costs nothing more.
    int _paddedButtons;
    int _layoutPass;
    int _laidOutWidth, _laidOutHeight;
    UiButton? _pressed;
    UiButton? _hovered;
    bool _confirmPending;

    /// <summary>One-line texts' lines, by string; past this many, new texts get lines of their own, as before.</summary>
    const int KeptLines = 4096;
    readonly Dictionary<string, string[]> _oneLines = new(256, StringComparer.Ordinal);

    UiSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>One-line texts whose lines are kept.</summary>
    internal int KeptLineCount => _oneLines.Count;

    /// <summary>The lines of a text shown whole on one line: the same array for equal strings, made on the first ask.</summary>
    internal string[] OneLine(string text)
    {
        if (_oneLines.TryGetValue(text, out var lines)) return lines;
        lines = new[] { text };
        if (_oneLines.Count < KeptLines) _oneLines[text] = lines;
        return lines;
    }

    /// <summary>The runtime's UI system, created on first use.</summary>
    public static UiSystem Of(Runtime runtime) => runtime.GetOrAddSystem(static rt => new UiSystem(rt));

    /// <summary>Input before every other system, so physics or agents never see a press that belongs to the UI.</summary>
    public int Order => -100;

    /// <summary>True when the pointer was over a UI element at the start of this frame, including a touch that has just begun.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>
    /// The part of the window the HUD leaves to the world, as of the last layout: the window less the bands the shown
    /// screen elements reserve (<see cref="UiRect.Reserves"/>). The camera frames the level inside it.
    /// </summary>
    public PixelRect ViewArea { get; private set; }

    /// <summary>The canvases that are shown, in drawing order: world canvases far to near, then screen canvases by sorting order.</summary>
    public IReadOnlyList<UiCanvas> CanvasesInDrawOrder => _drawOrder;

    /// <summary>The text measurer of the window host, or the approximate one when there is none.</summary>
    public ITextMeasurer Measurer => _runtime.GetService<ITextMeasurer>() ?? ApproximateTextMeasurer.Instance;

    internal void Register(UiCanvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.Serial = ++_serial;
        _canvases.Add(canvas);
    }

    internal void Unregister(UiCanvas canvas)
    {
        _canvases.Remove(canvas);
        _drawOrder.Remove(canvas);
        canvas.DrawList.Clear();
    }

    /// <summary>Lays out every canvas now, so rectangles (and text fits) reflect changes made earlier this frame.</summary>
    public void ForceLayout() => LayoutAll();

    /// <summary>Tests whether a screen point (pixels, origin bottom-left) is over an element that takes the pointer.</summary>
    public bool IsOverUi(Vector2 screenPoint) => HitTest(screenPoint) is not null;

    /// <summary>The topmost element under a screen point that takes the pointer (a button, or a graphic that blocks it), or null.</summary>
    public UiRect? HitTest(Vector2 screenPoint) => HitTest(screenPoint, out _);

    /// <summary>
    /// Asks for the shown screen's default button (<see cref="UiButton.IsDefault"/>): at the start of the next frame
    /// the topmost one that a click at its centre would reach is clicked, as that click would; several requests before
    /// then count as one, and with no such button shown nothing happens.
    /// </summary>
    public void RequestConfirm() => _confirmPending = true;

    void IRuntimeSystem.BeforeFrame()
    {
        var pointer = _runtime.Pointer;
        // A press or a release is decided on the layout as it stands now. Otherwise the pointer only hovers or
        // drags, and last frame's layout (made after every change of that frame) answers as well, for a fraction of
        // the cost: the drawing pass after the late-frame calls lays everything out again anyway.
        var screen = _runtime.Screen;
        if (pointer.Phase is Input.PointerPhase.Began or Input.PointerPhase.Ended || _layoutPass == 0
            || screen.Width != _laidOutWidth || screen.Height != _laidOutHeight)
            LayoutAll();
        var hit = HitTest(pointer.Position, out var button);
        IsPointerOverUi = hit is not null;

        switch (pointer.Phase)
        {
            case Input.PointerPhase.Began:
                if (hit is not null) pointer.CapturedByUi = true;
                _pressed = button is { IsInteractable: true } ? button : null;
                break;
            case Input.PointerPhase.Ended:
                var pressed = _pressed;
                _pressed = null;
                if (pressed is not null && pressed == button && pressed.IsAlive && pressed.IsInteractable) RaiseClick(pressed);
                break;
            case Input.PointerPhase.Cancelled:
            case Input.PointerPhase.None:
                _pressed = null;
                break;
        }
        _hovered = pointer.IsDown ? (button == _pressed ? button : null) : button;
        if (_confirmPending)
        {
            _confirmPending = false;
            ClickDefault();
        }
    }

    void ClickDefault()
    {
        for (int c = _drawOrder.Count - 1; c >= 0; c--)
        {
            var list = _drawOrder[c].DrawList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var r = list[i];
                if (r.IsDestroyed || UiParts.Of(r.Object).Button is not { IsDefault: true } candidate) continue;
                // What covers the button's middle would take a click there, so it takes this one too.
                HitTest(r.ScreenRect.Center, out var reached);
                if (reached != candidate) continue;
                if (candidate.IsInteractable) RaiseClick(candidate);
                return;
            }
        }
    }

    void IRuntimeSystem.AfterLateFrame()
    {
        UpdateFeedback(_runtime.Time.UnscaledDeltaTime);
        LayoutAll(_runtime.Time.UnscaledDeltaTime);
    }

    void RaiseClick(UiButton button)
    {
        // A failing handler must not take the frame loop down with it; the log names the button.
        try { button.OnClick.Raise(); }
        catch (Exception e) { Runtime.ReportFault(button, e); }
    }

    UiRect? HitTest(Vector2 point, out UiButton? button)
    {
        button = null;
        bool drawn = false;
        for (int c = _drawOrder.Count - 1; c >= 0; c--)
        {
            var canvas = _drawOrder[c];
            var list = canvas.DrawList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var r = list[i];
                if (r.IsDestroyed || !r.ScreenRect.Contains(point)) continue;
                var parts = UiParts.Of(r.Object);
                drawn |= r.Alpha > 0f && (Shown(parts.Image) || Shown(parts.Text));
                if (!r.InputOpen) continue;
                var own = parts.Button;
                bool blocks = own is { Enabled: true, BlocksPointer: true } || Blocks(parts.Image) || Blocks(parts.Text);
                if (!blocks) continue;
                button = own is { Enabled: true } ? own : FindButtonAbove(r.Object, canvas);
                return r;
            }
        }
        return _paddedButtons > 0 && !drawn ? HitPadded(point, out button) : null;
    }

    static bool Shown(UiGraphic? g) => g is { Enabled: true } && g.Color.A > 0f;

    // Only where nothing is drawn: the room around a small button, topmost first.
    UiRect? HitPadded(Vector2 point, out UiButton? button)
    {
        button = null;
        for (int c = _drawOrder.Count - 1; c >= 0; c--)
        {
            var list = _drawOrder[c].DrawList;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var r = list[i];
                if (!r.InputOpen || r.IsDestroyed) continue;
                if (UiParts.Of(r.Object).Button is not { Enabled: true, BlocksPointer: true } b || b.HitPadding == default) continue;
                if (!b.HitRect.Contains(point)) continue;
                button = b;
                return r;
            }
        }
        return null;
    }

    static bool Blocks(UiGraphic? g) => g is { Enabled: true, BlocksPointer: true };

    // An icon or caption inside a button belongs to that button.
    static UiButton? FindButtonAbove(SceneObject o, UiCanvas canvas)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            var b = UiParts.Of(p).Button;
            if (b is { Enabled: true }) return b;
            if (p == canvas.Object) break;
        }
        return null;
    }

    void UpdateFeedback(float dt)
    {
        foreach (var b in _buttons)
        {
            if (b.IsDestroyed) continue;
            bool pressed = b == _pressed && b == _hovered && _runtime.Pointer.IsDown;
            b.IsPressed = pressed;
            b.IsHovered = b == _hovered;
            float target = !b.IsInteractable ? -1f : pressed ? 2f : b.IsHovered ? 1f : 0f;
            bool snap = b.SnapFeedback || b.FeedbackTime <= 0f;
            b.SnapFeedback = false;
            b.FeedbackBlend = snap ? target : MathX.MoveTowards(b.FeedbackBlend, target, dt / b.FeedbackTime * 2f);
            ApplyFeedback(b);
        }
    }

    static void ApplyFeedback(UiButton b)
    {
        // The blend runs -1 (disabled), 0 (normal), 1 (hover), 2 (pressed); tint and scale follow it smoothly.
        float f = b.FeedbackBlend;
        Color tint = f < 0f ? Color.Lerp(b.NormalTint, b.DisabledTint, -f)
            : f <= 1f ? Color.Lerp(b.NormalTint, b.HoverTint, f)
            : Color.Lerp(b.HoverTint, b.PressedTint, f - 1f);
        var target = b.ResolveTarget();
        if (target is not null) target.FeedbackTint = tint;
        var rect = UiParts.Of(b.Object).Rect;
        if (rect is not null) rect.FeedbackScale = f <= 1f ? 1f : MathX.Lerp(1f, b.PressedScale, f - 1f);
    }
}
