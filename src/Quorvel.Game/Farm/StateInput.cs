namespace Quorvel.Game.Farm;

/// <summary>The kind of a farm gesture.</summary>
public enum StateInput
{
    tap = 0,
    tapDown = 1,
    swipe = 2,
    longTap = 3,
    none = 4,
}
