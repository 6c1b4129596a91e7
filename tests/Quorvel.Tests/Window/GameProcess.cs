using System.Diagnostics;

namespace Quorvel.Tests.Window;

/// <summary>Runs the built desktop executable (beside the test assembly) on a display and collects what it printed.</summary>
public static class GameProcess
{
    /// <summary>
    /// Runs <c>Quorvel.dll</c> with <paramref name="args"/> on <paramref name="display"/>, or with no display at all
    /// when it is null; a run that takes over two minutes is killed and reported.
    /// </summary>
    public static (int Exit, string Log) Run(string? display, IEnumerable<string> args) => Run(display, args, null);

    /// <summary>
    /// Runs the game as <see cref="Run(string?, IEnumerable{string})"/> does and sends it the POSIX signal
    /// <paramref name="signal"/> once it has printed a line containing <paramref name="readyLine"/>.
    /// </summary>
    public static (int Exit, string Log) RunAndSignal(string? display, IEnumerable<string> args, string readyLine, int signal)
        => Run(display, args, (readyLine, signal));

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    static (int Exit, string Log) Run(string? display, IEnumerable<string> args, (string Line, int Signal)? signalAt)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Quorvel.dll");
        Assert.True(File.Exists(exe), $"the desktop build is not beside the tests: {exe}");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        // A signal this process ignores would reach a game that ignores it too: the game gets its default action back.
        var prefix = signalAt is { } s ? Host.InheritedSignals.DefaultingPrefix(s.Signal) : Array.Empty<string>();
        Assert.True(prefix is not null, $"signal {signalAt?.Signal} is ignored here and cannot be given back to the game");
        var psi = new ProcessStartInfo(prefix.Length > 0 ? prefix[0] : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a);
        if (prefix.Length > 0) psi.ArgumentList.Add(dotnet);
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        else psi.Environment["DISPLAY"] = display;

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = signalAt is { } at ? SignalWhenSeen(p, at.Line, at.Signal) : p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, "timed out after 2 minutes\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    // The game logs to standard error; the signal goes once the line is there, whatever else follows it.
    static async Task<string> SignalWhenSeen(Process p, string line, int signal)
    {
        var text = new System.Text.StringBuilder();
        bool sent = false;
        while (await p.StandardError.ReadLineAsync() is { } read)
        {
            text.AppendLine(read);
            if (sent || !read.Contains(line, StringComparison.Ordinal)) continue;
            sent = true;
            Assert.Equal(0, kill(p.Id, signal));
        }
        return text.ToString();
    }
}
