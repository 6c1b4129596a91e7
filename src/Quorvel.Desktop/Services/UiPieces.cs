using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Services;
using Quorvel.Engine.UI;

namespace Quorvel.Desktop.Services;

/// <summary>Small builders shared by the advert overlay and the rate dialog: placed images, circles, texts and buttons.</summary>
internal static class UiPieces
{
    public static UiRect RectOf(Component c) => c.GetComponent<UiRect>()!;

    /// <summary>A plain or rounded image anchored at <paramref name="anchor"/> (which is also its pivot).</summary>
    public static UiImage Box(SceneObject parent, string name, string hex, Vector2 anchor, Vector2 position, Vector2 size, float radius = 0f)
    {
        var image = Ui.Image(parent, name, Color.FromHex(hex), radius);
        RectOf(image).Place(anchor, position, size);
        return image;
    }

    /// <summary>A circle of <paramref name="diameter"/> centred at <paramref name="centre"/>, measured from the parent's bottom-left.</summary>
    public static UiImage Circle(SceneObject parent, string name, string hex, Vector2 centre, float diameter)
    {
        var image = Ui.Image(parent, name, Color.FromHex(hex), diameter * 0.5f);
        var r = RectOf(image).Place(Ui.BottomLeft, centre, new Vector2(diameter));
        r.Pivot = Ui.Center;
        return image;
    }

    /// <summary>A text in its own rectangle anchored at <paramref name="anchor"/>.</summary>
    public static UiText Label(SceneObject parent, string name, string text, float size, string hex, Vector2 anchor, Vector2 position,
        Vector2 box, bool bold = false, UiTextAlign align = UiTextAlign.Center)
    {
        var t = Ui.Text(parent, name, text, size, Color.FromHex(hex), bold);
        RectOf(t).Place(anchor, position, box);
        t.Align = align;
        return t;
    }

    /// <summary>A rounded button anchored at <paramref name="anchor"/>; its caption is the child "Label".</summary>
    public static UiButton Button(SceneObject parent, string name, string label, string hex, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, string labelHex = "#FFFFFF", float radius = 18f)
    {
        var b = Ui.Button(parent, name, label, Color.FromHex(hex), size, fontSize, Color.FromHex(labelHex), radius);
        RectOf(b).Place(anchor, position, size);
        return b;
    }

    /// <summary>The caption of a button made by <see cref="Button"/>.</summary>
    public static UiText Caption(UiButton b) => b.Object.FindChild("Label")!.GetComponent<UiText>()!;

    /// <summary>A full-window backdrop that takes every press, so nothing under it is touched.</summary>
    public static UiImage Backdrop(SceneObject parent, string hex)
    {
        var image = Ui.Image(parent, "Backdrop", Color.FromHex(hex));
        RectOf(image).Stretch();
        image.BlocksPointer = true;
        return image;
    }
}
