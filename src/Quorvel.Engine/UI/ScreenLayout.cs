using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>Which edge of the window a HUD element keeps for itself (see <see cref="ScreenLayout"/>).</summary>
public enum ScreenEdge
{
    /// <summary>The element floats over the world and keeps nothing.</summary>
    None,
    Top,
    Bottom,
    Left,
    Right,
}

/// <summary>The part of the window a screen canvas lays its elements out in (see <see cref="ScreenLayout"/>).</summary>
public enum ScreenRegion
{
    /// <summary>The whole window.</summary>
    Window,
    /// <summary>A portrait column of the reference shape, full height, centred; the whole window in portrait.</summary>
    Column,
    /// <summary>The menu: the column in portrait; a side column at the left of a landscape window, so the world gets the rest.</summary>
    Menu,
    /// <summary>A full panel (shop, farm, settings): the column above the banner band.</summary>
    Panel,
}

/// <summary>
/// The layout rules every screen and world badge follows, in one place. Screens are authored in reference units on a
/// 540x960 portrait screen and scaled by <see cref="Scale"/> (the smaller of the width and height ratios), so what
/// fits the reference fits every window.
/// <list type="bullet">
/// <item><b>The HUD's safe area.</b> During play the top bar (<see cref="TopBarHeight"/> units) holds the level
/// number at the left, the herd's progress in the middle and the coins at the right; the bottom band
/// (<see cref="BannerHeight"/> units) belongs to the banner. Nothing else is put in those bands, and every element
/// keeps <see cref="Margin"/> units from the window's edges.</item>
/// <item><b>Reserving.</b> A screen element that must keep the world clear of itself says which window edge it
/// belongs to (<see cref="UiRect.Reserves"/>): it keeps the band from that edge to its far side. What is left is
/// <see cref="UiSystem.ViewArea"/>: the camera frames the level inside it and world badges fade as they leave it.
/// A canvas laid out in a side column (the landscape menu) keeps that whole side instead.</item>
/// <item><b>World badges</b> (the coop's counter, the passages' counters, the hearts over the axe, speech bubbles)
/// carry a <see cref="WorldBadge"/>: the badge sits just above its own object's silhouette on screen, or just below
/// it when the HUD would cover it above; it never covers that silhouette, is pushed back inside the window, and fades
/// out while more than a sliver of it lies under the HUD (outside the view area), or while its object does. Badges
/// do not hide one another: a counter that would cover one placed before it moves up or aside (<see cref="PlaceBadgeAbove"/>); one that gives way (the hearts, which travel with the axe) is placed after the others
/// and moves to the other side of its object when it would cover one (<see cref="PlaceBadgeClearOf"/>); a speech
/// bubble gives way too, after the hearts, but only upwards or aside, so its tail still points at its speaker
/// (<see cref="PlaceBadgeAbove"/>).</item>
/// <item><b>Menu and panels.</b> In portrait the menu and full panels use the whole column; in a landscape window
/// the menu moves to a side column (<see cref="ScreenRegion.Menu"/>) so its buttons stay together beside the level,
/// and a full panel keeps its portrait shape, centred, over the dimmed world (<see cref="ScreenRegion.Panel"/>).
/// Backdrops that must dim the whole window use <see cref="UiRect.CoversWindow"/>, and while one is up the world
/// badges fade out (<see cref="UiSystem.BackdropUp"/>), since what sets the world aside sets its badges aside too; a panel that folds out over the
/// menu (the settings) dims the whole window behind it with <see cref="VeilColor"/>, so what it covers reads as set
/// aside rather than cut.</item>
/// <item><b>Notes.</b> A short note that answers an action (where a share went) is centred in its canvas's region
/// <see cref="NoteBottom"/> units from the bottom (just above the banner's band), over everything else, for
/// <see cref="NoteSeconds"/> seconds.</item>
/// </list>
/// Everything here is pure arithmetic on window sizes, so the rules can be checked for any window without drawing.
/// </summary>
public static class ScreenLayout
{
    /// <summary>The reference screen screens are authored for.</summary>
    public static readonly Vector2 ReferenceSize = new(540f, 960f);

    /// <summary>Reference units every element keeps from the window's edges.</summary>
    public const float Margin = 16f;

    /// <summary>Height of the play HUD's top bar, in reference units.</summary>
    public const float TopBarHeight = 104f;

