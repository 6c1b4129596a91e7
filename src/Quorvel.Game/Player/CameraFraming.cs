using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Game.Animals;
using Quorvel.Game.Levels;

namespace Quorvel.Game.Player;

/// <summary>
/// The arithmetic of framing for the orthographic camera: which points make up the current block chain, what view
/// size and sideways shift fit a set of points into the part of the window the HUD leaves free, and how far the
/// view leans from the axe towards a herd that would otherwise leave it.
/// </summary>
public static class CameraFraming
{
    /// <summary>Share of the view area kept empty on each side of a framed chain, so it never touches the HUD.</summary>
    public const float ChainMargin = 0.05f;

    /// <summary>The axe stays within this share of the view's half-size from its centre while the view leans towards the herd.</summary>
    public const float MaxLean = 0.25f;

    /// <summary>
    /// The lean allowed while the view also shows the coop at the start of a level (<see cref="CoopLookSeconds"/>),
    /// as a share of the view's half-size: a new player must see where the herd goes, even when the coop stands on
    /// the next block up the screen. Kept small, so the axe stays clear of the hints low on the screen.
    /// </summary>
    public const float MaxCoopLean = 0.4f;

    /// <summary>The comfortable share of the view's half-size while the coop is kept in sight.</summary>
    public const float CoopComfort = 0.9f;

    /// <summary>How far the view may zoom out (a factor on its size) where the lean alone cannot bring the coop in.</summary>
    public const float MaxCoopZoom = 1.4f;

    /// <summary>
    /// Seconds of play at the start of a level during which the view keeps the coop in sight where it can; it keeps
    /// it longer while the axe has not yet gone <see cref="SetOffDistance"/> from where it started.
    /// </summary>
    public const float CoopLookSeconds = 5f;

    /// <summary>World units the axe must move from its start before the view lets the coop go.</summary>
    public const float SetOffDistance = 2f;

    /// <summary>Share of the view's half-size a chicken may sit from the centre before the view leans towards it.</summary>
    public const float HerdComfort = 0.8f;

    // Scratch lists of the chain search, one set per thread (tests run several games at once): the search runs
    // every few frames of the menu and allocates nothing once they have grown.
    [ThreadStatic] static List<PassageSpot>? spots;
    [ThreadStatic] static List<JumpLinkSpot>? links;
    [ThreadStatic] static List<MeshRenderer>? renderers;
    static List<PassageSpot> Spots => spots ??= new();
    static List<JumpLinkSpot> Links => links ??= new();
    static List<MeshRenderer> Renderers => renderers ??= new();

    /// <summary>
    /// The orthographic half-height and the camera-plane shift (along its right and up, world units, from
    /// <paramref name="pivot"/>) that put every point inside <paramref name="view"/> of a
    /// <paramref name="width"/> x <paramref name="height"/> window, centred in it. False for no points or no view.
    /// </summary>
    public static bool Fit(List<Vector3> points, Vector3 pivot, Quaternion cameraRotation, PixelRect view, float width, float height,
        out float size, out Vector2 shift)
    {
        size = 0f;
        shift = Vector2.Zero;
        if (points.Count == 0 || view.Width <= 1f || view.Height <= 1f || height <= 0f) return false;
        var right = MathX.Transform(Vector3.UnitX, cameraRotation);
        var up = MathX.Transform(Vector3.UnitY, cameraRotation);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < points.Count; i++)
        {
            var d = points[i] - pivot;
            var p = new Vector2(Vector3.Dot(d, right), Vector3.Dot(d, up));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var extent = Vector2.Max(max - min, new Vector2(0.5f));
        float room = 1f - 2f * ChainMargin;
        // Pixels per world unit are height / (2 size): the extent must fit the view's width and its height.
        size = MathF.Max(extent.X * height / (2f * view.Width * room), extent.Y * height / (2f * view.Height * room));
        shift = ShiftFor((min + max) * 0.5f, size, view, width, height);
        return true;
    }

    /// <summary>The camera-plane shift that shows the camera-plane point <paramref name="planePoint"/> at the centre of <paramref name="view"/>.</summary>
    public static Vector2 ShiftFor(Vector2 planePoint, float size, PixelRect view, float width, float height)
    {
        if (height <= 0f) return planePoint;
        float unitsPerPixel = 2f * size / height;
        var offCentre = view.Center - new Vector2(width * 0.5f, height * 0.5f);
        return planePoint - offCentre * unitsPerPixel;
    }

