using Quorvel.Engine;
using Quorvel.Game.Player;

namespace Quorvel.Game.Shop;

/// <summary>Puts a marker on the shop button whenever the bank can pay for some skin not yet owned.</summary>
public sealed class ShopButton : Behaviour
{
    /// <summary>The marker.</summary>
    public SceneObject? m_plus;

    ScoreController? scoreController;
    ProgressManager? progressManager;

    void SetDependancies(ScoreController _scoreController, ProgressManager _progressManager)
    {
        scoreController = _scoreController;
        progressManager = _progressManager;
    }

    protected override void OnStart()
    {
        CheckSkin(scoreController?.TotalBank ?? 0);
        scoreController?.OnBankChange.Subscribe(CheckSkin);
    }

    protected override void OnDestroyed() => scoreController?.OnBankChange.Unsubscribe(CheckSkin);

    /// <summary>Shows the marker exactly when <paramref name="money"/> buys some skin not yet owned.</summary>
    public void CheckSkin(int money) => m_plus?.SetActive(progressManager?.CheckAvaliableSkin(money) == true);
}
