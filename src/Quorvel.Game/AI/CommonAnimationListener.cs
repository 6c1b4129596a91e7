using Quorvel.Engine;

namespace Quorvel.Game.AI;

/// <summary>On the animal model: the bite animation calls <see cref="CompleteBite"/> at its hit moment.</summary>
public sealed class CommonAnimationListener : Behaviour
{
    /// <summary>Raised at the bite's hit moment.</summary>
    public readonly GameEvent OnBiteAction = new();

    /// <summary>The teeth meet: called by the bite animation's event.</summary>
    public void CompleteBite() => OnBiteAction.Raise();
}
