using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.UI;

// Layout: every pass resolves each shown canvas from its root down. Sizes that follow content (text fits, fitting
// stacks and grids) are measured first, children before parents, so a parent sized to its children is placed
// with their final sizes in the same pass.
public sealed partial class UiSystem
{
    static readonly Comparison<UiCanvas> DrawComparison = CompareDraw;

    void LayoutAll(float dt = 0f)
    {
        _layoutPass++;
        _buttons.Clear();
        _paddedButtons = 0;
        _drawOrder.Clear();
        _elements.Clear();
        var measurer = Measurer;
        float w = _runtime.Screen.Width, h = _runtime.Screen.Height;
        _laidOutWidth = _runtime.Screen.Width;
        _laidOutHeight = _runtime.Screen.Height;
        // Screen canvases first: what they keep for the HUD decides where the world badges may go.
        var view = new PixelRect(0f, 0f, w, h);
        bool backdrop = false;
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].Space == UiSpace.Screen && LayoutCanvas(_canvases[i], w, h, measurer, dt))
            {
                view = ReserveFor(_canvases[i], view, w);
                backdrop |= HasBackdrop(_canvases[i]);
            }
        ViewArea = view;
        BackdropUp = backdrop;
        // Badges that give way come last, so they can keep clear of where the others went.
        _placedBadges.Clear();
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].Space != UiSpace.Screen && !GivesWay(_canvases[i])) LayoutCanvas(_canvases[i], w, h, measurer, dt);
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].Space != UiSpace.Screen && GivesWay(_canvases[i])) LayoutCanvas(_canvases[i], w, h, measurer, dt);
        _drawOrder.Sort(DrawComparison);
    }

    readonly List<PixelRect> _placedBadges = new(128);

    /// <summary>
    /// True while a shown screen element dims the whole window (<see cref="UiRect.CoversWindow"/>: a card's or a
    /// panel's backdrop): the world is set aside behind it, and its badges with it.
    /// </summary>
    public bool BackdropUp { get; private set; }

    static bool HasBackdrop(UiCanvas canvas)
    {
        var list = canvas.DrawList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].CoversWindow && list[i].Alpha > 0f) return true;
        return false;
    }

    static bool GivesWay(UiCanvas canvas) => UiParts.Of(canvas.Object).Badge is { GivesWay: true };

    bool LayoutCanvas(UiCanvas canvas, float w, float h, ITextMeasurer measurer, float dt)
    {
        canvas.DrawList.Begin(_elements);
        if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled) { canvas.IsVisible = false; return false; }
        if (!PlaceCanvas(canvas, w, h, dt, out float badgeAlpha)) return false;
        Measure(canvas.Object, measurer, isRoot: true);
        var root = canvas.Object;
        float alpha = MathX.Clamp01(canvas.Alpha) * badgeAlpha;
        bool open = true, interactable = true;
        var rootRect = UiParts.Of(root).Rect;
        ApplyGroup(root, ref alpha, ref open, ref interactable);
        if (rootRect is not null)
        {
            rootRect.ScreenRect = canvas.ScreenRect;
            rootRect.UnitScale = canvas.ScaleFactor;
            Visit(root, rootRect, canvas, alpha, open, interactable);
        }
        LayoutChildren(root, canvas.ScreenRect, canvas.ScaleFactor, canvas, alpha, open, interactable);
        _drawOrder.Add(canvas);
        return true;
    }

    // A side-column canvas keeps its whole side; any other canvas keeps the bands of its reserving elements.
    static PixelRect ReserveFor(UiCanvas canvas, PixelRect view, float w)
    {
        var list = canvas.DrawList;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.Reserves == ScreenEdge.None || r.Alpha <= 0f) continue;
            any = true;
            if (canvas.ScreenRect.Width < w - 1f) break;
            view = ScreenLayout.Reserve(view, r.ScreenRect, r.Reserves);
        }
        if (!any || canvas.ScreenRect.Width >= w - 1f) return view;
        bool left = canvas.ScreenRect.Center.X < w * 0.5f;
        return ScreenLayout.Reserve(view, canvas.ScreenRect, left ? ScreenEdge.Left : ScreenEdge.Right);
    }

    static int CompareDraw(UiCanvas a, UiCanvas b)
    {
        if (a.Space != b.Space) return a.Space == UiSpace.World ? -1 : 1;
        int c = a.Space == UiSpace.World ? b.Depth.CompareTo(a.Depth) : a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.Serial.CompareTo(b.Serial);
    }

    /// <summary>Works out the canvas rectangle and scale; false when the canvas cannot be seen.</summary>
    bool PlaceCanvas(UiCanvas canvas, float w, float h, float dt, out float badgeAlpha)
    {
        badgeAlpha = 1f;
        if (canvas.Space == UiSpace.Screen)
        {
            canvas.ScaleFactor = canvas.ScaleFor(w, h);
            canvas.ScreenRect = ScreenLayout.Region(canvas.Region, w, h);
            canvas.Depth = 0f;
            canvas.IsVisible = true;
            return true;
        }
        var cam = canvas.Camera is { IsActiveAndEnabled: true } c ? c : Camera.Main(_runtime);
        canvas.IsVisible = false;
        if (cam is null) return false;
        var obj = canvas.Object;
        if (SceneObject.Alive(canvas.Follow)) obj.Position = canvas.Follow!.Position + canvas.FollowOffset;
        if (canvas.FaceCamera) obj.Rotation = cam.Object.Rotation;
        var anchor = canvas.WorldAnchor;
        var at = cam.WorldToScreenPoint(anchor);
        if (at.Z <= cam.NearClip) return false;
        // One world unit along the camera's up, at the canvas's depth: the canvas faces the camera, so this is exact.
        float ppu = cam.WorldToScreenPoint(anchor + cam.Object.Up).Y - at.Y;
        if (!(ppu > 0f)) return false;
        var size = canvas.WorldSize * ppu;
        // A badge's size limit is on the size the camera gives it; the floor only keeps a shown one readable.
        float seenScale = canvas.ReferenceSize.X > 0f ? size.X / canvas.ReferenceSize.X : ppu;
        if (canvas.MinUnitPixels > 0f && canvas.ReferenceSize.X > 0f && seenScale < canvas.MinUnitPixels)
            size *= canvas.MinUnitPixels / seenScale;
        canvas.ScreenRect = new PixelRect(at.X - size.X * 0.5f, at.Y - size.Y * 0.5f, size.X, size.Y);
        var badge = UiParts.Of(obj).Badge;
        if (badge is not null) badgeAlpha = PlaceBadge(canvas, badge, cam, at.X, size, seenScale, w, h, dt);
        canvas.ScaleFactor = canvas.ReferenceSize.X > 0 ? size.X / canvas.ReferenceSize.X : ppu;
        canvas.Depth = at.Z;
        canvas.IsVisible = true;
        return true;
    }

    float PlaceBadge(UiCanvas canvas, WorldBadge badge, Camera cam, float anchorX, Vector2 size, float seenScale, float w, float h, float dt)
    {
        var owner = SceneObject.Alive(badge.Owner) ? badge.Owner : canvas.Object.Parent;
        var silhouette = owner is null ? null : WorldBadge.Silhouette(owner, cam);
        badge.OwnerRect = silhouette;
        // With nothing to stay clear of, the badge floats at its anchor and is only kept inside the window.
        var ownerRect = silhouette ?? new PixelRect(anchorX, canvas.ScreenRect.Y - 1f, 0f, 0f);
        // A counter that would cover one placed before it (two passages side by side) moves up or aside as a bubble
        // does; one that gives way does so after all of them.
        var placed = !badge.GivesWay || badge.StaysAbove ? ScreenLayout.PlaceBadgeAbove(size, ownerRect, anchorX, ViewArea, w, h, _placedBadges)
            : ScreenLayout.PlaceBadgeClearOf(size, ownerRect, anchorX, ViewArea, w, h, _placedBadges);
        canvas.ScreenRect = placed;
        badge.CoveredShare = ScreenLayout.CoveredShare(placed, ViewArea);
        // An object wholly under the HUD or off the window takes its badge with it: a badge beside nothing misleads.
        if (silhouette is { } seen && !ScreenLayout.Overlaps(seen, ViewArea)) badge.CoveredShare = 1f;
        // A badge over the dimmed world would poke out round the card in front of it (the coop's counter over the
        // game-over card's top edge), so it waits out of sight with the world.
        float target = BackdropUp ? 0f : ScreenLayout.BadgeTargetAlpha(badge.CoveredShare);
        if (badge.MinScale > 0f && canvas.ReferenceSize.X > 0f)
        {
            // Once out of sight for its size, a badge waits for a clearly larger view: a view that only sways (the
            // menu's camera circling a level, which refits as it turns) must not fade it in and out.
            float need = badge.MinScale * (badge.LargeEnough || !badge.FadeSnapped ? 1f : ScreenLayout.BadgeRegrowFactor);
            badge.LargeEnough = seenScale >= need * ScreenLayout.Scale(w, h);
            if (!badge.LargeEnough) target = 0f;
        }
        // A bubble with no clear place in reach of its speaker waits out of sight rather than cover another badge.
        if (badge.GivesWay && badge.StaysAbove && ScreenLayout.CoverOf(placed, _placedBadges) > 0f) target = 0f;
        if (!badge.FadeSnapped) { badge.Fade = target; badge.FadeSnapped = true; }
        else if (dt > 0f) badge.Fade = MathX.MoveTowards(badge.Fade, target, dt / ScreenLayout.BadgeFadeTime);
        float alpha = MathX.Clamp01(badge.Fade * badge.Opacity);
        // Only a badge that can be seen is worth keeping clear of; one that gave way is kept clear of by those that
        // give way after it (two speech bubbles side by side).
        if (alpha * canvas.Alpha > 0.05f) _placedBadges.Add(placed);
        return alpha;
    }

    static void ApplyGroup(SceneObject o, ref float alpha, ref bool open, ref bool interactable)
    {
        var g = UiParts.Of(o).Group;
        if (g is null) return;
        alpha *= g.Alpha;
        open &= g.BlocksInput;
        interactable &= g.Interactable;
    }

    void Visit(SceneObject o, UiRect rect, UiCanvas canvas, float alpha, bool open, bool interactable)
    {
        rect.Alpha = alpha;
        rect.Canvas = canvas;
        rect.InputOpen = open;
        canvas.DrawList.Add(rect);
        var b = UiParts.Of(o).Button;
        if (b is not null)
        {
            b._groupsInteractable = interactable;
            if (b.SeenPass < _layoutPass - 1) b.SnapFeedback = true;
            b.SeenPass = _layoutPass;
            _buttons.Add(b);
            if (b.HitPadding != default) _paddedButtons++;
        }
    }

    static bool IsShownChild(SceneObject c) => c.ActiveSelf && !c.IsDestroyed && UiParts.Of(c).Canvas is not { Enabled: true };

    void LayoutChildren(SceneObject o, PixelRect rect, float k, UiCanvas canvas, float alpha, bool open, bool interactable)
    {
        var parts = UiParts.Of(o);
        var stack = parts.Stack;
        var grid = stack is null ? parts.Grid : null;
        if (stack is not null) PlaceStack(o, stack, rect, k);
        else if (grid is not null) PlaceGrid(o, grid, rect, k);

        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!IsShownChild(c)) continue;
            float a = alpha; bool op = open, inter = interactable;
            ApplyGroup(c, ref a, ref op, ref inter);
            var r = UiParts.Of(c).Rect;
            if (r is null)
            {
                LayoutChildren(c, rect, k, canvas, a, op, inter);
                continue;
            }
            if (r.CoversWindow) r.Resolve(new PixelRect(0f, 0f, _runtime.Screen.Width, _runtime.Screen.Height), k);
            else if (stack is null && grid is null) r.Resolve(rect, k);
            Visit(c, r, canvas, a, op, inter);
            LayoutChildren(c, r.ScreenRect, r.UnitScale, canvas, a, op, inter);
        }
    }

    void PlaceStack(SceneObject o, UiStack s, PixelRect rect, float k)
    {
        var pad = s.Padding;
        var inner = new PixelRect(rect.X + pad.Left * k, rect.Y + pad.Bottom * k,
            MathF.Max(0f, rect.Width - pad.Horizontal * k), MathF.Max(0f, rect.Height - pad.Vertical * k));
        bool vertical = s.Axis == UiAxis.Vertical;
        float total = 0f; int n = 0;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var r = ShownRect(children[i]);
            if (r is null) continue;
            total += (vertical ? r.Size.Y : r.Size.X) * r.Scale * k;
            n++;
        }
        if (n == 0) return;
        total += s.Spacing * k * (n - 1);
        float room = vertical ? inner.Height : inner.Width;
        float lead = s.MainAlign switch { UiAlign.Center => (room - total) * 0.5f, UiAlign.End => room - total, _ => 0f };
        float cursor = lead; // distance from the top (vertical) or the left (horizontal) of the inner rectangle
        for (int i = 0; i < children.Count; i++)
        {
            var r = ShownRect(children[i]);
            if (r is null) continue;
            float sc = r.Scale;
            float crossRoom = vertical ? inner.Width : inner.Height;
            float along = (vertical ? r.Size.Y : r.Size.X) * k;
            float across = s.CrossAlign == UiAlign.Stretch && sc > 0f ? crossRoom / sc : (vertical ? r.Size.X : r.Size.Y) * k;
            float crossAt = s.CrossAlign switch
            {
                UiAlign.Center => (crossRoom - across * sc) * 0.5f,
                UiAlign.End => crossRoom - across * sc,
                _ => 0f,
            };
            Vector2 min, size;
            if (vertical)
            {
                size = new Vector2(across, along);
                // Vertical stacks run downwards; the end of the row sits at the bottom, so cross "start" is the left.
                min = new Vector2(inner.X + crossAt, inner.Max.Y - cursor - along * sc);
            }
            else
            {
                size = new Vector2(along, across);
                // Across a horizontal stack "start" is the top, like reading order.
                min = new Vector2(inner.X + cursor, inner.Max.Y - crossAt - across * sc);
            }
            r.ApplyScaled(min + size * sc * r.Pivot, size, k);
            cursor += along * sc + s.Spacing * k;
        }
    }

    void PlaceGrid(SceneObject o, UiGrid g, PixelRect rect, float k)
    {
        var pad = g.Padding;
        var inner = new PixelRect(rect.X + pad.Left * k, rect.Y + pad.Bottom * k,
            MathF.Max(0f, rect.Width - pad.Horizontal * k), MathF.Max(0f, rect.Height - pad.Vertical * k));
        int cols = GridColumns(g, inner.Width / MathF.Max(k, 1e-6f));
        var cell = g.CellSize * k;
        var step = (g.CellSize + g.Spacing) * k;
        float blockWidth = cols * cell.X + (cols - 1) * g.Spacing.X * k;
        float x0 = inner.X + (g.CenterRows ? (inner.Width - blockWidth) * 0.5f : 0f);
        int index = 0;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var r = ShownRect(children[i]);
            if (r is null) continue;
            int col = index % cols, row = index / cols;
            index++;
            var min = new Vector2(x0 + col * step.X, inner.Max.Y - row * step.Y - cell.Y);
            var size = cell / MathF.Max(r.Scale, 1e-6f);
            r.ApplyScaled(min + cell * r.Pivot, size, k);
        }
    }

    static int GridColumns(UiGrid g, float innerWidthUnits)
    {
        if (g.Columns > 0) return g.Columns;
        float step = g.CellSize.X + g.Spacing.X;
        return step <= 0f ? 1 : Math.Max(1, (int)((innerWidthUnits + g.Spacing.X) / step));
    }

    static UiRect? ShownRect(SceneObject c) => IsShownChild(c) ? UiParts.Of(c).Rect : null;

    /// <summary>The rectangle's width in reference units: its own size, or for one stretched across its parent the width of the last layout.</summary>
    static float WidthUnits(UiRect r) => r.AnchorMin.X == r.AnchorMax.X ? r.Size.X : r.ScreenRect.Width / MathF.Max(r.UnitScale, 1e-6f);

    /// <summary>Applies the content fits below and at <paramref name="o"/>, children first; returns nothing, sizes are stored.</summary>
    static void Measure(SceneObject o, ITextMeasurer measurer, bool isRoot = false)
    {
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (IsShownChild(children[i])) Measure(children[i], measurer);
        if (isRoot) return; // the root takes the canvas rectangle
        var parts = UiParts.Of(o);
        var r = parts.Rect;
        if (r is null) return;

        var text = parts.Text;
        // A stretched rectangle's width is known from the last pass; the first pass shows the text at its full size.
        if (text is { FitFontSize: > 0f }) text.ShrinkToWidth(WidthUnits(r), measurer);
        if (text is { Fit: not UiTextFit.None })
        {
            if (text.Fit == UiTextFit.Width || !text.WordWrap)
            {
                var pref = text.PreferredSize(float.PositiveInfinity, measurer);
                r.Size = text.Fit == UiTextFit.Width ? new Vector2(pref.X, r.Size.Y) : pref;
            }
            else
            {
                r.Size = new Vector2(r.Size.X, text.PreferredSize(WidthUnits(r), measurer).Y);
            }
        }

        var stack = parts.Stack;
        if (stack is { FitContent: true })
        {
            bool vertical = stack.Axis == UiAxis.Vertical;
            float along = 0f, across = 0f; int n = 0;
            for (int i = 0; i < children.Count; i++)
            {
                var c = ShownRect(children[i]);
                if (c is null) continue;
                var sz = c.Size * c.Scale;
                along += vertical ? sz.Y : sz.X;
                across = MathF.Max(across, vertical ? sz.X : sz.Y);
                n++;
            }
            if (n > 1) along += stack.Spacing * (n - 1);
            var pad = stack.Padding;
            r.Size = vertical
                ? new Vector2(stack.CrossAlign == UiAlign.Stretch ? r.Size.X : across + pad.Horizontal, along + pad.Vertical)
                : new Vector2(along + pad.Horizontal, stack.CrossAlign == UiAlign.Stretch ? r.Size.Y : across + pad.Vertical);
        }

        var grid = stack is null ? parts.Grid : null;
        if (grid is { FitContent: true })
        {
            int n = 0;
            for (int i = 0; i < children.Count; i++) if (ShownRect(children[i]) is not null) n++;
            int cols = GridColumns(grid, r.Size.X - grid.Padding.Horizontal);
            int rows = (n + cols - 1) / cols;
            float height = rows == 0 ? 0f : rows * grid.CellSize.Y + (rows - 1) * grid.Spacing.Y;
            r.Size = new Vector2(r.Size.X, height + grid.Padding.Vertical);
        }
    }
}
