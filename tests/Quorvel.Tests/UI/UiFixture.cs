using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.UI;

namespace Quorvel.Tests.UI;

/// <summary>A headless host with one screen canvas, and a behaviour that steers by the pointer like the game's axe does.</summary>
sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(new RuntimeOptions { Seed = 1, ScreenWidth = width, ScreenHeight = height });
        Canvas = Ui.ScreenCanvas(Runtime, "Canvas");
        Steerer = Runtime.CreateObject("Axe").AddComponent<PointerSteerer>();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public UiCanvas Canvas { get; }
    public PointerSteerer Steerer { get; }
    public UiSystem System => UiSystem.Of(Runtime);

    /// <summary>A 200x100 button centred at <paramref name="center"/> (reference units from the canvas's bottom-left).</summary>
    public UiButton Button(string name, Vector2 center, SceneObject? parent = null)
    {
        var b = Ui.Button(parent ?? Canvas.Object, name, name, Color.Blue, new Vector2(200, 100));
        b.GetComponent<UiRect>()!.Place(Ui.BottomLeft, center, new Vector2(200, 100)).Pivot = Ui.Center;
        return b;
    }

    /// <summary>Taps at a screen point: a frame with the finger down, then a frame with it lifted.</summary>
    public void Tap(Vector2 at)
    {
        Host.Finger.QueueTap(at);
        Host.Step(2);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Moves by the pointer's drag unless the UI took the press; counts the frames it steered.</summary>
sealed class PointerSteerer : Behaviour
{
    public int SteeredFrames;
    public Vector2 Moved;

    protected internal override void OnFrame()
    {
        var p = Runtime.Pointer;
        if (!p.IsDown || p.CapturedByUi) return;
        SteeredFrames++;
        Moved += p.Delta;
    }
}
