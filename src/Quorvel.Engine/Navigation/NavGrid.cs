using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// The baked walkable surface: a layered grid of cells. Every column of the grid can hold several cells at different
/// heights (ground under a deck), each cell knows its eight neighbours on the same walkable layer, and a cell is
/// walkable when it lies at least the agent radius inside the surface's edges and outside every carved obstacle.
/// </summary>
/// <remarks>
/// A grid rather than polygons: baking is rasterising a few boxes, obstacles carve by clearing cells, and erosion by
/// the agent radius is a distance pass over cells. Searches run on cell indices in preallocated arrays, so a query
/// allocates nothing once the path object has grown. Baking again (a bridge deck that became ground) rebuilds the same
/// grid in place: its arrays and the bake's working lists are kept, with room to spare from the first bake, so a
/// re-bake during play allocates nothing.
/// </remarks>
internal sealed partial class NavGrid
{
    internal static readonly int[] DirX = { 1, 0, -1, 0, 1, -1, -1, 1 };
    internal static readonly int[] DirZ = { 0, 1, 0, -1, 1, 1, -1, -1 };
    // The two straight directions that make up each diagonal (4..7).
    static readonly int[] DiagA = { 0, 2, 2, 0 };
    static readonly int[] DiagB = { 1, 1, 3, 3 };
    const float Sqrt2 = 1.41421356f;

    public NavBakeSettings Settings { get; private set; }
    public float CellSize { get; private set; }
    public float OriginX { get; private set; }
    public float OriginZ { get; private set; }
    public int Width { get; private set; }
    public int Depth { get; private set; }
    public int NodeCount { get; private set; }

    // The arrays below may be longer than NodeCount (or Width × Depth + 1): a re-bake reuses them while they fit.
    /// <summary>Nodes of column c are ColumnStart[c] .. ColumnStart[c + 1] - 1, lowest first.</summary>
    internal int[] ColumnStart = Array.Empty<int>();
    internal int[] NodeX = Array.Empty<int>();
    internal int[] NodeZ = Array.Empty<int>();
    internal float[] NodeY = Array.Empty<float>();
    /// <summary>8 entries per node: the neighbour on the same layer in each direction, or -1.</summary>
    internal int[] Neighbours = Array.Empty<int>();
    /// <summary>Walkable after erosion, before obstacles.</summary>
    internal bool[] BaseWalkable = Array.Empty<bool>();
    internal bool[] Walkable = Array.Empty<bool>();
    internal int[] Region = Array.Empty<int>();
    internal int RegionCount;

    // The bake's working lists, kept for the next bake.
    readonly List<(int col, float y)> _cands = new();
    readonly List<int> _keptCol = new();
    readonly List<float> _keptY = new();
    readonly List<float> _column = new(8);
    float[] _dist = Array.Empty<float>();
    readonly PriorityQueue<int, float> _erosion = new();

    NavGrid(NavBakeSettings settings) => Settings = settings;

    /// <summary>Centre of a node's cell on its surface.</summary>
    public Vector3 NodePosition(int node)
        => new(OriginX + (NodeX[node] + 0.5f) * CellSize, NodeY[node], OriginZ + (NodeZ[node] + 0.5f) * CellSize);

    public int WalkableCount
    {
        get { int c = 0; for (int k = 0; k < NodeCount; k++) if (Walkable[k]) c++; return c; }
    }

    /// <summary>
    /// Bakes a grid from upward triangles (world space) and the solid boxes that may cover them, into
    /// <paramref name="reuse"/> when given (a grid baked before, which must no longer be used as it was). Returns null
    /// when there is no walkable triangle at all.
    /// </summary>
    public static NavGrid? Build(List<Triangle> triangles, List<OrientedBox> covers, NavBakeSettings s, NavGrid? reuse = null)
    {
        if (triangles.Count == 0) return null;
        var grid = reuse ?? new NavGrid(s);
        return grid.Bake(triangles, covers, s) ? grid : null;
    }

