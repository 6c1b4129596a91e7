using System.Numerics;

namespace Quorvel.Engine.Navigation;

// Path queries: A* over the rectangles (each reached at the best point of the portal it was entered through), then
// a funnel over the portals of the chosen corridor, which gives the shortest line through it as a few corners.
internal sealed partial class NavGrid
{
    /// <summary>Computes a path; see <see cref="NavigationSystem.CalculatePath"/> for the contract.</summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        path.ClearCorners();
        var s = Settings;
        int start = FindNearest(from, s.SnapDistance, s.SnapBelow, s.SnapAbove);
        if (start < 0) return NavPathStatus.Invalid;
        var startPoint = ProjectInto(start, from);
        int startRect = RectOf[start];

        MarkReachableRegions(Region[start]);
        int goal = FindNearest(to, s.SnapDistance, s.SnapBelow, s.SnapAbove);
        var status = NavPathStatus.Complete;
        int goalRect;
        Vector3 endPoint;
        if (goal >= 0 && IsRegionMarked(Region[goal]))
        {
            goalRect = RectOf[goal];
            endPoint = ProjectInto(goal, to);
        }
        else
        {
            status = NavPathStatus.Partial;
            goalRect = NearestReachableRect(to);
            endPoint = ClampIntoRect(goalRect, to);
        }

