/*
 * Loses a level in two ways, by killing one chicken per heart or by raising the game-over action
 * directly, and checks that the caption and the hearts left match the cause.
 */
using Quorvel.Game.Animals;
using Quorvel.Game.Player;
using Quorvel.Game.Session;

namespace Quorvel.Tests.Session;

[Collection(GameCollection.Name)]
public class GameOverCauseTests
{
    [Theory]
    [InlineData(true, GameGUIController.HeartsGoneText)]
    [InlineData(false, GameGUIController.FellOffText)]
    public void The_game_over_card_tells_whether_the_hearts_ran_out_or_the_axe_fell(bool bitten, string caption)
    {
        using var g = new GameFixture(levelNumber: 0);
        g.TapStart();
        g.Host.Step(5);
        var chickens = g.Runtime.ActiveScene.FindAll<ChickenMovement>();
        // Each bite below takes a chicken of its own, so a smaller herd would index past the end
        // of the list.
        Assert.True(chickens.Count >= PlayerHealthDisplay.HeartCount);

        // Each bite that kills is the chicken's KillChicken; the last heart ends the level.
        if (bitten) for (int i = 0; i < PlayerHealthDisplay.HeartCount; i++) chickens[i].KillChicken();
        else g.Session.OnGameOverAction.Raise(false);
        g.Host.RunSeconds(g.Gui.m_showGUIDelay + 0.2f);

        Assert.True(g.Gui.m_gameOverPanel!.Enabled);
        Assert.Equal(caption, g.Gui.m_gameOverReasonText!.Text);
        // Raising the action directly takes no heart, so that case ends with full health.
        Assert.Equal(bitten ? 0 : PlayerHealthDisplay.HeartCount, g.Player.GetComponent<PlayerHealth>()!.Health);
    }
}