    bool Bake(List<Triangle> triangles, List<OrientedBox> covers, NavBakeSettings s)
    {
        float cs = s.CellSize;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var t in triangles)
        {
            minX = MathF.Min(minX, MathF.Min(t.A.X, MathF.Min(t.B.X, t.C.X)));
            maxX = MathF.Max(maxX, MathF.Max(t.A.X, MathF.Max(t.B.X, t.C.X)));
            minZ = MathF.Min(minZ, MathF.Min(t.A.Z, MathF.Min(t.B.Z, t.C.Z)));
            maxZ = MathF.Max(maxZ, MathF.Max(t.A.Z, MathF.Max(t.B.Z, t.C.Z)));
        }
        // Snap the origin to whole cells so the same level bakes the same cells wherever its bounds end.
        float ox = MathF.Floor(minX / cs) * cs - cs, oz = MathF.Floor(minZ / cs) * cs - cs;
        int w = (int)MathF.Ceiling((maxX - ox) / cs) + 2, d = (int)MathF.Ceiling((maxZ - oz) / cs) + 2;
        if ((long)w * d > 16_000_000)
            throw new InvalidOperationException($"navigation bake: {w}×{d} cells is too large; raise the cell size ({cs}) or bake fewer colliders");

        var cands = _cands;
        cands.Clear();
        foreach (var t in triangles) Rasterise(t, ox, oz, cs, w, d, cands);
        cands.Sort(static (a, b) => a.col != b.col ? a.col.CompareTo(b.col) : a.y.CompareTo(b.y));

        // Per column: merge cells from touching triangles, drop cells without headroom or inside a solid box.
        var keptCol = _keptCol;
        var keptY = _keptY;
        var column = _column;
        keptCol.Clear();
        keptY.Clear();
        int i = 0;
        while (i < cands.Count)
        {
            int col = cands[i].col;
            column.Clear();
            for (; i < cands.Count && cands[i].col == col; i++)
            {
                float y = cands[i].y;
                if (column.Count > 0 && y - column[^1] < 0.05f) column[^1] = MathF.Max(column[^1], y);
                else column.Add(y);
            }
            int cx = col % w, cz = col / w;
            float px = ox + (cx + 0.5f) * cs, pz = oz + (cz + 0.5f) * cs;
            for (int k = 0; k < column.Count; k++)
            {
                float y = column[k];
                if (k + 1 < column.Count && column[k + 1] - y < s.AgentHeight) continue;
                if (IsCovered(new Vector3(px, y, pz), s.AgentHeight, covers)) continue;
                keptCol.Add(col);
                keptY.Add(y);
            }
        }
        if (keptCol.Count == 0) return false;

        int n = keptCol.Count;
        Settings = s;
        CellSize = cs;
        OriginX = ox;
        OriginZ = oz;
        Width = w;
        Depth = d;
        NodeCount = n;
        Fit(ref ColumnStart, w * d + 1);
        Fit(ref NodeX, n);
        Fit(ref NodeZ, n);
        Fit(ref NodeY, n);
        Fit(ref Neighbours, n * 8);
        Fit(ref BaseWalkable, n);
        Fit(ref Walkable, n);
        Fit(ref Region, n);
        Array.Clear(ColumnStart, 0, w * d + 1);
        for (int k = 0; k < n; k++)
        {
            ColumnStart[keptCol[k] + 1]++;
            NodeX[k] = keptCol[k] % w;
            NodeZ[k] = keptCol[k] / w;
            NodeY[k] = keptY[k];
        }
        for (int c = 0; c < w * d; c++) ColumnStart[c + 1] += ColumnStart[c];

