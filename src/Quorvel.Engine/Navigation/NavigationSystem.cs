using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// The runtime's navigation: the baked surfaces, obstacles and links that are switched on, path queries over them,
/// and the per-frame movement of agents (after the frame calls, routines and delayed calls).
/// </summary>
public sealed class NavigationSystem : IRuntimeSystem
{
    readonly Runtime _runtime;
    readonly List<NavSurface> _surfaces = new();
    readonly List<NavObstacle> _obstacles = new();
    readonly List<NavLink> _links = new();
    readonly List<NavAgent> _agents = new();
    readonly List<OrientedBox> _boxes = new();
    readonly List<NavLink> _liveLinks = new();
    // The carving obstacles that moved since the last refresh: each one's index among the carved boxes, and the box it had.
    readonly List<int> _movedIndex = new(Runtime.MovedRoom);
    readonly List<OrientedBox> _movedFrom = new(Runtime.MovedRoom);
    bool _changed;
    int _seenEpoch;
    readonly List<NavObstacle> _movedObstacles = new(Runtime.MovedRoom);
    static readonly Comparison<NavObstacle> ByListIndex = static (a, b) => a.ListIndex.CompareTo(b.ListIndex);

    NavigationSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The navigation of <paramref name="runtime"/>, created on first use.</summary>
    public static NavigationSystem For(Runtime runtime) => runtime.GetOrAddSystem(static r => new NavigationSystem(r));

    /// <summary>Agents move after the other systems' frame work (animation, effects) has seen the frame's state.</summary>
    public int Order => 50;

    /// <summary>
    /// Increases whenever the walkable surface changes: a bake, a link that appears, moves or goes, or an obstacle
    /// whose appearing, moving or going changes which cells are carved. Paths computed under an older version may be
    /// out of date.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>The baked surfaces that are switched on.</summary>
    public IReadOnlyList<NavSurface> Surfaces => _surfaces;

