using System.Numerics;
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

    /// <summary>
    /// Drops one coin of <paramref name="coin"/> at <paramref name="position"/>, unrotated, under the score's object,
    /// worth 1. Coins come from the template pool: a paid coin goes back to it and is dropped again later.
    /// </summary>
    public static CoinBehavior? Drop(Template coin, Vector3 position, ScoreController score)
    {
        var o = TemplatePool.Of(score.Runtime).Take(coin, position, Quaternion.Identity, score.Object);
        var behaviour = o.GetComponent<CoinBehavior>();
        behaviour?.SetCoin(1);
        return behaviour;
    }
}