        LinkNeighbours();
        Erode();
        Array.Copy(BaseWalkable, Walkable, n);
        Roomy(cands);
        Roomy(keptCol);
        Roomy(keptY);
        // The flood fill that finds the regions holds at most every cell.
        _fill.EnsureCapacity(Walkable.Length);
        // Obstacles, regions, rectangles and links are derived again at the next refresh.
        _placed = false;
        return true;
    }

    /// <summary>
    /// Makes <paramref name="array"/> hold at least <paramref name="length"/> items. A new array gets a quarter more,
    /// so the ground a bridge adds to a baked level still fits when it is baked again.
    /// </summary>
    static void Fit<T>(ref T[] array, int length)
    {
        if (array.Length >= length) return;
        array = new T[length + length / 4];
    }

    /// <summary>
    /// Keeps an eighth of a working list free (and at least 32 items), growing it by a quarter (at least 64) when less
    /// is left, for the same reason as <see cref="Fit{T}"/>: the few items the next bake adds (a bridge deck's faces
    /// among a handful of islands) then fit without the list doubling.
    /// </summary>
    internal static void Roomy<T>(List<T> list)
    {
        if (list.Capacity - list.Count >= Math.Max(list.Count / 8, 32)) return;
        list.Capacity = list.Count + Math.Max(list.Count / 4, 64);
    }

    static void Rasterise(in Triangle t, float ox, float oz, float cs, int w, int d, List<(int, float)> cands)
    {
        float ax = t.A.X, az = t.A.Z, bx = t.B.X, bz = t.B.Z, cx = t.C.X, cz = t.C.Z;
        float area = (bx - ax) * (cz - az) - (cx - ax) * (bz - az);
        if (MathF.Abs(area) < 1e-9f) return;
        int x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(ax, MathF.Min(bx, cx)) - ox) / cs));
        int x1 = Math.Min(w - 1, (int)MathF.Floor((MathF.Max(ax, MathF.Max(bx, cx)) - ox) / cs));
        int z0 = Math.Max(0, (int)MathF.Floor((MathF.Min(az, MathF.Min(bz, cz)) - oz) / cs));
        int z1 = Math.Min(d - 1, (int)MathF.Floor((MathF.Max(az, MathF.Max(bz, cz)) - oz) / cs));
        float inv = 1f / area;
        // A small tolerance makes a cell centre on the shared edge of two triangles belong to both; the column merge
        // removes the duplicate.
        const float Tol = -1e-4f;
        for (int z = z0; z <= z1; z++)
        {
            float pz = oz + (z + 0.5f) * cs;
            for (int x = x0; x <= x1; x++)
            {
                float px = ox + (x + 0.5f) * cs;
                float u = ((bx - px) * (cz - pz) - (cx - px) * (bz - pz)) * inv;
                float v = ((cx - px) * (az - pz) - (ax - px) * (cz - pz)) * inv;
                float wgt = 1f - u - v;
                if (u < Tol || v < Tol || wgt < Tol) continue;
                float y = u * t.A.Y + v * t.B.Y + wgt * t.C.Y;
                cands.Add((z * w + x, y));
            }
        }
    }

    static bool IsCovered(Vector3 p, float height, List<OrientedBox> covers)
    {
        // Sample the agent's column just above the floor, halfway up and at its head.
        var low = p + new Vector3(0f, 0.05f, 0f);
        var mid = p + new Vector3(0f, height * 0.5f, 0f);
        var top = p + new Vector3(0f, height, 0f);
        foreach (var b in covers)
        {
            if (p.X < b.MinX || p.X > b.MaxX || p.Z < b.MinZ || p.Z > b.MaxZ || top.Y < b.MinY || low.Y > b.MaxY) continue;
            if (b.Contains(low) || b.Contains(mid) || b.Contains(top)) return true;
        }
        return false;
    }

    int FindInColumn(int x, int z, float y, float maxDy)
    {
        if (x < 0 || z < 0 || x >= Width || z >= Depth) return -1;
        int col = z * Width + x, best = -1;
        float bestDy = maxDy + 1e-4f;
        for (int k = ColumnStart[col]; k < ColumnStart[col + 1]; k++)
        {
            float dy = MathF.Abs(NodeY[k] - y);
            if (dy <= bestDy) { bestDy = dy; best = k; }
        }
        return best;
    }

    void LinkNeighbours()
    {
        int n = NodeCount;
        float step = Settings.StepHeight;
        for (int k = 0; k < n; k++)
            for (int dir = 0; dir < 4; dir++)
                Neighbours[k * 8 + dir] = FindInColumn(NodeX[k] + DirX[dir], NodeZ[k] + DirZ[dir], NodeY[k], step);
        // A diagonal exists only where both ways round the corner agree on the cell, so a diagonal never jumps a layer.
        for (int k = 0; k < n; k++)
            for (int j = 0; j < 4; j++)
            {
                int a = Neighbours[k * 8 + DiagA[j]], b = Neighbours[k * 8 + DiagB[j]];
                int viaA = a < 0 ? -1 : Neighbours[a * 8 + DiagB[j]];
                int viaB = b < 0 ? -1 : Neighbours[b * 8 + DiagA[j]];
                Neighbours[k * 8 + 4 + j] = viaA >= 0 && viaA == viaB ? viaA : -1;
            }
    }

    /// <summary>Marks as walkable the cells at least the agent radius away from every edge of the surface.</summary>
    void Erode()
    {
        int n = NodeCount;
        float r = Settings.AgentRadius, cs = CellSize;
        Fit(ref _dist, n);
        var dist = _dist;
        Array.Fill(dist, float.PositiveInfinity, 0, n);
        var heap = _erosion;
        heap.Clear();
        for (int k = 0; k < n; k++)
        {
            float d0 = float.PositiveInfinity;
            for (int dir = 0; dir < 4; dir++) if (Neighbours[k * 8 + dir] < 0) d0 = 0.5f * cs;
            if (float.IsPositiveInfinity(d0))
                for (int dir = 4; dir < 8; dir++) if (Neighbours[k * 8 + dir] < 0) d0 = 0.5f * Sqrt2 * cs;
            if (d0 < r) { dist[k] = d0; heap.Enqueue(k, d0); }
        }
        // Chamfer distances from the edge, only as far as the radius: cells beyond it stay walkable untouched.
        while (heap.TryDequeue(out int k, out float dk))
        {
            if (dk > dist[k]) continue;
            for (int dir = 0; dir < 8; dir++)
            {
                int m = Neighbours[k * 8 + dir];
                if (m < 0) continue;
                float nd = dk + (dir < 4 ? cs : Sqrt2 * cs);
                if (nd < dist[m] && nd < r) { dist[m] = nd; heap.Enqueue(m, nd); }
            }
        }
        for (int k = 0; k < n; k++) BaseWalkable[k] = dist[k] >= r - 1e-5f;
    }
}

