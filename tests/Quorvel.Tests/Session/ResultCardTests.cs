/*
 * Ends levels by raising OnGameOverAction and follows the result cards and the cover between
 * levels. A win loads a new scene, so the tests keep the old session and take a change of
 * g.Session as the arrival of the next level. Whatever belongs to the old level has to be read
 * before that happens.
 */
using Quorvel.Game.Animals;
using Quorvel.Game.Session;

namespace Quorvel.Tests.Session;

[Collection(GameCollection.Name)]
public class ResultCardTests
{
    [Fact]
    public void The_victory_card_is_up_over_a_second_before_the_next_level_with_the_chickens_saved_and_the_coins_earned()
    {
        using var g = new GameFixture(levelNumber: 0);
        g.TapStart();
        g.Animals.AddChicken();
        g.Animals.AddChicken();
        g.Score.AddScore(4);
        var level = g.Session;
        var gui = g.Gui;
        level.OnGameOverAction.Raise(true);

        float shownAt = -1f, t = 0f;
        string saved = "", coins = "", earned = "";
        // The fixture looks the session up in the active scene, so a different object means the
        // next level is there. The cap of 3 seconds ends the loop if it never comes.
        while (g.Session == level && t < 3f)
        {
            g.Host.Step();
            t += 1f / 60f;
            // The controller belongs to the old scene, so IsAlive is asked before its panel is
            // touched. Only the first frame with the card up is recorded.
            if (shownAt < 0f && gui.IsAlive && gui.m_VictoryPanel!.Enabled)
            {
                shownAt = t;
                saved = gui.m_victoryChickensText!.Text;
                coins = gui.m_victoryCoinsText!.Text;
                // The score is read on the same frame as the card, because after the reload
                // g.Score would find the next level's counter.
                earned = $"+{g.Score.Score}";
            }
        }
        Assert.True(shownAt > 0f, "the victory card never showed");
        Assert.True(g.Session != level, "the next level never came");
        Assert.True(t - shownAt >= 1.0f, $"the card was up {t - shownAt:0.00} s before the reload");
        Assert.Equal("2 SAVED", saved);
        // The coins of this level (at least the four given here), not the bank.
        Assert.Equal(earned, coins);
        // The slice drops the leading plus sign, so "+4" is parsed as 4.
        Assert.True(int.Parse(coins[1..]) >= 4);
    }

    [Fact]
    public void The_game_over_card_counts_the_chickens_lost_and_the_coins_kept()
    {
        using var g = new GameFixture(levelNumber: 0);
        g.TapStart();
        g.Host.Step(5);
        var chickens = g.Runtime.ActiveScene.FindAll<ChickenMovement>();
        chickens[0].KillChicken();
        g.Score.AddScore(3);
        int coins = g.Score.Score;
        g.Session.OnGameOverAction.Raise(false);
        g.Host.RunSeconds(g.Gui.m_showGUIDelay + 0.2f);

        Assert.True(g.Gui.m_gameOverPanel!.Enabled);
        Assert.Equal("1 LOST", g.Gui.m_gameOverChickensText!.Text);
        Assert.Equal($"+{coins} KEPT", g.Gui.m_gameOverCoinsText!.Text);
    }

    [Fact]
    public void Between_two_levels_the_cover_is_full_before_the_reload_and_clears_only_once_the_next_level_stands()
    {
        using var g = new GameFixture(levelNumber: 0);
        g.TapStart();
        var level = g.Session;
        level.OnGameOverAction.Raise(true);
        float t = 0f;
        float lastAlphaBefore = 0f;
        while (g.Session == level && t < 3f)
        {
            // The opacity is read before the step, so when the loop ends it still holds the value
            // from the old level's last frame. A missing cover counts as 0.
            lastAlphaBefore = LevelFade.Instance?.Alpha ?? 0f;
            g.Host.Step();
            t += 1f / 60f;
        }
        Assert.True(g.Session != level, "the next level never came");
        // The last frame drawn of the old level is already covered, and so is the first of the new one.
        Assert.Equal(1f, lastAlphaBefore);
        var fade = LevelFade.Instance!;
        Assert.Equal(1f, fade.Alpha);
        // The loop above already stepped into the new level, so one frame fewer than HoldFrames
        // keeps the check within the hold.
        g.Host.Step(LevelFade.HoldFrames - 1);
        Assert.Equal(1f, fade.Alpha);
        Assert.NotNull(g.Session.CurrentLevel);
        g.Host.RunSeconds(LevelFade.RevealTime + 0.1f);
        Assert.Equal(0f, fade.Alpha);
    }
}
