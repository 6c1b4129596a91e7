using System.Numerics;
using Quorvel.Engine.Navigation;

namespace Quorvel.Tests.Navigation;

/// <summary>The nearest walkable cell to a point, searched outward in rings, against a scan of every cell.</summary>
public class FindNearestTests
{
    // Two floors, the upper one over part of the lower, the lower with a gap: layers in one column, borders and holes.
    static NavGrid Grid()
    {
        static void Quad(List<Triangle> t, float x0, float z0, float x1, float z1, float y)
        {
            t.Add(new Triangle(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1)));
            t.Add(new Triangle(new Vector3(x0, y, z0), new Vector3(x1, y, z1), new Vector3(x1, y, z0)));
        }
        var tris = new List<Triangle>();
        Quad(tris, 0f, 0f, 4f, 6f, 0f);
        Quad(tris, 5f, 0f, 8f, 6f, 0f);
        Quad(tris, 2f, 2f, 7f, 4f, 2.5f);
        return NavGrid.Build(tris, new List<OrientedBox>(), new NavBakeSettings { CellSize = 0.25f, AgentRadius = 0.3f })!;
    }

    static int Scan(NavGrid g, Vector3 p, float horizontal, float below, float above)
    {
        float cs = g.CellSize, h2 = (horizontal + 1e-4f) * (horizontal + 1e-4f);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int k = 0; k < g.NodeCount; k++)
        {
            if (!g.Walkable[k]) continue;
            float x0 = g.OriginX + g.NodeX[k] * cs, z0 = g.OriginZ + g.NodeZ[k] * cs;
            float dx = MathF.Max(0f, MathF.Max(x0 - p.X, p.X - (x0 + cs)));
            float dz = MathF.Max(0f, MathF.Max(z0 - p.Z, p.Z - (z0 + cs)));
            float d2 = dx * dx + dz * dz;
            float dy = g.NodeY[k] - p.Y;
            if (d2 > h2 || dy < -below || dy > above) continue;
            float score = d2 + 0.25f * dy * dy;
            if (score < bestScore) { bestScore = score; best = k; }
        }
        return best;
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(3f)]
    [InlineData(0.1f)]
    public void The_ring_search_finds_the_cell_a_scan_of_every_cell_finds(float horizontal)
    {
        var g = Grid();
        var random = new Random(5);
        // Random points over and around both floors, plus points on cell borders and in the gap between the floors.
        var points = new List<Vector3> { new(4.5f, 0f, 3f), new(4.5f, 0.2f, 3f), new(2f, 2.5f, 2f), new(1f, 0f, 1f), new(-0.5f, 0f, 3f), new(9f, 0f, -1f) };
        for (int i = 0; i < 400; i++)
            points.Add(new Vector3(random.NextSingle() * 10f - 1f, random.NextSingle() * 3.5f - 0.5f, random.NextSingle() * 8f - 1f));
        foreach (var p in points)
            Assert.True(Scan(g, p, horizontal, 1f, 0.5f) == g.FindNearest(p, horizontal, 1f, 0.5f), $"at {p} within {horizontal}");
    }
}
