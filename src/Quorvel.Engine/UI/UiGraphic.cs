namespace Quorvel.Engine.UI;

/// <summary>Something drawn in an element's rectangle: an image or a text. Disable it to hide it without hiding its children.</summary>
public abstract class UiGraphic : Behaviour
{
    /// <summary>The authored colour; the alpha multiplies with the groups' opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>When true, a press on the graphic lands on the UI (it captures the pointer even without a button).</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>Tint set by a button's hover and press feedback.</summary>
    internal Color FeedbackTint { get; set; } = Color.White;

    /// <summary>The colour drawn this frame: the authored colour, the button feedback and the element's opacity.</summary>
    public Color DisplayColor
    {
        get
        {
            var c = Color * FeedbackTint;
            var rect = GetComponent<UiRect>();
            return c.WithAlpha(c.A * (rect?.Alpha ?? 1f));
        }
    }
}
