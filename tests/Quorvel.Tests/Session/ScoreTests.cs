using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game.Data;
using Quorvel.Game.Player;

namespace Quorvel.Tests.Session;

[Collection(GameCollection.Name)]
public class ScoreTests
{
    static readonly Vector3 Spot = new(-200f, 0f, 200f);

    static GameFixture PlayingWithBank(int bank)
    {
        var game = new GameFixture(settings: s => s.SetInt(ScoreController.BankKey, bank));
        game.AddGround(Spot, new Vector2(4, 4));
        game.PlaceAxe(Spot);
        game.TapStart();
        game.Host.Step(10);
        return game;
    }

    // A coin is dropped as every dropper drops one: the coin template under the score, worth 1.
    static void DropCoins(GameFixture game, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var coin = game.Runtime.Instantiate(CoinTemplate.Create(GameData.Default.Coin), Spot + new Vector3(i, 0, 0), Quaternion.Identity, game.Score.Object);
            coin.GetComponent<CoinBehavior>()!.SetCoin(1);
        }
        game.Host.RunSeconds(1f);
    }

    [Fact]
    public void A_lost_level_with_5_coins_and_a_bank_of_100_stores_105_even_when_the_failure_is_raised_twice()
    {
        using var game = PlayingWithBank(100);
        DropCoins(game, 5);
        Assert.Equal($"{105 + game.HerdCoinsPaid}", game.Gui.m_ScoreText!.Text);

        game.Drag(new Vector2(30f * 12, 0), frames: 12); // off the edge: the fall check fails the level
        game.Host.RunSeconds(1.5f);
        game.Session.OnGameOverAction.Raise(false); // a second decider (the last heart) fails it again
        game.Host.Step();

        int stored = 105 + game.HerdCoinsPaid;
        Assert.Equal(stored, game.Settings.GetInt(ScoreController.BankKey));
        game.Tap(game.Gui.m_retryButton);
        Assert.Equal(stored, game.Score.TotalBank);
        Assert.Equal($"{stored + game.HerdCoinsPaid}", game.Gui.m_ScoreText!.Text);
    }

    [Fact]
    public void A_bank_and_a_flock_at_the_top_of_the_range_stay_full_instead_of_wrapping_to_nothing()
    {
        using var game = PlayingWithBank(int.MaxValue - 2);
        game.Settings.SetInt("SavedChicken", int.MaxValue - 1);
        DropCoins(game, 5);
        Assert.Equal($"{int.MaxValue}", game.Gui.m_ScoreText!.Text);

        game.Session.OnGameOverAction.Raise(true);
        game.Host.Step();
        Assert.Equal(int.MaxValue, game.Settings.GetInt(ScoreController.BankKey));
        Assert.Equal(int.MaxValue, game.Settings.GetInt("SavedChicken"));
        game.Score.CheatMoney();
        Assert.Equal(int.MaxValue, game.Settings.GetInt(ScoreController.BankKey));
    }

    [Fact]
    public void A_coin_that_lands_after_the_level_ended_is_banked_too()
    {
        using var game = PlayingWithBank(100);
        DropCoins(game, 2);
        game.Session.OnGameOverAction.Raise(false);
        Assert.Equal(102 + game.HerdCoinsPaid, game.Settings.GetInt(ScoreController.BankKey));

        // The last tree's coin is still climbing toward the counter when the axe falls; it pays a moment later.
        DropCoins(game, 1);
        Assert.Equal($"{103 + game.HerdCoinsPaid}", game.Gui.m_ScoreText!.Text);
        Assert.Equal(103 + game.HerdCoinsPaid, game.Settings.GetInt(ScoreController.BankKey));
    }

    [Fact]
    public void Debug_coins_and_spending_are_stored_at_once_and_never_bank_the_level_twice()
    {
        using var game = PlayingWithBank(100);
        DropCoins(game, 5);
        game.Score.CheatMoney();
        Assert.Equal(10100, game.Settings.GetInt(ScoreController.BankKey));
        Assert.Equal($"{10105 + game.HerdCoinsPaid}", game.Gui.m_ScoreText!.Text);

        game.Score.SpendBank(20000); // beyond the bank: refused
        Assert.Equal(10100, game.Score.TotalBank);
        game.Score.SpendBank(100);
        Assert.Equal(10000, game.Settings.GetInt(ScoreController.BankKey)); // a purchase cannot be undone by leaving
        Assert.Equal($"{10005 + game.HerdCoinsPaid}", game.Gui.m_ScoreText!.Text);

        game.Session.OnGameOverAction.Raise(false);
        game.Session.OnGameOverAction.Raise(false);
        Assert.Equal(10005 + game.HerdCoinsPaid, game.Settings.GetInt(ScoreController.BankKey));
    }

    [Fact]
    public void A_paid_coin_goes_back_to_the_pool_and_drops_again_as_a_new_coin_that_pays_once()
    {
        using var game = PlayingWithBank(100);
        // A coin of its own look, so no other dropper (the coop) takes it from the pool meanwhile.
        var coin = CoinTemplate.Create(new Template("Coin", GameData.Default.Coin.Build));
        var first = CoinTemplate.Drop(coin, Spot, game.Score)!;
        // The coop pays for chickens meanwhile; only this coin's coins are counted.
        int Paid() => game.Score.Score - game.HerdCoinsPaid;
        int before = Paid();
        var pieces = first.Object.GetComponentsInChildren<Quorvel.Engine.Physics.Collider>(true);
        // The flight pays it, it shrinks away and goes back to the pool 2 seconds after paying.
        game.Host.RunSeconds(3f);
        Assert.Equal(before + 1, Paid());
        Assert.False(first.Object.ActiveSelf);
        Assert.All(pieces, c => Assert.False(c.Enabled));

        var again = CoinTemplate.Drop(coin, Spot + new Vector3(1f, 0f, 0f), game.Score)!;
        Assert.Same(first, again);
        Assert.False(again.IsCollected);
        Assert.Equal(1, again.CoinsCount);
        Assert.InRange(again.RotationSpeed, again.m_baseSpeed * 0.75f, again.m_baseSpeed * 1.25f);
        Assert.Same(game.Score.Object, again.Object.Parent);
        Assert.Equal(Vector3.One, again.Object.LocalScale);
        Assert.Equal(Spot.X + 1f, again.Object.Position.X, 3);
        Assert.All(pieces, c => Assert.True(c.Enabled));

        // Touched by the axe while its flight would pay it too: it pays once, not twice, and not the old use's worth.
        again.CollectCoin();
        game.Host.RunSeconds(3f);
        Assert.Equal(before + 2, Paid());
    }
}
