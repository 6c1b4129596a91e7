namespace Quorvel.Game.Levels;

/// <summary>The kinds of animal an animal marker asks for.</summary>
public enum AnimalType
{
    Chicken = 0,
    Duck = 1,
    Pig = 2,
    Fox = 3,
}
