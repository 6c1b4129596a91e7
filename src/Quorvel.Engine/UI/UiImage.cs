using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.UI;

/// <summary>How much of an image is shown when it is a bar, a gauge or a heart that empties.</summary>
public enum UiFill
{
    /// <summary>The whole image, whatever <see cref="UiImage.Fill"/> says.</summary>
    None,
    /// <summary>From the left edge (from the right when reversed).</summary>
    Horizontal,
    /// <summary>From the bottom edge (from the top when reversed).</summary>
    Vertical,
    /// <summary>A sweep about the centre starting at the top, clockwise (anticlockwise when reversed).</summary>
    Radial,
}

/// <summary>A coloured, optionally textured and rounded rectangle that can be shown partly filled.</summary>
public sealed class UiImage : UiGraphic
{
    float _fill = 1f;

    /// <summary>The picture, tinted by the colour; null draws a plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The shown part, 0..1, used when <see cref="FillKind"/> is not <see cref="UiFill.None"/>.</summary>
    public float Fill
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    public UiFill FillKind { get; set; } = UiFill.None;

    /// <summary>Fill from the other end (right, top) or anticlockwise.</summary>
    public bool FillReversed { get; set; }

    /// <summary>Radius of the rounded corners in reference units (plain-colour images); half the short side makes a pill or circle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The fill that is drawn: 1 for <see cref="UiFill.None"/>.</summary>
    public float ShownFill => FillKind == UiFill.None ? 1f : _fill;
}
