using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Input;
using Raylib_cs;

namespace Quorvel.Desktop.Window;

/// <summary>The window's own pointer: the <c>--tap</c>/<c>--drag</c> script on the frames it covers, the mouse's left button otherwise.</summary>
sealed class DesktopPointer(PointerScript script, ScreenInfo screen) : IPointerSource
{
    public bool TryRead(int frame, out bool down, out Vector2 position)
    {
        var m = Raylib.GetMousePosition();
        down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (script.At(frame, out bool scriptedDown, out var scripted)) (down, m) = (scriptedDown, scripted);
        // Raylib counts from the top-left; the engine's screen has its origin at the bottom-left.
        position = new Vector2(m.X, screen.Height - m.Y);
        return true;
    }
}
