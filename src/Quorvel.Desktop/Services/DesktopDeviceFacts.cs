using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Raylib_cs;

namespace Quorvel.Desktop.Services;

/// <summary>Device facts with the monitor's size and pixel density from the open window (the runtime's screen otherwise).</summary>
public static class DesktopDeviceFacts
{
    /// <summary>Reads the facts; call on the main thread, after the window opened when the monitor should be measured.</summary>
    public static DeviceFacts Read(IDataFiles files, string? dataFolder, int fallbackWidth, int fallbackHeight)
    {
        int w = fallbackWidth, h = fallbackHeight;
        float density = 1f;
        if (Raylib.IsWindowReady())
        {
            int monitor = Raylib.GetCurrentMonitor();
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            if (mw > 0 && mh > 0) { w = mw; h = mh; }
            var scale = Raylib.GetWindowScaleDPI();
            if (scale.X > 0f) density = scale.X;
        }
        return DeviceFacts.Read(files, w, h, density, dataFolder);
    }
}
