namespace Quorvel.Game.Levels;

/// <summary>The kinds of animal an animal marker asks for.</summary>
public enum AnimalType
{
    Chicken = 0,
    Duck = 1,
    Pig = 2,
    /// <summary>The hunting fox.</summary>
    Fox = 3,
    /// <summary>A fox that roams and flees the axe but never hunts.</summary>
    WanderingFox = 4,
}