    /// <summary>Height of the bottom band kept for the banner (the strip and its gaps), in reference units.</summary>
    public const float BannerHeight = 104f;

    /// <summary>Reference units between a world badge and its object's silhouette.</summary>
    public const float BadgeGap = 6f;

    /// <summary>Seconds a world badge takes to fade fully in or out.</summary>
    public const float BadgeFadeTime = 0.15f;

    /// <summary>
    /// How much larger than its <see cref="WorldBadge.MinScale"/> a badge hidden for its size must be drawn to show:
    /// more than the menu camera's framing sways as it circles a level.
    /// </summary>
    public const float BadgeRegrowFactor = 1.5f;

    /// <summary>The share of a badge under the HUD at which it has faded out completely.</summary>
    public const float BadgeHiddenShare = 0.4f;

    /// <summary>The dark, see-through veil a fold-out panel lays over the window behind it.</summary>
    public static readonly Color VeilColor = Color.FromHex("#1B1F3A73");

    /// <summary>Reference units from the bottom of the region to the bottom of a note: just above the banner's band.</summary>
    public const float NoteBottom = BannerHeight + Margin;

    /// <summary>Height of a note, in reference units.</summary>
    public const float NoteHeight = 56f;

    /// <summary>Seconds (of real time) a note stays up.</summary>
    public const float NoteSeconds = 2.5f;

    /// <summary>
    /// The smallest size a sentence or status text is drawn at, in window pixels (its font size): below about this a
    /// desktop player squints. Screens scale with the window, so a small window (a 700x500 landscape one draws at half
    /// the reference size) would draw such texts smaller; <see cref="ReadableText"/> keeps them at this size instead.
    /// </summary>
    public const float MinTextPixels = 14f;

    /// <summary>The font size, in reference units, that draws <paramref name="authored"/> no smaller than <see cref="MinTextPixels"/> at <paramref name="unitScale"/> pixels per unit.</summary>
    public static float ReadableFontSize(float authored, float unitScale)
        => unitScale > 0f ? MathF.Max(authored, MinTextPixels / unitScale) : authored;

    /// <summary>
    /// The smallest height, in window pixels, of something the player taps (a button): below about this a finger or a
    /// quick click misses it. A control drawn in the world, which shrinks with the view, is scaled up to keep it.
    /// </summary>
    public const float MinTouchPixels = 32f;

    /// <summary>
    /// The scale (1 or more) that draws <paramref name="units"/> reference units, laid out at <paramref name="unitScale"/>
    /// pixels per unit, at least <paramref name="pixels"/> window pixels long.
    /// </summary>
    public static float ScaleToReach(float units, float unitScale, float pixels)
        => units > 0f && unitScale > 0f ? MathF.Max(1f, pixels / (units * unitScale)) : 1f;

    /// <summary>Reference units to window pixels.</summary>
    public static float Scale(float width, float height) => MathF.Min(width / ReferenceSize.X, height / ReferenceSize.Y);

    /// <summary>True when the window is wider than tall: the menu moves to a side column.</summary>
    public static bool IsLandscape(float width, float height) => width > height;

    /// <summary>The centred portrait column: full height, no wider than the reference shape allows.</summary>
    public static PixelRect Column(float width, float height)
    {
        float w = MathF.Min(width, height * ReferenceSize.X / ReferenceSize.Y);
        return new PixelRect((width - w) * 0.5f, 0f, w, height);
    }

    /// <summary>The top bar of the play HUD, full width.</summary>
    public static PixelRect TopBar(float width, float height)
    {
        float h = TopBarHeight * Scale(width, height);
        return new PixelRect(0f, height - h, width, h);
    }

    /// <summary>The banner's band at the bottom, full width.</summary>
    public static PixelRect BannerBand(float width, float height)
        => new(0f, 0f, width, BannerHeight * Scale(width, height));

    /// <summary>The rectangle a screen canvas of the given region lays out in.</summary>
    public static PixelRect Region(ScreenRegion region, float width, float height)
    {
        switch (region)
        {
            case ScreenRegion.Column:
                return Column(width, height);
            case ScreenRegion.Menu:
            {
                var column = Column(width, height);
                if (!IsLandscape(width, height)) return column;
                // Centred in the left half: the buttons stay together, the level has the right-hand side to itself.
                float w = MathF.Min(column.Width, width * 0.5f);
                return new PixelRect((width * 0.5f - w) * 0.5f, 0f, w, height);
            }
            case ScreenRegion.Panel:
            {
                var column = Column(width, height);
                float band = BannerHeight * Scale(width, height);
                return new PixelRect(column.X, band, column.Width, MathF.Max(0f, height - band));
            }
            default:
                return new PixelRect(0f, 0f, width, height);
        }
    }