    /// <summary>
    /// How far (camera-plane world units) the view centre moves from the axe so that the points stay within the
    /// comfortable part of a view of half-extents <paramref name="halfView"/>; the lean never takes the axe further
    /// than <paramref name="maxLean"/> (by default <see cref="MaxLean"/>) of the half-extent from the centre. The
    /// comfortable part is <paramref name="comfortShare"/> of the half-extent (by default <see cref="HerdComfort"/>).
    /// </summary>
    public static Vector2 Lean(List<Vector3> points, Vector3 axe, Quaternion cameraRotation, Vector2 halfView, float maxLean = MaxLean, float comfortShare = HerdComfort)
    {
        if (points.Count == 0) return Vector2.Zero;
        var right = MathX.Transform(Vector3.UnitX, cameraRotation);
        var up = MathX.Transform(Vector3.UnitY, cameraRotation);
        Vector2 min = Vector2.Zero, max = Vector2.Zero;
        for (int i = 0; i < points.Count; i++)
        {
            var d = points[i] - axe;
            var p = new Vector2(Vector3.Dot(d, right), Vector3.Dot(d, up));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var comfort = halfView * comfortShare;
        var lean = Vector2.Zero;
        lean.X = LeanAxis(min.X, max.X, comfort.X);
        lean.Y = LeanAxis(min.Y, max.Y, comfort.Y);
        var cap = halfView * maxLean;
        return Vector2.Clamp(lean, -cap, cap);
    }

    /// <summary>
    /// The factor (1 to <paramref name="maxZoom"/>) on a view of <paramref name="size"/> that lets the lean
    /// (at most <see cref="MaxCoopLean"/>) hold <paramref name="points"/> within <see cref="CoopComfort"/> of the
    /// view; <paramref name="halfPerSize"/> is the view's half-extent in world units per unit of size. A coop out of
    /// reach even at <paramref name="maxZoom"/> (see <see cref="CoopInReach"/>) gets no widening at all.
    /// </summary>
    public static float CoopZoom(List<Vector3> points, Vector3 axe, Quaternion cameraRotation, Vector2 halfPerSize, float size, float maxZoom = MaxCoopZoom)
    {
        float needed = NeededCoopZoom(points, axe, cameraRotation, halfPerSize, size);
        return needed > MathF.Max(1f, maxZoom) ? 1f : MathF.Max(1f, needed);
    }

    /// <summary>
    /// True when the lean and at most <paramref name="maxZoom"/> of widening can bring <paramref name="points"/> into
    /// the view. A coop further off is left alone: half a lean and half a widening would only put its block under the
    /// top bar, cut in two, and take the axe off the middle of the view for nothing.
    /// </summary>
    public static bool CoopInReach(List<Vector3> points, Vector3 axe, Quaternion cameraRotation, Vector2 halfPerSize, float size, float maxZoom = MaxCoopZoom)
        => points.Count > 0 && NeededCoopZoom(points, axe, cameraRotation, halfPerSize, size) <= MathF.Max(1f, maxZoom);

    static float NeededCoopZoom(List<Vector3> points, Vector3 axe, Quaternion cameraRotation, Vector2 halfPerSize, float size)
    {
        if (points.Count == 0 || size <= 0f || halfPerSize.X <= 0f || halfPerSize.Y <= 0f) return 1f;
        var right = MathX.Transform(Vector3.UnitX, cameraRotation);
        var up = MathX.Transform(Vector3.UnitY, cameraRotation);
        float reach = CoopComfort + MaxCoopLean, needed = 0f;
        for (int i = 0; i < points.Count; i++)
        {
            var d = points[i] - axe;
            needed = MathF.Max(needed, MathF.Abs(Vector3.Dot(d, right)) / (reach * halfPerSize.X));
            needed = MathF.Max(needed, MathF.Abs(Vector3.Dot(d, up)) / (reach * halfPerSize.Y));
        }
        return needed / size;
    }

    static float LeanAxis(float min, float max, float comfort)
    {
        float over = MathF.Max(0f, max - comfort), under = MathF.Max(0f, -comfort - min);
        // A herd spread past both sides keeps the axe in the middle.
        return over > 0f && under > 0f ? (over - under) * 0.5f : over - under;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the corners of every shown mesh of the block chain the axe stands on: the
    /// blocks joined to its block by bridges and jump links (a teleport starts another chain), and whatever stands on
    /// them (trees, the coop, the bridges between them).
    /// </summary>
    public static void ChainPoints(LevelPrefab level, Vector3 axe, List<Vector3> into)
    {
        var spots = Spots;
        var links = Links;
        into.Clear();
        var blocks = level.levelBlocks;
        if (blocks.Count == 0) return;
        Span<bool> inChain = blocks.Count <= 64 ? stackalloc bool[blocks.Count] : new bool[blocks.Count];
        Span<Vector4> footprint = blocks.Count <= 64 ? stackalloc Vector4[blocks.Count] : new Vector4[blocks.Count];
        int start = 0;
        float best = float.MaxValue;
        for (int i = 0; i < blocks.Count; i++)
        {
            footprint[i] = Footprint(blocks[i].Object);
            float d = DistanceXZ(footprint[i], axe);
            if (d < best) { best = d; start = i; }
        }
        inChain[start] = true;
        // Joins are few; sweeping them until nothing changes is simpler than building a graph.
        for (bool grew = true; grew;)
        {
            grew = false;
            level.Object.GetComponentsInChildren(spots, includeInactive: true);
            foreach (var spot in spots)
            {
                if (spot.Kind != PassageKind.Bridge) continue;
                int a = blocks.IndexOf(spot.m_fromLevelPart!), b = spot.ToBlock is null ? -1 : blocks.IndexOf(spot.ToBlock);
                if (a < 0 || b < 0 || inChain[a] == inChain[b]) continue;
                inChain[a] = inChain[b] = true;
                grew = true;
            }
            level.Object.GetComponentsInChildren(links, includeInactive: true);
            foreach (var link in links)
            {
                if (link.Start is null || link.End is null) continue;
                int a = Holder(footprint, link.Start.Position), b = Holder(footprint, link.End.Position);
                if (a < 0 || b < 0 || inChain[a] == inChain[b]) continue;
                inChain[a] = inChain[b] = true;
                grew = true;
            }
        }
        Collect(level.Object, footprint, inChain, into);
    }

    static int Holder(Span<Vector4> footprint, Vector3 p)
    {
        for (int i = 0; i < footprint.Length; i++)
            if (DistanceXZ(footprint[i], p) <= 0.5f) return i;
        return -1;
    }

    // The block's ground on the horizontal plane: (min x, min z, max x, max z).
    static Vector4 Footprint(SceneObject block)
    {
        var f = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        var renderers = Renderers;
        block.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            if (r.Mesh is null || !r.Object.CompareTag(Content.Tags.Ground) && r.Object.Parent?.CompareTag(Content.Tags.Ground) != true) continue;
            var b = r.Mesh.Bounds.Transformed(r.Object.WorldMatrix);
            f = new Vector4(MathF.Min(f.X, b.Min.X), MathF.Min(f.Y, b.Min.Z), MathF.Max(f.Z, b.Max.X), MathF.Max(f.W, b.Max.Z));
        }
        if (f.X > f.Z)
        {
            // No tagged ground: the block's whole contents stand in for it.
            foreach (var r in renderers)
            {
                if (r.Mesh is null) continue;
                var b = r.Mesh.Bounds.Transformed(r.Object.WorldMatrix);
                f = new Vector4(MathF.Min(f.X, b.Min.X), MathF.Min(f.Y, b.Min.Z), MathF.Max(f.Z, b.Max.X), MathF.Max(f.W, b.Max.Z));
            }
        }
        return f;
    }

    static float DistanceXZ(Vector4 f, Vector3 p)
    {
        if (f.X > f.Z) return float.MaxValue;
        float dx = MathF.Max(0f, MathF.Max(f.X - p.X, p.X - f.Z));
        float dz = MathF.Max(0f, MathF.Max(f.Y - p.Z, p.Z - f.W));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // The playable area: an island counts by its top and rim (its direct parts), not by the rock hanging under it.
    static void Collect(SceneObject o, Span<Vector4> footprint, Span<bool> inChain, List<Vector3> into, bool underGround = false)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var r = o.GetComponent<MeshRenderer>();
        if (r is { Enabled: true, Mesh: { } mesh })
        {
            var m = o.WorldMatrix;
            var centre = MathX.Transform(mesh.Bounds.Center, m);
            bool on = false;
            for (int i = 0; i < footprint.Length && !on; i++) on = inChain[i] && DistanceXZ(footprint[i], centre) <= 0.25f;
            if (on)
            {
                var b = mesh.Bounds;
                for (int i = 0; i < 8; i++)
                    into.Add(MathX.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), m));
            }
        }
        // A badge over something on the chain (the coop's counter) needs its room above it inside the view too.
        if (o.GetComponent<WorldBadge>() is not null && o.GetComponent<UiCanvas>() is { Space: UiSpace.World } badge)
        {
            var anchor = badge.WorldAnchor;
            bool on = false;
            for (int i = 0; i < footprint.Length && !on; i++) on = inChain[i] && DistanceXZ(footprint[i], anchor) <= 0.25f;
            if (on)
            {
                into.Add(anchor);
                into.Add(anchor + new Vector3(0f, badge.WorldSize.Y * 1.6f, 0f));
            }
        }
        if (underGround) return;
        bool ground = o.CompareTag(Content.Tags.Ground);
        for (int i = 0; i < o.Children.Count; i++) Collect(o.GetChild(i), footprint, inChain, into, ground);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the positions of the chickens of <paramref name="level"/> still out in it:
    /// the switched-on chickens of <paramref name="herd"/> that stand in it, found without walking the level.
    /// </summary>
    public static void HerdPoints(Herd herd, SceneObject level, List<Vector3> into)
    {
        into.Clear();
        if (!level.ActiveSelf || level.IsDestroyed || level.IsDestroyPending) return;
        var live = herd.Live;
        for (int i = 0; i < live.Count; i++)
        {
            var o = live[i].Object;
            if (InHerdOf(level, o)) into.Add(o.Position);
        }
    }

