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
    Vector3[] _entry = Array.Empty<Vector3>();
    int[] _seen = Array.Empty<int>();
    int[] _closed = Array.Empty<int>();
    int _stamp;
    HeapEntry[] _heap = new HeapEntry[64];
    int _heapCount;
    readonly List<int> _chain = new();
    readonly List<Vector3> _portalRight = new();
    readonly List<Vector3> _portalLeft = new();

    struct HeapEntry { public float F; public int Node; }

    void AllocateRectSearch(int rects)
    {
        if (_g.Length >= rects) return;
        // With room to spare: the rectangles a bridge deck adds when it is baked again still fit.
        int n = Math.Max(rects + rects / 4, _g.Length * 2);
        _g = new float[n];
        _parent = new int[n];
        _viaEdge = new int[n];
        _entry = new Vector3[n];
        _seen = new int[n];
        _closed = new int[n];
        _stamp = 0;
        // A search never holds more than every rectangle; sized now, the first long paths of a level allocate nothing.
        if (_heap.Length < n) _heap = new HeapEntry[n];
        _chain.EnsureCapacity(n);
        _portalRight.EnsureCapacity(n);
        _portalLeft.EnsureCapacity(n);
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
        // A hair of slack, so a point on a cell border (or a float step past it) still finds that cell.
        float h2 = (horizontal + 1e-4f) * (horizontal + 1e-4f);
        int best = -1;
        float bestScore = float.MaxValue;
        // Rings of cells outward from the point's own: a cell of ring r lies at least r - 1 cells away, so once a
        // ring cannot beat the best score the search is over. Equal scores go to the lower node, as a scan of the
        // whole square in node order would choose.
        for (int r = 0; r <= reach; r++)
        {
            float near = MathF.Max(0, r - 1) * cs;
            if (best >= 0 && near * near > bestScore) break;
            int z0 = cz - r, z1 = cz + r;
            for (int z = Math.Max(0, z0); z <= Math.Min(Depth - 1, z1); z++)
            {
                bool edgeRow = z == z0 || z == z1;
                int step = edgeRow ? 1 : 2 * r;
                for (int x = cx - r; x <= cx + r; x += step == 0 ? 1 : step)
                {
                    if (x < 0 || x >= Width) continue;
                    Consider(x, z, p, cs, h2, below, above, ref best, ref bestScore);
                }
            }
        }
        return best;
    }

    void Consider(int x, int z, Vector3 p, float cs, float h2, float below, float above, ref int best, ref float bestScore)
    {
        float dz = MathF.Max(0f, MathF.Max(OriginZ + z * cs - p.Z, p.Z - (OriginZ + (z + 1) * cs)));
        float dx = MathF.Max(0f, MathF.Max(OriginX + x * cs - p.X, p.X - (OriginX + (x + 1) * cs)));
        float d2 = dx * dx + dz * dz;
        if (d2 > h2) return;
        int col = z * Width + x;
        for (int k = ColumnStart[col]; k < ColumnStart[col + 1]; k++)
        {
            if (!Walkable[k]) continue;
            float dy = NodeY[k] - p.Y;
            if (dy < -below || dy > above) continue;
            // Horizontal nearness decides; height only separates layers of the same column.
            float score = d2 + 0.25f * dy * dy;
            if (score < bestScore || (score == bestScore && k < best)) { bestScore = score; best = k; }
        }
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

}
