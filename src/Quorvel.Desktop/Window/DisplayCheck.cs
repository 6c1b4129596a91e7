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

    /// <summary>Null when a window can probably be opened, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return NoDisplay;
        try
        {
            // The same connection the window would make: a display named but not there (a closed Xvfb) fails here.
            nint display = XOpenDisplay(0);
            if (display == 0) return NoDisplay;
            XCloseDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X client library to ask: leave it to the window's own start-up.
        }
        return null;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
