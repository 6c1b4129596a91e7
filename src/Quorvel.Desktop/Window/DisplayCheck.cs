using System.Runtime.InteropServices;

namespace Quorvel.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all, asked before the windowing library is: without a display it prints
/// warnings and then crashes inside its start-up, where nothing can be caught.
/// </summary>
static partial class DisplayCheck
{
    /// <summary>The line to print when there is no display to open a window on.</summary>
    public const string NoDisplay = "no display to open a window on: run the game on a graphical desktop, or under a virtual one "
        + "with xvfb-run -a (see the README), or use --headless";

    // The probe's connection, held until the window has its own: when the probe was the display's only client, closing
    // it would make the X server (Xvfb, by default) reset, and the window's connection, made a moment later, could
    // arrive during the reset and be refused.
    static nint _probe;

    /// <summary>Null when a window can probably be opened, else why not; call <see cref="Release"/> once the window is open.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return NoDisplay;
        try
        {
            // The same connection the window would make: a display named but not there (a closed Xvfb) fails here.
            nint display = XOpenDisplay(0);
            if (display == 0) return NoDisplay;
            Release();
            _probe = display;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X client library to ask: leave it to the window's own start-up.
        }
        return null;
    }

    /// <summary>Closes the probe's connection to the display, if one is held.</summary>
    public static void Release()
    {
        if (_probe == 0) return;
        XCloseDisplay(_probe);
        _probe = 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