    // A chicken in the level's herd: no object on the way up to the level going or switched off, and no switched-on
    // chicken above this one (that one is the herd's member, with this one carried).
    static bool InHerdOf(SceneObject level, SceneObject chicken)
    {
        if (chicken.IsDestroyed || chicken.IsDestroyPending) return false;
        for (var o = chicken.Parent; o is not null; o = o.Parent)
        {
            if (o == level) return true;
            if (!o.ActiveSelf || o.IsDestroyed || o.IsDestroyPending || o.GetComponent<ChickenMovement>() is { Enabled: true }) return false;
        }
        return false;
    }

    /// <summary>
    /// Adds the points the view must hold to show the coop in <paramref name="level"/>: its model's corners and the
    /// top of the counter above it.
    /// </summary>
    public static void AddCoop(SceneObject level, List<Vector3> into)
    {
        if (FindCoop(level) is { } coop) AddCoopPoints(coop, into);
    }

    /// <summary>What <see cref="AddCoop(SceneObject, List{Vector3}, CoopLook)"/> keeps between looks at one level.</summary>
    public sealed class CoopLook
    {
        internal SceneObject? Level;
        internal ChikenCollector? Coop;
        internal bool Several;
    }

    /// <summary>
    /// As <see cref="AddCoop(SceneObject, List{Vector3})"/>, keeping the coop in <paramref name="look"/>: while it is
    /// still where the walk would find it, the walk (every object of the level, every tenth frame of the first
    /// seconds of play) is not needed. A level with several coops is walked each time, since which one the walk
    /// meets first can change.
    /// </summary>
    public static void AddCoop(SceneObject level, List<Vector3> into, CoopLook look)
    {
        if (look.Level != level) { look.Level = level; look.Coop = null; look.Several = false; }
        if (look.Several)
        {
            AddCoop(level, into);
            return;
        }
        if (look.Coop is null || !ReachedFrom(level, look.Coop))
        {
            look.Coop = FindCoop(level);
            if (look.Coop is null) return;
            if (CountCoops(level) > 1)
            {
                AddCoopPoints(look.Coop, into);
                look.Several = true;
                look.Coop = null;
                return;
            }
        }
        AddCoopPoints(look.Coop, into);
    }

