using System.Numerics;

namespace Quorvel.Engine.Navigation;

// The search graph: walkable cells merged into rectangles, joined through portals (the stretch of border two
// rectangles share) and through links. Paths are searched over a few hundred rectangles instead of thousands of
// cells, which keeps queries short even when the straight-line estimate is poor (a level that winds back on itself).
internal sealed partial class NavGrid
{
    /// <summary>Rectangles stay small enough that portal-to-portal costs still describe the ground well.</summary>
    const int MaxRectCells = 16;

    internal struct Rect
    {
        public int X0, Z0, X1, Z1;   // inclusive cell range
        public int Region;
        public float Y;
        public int FirstEdge;        // into RectEdges, -1 when none
    }

    /// <summary>
    /// A way out of a rectangle: through a portal (Link &lt; 0), whose ends Right and Left are seen facing the way of
    /// travel, or across a placed link from Right (= Left) to the link's far end.
    /// </summary>
    internal struct RectEdge
    {
        public int To;
        public Vector3 Right, Left;
        public int Link;             // index into LinkEdges, or -1 for a portal
        public int Next;
    }

    internal int[] RectOf = Array.Empty<int>();
    internal readonly List<Rect> Rects = new();
    internal readonly List<RectEdge> RectEdges = new();

    void BuildRects()
    {
        if (RectOf.Length < NodeCount) RectOf = new int[Walkable.Length];
        Array.Fill(RectOf, -1, 0, NodeCount);
        Rects.Clear();
        RectEdges.Clear();
        // Nodes are ordered by row, then column, so each rectangle grows from its lowest corner: first along +x,
        // then row by row along +z while the whole row above is free and lies on the same layer.
        for (int k = 0; k < NodeCount; k++)
        {
            if (!Walkable[k] || RectOf[k] >= 0) continue;
            int id = Rects.Count;
            int width = 1;
            for (int m = k; width < MaxRectCells; width++)
            {
                int next = Neighbours[m * 8];
                if (next < 0 || !Walkable[next] || RectOf[next] >= 0) break;
                m = next;
            }
            MarkRow(k, width, id);
            int rows = 1;
            for (int prev = k; rows < MaxRectCells; rows++)
            {
                int row = RowAbove(prev, width);
                if (row < 0) break;
                MarkRow(row, width, id);
                prev = row;
            }
            Rects.Add(new Rect
            {
                X0 = NodeX[k], Z0 = NodeZ[k], X1 = NodeX[k] + width - 1, Z1 = NodeZ[k] + rows - 1,
                Region = Region[k], Y = NodeY[k], FirstEdge = -1,
            });
        }
        for (int r = 0; r < Rects.Count; r++) AddPortals(r);
    }

    void MarkRow(int start, int width, int id)
    {
        for (int i = 0, m = start; i < width; i++, m = i < width ? Neighbours[m * 8] : m) RectOf[m] = id;
    }

    /// <summary>The start of the free row of <paramref name="width"/> cells directly over the row at <paramref name="prev"/>, or -1.</summary>
    int RowAbove(int prev, int width)
    {
        int start = -1, left = -1;
        for (int i = 0, a = prev; i < width; i++)
        {
            int b = Neighbours[a * 8 + 1];
            if (b < 0 || !Walkable[b] || RectOf[b] >= 0) return -1;
            // Cell for cell: the cell above must also be the right-hand neighbour of the one above the previous cell.
            if (i == 0) start = b;
            else if (Neighbours[left * 8] != b) return -1;
            left = b;
            if (i + 1 < width) a = Neighbours[a * 8];
        }
        return start;
    }

    int NodeInRect(int x, int z, int rect)
    {
        int col = z * Width + x;
        for (int k = ColumnStart[col]; k < ColumnStart[col + 1]; k++) if (RectOf[k] == rect) return k;
        return -1;
    }

