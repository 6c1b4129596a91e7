using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>Short-hands for building UI hierarchies in code: each makes one child object with a rectangle.</summary>
public static class Ui
{
    /// <summary>Common anchor points (also used as pivots).</summary>
    public static readonly Vector2 TopLeft = new(0f, 1f), Top = new(0.5f, 1f), TopRight = new(1f, 1f),
        Left = new(0f, 0.5f), Center = new(0.5f, 0.5f), Right = new(1f, 0.5f),
        BottomLeft = new(0f, 0f), Bottom = new(0.5f, 0f), BottomRight = new(1f, 0f);

    /// <summary>A new root object with a screen canvas (its rectangle is the window).</summary>
    public static UiCanvas ScreenCanvas(Runtime runtime, string name, int sortingOrder = 0)
    {
        var o = runtime.CreateObject(name);
        o.AddComponent<UiRect>();
        return o.AddComponent<UiCanvas>(c => c.SortingOrder = sortingOrder);
    }

    /// <summary>
    /// A world canvas as a child of <paramref name="parent"/>, floating <paramref name="offset"/> above it (in world
    /// axes, so a spinning parent does not spin it), <paramref name="worldSize"/> world units large and laid out in
    /// <paramref name="referenceSize"/> units.
    /// </summary>
    public static UiCanvas WorldCanvas(SceneObject parent, string name, Vector2 referenceSize, Vector2 worldSize, Vector3 offset)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<UiRect>();
        return o.AddComponent<UiCanvas>(c =>
        {
            c.Space = UiSpace.World;
            c.ReferenceSize = referenceSize;
            c.WorldSize = worldSize;
            c.FollowOffset = offset;
        });
    }

    /// <summary>
    /// A world canvas that is a badge of <paramref name="owner"/> under the layout rules (<see cref="ScreenLayout"/>):
    /// above the owner's silhouette, never on it, inside the window, fading under the HUD. It is a child of
    /// <paramref name="parent"/> and follows it, like <see cref="WorldCanvas"/>.
    /// </summary>
    public static UiCanvas WorldBadge(SceneObject parent, SceneObject owner, string name, Vector2 referenceSize, Vector2 worldSize, Vector3 offset = default)
    {
        var canvas = WorldCanvas(parent, name, referenceSize, worldSize, offset);
        canvas.Object.AddComponent<UI.WorldBadge>(b => b.Owner = owner);
        return canvas;
    }

    /// <summary>An empty element (a container) under <paramref name="parent"/>, centred and 100 units square until placed.</summary>
    public static UiRect Rect(SceneObject parent, string name) => parent.CreateChild(name).AddComponent<UiRect>();

    /// <summary>A plain-colour (optionally rounded) image element.</summary>
    public static UiImage Image(SceneObject parent, string name, Color color, float cornerRadius = 0f)
    {
        var r = Rect(parent, name);
        return r.Object.AddComponent<UiImage>(i => { i.Color = color; i.CornerRadius = cornerRadius; });
    }

    /// <summary>A text element that fills its parent.</summary>
    public static UiText Text(SceneObject parent, string name, string text, float fontSize, Color color, bool bold = false)
    {
        var r = Rect(parent, name).Stretch();
        return r.Object.AddComponent<UiText>(t => { t.Text = text; t.FontSize = fontSize; t.Color = color; t.Bold = bold; });
    }

    /// <summary>A rounded button with a centred bold caption in a child named "Label".</summary>
    public static UiButton Button(SceneObject parent, string name, string label, Color color, Vector2 size,
        float fontSize = 34f, Color? labelColor = null, float cornerRadius = 18f)
    {
        var image = Image(parent, name, color, cornerRadius);
        image.Object.GetComponent<UiRect>()!.Size = size;
        var button = image.Object.AddComponent<UiButton>();
        Text(image.Object, "Label", label, fontSize, labelColor ?? Color.White, bold: true);
        return button;
    }
}