    // The walk's own test: the coop and every object up to the level are switched on and not destroyed.
    static bool ReachedFrom(SceneObject level, ChikenCollector coop)
    {
        if (!Component.Alive(coop)) return false;
        for (var o = coop.Object; o is not null; o = o.Parent)
        {
            if (!o.ActiveSelf || o.IsDestroyed) return false;
            if (o == level) return true;
        }
        return false;
    }

    // Walked by hand, like the herd, so the look allocates nothing.
    static ChikenCollector? FindCoop(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (o.GetComponent<ChikenCollector>() is { } coop) return coop;
        for (int i = 0; i < o.Children.Count; i++)
            if (FindCoop(o.GetChild(i)) is { } found) return found;
        return null;
    }

    // Every coop of the level, switched off or not: with a second one, which comes first in the walk can change.
    static int CountCoops(SceneObject o)
    {
        int n = 0;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ChikenCollector) n++;
        for (int i = 0; i < o.Children.Count; i++) n += CountCoops(o.GetChild(i));
        return n;
    }

    static void AddCoopPoints(ChikenCollector coop, List<Vector3> into)
    {
        // The model's corners: its roof is what the top bar would hide first.
        AddCorners(coop.Object, into);
        for (var counter = coop.m_houseGUI?.Object; counter is not null; counter = counter.Parent)
            if (counter.GetComponent<UiCanvas>() is { Space: UiSpace.World } badge)
            {
                into.Add(badge.WorldAnchor + new Vector3(0f, badge.WorldSize.Y * 1.6f, 0f));
                break;
            }
    }

    static void AddCorners(SceneObject o, List<Vector3> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.GetComponent<MeshRenderer>() is { Enabled: true, Mesh: { } mesh })
        {
            var b = mesh.Bounds;
            var m = o.WorldMatrix;
            for (int i = 0; i < 8; i++)
                into.Add(MathX.Transform(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z), m));
        }
        for (int i = 0; i < o.Children.Count; i++) AddCorners(o.GetChild(i), into);
    }
}
