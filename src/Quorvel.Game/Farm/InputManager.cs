using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Input;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Farm;

/// <summary>
/// Turns the primary pointer into the farm's gestures: tap down, tap, swipe (one of four directions) and long tap.
/// A lift further than <see cref="m_swipeMinDistance"/> from the press is a swipe, anything shorter a tap.
/// </summary>
/// <remarks>
/// A gesture belongs to where it began: a press that lands on a button or panel is the UI's from press to lift, and
/// a press on the field is the field's even when the finger is lifted over a house badge. Judging frame by frame
/// instead would drop a swipe that ends on a badge, and would pair a lift with the press of an earlier gesture.
/// The gesture state is kept per manager rather than class-wide, so two runtimes never share a half-finished touch.
/// </remarks>
public sealed class InputManager : Behaviour
{
    /// <summary>Screen pixels a lift must lie beyond (strictly) to count as a swipe.</summary>
    public float m_swipeMinDistance = 40f;
    /// <summary>Seconds of holding after which long taps are reported.</summary>
    public float m_longPressTime = 0.1f;
    /// <summary>While true no touch is processed.</summary>
    public bool IsTutorialMode;
    /// <summary>Kept for content that sets it; nothing reads it.</summary>
    public bool IsTargetingMode;

    public readonly GameEvent<InputData> TapDownAction = new();
    public readonly GameEvent<InputData> TapAction = new();
    public readonly GameEvent<InputData> LongPressAction = new();
    public readonly GameEvent<InputData> SwipeAction = new();

    Vector2 touchStartPosition, touchEndPosition;
    float startTouchTime, endTouchTime, pressTimer, minSqrMagnitude;
    InputData currentData = new(StateInput.none, SwipeDirections.none, default, default, default, 0f);
    bool tracking;

    /// <summary>The farm's input manager, or null outside the farm.</summary>
    public static InputManager? Instance => SingleInstance<InputManager>.Instance;

    /// <summary>The direction of the last recognised swipe.</summary>
    public SwipeDirections SwipeDirection { get; private set; }

    /// <summary>The finger's position in the last frame it touched.</summary>
    public Vector2 CurrentPosition { get; private set; }

    protected override void OnCreate()
    {
        minSqrMagnitude = m_swipeMinDistance * m_swipeMinDistance;
        SingleInstance<InputManager>.Register(this, RefusedInstance.DestroyBehaviour);
    }

    protected override void OnDestroyed() => SingleInstance<InputManager>.Unregister(this);

    protected override void OnFrame()
    {
        if (IsTutorialMode) return;
        var pointer = Runtime.Pointer;
        if (pointer.Phase == PointerPhase.None) return;
        if (pointer.Phase == PointerPhase.Began)
        {
            // The UI marks a press that lands on it before any behaviour's frame call.
            tracking = !pointer.CapturedByUi && !UiSystem.Of(Runtime).IsPointerOverUi;
        }
        if (!tracking) return;

        float now = Time.Time;
        CurrentPosition = pointer.Position;
        switch (pointer.Phase)
        {
            case PointerPhase.Began:
                startTouchTime = now;
                touchStartPosition = pointer.Position;
                pressTimer = 0f;
                if (TapDownAction.SubscriberCount > 0)
                {
                    currentData = new InputData(StateInput.tapDown, SwipeDirections.none, touchStartPosition, Vector2.Zero, Vector2.Zero, 0f);
                    TapDownAction.Raise(currentData);
                }
                break;
            case PointerPhase.Ended:
            case PointerPhase.Cancelled:
                tracking = false;
                endTouchTime = now;
                touchEndPosition = pointer.Position;
                if (SwipeDetection() && SwipeAction.SubscriberCount > 0)
                {
                    SwipeAction.Raise(new InputData(StateInput.swipe, SwipeDirection, touchStartPosition, Vector2.Zero, touchEndPosition, endTouchTime - startTouchTime));
                }
                else if (TapAction.SubscriberCount > 0)
                {
                    currentData = new InputData(StateInput.tap, SwipeDirections.none, touchStartPosition, Vector2.Zero, touchEndPosition, 0f);
                    TapAction.Raise(currentData);
                }
                startTouchTime = endTouchTime = pressTimer = 0f;
                break;
            default:
                pressTimer += Time.DeltaTime;
                touchEndPosition = pointer.Position;
                if (pressTimer > m_longPressTime)
                {
                    if (LongPressAction.SubscriberCount > 0)
                    {
                        currentData = new InputData(StateInput.longTap, SwipeDirections.none, touchStartPosition, CurrentPosition, touchEndPosition, now - startTouchTime);
                        LongPressAction.Raise(currentData);
                    }
                    if (currentData.State != StateInput.longTap) pressTimer = 0f;
                }
                break;
        }
    }

    /// <summary>
    /// True when the last press and lift are further apart than the minimum distance; stores the direction. The axis
    /// with the larger movement wins, and a tie is horizontal.
    /// </summary>
    public bool SwipeDetection()
    {
        var delta = touchEndPosition - touchStartPosition;
        if (delta.LengthSquared() <= minSqrMagnitude) return false;
        if (MathF.Abs(delta.X) >= MathF.Abs(delta.Y))
            SwipeDirection = delta.X > 0f ? SwipeDirections.right : SwipeDirections.left;
        else
            SwipeDirection = delta.Y > 0f ? SwipeDirections.up : SwipeDirections.down;
        return true;
    }
}
