using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;

namespace Quorvel.Game.Player;

/// <summary>
/// A camera-relative, length-limited direction accumulated from the first touch, published through one shared
/// instance. The axe itself steers by the <see cref="Jopstick"/>.
/// </summary>
public sealed class Player_Input : Behaviour
{
    /// <summary>The one live instance, or null.</summary>
    public static Player_Input? Instance => SingleInstance<Player_Input>.Instance;

    /// <summary>The camera used for the conversion; the scene's main camera when unset.</summary>
    public Camera? MainCamera;
    /// <summary>Gain applied to the camera-relative motion.</summary>
    public float Sensitivity = 6f;
    /// <summary>A touch was present in the previous frame.</summary>
    public bool IsTouch;
    /// <summary>The current touch in ground-plane coordinates.</summary>
    public Vector3 TouchPosition;
    /// <summary>Accumulated horizontal direction, at most 1 long.</summary>
    public Vector3 JoyDirection;
    /// <summary>The previous frame's touch position; zero stands for "not seen yet".</summary>
    public Vector3 OldPosition;

    protected override void OnCreate() => SingleInstance<Player_Input>.Register(this, RefusedInstance.DestroyBehaviour);

    protected override void OnDestroyed() => SingleInstance<Player_Input>.Unregister(this);

    protected override void OnFrame()
    {
        if (Runtime.Pointer.IsDown) Touch();
        else UnTouch();
    }

    /// <summary>Converts the touch and accumulates its motion.</summary>
    public void Touch()
    {
        MainCamera ??= Camera.Main(Runtime);
        if (MainCamera is null) return;
        float pitch = MainCamera.Object.LocalEulerAngles.X;
        float c = MathF.Cos((90f - pitch) * MathF.PI / 180f);
        int r = Runtime.Screen.Height / Runtime.Screen.Width;
        var vp = MainCamera.ScreenToViewport(Runtime.Pointer.Position);
        TouchPosition = new Vector3(vp.X, 0f, (1f / (c * 0.5f) + r) * vp.Y);
        if (IsTouch) AddDirection();
        IsTouch = true;
    }

    /// <summary>Adds the touch's motion since the previous frame, turned by the camera, to the direction.</summary>
    public void AddDirection()
    {
        if (OldPosition == Vector3.Zero) OldPosition = TouchPosition;
        var d = TouchPosition - OldPosition;
        if (d.Length() != 0f && MainCamera is not null)
        {
            JoyDirection += MathX.TransformNormal(d, MainCamera.Object.WorldMatrix) * Sensitivity;
            if (JoyDirection.Length() > 1f) JoyDirection = Vector3.Normalize(JoyDirection);
            JoyDirection.Y = 0f;
        }
        OldPosition = TouchPosition;
    }

    /// <summary>Forgets the touch and the direction.</summary>
    public void UnTouch()
    {
        IsTouch = false;
        JoyDirection = TouchPosition = OldPosition = Vector3.Zero;
    }
}