        if (!SearchRects(startRect, startPoint, goalRect, endPoint, out int reached))
        {
            // Regions said yes but a one-way link said no: end as close as the search got.
            status = NavPathStatus.Partial;
            goalRect = reached;
            endPoint = ClampIntoRect(goalRect, to);
        }
        BuildCorners(startRect, startPoint, goalRect, endPoint, path);
        path.Status = status;
        return status;
    }

    int NearestReachableRect(Vector3 to)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int r = 0; r < Rects.Count; r++)
        {
            var rect = Rects[r];
            if (!IsRegionMarked(rect.Region)) continue;
            float x0 = OriginX + rect.X0 * CellSize, x1 = OriginX + (rect.X1 + 1) * CellSize;
            float z0 = OriginZ + rect.Z0 * CellSize, z1 = OriginZ + (rect.Z1 + 1) * CellSize;
            float dx = MathF.Max(0f, MathF.Max(x0 - to.X, to.X - x1));
            float dz = MathF.Max(0f, MathF.Max(z0 - to.Z, to.Z - z1));
            float dy = rect.Y - to.Y;
            float d = dx * dx + dy * dy + dz * dz;
            if (d < bestD) { bestD = d; best = r; }
        }
        return best;
    }

    /// <summary>The point of rectangle <paramref name="r"/> nearest to <paramref name="p"/>, on its surface.</summary>
    Vector3 ClampIntoRect(int r, Vector3 p)
    {
        var rect = Rects[r];
        float cs = CellSize, inset = cs * 1e-3f;
        float x = Math.Clamp(p.X, OriginX + rect.X0 * cs + inset, OriginX + (rect.X1 + 1) * cs - inset);
        float z = Math.Clamp(p.Z, OriginZ + rect.Z0 * cs + inset, OriginZ + (rect.Z1 + 1) * cs - inset);
        int cx = Math.Clamp((int)MathF.Floor((x - OriginX) / cs), rect.X0, rect.X1);
        int cz = Math.Clamp((int)MathF.Floor((z - OriginZ) / cs), rect.Z0, rect.Z1);
        int node = NodeInRect(cx, cz, r);
        return new Vector3(x, node >= 0 ? NodeY[node] : rect.Y, z);
    }

    /// <summary>A* over rectangles. On failure <paramref name="closest"/> is the expanded rectangle nearest the goal.</summary>
    bool SearchRects(int start, Vector3 startPoint, int goal, Vector3 endPoint, out int closest)
    {
        if (++_stamp == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _stamp = 1; }
        int stamp = _stamp;
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _viaEdge[start] = -1;
        _entry[start] = startPoint;
        _seen[start] = stamp;
        Push(Vector3.Distance(startPoint, endPoint) * Tie, start);
        closest = start;
        float closestH = float.MaxValue;
        while (_heapCount > 0)
        {
            int r = Pop();
            if (_closed[r] == stamp) continue;
            _closed[r] = stamp;
            if (r == goal) { closest = goal; return true; }
            var entry = _entry[r];
            float h = Vector3.Distance(entry, endPoint);
            if (h < closestH) { closestH = h; closest = r; }
            float gr = _g[r];
            for (int e = Rects[r].FirstEdge; e >= 0; e = RectEdges[e].Next)
            {
                var edge = RectEdges[e];
                int m = edge.To;
                if (_closed[m] == stamp) continue;
                Vector3 next;
                float g;
                if (edge.Link >= 0)
                {
                    var le = LinkEdges[edge.Link];
                    var placed = Links[le.Link];
                    next = le.Reversed ? placed.StartPoint : placed.EndPoint;
                    g = gr + Vector3.Distance(entry, edge.Right) + le.Cost;
                }
                else
                {
                    next = BestPortalPoint(entry, endPoint, edge.Right, edge.Left);
                    g = gr + Vector3.Distance(entry, next);
                }
                if (_seen[m] == stamp && g >= _g[m]) continue;
                _seen[m] = stamp;
                _g[m] = g;
                _parent[m] = r;
                _viaEdge[m] = e;
                _entry[m] = next;
                Push(g + Vector3.Distance(next, endPoint) * Tie, m);
            }
        }
        return false;
    }

    /// <summary>The point of the portal from <paramref name="a"/> to <paramref name="b"/> through which the way from <paramref name="prev"/> to <paramref name="goal"/> is shortest.</summary>
    static Vector3 BestPortalPoint(Vector3 prev, Vector3 goal, Vector3 a, Vector3 b)
    {
        var u = new Vector2(b.X - a.X, b.Z - a.Z);
        float uu = u.LengthSquared();
        if (uu < 1e-12f) return a;
        var n = new Vector2(-u.Y, u.X);
        var pp = new Vector2(prev.X - a.X, prev.Z - a.Z);
        var pg = new Vector2(goal.X - a.X, goal.Z - a.Z);
        float sp = Vector2.Dot(pp, n), sg = Vector2.Dot(pg, n);
        // With both on the same side, aim at the goal's mirror image: the crossing point is then the shortest bend.
        if (sp * sg > 0f) { pg -= n * (2f * sg / n.LengthSquared()); sg = -sg; }
        float tp = Vector2.Dot(pp, u) / uu, tg = Vector2.Dot(pg, u) / uu;
        float denom = sp - sg;
        float t = MathF.Abs(denom) < 1e-12f ? tp : tp + (tg - tp) * (sp / denom);
        t = Math.Clamp(t, 0f, 1f);
        return Vector3.Lerp(a, b, t);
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

    /// <summary>Turns the searched rectangle chain into corners: link ends stay, every walked stretch goes through the funnel.</summary>
    void BuildCorners(int start, Vector3 startPoint, int goal, Vector3 endPoint, NavPath path)
    {
        _chain.Clear();
        for (int r = goal; r >= 0; r = _parent[r])
        {
            if (_viaEdge[r] >= 0) _chain.Add(_viaEdge[r]);
            if (r == start) break;
        }
        _chain.Reverse();

        var runStart = startPoint;
        _portalRight.Clear();
        _portalLeft.Clear();
        foreach (int e in _chain)
        {
            var edge = RectEdges[e];
            if (edge.Link < 0)
            {
                _portalRight.Add(edge.Right);
                _portalLeft.Add(edge.Left);
                continue;
            }
            var le = LinkEdges[edge.Link];
            var placed = Links[le.Link];
            Funnel(runStart, edge.Right, path);
            path.MarkLinkAfterLast(placed.Link);
            runStart = le.Reversed ? placed.StartPoint : placed.EndPoint;
            _portalRight.Clear();
            _portalLeft.Clear();
        }
        Funnel(runStart, endPoint, path);
        if (path.CornerCount == 1) path.AddCorner(path.Corners[0]);
    }

    /// <summary>The shortest line from <paramref name="from"/> to <paramref name="to"/> through the collected portals, added as corners.</summary>
    void Funnel(Vector3 from, Vector3 to, NavPath path)
    {
        AddCorner(path, from);
        int count = _portalRight.Count + 1; // portals, then the end point as a portal of zero width
        var apex = from;
        var right = from;
        var left = from;
        int apexIndex = -1, leftIndex = -1, rightIndex = -1;
        for (int i = 0; i < count; i++)
        {
            var r = i < _portalRight.Count ? _portalRight[i] : to;
            var l = i < _portalLeft.Count ? _portalLeft[i] : to;

            // Narrow the right side; crossing over the left side makes the left end a corner.
            if (Cross(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || Cross(apex, left, r) < 0f) { right = r; rightIndex = i; }
                else
                {
                    AddCorner(path, left);
                    apex = left; apexIndex = leftIndex;
                    right = left = apex; rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // Narrow the left side; crossing over the right side makes the right end a corner.
            if (Cross(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, l) > 0f) { left = l; leftIndex = i; }
                else
                {
                    AddCorner(path, right);
                    apex = right; apexIndex = rightIndex;
                    right = left = apex; rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(path, to);
    }

    /// <summary>Positive when <paramref name="c"/> lies to the left of the line from <paramref name="a"/> through <paramref name="b"/> (seen from above).</summary>
    static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    static void AddCorner(NavPath path, Vector3 p)
    {
        if (path.CornerCount > 0 && Vector3.DistanceSquared(path.Corners[^1], p) < 1e-8f) return;
        path.AddCorner(p);
    }
}
