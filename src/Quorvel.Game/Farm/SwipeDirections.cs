namespace Quorvel.Game.Farm;

/// <summary>The direction of a recognised swipe, in screen terms (up is towards the top of the window).</summary>
public enum SwipeDirections
{
    none = 0,
    up = 1,
    down = 2,
    right = 3,
    left = 4,
}
