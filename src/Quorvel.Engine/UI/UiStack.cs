namespace Quorvel.Engine.UI;

/// <summary>The direction in which a stack lines up its children.</summary>
public enum UiAxis
{
    /// <summary>Top to bottom.</summary>
    Vertical,
    /// <summary>Left to right.</summary>
    Horizontal,
}

/// <summary>Placement of children within the space a layout gives them.</summary>
public enum UiAlign
{
    Start,
    Center,
    End,
    /// <summary>Across the stack only: children take the whole inner width (vertical) or height (horizontal).</summary>
    Stretch,
}

/// <summary>Inner margins of a layout in reference units.</summary>
public readonly record struct UiPadding(float Left, float Right, float Top, float Bottom)
{
    public static UiPadding All(float p) => new(p, p, p, p);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Lines up the active child elements one after another, each at its own size (a text with a fit takes its text's
/// size), ignoring their anchors and positions. With <see cref="FitContent"/> the stack's own size along its axis
/// follows the children.
/// </summary>
public sealed class UiStack : Component
{
    public UiAxis Axis { get; set; } = UiAxis.Vertical;
    /// <summary>Gap between neighbouring children in reference units.</summary>
    public float Spacing { get; set; }
    public UiPadding Padding { get; set; }
    /// <summary>Where the row of children sits along the axis when it is shorter than the stack.</summary>
    public UiAlign MainAlign { get; set; } = UiAlign.Start;
    /// <summary>Where each child sits across the axis.</summary>
    public UiAlign CrossAlign { get; set; } = UiAlign.Center;
    /// <summary>Size the stack along its axis (and across it, to the widest child) to fit the children.</summary>
    public bool FitContent { get; set; }
}

/// <summary>Places the active child elements in equal cells, row by row from the top-left (a shop's tiles).</summary>
public sealed class UiGrid : Component
{
    public System.Numerics.Vector2 CellSize { get; set; } = new(100f, 100f);
    public System.Numerics.Vector2 Spacing { get; set; }
    public UiPadding Padding { get; set; }
    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }
    /// <summary>Centre the rows horizontally in the grid.</summary>
    public bool CenterRows { get; set; } = true;
    /// <summary>Size the grid's height to its rows.</summary>
    public bool FitContent { get; set; }
}
