using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// The rectangle of a UI element, laid out inside its parent's rectangle. Positions and sizes are in reference
/// units of the canvas (pixels of its 540x960 reference screen), y up. The anchors pick a point or span of the
/// parent (0..1 each way); <see cref="Size"/> is added to that span, so with both anchors at one point it is the
/// element's whole size, and with anchors (0,0)-(1,1) and a size of zero the element fills its parent.
/// <see cref="Position"/> moves the pivot away from the anchors' reference point.
/// </summary>
/// <remarks>
/// The UI system resolves every rectangle into <see cref="ScreenRect"/> before the frame calls (for input) and again
/// after the late-frame calls (for drawing); <see cref="UiSystem.ForceLayout"/> does it on demand. An object inside
/// a canvas without a <see cref="UiRect"/> takes its parent's rectangle.
/// </remarks>
public sealed class UiRect : Component
{
    internal override void OnAttachedInternal() => UiParts.Prepare(Object);

    /// <summary>Lower-left anchor in the parent's rectangle, 0..1 each way.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor in the parent's rectangle, 0..1 each way.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point of the element that <see cref="Position"/> places and that scaling keeps fixed, 0..1 each way.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchors' reference point, in reference units.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Width and height added to the anchors' span, in reference units.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);
    /// <summary>Uniform scale about the pivot; applies to the children too.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>
    /// The window edge whose band this element keeps clear of the world while it is shown (the HUD's safe area,
    /// <see cref="ScreenLayout"/>): the camera frames the level beside it and world badges fade under it.
    /// </summary>
    public ScreenEdge Reserves { get; set; }

    /// <summary>Lay out against the whole window rather than the parent (a backdrop that dims everything behind a panel).</summary>
    public bool CoversWindow { get; set; }

    /// <summary>The resolved rectangle in screen pixels (origin bottom-left), as of the last layout.</summary>
    public PixelRect ScreenRect { get; internal set; }
    /// <summary>Screen pixels per reference unit for this element (canvas scale times every scale on the way down).</summary>
    public float UnitScale { get; internal set; } = 1f;
    /// <summary>Opacity from the groups above and on this element (and its canvas), as of the last layout.</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>The canvas that laid the element out last, or null when it is in none.</summary>
    public UiCanvas? Canvas { get; internal set; }

    /// <summary>Extra scale set by a button's press feedback, multiplied with <see cref="Scale"/>.</summary>
    internal float FeedbackScale { get; set; } = 1f;

    /// <summary>False when a group above does not let the pointer through, as of the last layout.</summary>
    internal bool InputOpen { get; set; } = true;

    /// <summary>Anchors and pivot at one point of the parent (for example (0.5, 1) for the top centre).</summary>
    public UiRect Anchor(Vector2 point)
    {
        AnchorMin = AnchorMax = Pivot = point;
        return this;
    }

    /// <summary>Anchors at <paramref name="point"/> with the pivot there too, offset by <paramref name="position"/>, sized <paramref name="size"/>.</summary>
    public UiRect Place(Vector2 point, Vector2 position, Vector2 size)
    {
        Anchor(point);
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent, inset by margins in reference units.</summary>
    public UiRect Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(bottom + top));
        Position = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Lays the element out in <paramref name="parent"/> with <paramref name="unitScale"/> pixels per reference unit.</summary>
    internal void Resolve(PixelRect parent, float unitScale)
    {
        var aMin = parent.Min + AnchorMin * parent.Size;
        var aMax = parent.Min + AnchorMax * parent.Size;
        var size = aMax - aMin + Size * unitScale;
        var pivotAt = aMin + (aMax - aMin) * Pivot + Position * unitScale;
        ApplyScaled(pivotAt, size, unitScale);
    }

    /// <summary>Places the element with its pivot at <paramref name="pivotAt"/> and the given unscaled pixel size, then scales it.</summary>
    internal void ApplyScaled(Vector2 pivotAt, Vector2 size, float unitScale)
    {
        float s = Scale * FeedbackScale;
        size = Vector2.Max(size, Vector2.Zero) * s;
        var min = pivotAt - size * Pivot;
        ScreenRect = new PixelRect(min.X, min.Y, size.X, size.Y);
        UnitScale = unitScale * s;
    }
}
