using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Injection;
using Quorvel.Game.Player;

namespace Quorvel.Game.Levels.Props;

/// <summary>A patch of grass that pays one coin once the axe has mown it down to its last blade.</summary>
public sealed class GrassLife : Behaviour
{
    /// <summary>The coin paid.</summary>
    public Template? m_coin;

    [Inject] ScoreController? scoreManager = null;

    protected override void OnFrame()
    {
        if (Object.ChildCount > 1) return;
        if (m_coin is not null && scoreManager is not null) CoinTemplate.Drop(m_coin, Object.Position + Vector3.UnitY * 0.5f, scoreManager);
        // The patch stays; only its payment goes, so it pays once.
        Destroy(this);
    }
}
