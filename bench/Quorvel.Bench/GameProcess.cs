using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorvel.Bench;

/// <summary>
/// Runs the shipped game (the desktop project's own Release output, ahead-of-time compiled, started the way
/// `dotnet run -c Release` starts it) as a fresh process, so its figures include start-up as a player's run does.
/// </summary>
public static class GameProcess
{
    /// <summary>
    /// The game's entry assembly: the desktop project's compiled Release game (what <c>dotnet run -c Release</c>
    /// starts) when this checkout has one, else its plain Release output, else the bench's copy.
    /// </summary>
    public static string EntryAssembly
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Quorvel.sln"))) continue;
                var release = Path.Combine(dir.FullName, "src", "Quorvel.Desktop", "bin", "Release", "net10.0");
                var shipped = Path.Combine(release, RuntimeInformation.RuntimeIdentifier, "shipped", "Quorvel.dll");
                if (File.Exists(shipped)) return shipped;
                if (File.Exists(Path.Combine(release, "Quorvel.dll"))) return Path.Combine(release, "Quorvel.dll");
            }
            return Path.Combine(AppContext.BaseDirectory, "Quorvel.dll");
        }
    }

    /// <summary>
    /// How the game starts: its own executable beside <see cref="EntryAssembly"/> when there is one, which is what
    /// <c>dotnet run</c> starts, else the assembly through the <c>dotnet</c> host.
    /// </summary>
    public static ProcessStartInfo StartInfo()
    {
        var assembly = EntryAssembly;
        var apphost = Path.ChangeExtension(assembly, OperatingSystem.IsWindows() ? ".exe" : null);
        if (File.Exists(apphost)) return new ProcessStartInfo(apphost);
        var info = new ProcessStartInfo(DotnetHost);
        info.ArgumentList.Add(assembly);
        return info;
    }

    static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>The outcome of one run: its exit code, wall time from start to exit, and what it printed.</summary>
    public sealed record Result(int ExitCode, double WallMs, string Output);

    /// <summary>Runs the game with <paramref name="args"/> (a fresh data folder is added) and waits for it to exit.</summary>
    public static Result Run(IEnumerable<string> args, string? display = null) => RunProcess(StartInfo(), args, display, dataDir: true);

    /// <summary>Runs this bench program again as a child with <paramref name="args"/>.</summary>
    public static Result RunBench(IEnumerable<string> args, string? display = null)
    {
        var info = new ProcessStartInfo(DotnetHost);
        info.ArgumentList.Add(typeof(GameProcess).Assembly.Location);
        return RunProcess(info, args, display, dataDir: false);
    }

    static Result RunProcess(ProcessStartInfo psi, IEnumerable<string> args, string? display, bool dataDir)
    {
        var dir = Directory.CreateTempSubdirectory("quorvel-bench-run-");
        try
        {
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.UseShellExecute = false;
            foreach (var a in args) psi.ArgumentList.Add(a.Replace("{dir}", dir.FullName));
            if (dataDir) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dir.FullName); }
            if (display is not null) psi.Environment["DISPLAY"] = display;
            long t0 = Stopwatch.GetTimestamp();
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                p.Kill(entireProcessTree: true);
                return new Result(-1, double.NaN, "timed out");
            }
            double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var output = stdout.Result + stderr.Result;
            foreach (var f in dir.GetFiles("*.json")) output += $"\n@{f.Name}\n" + File.ReadAllText(f.FullName);
            return new Result(p.ExitCode, wall, output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
