namespace Quorvel.Game.Levels;

/// <summary>The kinds of environment marker; <see cref="Finish"/> and <see cref="Animal"/> place nothing.</summary>
public enum EnvironmentType
{
    Tree = 0,
    Grass = 1,
    Stone = 2,
    Finish = 3,
    Animal = 4,
}
