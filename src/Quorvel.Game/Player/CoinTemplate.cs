using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvel.Engine;

namespace Quorvel.Game.Player;

/// <summary>The droppable coin: a coin model with the behaviour that spins it and pays it into the score once.</summary>
public static class CoinTemplate
{
    static readonly ConditionalWeakTable<Template, Template> Coins = new();

    /// <summary>
    /// Wraps <paramref name="model"/> (the coin's look) into the coin every dropper creates. The same look always gives
    /// the same template, so every dropper's coins (the axe's, each grass patch's, the coop's) share one pool.
    /// </summary>
    public static Template Create(Template model) => Coins.GetValue(model, static m => new Template("Coin", root =>
    {
        m.Build(root);
        root.AddComponent<CoinBehavior>();
    }));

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
