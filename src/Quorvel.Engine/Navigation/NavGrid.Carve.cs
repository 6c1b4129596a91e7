using System.Numerics;

namespace Quorvel.Engine.Navigation;

// The changing half of the grid: obstacles carved out of the baked cells, the connected regions that remain, and the
// links resolved onto cells. All of it is recomputed together whenever an obstacle or a link changes; the bake itself
// is left alone.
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

    /// <summary>
    /// Restores the baked cells, carves the obstacles and places the links. When <paramref name="linksUnchanged"/>
    /// and the carving leaves exactly the cells of the last refresh, the regions, rectangles and links derived from
    /// them are kept: an obstacle that wobbles or slides within its cells costs only the carving. Returns whether
    /// anything on the grid changed.
    /// </summary>
    public bool Refresh(IReadOnlyList<OrientedBox> obstacles, IReadOnlyList<NavLink> links, bool linksUnchanged = false)
    {
        if (_carved is null || _carved.Length < NodeCount) _carved = new bool[Walkable.Length];
        var carved = _carved;
        Array.Copy(BaseWalkable, carved, NodeCount);
        // Indexed loops: an enumerator through the interface would be boxed on every refresh, and obstacles move often.
        for (int i = 0; i < obstacles.Count; i++) Carve(obstacles[i], carved);
        if (_placed && linksUnchanged && carved.AsSpan(0, NodeCount).SequenceEqual(Walkable.AsSpan(0, NodeCount))) return false;
        Array.Copy(carved, Walkable, NodeCount);
        _placed = true;
        ComputeRegions();
        BuildRects();
        PlaceLinks(links);
        AllocateRectSearch(Rects.Count);
        Roomy(Rects);
        Roomy(RectEdges);
        Roomy(Links);
        Roomy(LinkEdges);
        return true;
    }

    void Carve(in OrientedBox box, bool[] walkable)
    {
        float r = Settings.AgentRadius, cs = CellSize;
        int x0 = Math.Max(0, (int)MathF.Floor((box.MinX - r - OriginX) / cs));
        int x1 = Math.Min(Width - 1, (int)MathF.Floor((box.MaxX + r - OriginX) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((box.MinZ - r - OriginZ) / cs));
        int z1 = Math.Min(Depth - 1, (int)MathF.Floor((box.MaxZ + r - OriginZ) / cs));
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
