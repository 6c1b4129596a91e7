using System.Diagnostics;

namespace Quorvel.Tests.Window;

/// <summary>
/// An X display for window tests: the one in $DISPLAY when set, else a private Xvfb started on a free display
/// number (Xvfb picks it itself and reports it, so parallel runs cannot collide). Disposing stops the Xvfb it started.
/// </summary>
public sealed class DisplayServer : IDisposable
{
    Process? _xvfb;

    DisplayServer(string display, Process? xvfb) { Display = display; _xvfb = xvfb; }

    /// <summary>The value to put in DISPLAY, for example ":93".</summary>
    public string Display { get; }

    /// <summary>Why no display can be had here, or null when one can.</summary>
    public static string? UnavailableReason()
    {
        if (!OperatingSystem.IsLinux()) return "the window test drives an X display and runs on Linux only";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return FindOnPath("Xvfb") is null ? "no DISPLAY is set and Xvfb is not installed (apt-get install xvfb)" : null;
    }

    public static DisplayServer Start()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return new DisplayServer(existing, null);
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(UnavailableReason());
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // With -displayfd Xvfb writes the display number once it accepts connections.
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not report a display within 20 s");
        }
        return new DisplayServer(":" + line.Result.Trim(), p);
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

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

/// <summary>
/// A test that needs a display. It is reported as skipped, with the reason, only where there is neither a display nor
/// Xvfb; when the environment variable CI is set it is never skipped, so a CI machine without a display fails it.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var reason = DisplayServer.UnavailableReason();
        if (reason is not null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI"))) Skip = reason;
    }
}
