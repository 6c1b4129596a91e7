using Quorvel.Engine;

namespace Quorvel.Desktop.Rendering;

/// <summary>Draws the UI canvases over the 3D picture. Call inside the window's drawing, after the scene.</summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>Loads fonts from the executable's Assets folder. Needs an open window.</summary>
    public UiRenderer(string assetsDir) { }

    /// <summary>Draws every screen-space and world-space canvas of the runtime.</summary>
    public void Draw(Runtime runtime) { }

    public void Dispose() { }
}
