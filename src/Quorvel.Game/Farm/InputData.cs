using System.Numerics;

namespace Quorvel.Game.Farm;

/// <summary>
/// What a gesture event carries. Positions are screen pixels with the origin at the bottom-left, y up; the fields a
/// kind does not use stay zero (a tap has no duration, only a long tap has a current position).
/// </summary>
public readonly record struct InputData(
    StateInput State,
    SwipeDirections swipeDirection,
    Vector2 StartPositon,
    Vector2 CurrentPosition,
    Vector2 EndPosition,
    float Duration);
