using Quorvel.Engine;
using Quorvel.Engine.Rendering;

namespace Quorvel.Game.Levels.Props;

/// <summary>Turns its object to face the same way as the main camera, so flat signs read from any view.</summary>
public sealed class LookAtCamera : Behaviour
{
    Camera? myCamera;

    protected override void OnStart() => myCamera = Camera.Main(Runtime);

    // Late, so a camera that moved this frame is followed without a frame of lag.
    protected override void OnLateFrame()
    {
        // The camera may be made after this object (a scene builds in any order); look for it until one exists.
        if (!Component.Alive(myCamera)) myCamera = Camera.Main(Runtime);
        if (myCamera is null) return;
        Object.Rotation = MathX.LookRotation(myCamera.Object.Forward, System.Numerics.Vector3.UnitY);
    }
}
