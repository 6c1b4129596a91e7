using System.Diagnostics;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Desktop.Services;

/// <summary>
/// Runs desktop helper programs (notifications, clipboard). Always with an argument list and never through a shell, so
/// a text from the game is one argument or standard input and can never become a command. Never blocks the frame.
/// </summary>
public static class ExternalCommand
{
    /// <summary>Longest a helper may run before it is stopped.</summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>The full path of <paramref name="program"/> on <paramref name="searchPath"/> (default: $PATH), or null.</summary>
    /// <remarks>
    /// What $PATH holds is looked up once per program and process (a start-up thread asks for the desktop's helpers
    /// while the window opens: each costs a look into every folder on the path).
    /// </remarks>
    public static string? Find(string program, string? searchPath = null)
        => searchPath is not null ? Search(program, searchPath)
            : OnPath.GetOrAdd(program, static p => new Lazy<string?>(() => Search(p, Environment.GetEnvironmentVariable("PATH") ?? ""))).Value;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<string?>> OnPath = new(StringComparer.Ordinal);

    static string? Search(string program, string searchPath)
    {
        foreach (var dir in searchPath.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate;
            try { candidate = Path.Combine(dir, program); }
            catch (ArgumentException) { continue; }
            if (!File.Exists(candidate)) continue;
            if (OperatingSystem.IsWindows()) return candidate;
            try
            {
                var mode = File.GetUnixFileMode(candidate);
                if ((mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0) return candidate;
            }
            catch (IOException) { }
        }
        return null;
    }

    /// <summary>
    /// Starts <paramref name="path"/> with <paramref name="arguments"/>, writes <paramref name="standardInput"/> (when
    /// given) and closes it; the task ends with the exit code, or -1 when it could not run or ran too long.
    /// </summary>
    public static Task<int> RunAsync(string path, IEnumerable<string> arguments, string? standardInput = null)
    {
        var info = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardInput = standardInput is not null,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        return Task.Run(async () =>
        {
            try
            {
                using var p = Process.Start(info);
                if (p is null) return -1;
                // Helpers that keep running (a clipboard owner) inherit the pipes; reading them to the end would wait
                // for that helper, so output is drained in the background and only the exit is awaited.
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                if (standardInput is not null)
                {
                    await p.StandardInput.WriteAsync(standardInput).ConfigureAwait(false);
                    p.StandardInput.Close();
                }
                using var cts = new CancellationTokenSource(Limit);
                try { await p.WaitForExitAsync(cts.Token).ConfigureAwait(false); }
                catch (OperationCanceledException)
                {
                    try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                    return -1;
                }
                return p.ExitCode;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
            {
                Log.Warning($"'{Path.GetFileName(path)}' could not be run: {e.Message}");
                return -1;
            }
        });
    }
}
