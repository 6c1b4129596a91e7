using System.Globalization;
using System.Reflection;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Bench;

/// <summary>
/// Runs every <see cref="IBenchmark"/> in this assembly (or those whose name contains an argument) and prints one
/// table. Build in Release: <c>dotnet run -c Release --project bench/Quorvel.Bench [filter]</c>.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Log.SetStandardError(false);
        if (args.Length > 0 && args[0] == BareFrame.Flag) return BareFrame.Run(args[1..]);
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .Where(b => args.Length == 0 ? !b.OnlyWhenNamed : args.Any(a => b.Name.Contains(a, StringComparison.OrdinalIgnoreCase)))
            .OrderBy(b => b.Order).ThenBy(b => b.Name)
            .ToList();
        // Every in-process row starts from the same warm process: the game's code compiled and tiered, so no row pays
        // for the ones before it and a row can be compared with itself across runs.
        if (benches.Any(b => b.Order >= 0 && b.Order < 90)) Measure.WarmUpProcess();
        var rows = new List<BenchRow>();
        foreach (var b in benches)
        {
            Console.Error.WriteLine($"running {b.Name} ...");
            try { rows.AddRange(b.Run()); }
            catch (Exception e) { rows.Add(new BenchRow(b.Name, "failed: " + e.GetBaseException().Message, "", "")); }
        }
        BenchTable.Print(rows);
        return 0;
    }
}

/// <summary>One benchmark; it may print several rows.</summary>
public interface IBenchmark
{
    string Name { get; }
    /// <summary>Lower runs first.</summary>
    int Order => 0;
    /// <summary>Runs only when a filter names it (soaks that take many minutes).</summary>
    bool OnlyWhenNamed => false;
    IEnumerable<BenchRow> Run();
}

/// <summary>A row of the printed table: what was measured, the figures, the goal and whether it was met.</summary>
public sealed record BenchRow(string Name, string Figures, string Goal, string Verdict);

public static class BenchTable
{
    public static void Print(IReadOnlyList<BenchRow> rows)
    {
        string[] head = { "benchmark", "result", "goal", "met" };
        int[] w = head.Select(h => h.Length).ToArray();
        foreach (var r in rows)
        {
            w[0] = Math.Max(w[0], r.Name.Length); w[1] = Math.Max(w[1], r.Figures.Length);
            w[2] = Math.Max(w[2], r.Goal.Length); w[3] = Math.Max(w[3], r.Verdict.Length);
        }
        string Line(string a, string b, string c, string d) => $"| {a.PadRight(w[0])} | {b.PadRight(w[1])} | {c.PadRight(w[2])} | {d.PadRight(w[3])} |";
        Console.WriteLine(Line(head[0], head[1], head[2], head[3]));
        Console.WriteLine($"|{new string('-', w[0] + 2)}|{new string('-', w[1] + 2)}|{new string('-', w[2] + 2)}|{new string('-', w[3] + 2)}|");
        foreach (var r in rows) Console.WriteLine(Line(r.Name, r.Figures, r.Goal, r.Verdict));
    }
}
