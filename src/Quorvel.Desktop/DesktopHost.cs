using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Game;

namespace Quorvel.Desktop;

/// <summary>The window host: runs the game's frame loop in a Raylib window.</summary>
public static class DesktopHost
{
    public static int Run(RuntimeOptions runtimeOptions, GameOptions gameOptions, AppOptions options)
    {
        Log.Error("The window host is not built yet; use --headless");
        return 1;
    }
}
