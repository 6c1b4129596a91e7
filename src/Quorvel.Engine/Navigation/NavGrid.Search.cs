using System.Numerics;

namespace Quorvel.Engine.Navigation;

// Queries on the grid: placing points on cells, straight-line visibility, A* over cells and links, and turning the
// cell sequence into a few corners.
internal sealed partial class NavGrid
{
    const float Tie = 1.001f;

    float[] _g = Array.Empty<float>();
    int[] _parent = Array.Empty<int>();
    int[] _viaEdge = Array.Empty<int>();
    int[] _seen = Array.Empty<int>();
    int[] _closed = Array.Empty<int>();
    int _stamp;
    HeapEntry[] _heap = Array.Empty<HeapEntry>();
    int _heapCount;
    readonly List<int> _nodes = new();
    readonly List<int> _edges = new();

    struct HeapEntry { public float F; public int Node; }

    void AllocateSearch(int n)
    {
        _g = new float[n];
        _parent = new int[n];
        _viaEdge = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heap = new HeapEntry[Math.Max(16, n)];
    }

    /// <summary>
    /// The walkable cell nearest to <paramref name="p"/>: horizontally within <paramref name="horizontal"/>, with its
    /// surface between <paramref name="below"/> under and <paramref name="above"/> over the point; -1 when none.
    /// </summary>
    public int FindNearest(Vector3 p, float horizontal, float below, float above)
    {
        float cs = CellSize;
        float fx = (p.X - OriginX) / cs, fz = (p.Z - OriginZ) / cs;
        int cx = (int)MathF.Floor(fx), cz = (int)MathF.Floor(fz);
        int reach = (int)MathF.Ceiling(horizontal / cs);
        int x0 = Math.Max(0, cx - reach), x1 = Math.Min(Width - 1, cx + reach);
        int z0 = Math.Max(0, cz - reach), z1 = Math.Min(Depth - 1, cz + reach);
        float h2 = horizontal * horizontal;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int z = z0; z <= z1; z++)
        {
            float dz = MathF.Max(0f, MathF.Max(OriginZ + z * cs - p.Z, p.Z - (OriginZ + (z + 1) * cs)));
            for (int x = x0; x <= x1; x++)
            {
                float dx = MathF.Max(0f, MathF.Max(OriginX + x * cs - p.X, p.X - (OriginX + (x + 1) * cs)));
                float d2 = dx * dx + dz * dz;
                if (d2 > h2) continue;
                int col = z * Width + x;
                for (int k = ColumnStart[col]; k < ColumnStart[col + 1]; k++)
                {
                    if (!Walkable[k]) continue;
                    float dy = NodeY[k] - p.Y;
                    if (dy < -below || dy > above) continue;
                    // Horizontal nearness decides; height only separates layers of the same column.
                    float score = d2 + 0.25f * dy * dy;
                    if (score < bestScore) { bestScore = score; best = k; }
                }
            }
        }
        return best;
    }

    /// <summary>The point of <paramref name="node"/>'s cell nearest to <paramref name="p"/>, on its surface.</summary>
    public Vector3 ProjectInto(int node, Vector3 p)
    {
        float cs = CellSize, inset = cs * 1e-3f;
        float x0 = OriginX + NodeX[node] * cs, z0 = OriginZ + NodeZ[node] * cs;
        // A point already over the cell (edges included) keeps its exact x and z.
        if (p.X >= x0 && p.X <= x0 + cs && p.Z >= z0 && p.Z <= z0 + cs) return new Vector3(p.X, NodeY[node], p.Z);
        return new Vector3(Math.Clamp(p.X, x0 + inset, x0 + cs - inset), NodeY[node], Math.Clamp(p.Z, z0 + inset, z0 + cs - inset));
    }

    float Heuristic(int a, int b)
    {
        int dx = Math.Abs(NodeX[a] - NodeX[b]), dz = Math.Abs(NodeZ[a] - NodeZ[b]);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return (hi + (Sqrt2 - 1f) * lo) * CellSize;
    }

    /// <summary>
    /// Walks the straight line from <paramref name="from"/> (inside <paramref name="start"/>'s cell) to
    /// <paramref name="to"/> across walkable cells. Returns false when it would leave the walkable surface; the cell
    /// reached is <paramref name="end"/> (the last walkable one on failure).
    /// </summary>
    public bool Trace(int start, Vector3 from, Vector3 to, out int end)
    {
        end = start;
        float cs = CellSize;
        float fx = (from.X - OriginX) / cs, fz = (from.Z - OriginZ) / cs;
        float dx = (to.X - from.X) / cs, dz = (to.Z - from.Z) / cs;
        int cx = NodeX[start], cz = NodeZ[start];
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float adx = MathF.Abs(dx), adz = MathF.Abs(dz);
        float tMaxX = adx < 1e-9f ? float.PositiveInfinity : (sx > 0 ? cx + 1 - fx : fx - cx) / adx;
        float tMaxZ = adz < 1e-9f ? float.PositiveInfinity : (sz > 0 ? cz + 1 - fz : fz - cz) / adz;
        float tDx = adx < 1e-9f ? float.PositiveInfinity : 1f / adx;
        float tDz = adz < 1e-9f ? float.PositiveInfinity : 1f / adz;
        int dirX = sx > 0 ? 0 : 2, dirZ = sz > 0 ? 1 : 3;
        int dirXZ = sx > 0 ? (sz > 0 ? 4 : 7) : (sz > 0 ? 5 : 6);
        int node = start;
        int guard = (int)(adx + adz) + 4;
        while (MathF.Min(tMaxX, tMaxZ) < 1f && guard-- > 0)
        {
            int next;
            // Through a cell corner (or within float noise of one) both side cells must be free, as for a diagonal step.
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                next = Step(node, dirXZ);
                tMaxX += tDx; tMaxZ += tDz;
            }
            else if (tMaxX < tMaxZ) { next = Step(node, dirX); tMaxX += tDx; }
            else { next = Step(node, dirZ); tMaxZ += tDz; }
            if (next < 0) { end = node; return false; }
            node = next;
        }
        end = node;
        return true;
    }

    /// <summary>
    /// Whether the straight line from pa reaches pb over walkable cells. A point on a cell border belongs to both
    /// cells, so ending next to <paramref name="b"/> on the same layer, with pb on the shared border, counts.
    /// </summary>
    bool Visible(int a, Vector3 pa, int b, Vector3 pb)
    {
        if (!Trace(a, pa, pb, out int e)) return false;
        if (e == b) return true;
        float cs = CellSize, x0 = OriginX + NodeX[e] * cs, z0 = OriginZ + NodeZ[e] * cs;
        const float Eps = 1e-4f;
        return pb.X >= x0 - Eps && pb.X <= x0 + cs + Eps && pb.Z >= z0 - Eps && pb.Z <= z0 + cs + Eps
            && MathF.Abs(NodeY[e] - NodeY[b]) <= Settings.StepHeight;
    }

    /// <summary>Computes a path; see <see cref="NavigationSystem.CalculatePath"/> for the contract.</summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        path.ClearCorners();
        var s = Settings;
        int start = FindNearest(from, s.SnapDistance, s.SnapBelow, s.SnapAbove);
        if (start < 0) return NavPathStatus.Invalid;
        var startPoint = ProjectInto(start, from);

        MarkReachableRegions(Region[start]);
        int goal = FindNearest(to, s.SnapDistance, s.SnapBelow, s.SnapAbove);
        var status = NavPathStatus.Complete;
        if (goal < 0 || !IsRegionMarked(Region[goal]))
        {
            status = NavPathStatus.Partial;
            goal = NearestReachable(to);
        }
        var endPoint = ProjectInto(goal, to);

        if (!Search(start, goal, out int reached))
        {
            // Regions said yes but a one-way link said no: end as close as the search got.
            status = NavPathStatus.Partial;
            goal = reached;
            endPoint = ProjectInto(goal, to);
        }
        BuildCorners(start, startPoint, goal, endPoint, path);
        path.Status = status;
        return status;
    }

    int NearestReachable(Vector3 to)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int k = 0; k < NodeCount; k++)
        {
            if (!Walkable[k] || !IsRegionMarked(Region[k])) continue;
            float dx = OriginX + (NodeX[k] + 0.5f) * CellSize - to.X;
            float dz = OriginZ + (NodeZ[k] + 0.5f) * CellSize - to.Z;
            float dy = NodeY[k] - to.Y;
            float d = dx * dx + dy * dy + dz * dz;
            if (d < bestD) { bestD = d; best = k; }
        }
        return best;
    }

    /// <summary>A* from start to goal over cells and links. On failure <paramref name="closest"/> is the expanded cell nearest the goal.</summary>
    bool Search(int start, int goal, out int closest)
    {
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _stamp = 1; }
        int stamp = _stamp;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _viaEdge[start] = -1;
        _seen[start] = stamp;
        Push(Heuristic(start, goal) * Tie, start);
        closest = start;
        float closestH = float.MaxValue;
        float cs = CellSize, diag = Sqrt2 * CellSize;
        while (_heapCount > 0)
        {
            int k = Pop();
            if (_closed[k] == stamp) continue;
            _closed[k] = stamp;
            if (k == goal) { closest = goal; return true; }
            float hk = Heuristic(k, goal);
            if (hk < closestH) { closestH = hk; closest = k; }
            float gk = _g[k];
            for (int dir = 0; dir < 8; dir++)
            {
                int m = Step(k, dir);
                if (m < 0 || _closed[m] == stamp) continue;
                float g = gk + (dir < 4 ? cs : diag);
                if (_seen[m] == stamp && g >= _g[m]) continue;
                _seen[m] = stamp;
                _g[m] = g;
                _parent[m] = k;
                _viaEdge[m] = -1;
                Push(g + Heuristic(m, goal) * Tie, m);
            }
            for (int e = LinkHead[k]; e >= 0; e = LinkEdges[e].Next)
            {
                var edge = LinkEdges[e];
                int m = edge.To;
                if (!Walkable[m] || _closed[m] == stamp) continue;
                float g = gk + edge.Cost;
                if (_seen[m] == stamp && g >= _g[m]) continue;
                _seen[m] = stamp;
                _g[m] = g;
                _parent[m] = k;
                _viaEdge[m] = e;
                Push(g + Heuristic(m, goal) * Tie, m);
            }
        }
        return false;
    }

    void Push(float f, int node)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heap[p].F <= f) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = new HeapEntry { F = f, Node = node };
    }

    int Pop()
    {
        int top = _heap[0].Node;
        var last = _heap[--_heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _heap[c + 1].F < _heap[c].F) c++;
            if (_heap[c].F >= last.F) break;
            _heap[i] = _heap[c];
            i = c;
        }
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }

    /// <summary>Turns the searched cell chain into corners: link ends stay, every walked stretch is string-pulled.</summary>
    void BuildCorners(int start, Vector3 startPoint, int goal, Vector3 endPoint, NavPath path)
    {
        _nodes.Clear();
        _edges.Clear();
        for (int k = goal; k >= 0; k = _parent[k])
        {
            _nodes.Add(k);
            _edges.Add(_viaEdge[k]);
            if (k == start) break;
        }
        _nodes.Reverse();
        _edges.Reverse();

        int runStart = 0;
        var runPoint = startPoint;
        for (int i = 1; i <= _nodes.Count; i++)
        {
            bool atEnd = i == _nodes.Count;
            if (!atEnd && _edges[i] < 0) continue;
            // A walked run ends here: at the goal, or at the cell where a link is taken.
            Vector3 runEnd;
            if (atEnd) runEnd = endPoint;
            else
            {
                var e = LinkEdges[_edges[i]];
                var placed = Links[e.Link];
                runEnd = e.Reversed ? placed.EndPoint : placed.StartPoint;
            }
            PullString(runStart, i - 1, runPoint, runEnd, path);
            if (atEnd) break;
            {
                var e = LinkEdges[_edges[i]];
                var placed = Links[e.Link];
                path.MarkLinkAfterLast(placed.Link);
                runPoint = e.Reversed ? placed.StartPoint : placed.EndPoint;
                runStart = i;
            }
        }
        if (path.CornerCount == 1) path.AddCorner(path.Corners[0]);
    }

    void PullString(int first, int last, Vector3 p0, Vector3 p1, NavPath path)
    {
        AddCorner(path, p0);
        int anchor = first;
        var anchorPoint = p0;
        while (anchor < last)
        {
            if (Visible(_nodes[anchor], anchorPoint, _nodes[last], p1)) break;
            // The next cell is always visible; probe forward in growing steps, then narrow down the furthest visible.
            int lo = anchor + 1, hi = last;
            for (int step = 2; anchor + step < last; step *= 2)
            {
                int c = anchor + step;
                if (Visible(_nodes[anchor], anchorPoint, _nodes[c], NodePosition(_nodes[c]))) lo = c;
                else { hi = c; break; }
            }
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                var pm = mid == last ? p1 : NodePosition(_nodes[mid]);
                if (Visible(_nodes[anchor], anchorPoint, _nodes[mid], pm)) lo = mid;
                else hi = mid;
            }
            anchor = lo;
            anchorPoint = NodePosition(_nodes[lo]);
            AddCorner(path, anchorPoint);
        }
        AddCorner(path, p1);
    }

    static void AddCorner(NavPath path, Vector3 p)
    {
        if (path.CornerCount > 0 && Vector3.DistanceSquared(path.Corners[^1], p) < 1e-8f) return;
        path.AddCorner(p);
    }
}