    /// <summary>Adds the portals out of rectangle <paramref name="r"/>, one per neighbouring rectangle run along each side.</summary>
    void AddPortals(int r)
    {
        var rect = Rects[r];
        float cs = CellSize;
        // dir: 0 +x, 1 +z, 2 -x, 3 -z. Each side is walked cell by cell; a run of the same neighbour makes one portal.
        for (int dir = 0; dir < 4; dir++)
        {
            bool alongZ = dir == 0 || dir == 2;
            int fixedCell = dir == 0 ? rect.X1 : dir == 1 ? rect.Z1 : dir == 2 ? rect.X0 : rect.Z0;
            int from = alongZ ? rect.Z0 : rect.X0, to = alongZ ? rect.Z1 : rect.X1;
            int runTo = -1, runStart = 0, k0 = -1, m0 = -1, k1 = -1, m1 = -1;
            float runY0 = 0f, lastY = 0f;
            for (int i = from; i <= to + 1; i++)
            {
                int other = -1, k = -1, m = -1;
                float y = 0f;
                if (i <= to)
                {
                    k = alongZ ? NodeInRect(fixedCell, i, r) : NodeInRect(i, fixedCell, r);
                    m = k >= 0 ? Neighbours[k * 8 + dir] : -1;
                    if (m >= 0 && Walkable[m]) { other = RectOf[m]; y = 0.5f * (NodeY[k] + NodeY[m]); }
                }
                if (other == runTo && other >= 0) { lastY = y; k1 = k; m1 = m; continue; }
                if (runTo >= 0)
                {
                    // Each end of the portal is pulled in unless the ground goes on past it on both sides.
                    int lowDir = alongZ ? 3 : 2, highDir = alongZ ? 1 : 0;
                    bool openLow = IsWalkable(Neighbours[k0 * 8 + lowDir]) && IsWalkable(Neighbours[m0 * 8 + lowDir]);
                    bool openHigh = IsWalkable(Neighbours[k1 * 8 + highDir]) && IsWalkable(Neighbours[m1 * 8 + highDir]);
                    AddPortal(r, runTo, dir, fixedCell, runStart, i - 1, runY0, lastY, openLow, openHigh);
                }
                runTo = other;
                runStart = i;
                runY0 = lastY = y;
                k0 = k1 = k;
                m0 = m1 = m;
            }
        }
    }

    bool IsWalkable(int node) => node >= 0 && Walkable[node];

    void AddPortal(int from, int to, int dir, int fixedCell, int a, int b, float ya, float yb, bool openLow, bool openHigh)
    {
        // The portal lies on the grid line between the rectangles. An end beside unwalkable ground is pulled in a
        // little, so that a path bending round it never runs exactly through the corner of an unwalkable cell.
        float cs = CellSize, inset = 0.1f * cs;
        float line = dir == 0 || dir == 1 ? fixedCell + 1 : fixedCell;
        float lo = a * cs + (openLow ? 0f : inset), hi = (b + 1) * cs - (openHigh ? 0f : inset);
        Vector3 pLo, pHi;
        if (dir == 0 || dir == 2)
        {
            float x = OriginX + line * cs;
            pLo = new Vector3(x, ya, OriginZ + lo);
            pHi = new Vector3(x, yb, OriginZ + hi);
        }
        else
        {
            float z = OriginZ + line * cs;
            pLo = new Vector3(OriginX + lo, ya, z);
            pHi = new Vector3(OriginX + hi, yb, z);
        }
        // Facing +x, the higher-z end is on the left; facing +z, the lower-x end is; the opposite ways swap them.
        bool hiIsLeft = dir == 0 || dir == 3;
        RectEdges.Add(new RectEdge
        {
            To = to,
            Left = hiIsLeft ? pHi : pLo,
            Right = hiIsLeft ? pLo : pHi,
            Link = -1,
            Next = Rects[from].FirstEdge,
        });
        var rect = Rects[from];
        rect.FirstEdge = RectEdges.Count - 1;
        Rects[from] = rect;
    }

    void AddRectLinkEdge(int edgeIndex)
    {
        var e = LinkEdges[edgeIndex];
        var placed = Links[e.Link];
        var at = e.Reversed ? placed.EndPoint : placed.StartPoint;
        int from = RectOf[e.From], to = RectOf[e.To];
        if (from < 0 || to < 0) return;
        RectEdges.Add(new RectEdge { To = to, Right = at, Left = at, Link = edgeIndex, Next = Rects[from].FirstEdge });
        var rect = Rects[from];
        rect.FirstEdge = RectEdges.Count - 1;
        Rects[from] = rect;
    }
}