    /// <summary>
    /// Cuts the band an element keeps off <paramref name="area"/>: from the given window edge to the element's far
    /// side. The result never has a negative size.
    /// </summary>
    public static PixelRect Reserve(PixelRect area, PixelRect element, ScreenEdge edge)
    {
        float x0 = area.X, y0 = area.Y, x1 = area.Max.X, y1 = area.Max.Y;
        switch (edge)
        {
            case ScreenEdge.Top: y1 = MathF.Min(y1, element.Y); break;
            case ScreenEdge.Bottom: y0 = MathF.Max(y0, element.Max.Y); break;
            case ScreenEdge.Left: x0 = MathF.Max(x0, element.Max.X); break;
            case ScreenEdge.Right: x1 = MathF.Min(x1, element.X); break;
            default: return area;
        }
        return new PixelRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// Where a badge of <paramref name="size"/> pixels goes for an object whose silhouette covers
    /// <paramref name="owner"/>: centred on <paramref name="anchorX"/>, just above the silhouette, or just below it
    /// when the HUD (everything outside <paramref name="view"/>) would cover it above and not below, then pushed
    /// inside the window by the margin. When neither side has room the badge takes the side with more room.
    /// </summary>
    public static PixelRect PlaceBadge(Vector2 size, PixelRect owner, float anchorX, PixelRect view, float windowWidth, float windowHeight)
    {
        float k = Scale(windowWidth, windowHeight);
        float gap = BadgeGap * k, margin = Margin * k;
        float top = windowHeight - margin, bottom = margin;
        float above = owner.Max.Y + gap, below = owner.Y - gap - size.Y;
        float viewTop = MathF.Min(top, view.Max.Y), viewBottom = MathF.Max(bottom, view.Y);
        float y;
        if (above + size.Y <= viewTop) y = above;
        else if (below >= viewBottom) y = below;
        else
        {
            float roomAbove = top - above, roomBelow = below - bottom;
            y = roomAbove >= size.Y || roomAbove >= roomBelow ? above : below;
        }
        y = MathX.Clamp(y, bottom, MathF.Max(bottom, top - size.Y));
        float x = anchorX - size.X * 0.5f;
        x = MathX.Clamp(x, margin, MathF.Max(margin, windowWidth - margin - size.X));
        return new PixelRect(x, y, size.X, size.Y);
    }

    /// <summary>
    /// Where a badge that gives way (<see cref="WorldBadge.GivesWay"/>) goes when other badges are already placed:
    /// where <see cref="PlaceBadge"/> would put it when that is clear of them, else just below (or above) its object
    /// when that side is clear and inside the window, else the place that covers the least of them.
    /// </summary>
    public static PixelRect PlaceBadgeClearOf(Vector2 size, PixelRect owner, float anchorX, PixelRect view, float windowWidth, float windowHeight, IReadOnlyList<PixelRect> others)
    {
        var first = PlaceBadge(size, owner, anchorX, view, windowWidth, windowHeight);
        if (others.Count == 0) return first;
        float k = Scale(windowWidth, windowHeight);
        float gap = BadgeGap * k, margin = Margin * k;
        var best = first;
        float bestCover = CoverOf(first, others);
        if (bestCover <= 0f) return first;
        foreach (float y in (ReadOnlySpan<float>)[owner.Y - gap - size.Y, owner.Max.Y + gap])
        {
            if (y < margin || y + size.Y > windowHeight - margin) continue;
            var r = new PixelRect(first.X, y, size.X, size.Y);
            if (CoveredShare(r, view) > 0f) continue;
            float cover = CoverOf(r, others);
            if (cover < bestCover) { best = r; bestCover = cover; }
        }
        return best;
    }

    /// <summary>
    /// Where a badge that gives way but stays above its object (<see cref="WorldBadge.StaysAbove"/>) goes when other
    /// badges are already placed: where <see cref="PlaceBadge"/> would put it when that is clear of them, else
    /// stacked just above, or beside, a badge it would cover, whichever covers the least of them and moves it the
    /// least, inside the window, out from under the HUD, off its own object and within reach of it (no further than
    /// its own width aside, nor its height twice over upwards, so it still reads as its object's). Where no place in
    /// reach is clear the badge may still cover another; the caller then fades it (see <see cref="CoverOf"/>).
    /// </summary>
    public static PixelRect PlaceBadgeAbove(Vector2 size, PixelRect owner, float anchorX, PixelRect view, float windowWidth, float windowHeight, IReadOnlyList<PixelRect> others)
    {
        var first = PlaceBadge(size, owner, anchorX, view, windowWidth, windowHeight);
        float bestCover = CoverOf(first, others);
        if (bestCover <= 0f) return first;
        float k = Scale(windowWidth, windowHeight);
        float gap = BadgeGap * k, margin = Margin * k;
        var best = first;
        float bestMove = 0f;
        // A few rounds, each from the best place so far, so a bubble can climb past a second one in its way.
        for (int round = 0; round < 3 && bestCover > 0f; round++)
        {
            var from = best;
            for (int i = 0; i < others.Count; i++)
            {
                var o = others[i];
                if (!Overlaps(from, o)) continue;
                foreach (var at in (ReadOnlySpan<Vector2>)[new(from.X, o.Max.Y + gap), new(o.Max.X + gap, from.Y), new(o.X - gap - size.X, from.Y)])
                {
                    var r = new PixelRect(at.X, at.Y, size.X, size.Y);
                    if (r.X < margin || r.Max.X > windowWidth - margin || r.Y < margin || r.Max.Y > windowHeight - margin) continue;
                    if (CoveredShare(r, view) > 0f || Overlaps(r, owner)) continue;
                    if (MathF.Abs(r.Center.X - anchorX) > size.X || r.Y - first.Y > size.Y * 2f) continue;
                    float cover = CoverOf(r, others);
                    float move = Vector2.Distance(at, new Vector2(first.X, first.Y));
                    if (cover < bestCover || (cover == bestCover && move < bestMove)) { best = r; bestCover = cover; bestMove = move; }
                }
            }
        }
        return best;
    }

    /// <summary>The area of <paramref name="badge"/> that lies over <paramref name="others"/>, counted once per other.</summary>
    public static float CoverOf(PixelRect badge, IReadOnlyList<PixelRect> others)
    {
        float sum = 0f;
        for (int i = 0; i < others.Count; i++)
        {
            var o = others[i];
            float w = MathF.Min(badge.Max.X, o.Max.X) - MathF.Max(badge.X, o.X);
            float h = MathF.Min(badge.Max.Y, o.Max.Y) - MathF.Max(badge.Y, o.Y);
            if (w > 0.5f && h > 0.5f) sum += w * h;
        }
        return sum;
    }

    /// <summary>The share (0..1) of <paramref name="badge"/> that lies outside <paramref name="view"/>, under the HUD or off the window.</summary>
    public static float CoveredShare(PixelRect badge, PixelRect view)
    {
        float area = badge.Width * badge.Height;
        if (area <= 0f) return 0f;
        // Wholly inside is exactly nothing: the sides summed in floats would leave a hair, and a place held under
        // the HUD by a hair is refused by the placement rules above.
        if (badge.X >= view.X && badge.Y >= view.Y && badge.Max.X <= view.Max.X && badge.Max.Y <= view.Max.Y) return 0f;
        float w = MathF.Min(badge.Max.X, view.Max.X) - MathF.Max(badge.X, view.X);
        float h = MathF.Min(badge.Max.Y, view.Max.Y) - MathF.Max(badge.Y, view.Y);
        float inside = w > 0f && h > 0f ? w * h : 0f;
        return MathX.Clamp01(1f - inside / area);
    }

    /// <summary>The opacity a badge fades towards when <paramref name="coveredShare"/> of it is under the HUD.</summary>
    public static float BadgeTargetAlpha(float coveredShare) => MathX.Clamp01(1f - coveredShare / BadgeHiddenShare);

    /// <summary>True when two rectangles share more than a hairline.</summary>
    public static bool Overlaps(PixelRect a, PixelRect b, float tolerance = 0.5f)
        => MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.X, b.X) > tolerance
           && MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Y, b.Y) > tolerance;
}
