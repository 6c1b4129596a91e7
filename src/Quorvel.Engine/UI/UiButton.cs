namespace Quorvel.Engine.UI;

/// <summary>
/// Makes an element clickable. A click is a press that begins on the button and ends over it; the click handlers
/// run once, in the order they were added, before the frame calls of that frame. The button's graphics (its image,
/// or the first graphic on its object) are tinted and scaled while hovered and pressed.
/// </summary>
public sealed class UiButton : Behaviour
{
    /// <summary>Raised on each click.</summary>
    public GameEvent OnClick { get; } = new();

    /// <summary>When false the button shows its disabled tint and does not click; it still blocks the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When true (the default) a press on the button lands on the UI even while it is not interactable.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>
    /// A screen's default button (Start, Retry, Resume): the confirm key (Enter or Space on the desktop) clicks it while a
    /// click at its centre would reach it, so not while a panel, dialog or advert covers it.
    /// </summary>
    public bool IsDefault { get; set; }

    /// <summary>
    /// Room around the button, in window pixels, where a press that no shown element takes still reaches it: a small
    /// picture with free space about it is easier to hit than it looks, and it never takes a press from what is drawn
    /// there, in any canvas.
    /// </summary>
    public UiPadding HitPadding { get; set; }

    /// <summary>Where a press reaches the button, as of the last layout: its rectangle grown by <see cref="HitPadding"/>.</summary>
    public PixelRect HitRect
    {
        get
        {
            var r = UiParts.Of(Object).Rect?.ScreenRect ?? default;
            var p = HitPadding;
            return new PixelRect(r.X - p.Left, r.Y - p.Bottom, r.Width + p.Left + p.Right, r.Height + p.Bottom + p.Top);
        }
    }

    /// <summary>The graphic that shows the feedback; null uses the image (or else the first graphic) on the button's object.</summary>
    public UiGraphic? Target { get; set; }

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.93f, 0.93f, 0.93f);
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Scale of the element while pressed (1 for none).</summary>
    public float PressedScale { get; set; } = 0.94f;

    /// <summary>Seconds the feedback takes to settle (real time, so paused games still respond).</summary>
    public float FeedbackTime { get; set; } = 0.08f;

    /// <summary>The pointer is over the button (and not pressing another element).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>A press that began on the button is held over it.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Interactable here and in every group above, as of the last layout.</summary>
    public bool IsInteractable => Interactable && Enabled && _groupsInteractable;

    internal bool _groupsInteractable = true;
    internal float FeedbackBlend;
    internal int SeenPass = int.MinValue;
    // A button that was not laid out in the previous pass (just shown) jumps to its state instead of animating from a stale one.
    internal bool SnapFeedback = true;

    /// <summary>Adds a click handler (same as <c>OnClick.Subscribe</c>).</summary>
    public void AddClickHandler(Action handler) => OnClick.Subscribe(handler);

    /// <summary>Runs the click handlers as a click would (a non-interactable button ignores it).</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        OnClick.Raise();
    }

    internal UiGraphic? ResolveTarget()
    {
        if (Component.Alive(Target)) return Target;
        return (UiGraphic?)GetComponent<UiImage>() ?? GetComponent<UiGraphic>();
    }
}