/// <summary>A world-space triangle of walkable ground.</summary>
internal readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C);

/// <summary>A box with its own axes, as a collider or an obstacle sits in the world.</summary>
internal readonly struct OrientedBox
{
    public readonly Vector3 Centre;
    public readonly Vector3 AxisX, AxisY, AxisZ;
    public readonly Vector3 Half;
    public readonly float MinX, MaxX, MinY, MaxY, MinZ, MaxZ;

    public OrientedBox(Matrix4x4 world, Vector3 localCentre, Vector3 localSize)
    {
        Centre = MathX.Transform(localCentre, world);
        var ax = new Vector3(world.M11, world.M12, world.M13) * localSize.X * 0.5f;
        var ay = new Vector3(world.M21, world.M22, world.M23) * localSize.Y * 0.5f;
        var az = new Vector3(world.M31, world.M32, world.M33) * localSize.Z * 0.5f;
        float hx = ax.Length(), hy = ay.Length(), hz = az.Length();
        Half = new Vector3(hx, hy, hz);
        AxisX = hx > 1e-9f ? ax / hx : Vector3.UnitX;
        AxisY = hy > 1e-9f ? ay / hy : Vector3.UnitY;
        AxisZ = hz > 1e-9f ? az / hz : Vector3.UnitZ;
        var ext = new Vector3(
            MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X),
            MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y),
            MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z));
        MinX = Centre.X - ext.X; MaxX = Centre.X + ext.X;
        MinY = Centre.Y - ext.Y; MaxY = Centre.Y + ext.Y;
        MinZ = Centre.Z - ext.Z; MaxZ = Centre.Z + ext.Z;
    }

    public bool Contains(Vector3 p)
    {
        var d = p - Centre;
        return MathF.Abs(Vector3.Dot(d, AxisX)) <= Half.X && MathF.Abs(Vector3.Dot(d, AxisY)) <= Half.Y && MathF.Abs(Vector3.Dot(d, AxisZ)) <= Half.Z;
    }

    /// <summary>The eight corners, for turning a box collider into faces.</summary>
    public Vector3 Corner(int i)
        => Centre + AxisX * (((i & 1) == 0 ? -1 : 1) * Half.X) + AxisY * (((i & 2) == 0 ? -1 : 1) * Half.Y) + AxisZ * (((i & 4) == 0 ? -1 : 1) * Half.Z);

    /// <summary>
    /// Horizontal distance from (x, z) to the box's footprint. The footprint is exact for boxes turned only about the
    /// vertical; for a tilted box its world bounds stand in, which is the larger and therefore the safer shape.
    /// </summary>
    public float FootprintDistance(float x, float z)
    {
        if (MathF.Abs(AxisY.Y) > 0.999f)
        {
            float dx = x - Centre.X, dz = z - Centre.Z;
            float lx = MathF.Abs(dx * AxisX.X + dz * AxisX.Z) - Half.X;
            float lz = MathF.Abs(dx * AxisZ.X + dz * AxisZ.Z) - Half.Z;
            lx = MathF.Max(lx, 0f); lz = MathF.Max(lz, 0f);
            return MathF.Sqrt(lx * lx + lz * lz);
        }
        float ex = MathF.Max(0f, MathF.Max(MinX - x, x - MaxX));
        float ez = MathF.Max(0f, MathF.Max(MinZ - z, z - MaxZ));
        return MathF.Sqrt(ex * ex + ez * ez);
    }
}
