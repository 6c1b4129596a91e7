using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.UI;

/// <summary>
/// Makes a world canvas a badge of <see cref="Owner"/> under the layout rules of <see cref="ScreenLayout"/>: it keeps
/// its size and its horizontal place at the canvas's anchor, but sits just above the owner's silhouette on screen
/// (below it when there is no room above), inside the window, and fades while the HUD would cover it.
/// Add it to the object that carries the <see cref="UiCanvas"/>.
/// </summary>
public sealed class WorldBadge : Component
{
    /// <summary>The object whose silhouette the badge must not cover: its shown meshes and their children's.</summary>
    public SceneObject? Owner { get; set; }

    /// <summary>Opacity for reasons of its own (for example hidden until it has something to show); multiplied in.</summary>
    public float Opacity { get; set; } = 1f;

    /// <summary>
    /// True for a badge that moves aside for the others: it is placed after them and takes the other side of its
    /// object when it would cover one (see <see cref="ScreenLayout.PlaceBadgeClearOf"/>).
    /// </summary>
    public bool GivesWay { get; set; }

    /// <summary>
    /// With <see cref="GivesWay"/>: the badge moves only up or aside, never to below its object (a speech bubble, whose
    /// tail points down at its speaker; see <see cref="ScreenLayout.PlaceBadgeAbove"/>), and fades out while no place
    /// within reach of its object is clear of the badges placed before it.
    /// </summary>
    public bool StaysAbove { get; set; }

    /// <summary>
    /// The smallest scale (window pixels per reference unit, as a share of <see cref="ScreenLayout.Scale"/>) at which
    /// the badge is shown; drawn smaller, as in an overview of a long level, its text cannot be read and it fades out.
    /// Once hidden for its size it shows again only at <see cref="ScreenLayout.BadgeRegrowFactor"/> times this scale,
    /// so a view that sways about the limit does not blink it. 0: shown at any size.
    /// </summary>
    public float MinScale { get; set; }

    /// <summary>Whether the badge was last drawn large enough to show (see <see cref="MinScale"/>).</summary>
    internal bool LargeEnough;

    /// <summary>The owner's silhouette on screen as of the last layout, or null when it shows nothing.</summary>
    public PixelRect? OwnerRect { get; internal set; }

    /// <summary>The share of the badge under the HUD as of the last layout, 0..1.</summary>
    public float CoveredShare { get; internal set; }

    /// <summary>The current fade from the HUD rule, 0 (hidden) to 1; moves towards its target over <see cref="ScreenLayout.BadgeFadeTime"/>.</summary>
    public float Fade { get; internal set; } = 1f;

    internal bool FadeSnapped;

    /// <summary>
    /// The screen rectangle of every enabled mesh under <paramref name="root"/>, as seen by <paramref name="camera"/>,
    /// or null when nothing in front of it is shown. Inactive objects are skipped, so a bridge not yet built does not count.
    /// </summary>
    public static PixelRect? Silhouette(SceneObject root, Camera camera)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        var projection = camera.Projection();
        Grow(root, projection, camera.NearClip, ref min, ref max);
        return min.X <= max.X ? PixelRect.FromMinMax(min, max) : null;
    }

    static void Grow(SceneObject o, in ScreenProjection camera, float nearClip, ref Vector2 min, ref Vector2 max)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var renderer = o.GetComponent<MeshRenderer>();
        if (renderer is { Enabled: true, Mesh: { } mesh })
        {
            var m = o.WorldMatrix;
            camera.GrowByBox(mesh.Bounds, m, nearClip, ref min, ref max);
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Grow(children[i], camera, nearClip, ref min, ref max);
    }
}