    /// <summary>
    /// Computes a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>. Both points
    /// are first placed on the walkable surface (within the bake's snap distances). The status is
    /// <see cref="NavPathStatus.Invalid"/> (no corners) when the start is off the surface,
    /// <see cref="NavPathStatus.Partial"/> when the end cannot be reached (the path then ends at the reachable point
    /// nearest to it) and <see cref="NavPathStatus.Complete"/> otherwise. Returns false only for an invalid path.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Refresh();
        var grid = Locate(from, out _);
        if (grid is null) { path.ClearCorners(); return false; }
        return grid.CalculatePath(from, to, path) != NavPathStatus.Invalid;
    }

    /// <summary>The point on the walkable surface nearest to <paramref name="point"/> within <paramref name="maxDistance"/> horizontally.</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 onSurface)
    {
        Refresh();
        onSurface = point;
        NavGrid? best = null;
        int bestNode = -1;
        float bestD = float.MaxValue;
        foreach (var s in _surfaces)
        {
            var g = s.Grid;
            if (g is null) continue;
            int n = g.FindNearest(point, maxDistance, g.Settings.SnapBelow, g.Settings.SnapAbove);
            if (n < 0) continue;
            float d = Vector3.DistanceSquared(g.ProjectInto(n, point), point);
            if (d < bestD) { bestD = d; best = g; bestNode = n; }
        }
        if (best is null) return false;
        onSurface = best.ProjectInto(bestNode, point);
        return true;
    }

    /// <summary>
    /// True when <paramref name="point"/> is over a walkable cell, with the surface within the bake's snap heights
    /// under or over it. Unlike path starts and agents, no horizontal snap distance is allowed.
    /// </summary>
    public bool IsOnSurface(Vector3 point)
    {
        Refresh();
        foreach (var s in _surfaces)
        {
            var g = s.Grid;
            if (g is not null && g.FindNearest(point, 0f, g.Settings.SnapBelow, g.Settings.SnapAbove) >= 0) return true;
        }
        return false;
    }

    /// <summary>Bakes every switched-on surface again, for ground that changed (a bridge deck made solid).</summary>
    public void RebakeAll()
    {
        // By index: a bake neither adds nor removes surfaces, and a copy of the list would be garbage.
        for (int i = 0; i < _surfaces.Count; i++) _surfaces[i].Bake();
    }

    /// <summary>The grid and cell under a point: the surface whose walkable cell lies nearest.</summary>
    internal NavGrid? Locate(Vector3 point, out int node)
    {
        node = -1;
        NavGrid? best = null;
        float bestD = float.MaxValue;
        foreach (var s in _surfaces)
        {
            var g = s.Grid;
            if (g is null) continue;
            var st = g.Settings;
            int n = g.FindNearest(point, st.SnapDistance, st.SnapBelow, st.SnapAbove);
            if (n < 0) continue;
            if (_surfaces.Count == 1) { node = n; return g; }
            float d = Vector3.DistanceSquared(g.ProjectInto(n, point), point);
            if (d < bestD) { bestD = d; best = g; node = n; }
        }
        return best;
    }

    /// <summary>Brings carved obstacles and placed links up to date: a no-op unless something changed.</summary>
    internal void Refresh()
    {
        // Agents and queries ask many times a frame; while nothing anywhere moved, no obstacle or link can have.
        int epoch = _runtime.TransformEpoch;
        if (!_changed && epoch == _seenEpoch) return;
        _seenEpoch = epoch;
        _movedIndex.Clear();
        _movedFrom.Clear();
        // Only the obstacles and links whose objects moved are looked at, in list order, as a walk of all would meet
        // them: the agents ask after each other's moves, and each walk touched every obstacle of the level.
        var moved = _runtime.MovedNavItems;
        for (int m = 0; m < moved.Count; m++)
        {
            var obj = moved[m];
            obj.NavMoveNoted = false;
            var comps = obj.ComponentList;
            for (int c = 0; c < comps.Count; c++)
            {
                if (comps[c] is NavObstacle { ListIndex: >= 0 } mo && _obstacles[mo.ListIndex] == mo) _movedObstacles.Add(mo);
                else if (comps[c] is NavLink { Listed: true } l && l.SeenTransformVersion != l.Object.TransformVersion)
                {
                    l.SeenTransformVersion = l.Object.TransformVersion;
                    _changed = true;
                }
            }
        }
        moved.Clear();
        if (_movedObstacles.Count > 1) _movedObstacles.Sort(ByListIndex);
        for (int i = 0; i < _movedObstacles.Count; i++)
        {
            var o = _movedObstacles[i];
            if (o.SeenTransformVersion == o.Object.TransformVersion) continue;
            o.SeenTransformVersion = o.Object.TransformVersion;
            // One that does not carve leaves the cells as they are wherever it goes. One that does takes its new box
            // (every box is taken again below when more than obstacles changed).
            if (o.BoxIndex < 0) continue;
            _movedIndex.Add(o.BoxIndex);
            _movedFrom.Add(_boxes[o.BoxIndex]);
            _boxes[o.BoxIndex] = o.WorldBox;
        }
        _movedObstacles.Clear();
        if (!_changed && _movedIndex.Count == 0) return;
        _liveLinks.Clear();
        _liveLinks.AddRange(_links);
        bool any;
        if (_changed)
        {
            _changed = false;
            _boxes.Clear();
            foreach (var o in _obstacles)
            {
                o.BoxIndex = -1;
                if (!o.Carve) continue;
                o.BoxIndex = _boxes.Count;
                _boxes.Add(o.WorldBox);
            }
            any = true;
            foreach (var s in _surfaces)
                if (s.Grid is { } g) g.Refresh(_boxes, _liveLinks);
        }
        else
        {
            // Only obstacles moved: each grid carves again just where they were and are, and keeps what it derived
            // when the cells come out the same.
            any = false;
            foreach (var s in _surfaces)
                if (s.Grid is { } g) any |= g.RefreshMoved(_boxes, _movedIndex, _movedFrom, _liveLinks);
        }
        // Paths stay good while no cell changed, so agents that re-plan on a new version are spared the search.
        if (any) Version++;
    }

    internal void MarkChanged() => _changed = true;

    /// <summary>A surface was baked: place the current obstacles and links on it.</summary>
    internal void SurfaceBaked(NavSurface surface)
    {
        if (!_surfaces.Contains(surface)) return;
        _changed = true;
        Refresh();
    }

    internal void Add(NavSurface s) { if (!_surfaces.Contains(s)) { _surfaces.Add(s); _changed = true; } }
    internal void Remove(NavSurface s) { if (_surfaces.Remove(s)) { _changed = true; Version++; } }
    internal void Add(NavObstacle o)
    {
        if (o.ListIndex >= 0) return;
        o.ListIndex = _obstacles.Count;
        _obstacles.Add(o);
        o.Object.NavItems++;
        o.SeenTransformVersion = -1;
        o.BoxIndex = -1;
        _changed = true;
    }

    internal void Remove(NavObstacle o)
    {
        int at = o.ListIndex;
        if (at < 0) return;
        _obstacles.RemoveAt(at);
        for (int i = at; i < _obstacles.Count; i++) _obstacles[i].ListIndex = i;
        o.ListIndex = -1;
        o.Object.NavItems--;
        o.BoxIndex = -1;
        _changed = true;
    }

    internal void Add(NavLink l)
    {
        if (l.Listed) return;
        l.Listed = true;
        _links.Add(l);
        l.Object.NavItems++;
        l.SeenTransformVersion = -1;
        _changed = true;
    }

    internal void Remove(NavLink l)
    {
        if (!l.Listed) return;
        l.Listed = false;
        _links.Remove(l);
        l.Object.NavItems--;
        _changed = true;
    }
    internal void Add(NavAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal void Remove(NavAgent a) => _agents.Remove(a);

    void IRuntimeSystem.AfterFrame()
    {
        Refresh();
        float dt = _runtime.Time.DeltaTime;
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            try { a.Tick(dt); }
            catch (Exception e) { Diagnostics.Log.Error($"NavAgent on '{a.Object.Name}': {e}"); }
        }
    }
}
