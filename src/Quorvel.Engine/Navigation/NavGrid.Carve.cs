using System.Numerics;

namespace Quorvel.Engine.Navigation;

// The changing half of the grid: obstacles carved out of the baked cells, the connected regions that remain, and the
// links resolved onto cells. Obstacles that only moved are carved again where they were and are; whatever else changes
// (a link, an obstacle that comes or goes) carves everything. Regions and links are derived again only when cells
// changed. The bake itself is left alone.
internal sealed partial class NavGrid
{
    /// <summary>A link placed on the grid: the cells and on-surface points at both ends.</summary>
    internal readonly record struct PlacedLink(NavLink Link, int StartNode, int EndNode, Vector3 StartPoint, Vector3 EndPoint, float Cost, bool Bidirectional);

    internal struct LinkEdge
    {
        public int From;
        public int To;
        public float Cost;
        public int Link;
        public bool Reversed;
    }

    internal readonly List<PlacedLink> Links = new();
    internal readonly List<LinkEdge> LinkEdges = new();
    // Region graph through links: RegionLinks[r] lists the regions reachable from r in one link crossing.
    List<int>[] _regionLinks = Array.Empty<List<int>>();
    int[] _regionSeen = Array.Empty<int>();
    int _regionStamp;
    readonly Queue<int> _regionQueue = new();
    readonly Stack<int> _fill = new();

    bool[]? _carved;
    bool _placed;
    // Column ranges to carve again after obstacles moved; kept between refreshes so a refresh allocates nothing.
    readonly List<(int x0, int x1, int z0, int z1)> _dirty = new();

    /// <summary>Restores the baked cells, carves the obstacles, places the links and derives the regions and rectangles.</summary>
    public void Refresh(IReadOnlyList<OrientedBox> obstacles, IReadOnlyList<NavLink> links)
    {
        if (_carved is null || _carved.Length < NodeCount) _carved = new bool[Walkable.Length];
        var carved = _carved;
        Array.Copy(BaseWalkable, carved, NodeCount);
        // Indexed loops: an enumerator through the interface would be boxed on every refresh, and obstacles move often.
        for (int i = 0; i < obstacles.Count; i++) Carve(obstacles[i], carved, 0, Width - 1, 0, Depth - 1);
        Derive(links);
    }

    /// <summary>
    /// Like <see cref="Refresh"/>, when only the obstacles at <paramref name="moved"/> moved (from the boxes in
    /// <paramref name="before"/>, one per moved index) since the last refresh: only the cells they covered or cover now
    /// are carved again, from the bake and every obstacle reaching into them. Every other cell keeps what the last
    /// refresh carved, so the result is the same as carving everything again. When the carving leaves exactly the cells
    /// of the last refresh, the regions, rectangles and links derived from them are kept: an obstacle that wobbles or
    /// slides within its cells costs only the carving. Returns whether anything on the grid changed.
    /// </summary>
    public bool RefreshMoved(IReadOnlyList<OrientedBox> obstacles, IReadOnlyList<int> moved, IReadOnlyList<OrientedBox> before, IReadOnlyList<NavLink> links)
    {
        // The carved cells match the walkable ones only after a refresh of this bake.
        if (!_placed || _carved is null || _carved.Length < NodeCount)
        {
            Refresh(obstacles, links);
            return true;
        }
        var carved = _carved;
        _dirty.Clear();
        for (int m = 0; m < moved.Count; m++)
        {
            CellRange(before[m], out int ax0, out int ax1, out int az0, out int az1);
            CellRange(obstacles[moved[m]], out int bx0, out int bx1, out int bz0, out int bz1);
            // The two ranges usually overlap (a shake, a slide); when they are far apart each is done on its own.
            if (ax0 > ax1 || az0 > az1) { if (bx0 <= bx1 && bz0 <= bz1) _dirty.Add((bx0, bx1, bz0, bz1)); continue; }
            if (bx0 > bx1 || bz0 > bz1) { _dirty.Add((ax0, ax1, az0, az1)); continue; }
            int ux0 = Math.Min(ax0, bx0), ux1 = Math.Max(ax1, bx1), uz0 = Math.Min(az0, bz0), uz1 = Math.Max(az1, bz1);
            if ((long)(ux1 - ux0 + 1) * (uz1 - uz0 + 1) > (long)(ax1 - ax0 + 1) * (az1 - az0 + 1) + (long)(bx1 - bx0 + 1) * (bz1 - bz0 + 1))
            {
                _dirty.Add((ax0, ax1, az0, az1));
                _dirty.Add((bx0, bx1, bz0, bz1));
            }
            else _dirty.Add((ux0, ux1, uz0, uz1));
        }
        if (_dirty.Count == 0) return false;
        foreach (var (x0, x1, z0, z1) in _dirty)
        {
            for (int z = z0; z <= z1; z++)
            {
                int c0 = z * Width + x0, c1 = z * Width + x1;
                int k0 = ColumnStart[c0], k1 = ColumnStart[c1 + 1];
                Array.Copy(BaseWalkable, k0, carved, k0, k1 - k0);
            }
            for (int i = 0; i < obstacles.Count; i++) Carve(obstacles[i], carved, x0, x1, z0, z1);
        }
        bool same = true;
        foreach (var (x0, x1, z0, z1) in _dirty)
        {
            for (int z = z0; z <= z1 && same; z++)
            {
                int k0 = ColumnStart[z * Width + x0], k1 = ColumnStart[z * Width + x1 + 1];
                same = carved.AsSpan(k0, k1 - k0).SequenceEqual(Walkable.AsSpan(k0, k1 - k0));
            }
            if (!same) break;
        }
        if (same) return false;
        Derive(links);
        return true;
    }

