/*
 * Builds a fixed level in a headless runtime, bakes its navigation surface and reports three
 * timings as table rows. Run has BuildLevel create the ground, obstacles and crossings, warms up
 * the bake and both queries, then measures each through Measure.Repeat. One NavPath is shared by
 * all the queries, so each call replaces the previous result. The rows are yielded only once all
 * the measuring is done.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;

namespace Quorvel.Bench;

/// <summary>
/// Navigation on a level of 10 ground blocks (8 × 8 units each) laid out as a snake of two rows, joined alternately
/// by bridge decks and links across 4-unit gaps, with four tree obstacles per block: the bake of the whole level, and
/// a path query from the first block to the last.
/// </summary>
public sealed class NavigationBench : IBenchmark
{
    public string Name => "navigation";
    /// <summary>
    /// An order from 0 to 89 makes Program play its shared warm-up before the benchmarks start.
    /// </summary>
    public int Order => 30;

    public IEnumerable<BenchRow> Run()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 7 });
        var rt = host.Runtime;
        var surface = BuildLevel(rt);
        var nav = NavigationSystem.For(rt);

        var from = new Vector3(-3f, 0f, -3f);
        var to = new Vector3(3.2f, 0f, 15.1f);
        // Blocks 4 and 5 end at x = 52 and the deck between them covers only x 47 to 49, so this
        // point lies on no ground.
        var gapPoint = new Vector3(54f, 0f, 6f);
        var path = new NavPath();
        // Run everything for a while first, so the figures are of optimised code rather than the first JIT tier.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 600)
        {
            nav.CalculatePath(from, to, path);
            nav.CalculatePath(from, gapPoint, path);
            // Rebakes only when the clock reads a multiple of 50 ms, so queries fill most of the
            // loop.
            if (warm.ElapsedMilliseconds % 50 == 0) surface.Rebake();
        }
        var bake = Measure.Repeat(surface.Rebake, 30);
        // The warm-up left the gap query's result in the path, so the full route is computed again
        // before its shape is read.
        nav.CalculatePath(from, to, path);
        string shape = $"{path.Status}, {path.CornerCount} corners, {path.Length:0.0} units";
        var query = Measure.Repeat(() => nav.CalculatePath(from, to, path), 500);
        var partial = Measure.Repeat(() => nav.CalculatePath(from, gapPoint, path), 500);

        // The bake is judged by its p95, the two queries by their medians.
        yield return new BenchRow("navigation bake, 10 blocks, 40 obstacles",
            $"median {bake.MedianMs:0.00} ms, p95 {bake.P95Ms:0.00} ms ({surface.CellCount} cells)", "< 50 ms", Measure.Verdict(bake.P95Ms < 50));
        yield return new BenchRow("path query, first block to last",
            $"median {query.MedianMs:0.000} ms, p95 {query.P95Ms:0.000} ms ({shape})", "< 0.2 ms", Measure.Verdict(query.MedianMs < 0.2));
        yield return new BenchRow("path query to a point in a gap (partial)",
            $"median {partial.MedianMs:0.000} ms, p95 {partial.P95Ms:0.000} ms", "< 0.2 ms", Measure.Verdict(partial.MedianMs < 0.2));
    }

    static NavSurface BuildLevel(Runtime rt)
    {
        var centres = new Vector3[10];
        // Blocks 0 to 4 run along +X at z = 0 and 5 to 9 come back at z = 12, so block 9 ends up
        // beside block 0 with no direct crossing.
        for (int i = 0; i < 10; i++) centres[i] = i < 5 ? new Vector3(i * 12f, 0f, 0f) : new Vector3((9 - i) * 12f, 0f, 12f);
        // The fixed seed repeats the same tree layout on each run, which keeps figures comparable.
        var random = new Random(3);
        for (int i = 0; i < 10; i++)
        {
            var block = rt.CreateObject($"Block {i}");
            block.Tag = "Ground";
            block.Position = centres[i] - new Vector3(0f, 0.5f, 0f);
            block.AddComponent<BoxCollider>(c => c.Size = new Vector3(8f, 1f, 8f));
            for (int t = 0; t < 4; t++)
            {
                var tree = rt.CreateObject($"Tree {i}.{t}");
                // Offsets are half-unit steps from -2.5 to 2.5, which keeps trees off the block's
                // rim, where the crossings land.
                tree.Position = centres[i] + new Vector3(random.Next(-5, 6) * 0.5f, 1f, random.Next(-5, 6) * 0.5f);
                tree.Rotation = MathX.Euler(0f, 90f * random.Next(4), 0f);
                tree.AddComponent<NavObstacle>(o => o.Size = new Vector3(0.8f, 2f, 0.8f));
            }
        }
        for (int i = 0; i < 9; i++)
        {
            var a = centres[i];
            var b = centres[i + 1];
            var dir = Vector3.Normalize(b - a);
            var mid = (a + b) * 0.5f;
            if (i % 2 == 0)
            {
                var deck = rt.CreateObject($"Bridge {i}");
                deck.Tag = "Ground";
                deck.Position = mid - new Vector3(0f, 0.1f, 0f);
                // The 4.4 side follows the crossing and overlaps each block by 0.2; Abs covers the
                // second row, which runs towards -X.
                var size = MathF.Abs(dir.X) > 0.5f ? new Vector3(4.4f, 0.2f, 2f) : new Vector3(2f, 0.2f, 4.4f);
                deck.AddComponent<BoxCollider>(c => c.Size = size);
            }
            else
            {
                var link = rt.CreateObject($"Link {i}");
                // 3.8 from the centre puts each end 0.2 inside its block's edge.
                link.AddComponent<NavLink>(l => { l.StartPoint = a + dir * 3.8f; l.EndPoint = b - dir * 3.8f; });
            }
        }
        return NavSurface.Bake(rt, c => c.CompareTag("Ground"), 0.3f);
    }
}
