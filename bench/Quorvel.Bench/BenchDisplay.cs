using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quorvel.Bench;

/// <summary>
/// An X display for the window rows: the one in $DISPLAY when set, else a private Xvfb (it picks a free display
/// number itself and reports it). Null from <see cref="Open"/> when neither exists; disposing stops the Xvfb it started.
/// </summary>
public sealed class BenchDisplay : IDisposable
{
    Process? _xvfb;

    BenchDisplay(string display, Process? xvfb) { Name = display; _xvfb = xvfb; }

    /// <summary>The value for DISPLAY, for example ":93".</summary>
    public string Name { get; }

    /// <summary>A display to draw on, or null (with <paramref name="why"/>) when there is none here.</summary>
    public static BenchDisplay? Open(out string why)
    {
        why = "";
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new BenchDisplay(existing, null);
        if (!OperatingSystem.IsLinux()) { why = "no display"; return null; }
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb is null) { why = "no display"; return null; }
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        if (p is null) { why = "no display (Xvfb did not start)"; return null; }
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            why = "no display (Xvfb reported none)";
            return null;
        }
        return new BenchDisplay(":" + line.Result.Trim(), p);
    }

    /// <summary>
    /// Points this process's own native environment at the display, for a window opened in-process: the runtime's
    /// environment block is a copy that native code never reads.
    /// </summary>
    public void UseInProcess() => SetEnv("DISPLAY", Name, 1);

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (_xvfb is null) return;
        try
        {
            if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
        _xvfb = null;
    }
}
