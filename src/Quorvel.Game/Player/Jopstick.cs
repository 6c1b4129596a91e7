using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Input;

namespace Quorvel.Game.Player;

/// <summary>
/// The drag stick: the finger's motion since the previous frame, in screen pixels (x right, y up). There is no drawn
/// stick and no centre, so the axe follows the finger's motion and rests when the finger rests. While no finger
/// steers, held steering keys move it as a finger sliding at <see cref="KeySpeed"/> would.
/// </summary>
public sealed class Jopstick : Behaviour
{
    /// <summary>Pointer displacement between the last two frames of the current press; keeps its value after the press ends.</summary>
    public Vector3 JoyDirection;
    /// <summary>The pointer was down in the previous frame.</summary>
    public bool Touched;
    /// <summary>The pointer position of the previous frame of the press; zero stands for "not seen yet".</summary>
    public Vector3 OldPosition;

    /// <summary>Screen pixels per second a held steering key slides the stick, as a steady drag would.</summary>
    public const float KeySpeed = 540f;

    /// <summary>True this frame when a finger or a key steers.</summary>
    public bool IsSteering => Touched || KeySteering;

    /// <summary>True this frame when the keys, not a finger, steer.</summary>
    public bool KeySteering { get; private set; }

    protected override void OnFrame()
    {
        var pointer = Runtime.Pointer;
        // A press that began on a button belongs to the UI, not to steering.
        if (!pointer.IsDown || pointer.CapturedByUi)
        {
            Touched = false;
            var keys = SteerKeys.Of(Runtime).Direction;
            KeySteering = keys != Vector2.Zero;
            if (KeySteering) JoyDirection = new Vector3(keys * (KeySpeed * Time.DeltaTime), 0f);
            return;
        }
        KeySteering = false;
        if (Touched) NewHandler();
        else OldPosition = Current(pointer.Position);
        Touched = true;
    }

    /// <summary>The per-frame update while a press continues.</summary>
    public void NewHandler()
    {
        var position = Current(Runtime.Pointer.Position);
        if (OldPosition == Vector3.Zero) OldPosition = position;
        JoyDirection = position - OldPosition;
        OldPosition = position;
    }

    static Vector3 Current(Vector2 p) => new(p.X, p.Y, 0f);
}
