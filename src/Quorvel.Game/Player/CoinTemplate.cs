using Quorvel.Engine;

namespace Quorvel.Game.Player;

/// <summary>The droppable coin: a coin model with the behaviour that spins it and pays it into the score once.</summary>
public static class CoinTemplate
{
    /// <summary>Wraps <paramref name="model"/> (the coin's look) into the coin every dropper creates.</summary>
    public static Template Create(Template model) => new("Coin", root =>
    {
        model.Build(root);
        root.AddComponent<CoinBehavior>();
    });
}