    /// <summary>Takes the carved cells as the walkable ones and derives regions, rectangles and links from them.</summary>
    void Derive(IReadOnlyList<NavLink> links)
    {
        Array.Copy(_carved!, Walkable, NodeCount);
        _placed = true;
        ComputeRegions();
        BuildRects();
        PlaceLinks(links);
        AllocateRectSearch(Rects.Count);
        Roomy(Rects);
        Roomy(RectEdges);
        Roomy(Links);
        Roomy(LinkEdges);
    }

    /// <summary>The columns a box can carve, clamped to the grid: empty (x0 &gt; x1 or z0 &gt; z1) when it lies outside.</summary>
    void CellRange(in OrientedBox box, out int x0, out int x1, out int z0, out int z1)
    {
        float r = Settings.AgentRadius, cs = CellSize;
        x0 = Math.Max(0, (int)MathF.Floor((box.MinX - r - OriginX) / cs));
        x1 = Math.Min(Width - 1, (int)MathF.Floor((box.MaxX + r - OriginX) / cs));
        z0 = Math.Max(0, (int)MathF.Floor((box.MinZ - r - OriginZ) / cs));
        z1 = Math.Min(Depth - 1, (int)MathF.Floor((box.MaxZ + r - OriginZ) / cs));
    }

    /// <summary>Carves one box out of the columns it reaches within x0..x1, z0..z1.</summary>
    void Carve(in OrientedBox box, bool[] walkable, int cx0, int cx1, int cz0, int cz1)
    {
        CellRange(box, out int x0, out int x1, out int z0, out int z1);
        x0 = Math.Max(x0, cx0); x1 = Math.Min(x1, cx1);
        z0 = Math.Max(z0, cz0); z1 = Math.Min(z1, cz1);
        float r = Settings.AgentRadius, cs = CellSize;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int col = z * Width + x;
                float px = OriginX + (x + 0.5f) * cs, pz = OriginZ + (z + 0.5f) * cs;
                for (int k = ColumnStart[col]; k < ColumnStart[col + 1]; k++)
                {
                    float y = NodeY[k];
                    // Only obstacles standing in the agent's space above this cell matter.
                    if (box.MaxY < y - Settings.StepHeight || box.MinY > y + Settings.AgentHeight) continue;
                    if (box.FootprintDistance(px, pz) < r + 1e-4f) walkable[k] = false;
                }
            }
    }

    void ComputeRegions()
    {
        Array.Fill(Region, -1, 0, NodeCount);
        int region = 0;
        for (int s = 0; s < NodeCount; s++)
        {
            if (!Walkable[s] || Region[s] >= 0) continue;
            Region[s] = region;
            _fill.Push(s);
            while (_fill.Count > 0)
            {
                int k = _fill.Pop();
                for (int dir = 0; dir < 8; dir++)
                {
                    int m = Step(k, dir);
                    if (m >= 0 && Region[m] < 0) { Region[m] = region; _fill.Push(m); }
                }
            }
            region++;
        }
        RegionCount = region;
    }

    void PlaceLinks(IReadOnlyList<NavLink> links)
    {
        Links.Clear();
        LinkEdges.Clear();
        if (_regionLinks.Length < RegionCount)
        {
            _regionLinks = new List<int>[RegionCount];
            _regionSeen = new int[RegionCount];
        }
        for (int i = 0; i < RegionCount; i++) (_regionLinks[i] ??= new List<int>()).Clear();

        for (int li = 0; li < links.Count; li++)
        {
            var link = links[li];
            Vector3 a = link.StartPosition, b = link.EndPosition;
            int sn = FindNearest(a, Settings.SnapDistance, Settings.SnapBelow, Settings.SnapAbove);
            int en = FindNearest(b, Settings.SnapDistance, Settings.SnapBelow, Settings.SnapAbove);
            if (sn < 0 || en < 0 || sn == en) continue;
            var sp = ProjectInto(sn, a);
            var ep = ProjectInto(en, b);
            float cost = Heuristic(sn, en) * MathF.Max(0f, link.Cost);
            int index = Links.Count;
            Links.Add(new PlacedLink(link, sn, en, sp, ep, cost, link.Bidirectional));
            AddLinkEdge(sn, en, cost, index, false);
            AddRegionLink(Region[sn], Region[en]);
            if (link.Bidirectional)
            {
                AddLinkEdge(en, sn, cost, index, true);
                AddRegionLink(Region[en], Region[sn]);
            }
        }
    }

    void AddLinkEdge(int from, int to, float cost, int link, bool reversed)
    {
        LinkEdges.Add(new LinkEdge { From = from, To = to, Cost = cost, Link = link, Reversed = reversed });
        AddRectLinkEdge(LinkEdges.Count - 1);
    }

    void AddRegionLink(int from, int to)
    {
        if (from == to) return;
        var list = _regionLinks[from];
        if (!list.Contains(to)) list.Add(to);
    }

    /// <summary>Marks the regions reachable from <paramref name="region"/> (itself included); test them with <see cref="IsRegionMarked"/>.</summary>
    void MarkReachableRegions(int region)
    {
        if (++_regionStamp == int.MaxValue) { Array.Clear(_regionSeen); _regionStamp = 1; }
        _regionQueue.Clear();
        _regionSeen[region] = _regionStamp;
        _regionQueue.Enqueue(region);
        while (_regionQueue.Count > 0)
        {
            int r = _regionQueue.Dequeue();
            foreach (int next in _regionLinks[r])
                if (_regionSeen[next] != _regionStamp) { _regionSeen[next] = _regionStamp; _regionQueue.Enqueue(next); }
        }
    }

    bool IsRegionMarked(int region) => region >= 0 && _regionSeen[region] == _regionStamp;

    /// <summary>The walkable neighbour of <paramref name="k"/> in direction <paramref name="dir"/>, never cutting a corner past an unwalkable cell; -1 when there is none.</summary>
    internal int Step(int k, int dir)
    {
        int m = Neighbours[k * 8 + dir];
        if (m < 0 || !Walkable[m]) return -1;
        if (dir >= 4)
        {
            int a = Neighbours[k * 8 + DiagA[dir - 4]], b = Neighbours[k * 8 + DiagB[dir - 4]];
            if (!Walkable[a] || !Walkable[b]) return -1;
        }
        return m;
    }
}
