using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum UiSpace
{
    /// <summary>Over the whole window, scaled with its size.</summary>
    Screen,
    /// <summary>At a point of the world (its object, or a followed target), facing the camera, sized in world units.</summary>
    World,
}

/// <summary>How a screen canvas turns reference units into window pixels.</summary>
public enum UiScaleMode
{
    /// <summary>Scale by the width ratio, the height ratio or a blend of both (<see cref="UiCanvas.MatchHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>Scale by the smaller ratio, so the whole reference screen always fits in the window.</summary>
    Fit,
    /// <summary>One reference unit is one window pixel.</summary>
    ConstantPixels,
}

/// <summary>
/// The root of a UI hierarchy: the object's children (and their children) with <see cref="UiRect"/>s are the
/// elements, drawn in hierarchy order (later siblings on top). Screen canvases cover the window and are drawn over
/// world canvases, in ascending <see cref="SortingOrder"/>; input goes to the topmost element.
/// Disabling the canvas or deactivating its object hides it.
/// </summary>
public sealed class UiCanvas : Behaviour
{
    internal int Serial;

    public UiSpace Space { get; set; } = UiSpace.Screen;

    /// <summary>Screen canvases: the part of the window the elements are laid out in (<see cref="ScreenLayout.Region"/>).</summary>
    public ScreenRegion Region { get; set; } = ScreenRegion.Window;

    /// <summary>Screen canvases with a higher order are drawn over lower ones and take input first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The screen the layout is authored for (screen canvases), or the canvas's own size in reference units (world canvases).</summary>
    public Vector2 ReferenceSize { get; set; } = new(540f, 960f);

    /// <summary>
    /// Screen canvases: how reference units become pixels. The default matches the width on windows narrower than the
    /// reference screen's aspect and the height on wider ones, so a layout authored at 540x960 always fits.
    /// </summary>
    public UiScaleMode ScaleMode { get; set; } = UiScaleMode.Fit;

    /// <summary>With <see cref="UiScaleMode.MatchWidthOrHeight"/>: 0 follows the width, 1 the height, values between blend the two.</summary>
    public float MatchHeight { get; set; } = 0.5f;

    /// <summary>Opacity of the whole canvas, multiplied into every element.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>World canvases: the canvas's width and height in world units.</summary>
    public Vector2 WorldSize { get; set; } = new(1f, 0.5f);

    /// <summary>World canvases: the object whose position the canvas floats at; null uses the canvas's own object.</summary>
    public SceneObject? Follow { get; set; }

    /// <summary>World canvases: offset in world units from the followed position (or the canvas object's position).</summary>
    public Vector3 FollowOffset { get; set; }

    /// <summary>World canvases: turn the canvas object to face the camera each frame.</summary>
    public bool FaceCamera { get; set; } = true;

    /// <summary>World canvases: the camera that sees the canvas; null uses the main camera.</summary>
    public Camera? Camera { get; set; }

    /// <summary>
    /// World canvases: the fewest window pixels per reference unit the canvas is drawn at. Seen from farther away (the
    /// menu's overview of a level) it keeps this size about its anchor instead of shrinking past it, so its text stays
    /// readable (see <see cref="ScreenLayout.MinTextPixels"/>). 0: it shrinks with the distance.
    /// </summary>
    public float MinUnitPixels { get; set; }

    /// <summary>Reference units to pixels, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas rectangle in screen pixels, as of the last layout.</summary>
    public PixelRect ScreenRect { get; internal set; }

    /// <summary>False for a world canvas the camera cannot see (behind it, or no camera) as of the last layout.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>World canvases: distance in front of the camera, as of the last layout (far canvases are drawn first).</summary>
    public float Depth { get; internal set; }

    /// <summary>The laid-out elements in drawing order, as of the last layout.</summary>
    public IReadOnlyList<UiRect> Elements => DrawList;

    internal readonly CanvasElements DrawList = new();

    /// <summary>The world point the canvas floats at.</summary>
    public Vector3 WorldAnchor => (SceneObject.Alive(Follow) ? Follow!.Position : Object.Position) + FollowOffset;

    /// <summary>Reference units to pixels for a screen canvas on a window of the given size.</summary>
    public float ScaleFor(float width, float height)
    {
        float rw = ReferenceSize.X > 0 ? width / ReferenceSize.X : 1f;
        float rh = ReferenceSize.Y > 0 ? height / ReferenceSize.Y : 1f;
        return ScaleMode switch
        {
            UiScaleMode.Fit => MathF.Min(rw, rh),
            UiScaleMode.ConstantPixels => 1f,
            // Blend in log space so that doubling one side and halving the other cancels out.
            _ => MathF.Pow(2f, MathX.Lerp(MathF.Log2(rw), MathF.Log2(rh), MathX.Clamp01(MatchHeight))),
        };
    }

    internal override void OnAttachedInternal() => UiParts.Prepare(Object);

    protected internal override void OnEnable() => UiSystem.Of(Runtime).Register(this);
    protected internal override void OnDisable() => UiSystem.Of(Runtime).Unregister(this);
}
