namespace Quorvel.Game.Animals;

/// <summary>What a herd animal is doing. The values are fixed: they are stored and compared as 32-bit ints.</summary>
public enum ActivityTypes
{
    /// <summary>The activity before the current one.</summary>
    last = 0,
    stay = 1,
    walk = 2,
    think = 3,
    chase = 4,
    retreat = 5,
    escape = 6,
    jump = 7,
    pushed = 8,
    attack = 9,
}
