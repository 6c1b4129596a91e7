/*
 * Follows a session from the stored level number to the level that is built, and on through a win,
 * a loss, a Retry or a quit. Tests seed the settings before the game starts, raise
 * OnGameOverAction to end a level, and run the host for a measured time, since the step to the
 * next level comes with a delay. The level number counts from zero and keeps growing, while
 * LevelIndex picks the entry of the level list to build. Past the end of that list the pick is
 * random within a repeat range and is stored, so a Retry finds the same level.
 */
using Quorvel.Game.Session;

namespace Quorvel.Tests.Session;

[Collection(GameCollection.Name)]
public class SessionFlowTests
{
    /// <summary>
    /// The stored number counts from zero and the caption from one, so 3 reads "LEVEL 4" and is the
    /// first number here that recolours the level and asks for an advert.
    /// </summary>
    [Theory]
    [InlineData(0, "LEVEL 1", false, false)]
    [InlineData(3, "LEVEL 4", true, true)]
    [InlineData(10, "LEVEL 11", true, true)]
    public void The_level_number_sets_the_caption_the_colour_scheme_and_whether_a_win_asks_for_an_interstitial(
        int levelNumber, string caption, bool recoloured, bool asksForInterstitial)
    {
        using var game = new GameFixture(levelNumber);
        Assert.Equal(caption, game.Gui.m_levelNumberText!.Text);
        Assert.Equal(recoloured, game.Colors.Current is not null);

        game.TapStart();
        game.Session.OnGameOverAction.Raise(true); // what the coop's finish point raises
        // The advance is timed between 1.4 and 1.6 seconds after the win: the old number must
        // still be stored here, and the new one 0.2 seconds later.
        game.Host.RunSeconds(1.4f);
        Assert.Equal(levelNumber, game.Settings.GetInt(GameSessionManager.LevelKey));
        game.Host.RunSeconds(0.2f);

        Assert.Equal(levelNumber + 1, game.Settings.GetInt(GameSessionManager.LevelKey));
        Assert.Equal(levelNumber + 1, game.Session.LevelNumber); // a fresh scene for the next level
        // The first eligible interstitial only starts the pacing clock, which shows that it was asked for.
        Assert.Equal(asksForInterstitial, game.Settings.HasKey("SavedTime"));
    }

    /// <summary>
    /// MaxLevelNumber is one above the highest number that can be stored: its predecessor is
    /// captioned "LEVEL 99999", so int.MaxValue is read as 99998. Negative numbers are read as 0.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, "LEVEL 1", true)]
    [InlineData(int.MinValue, 0, "LEVEL 1", true)]
    [InlineData(int.MaxValue, GameSessionManager.MaxLevelNumber - 1, "LEVEL 99999", true)]
    [InlineData(GameSessionManager.MaxLevelNumber - 1, GameSessionManager.MaxLevelNumber - 1, "LEVEL 99999", false)]
    public void A_stored_level_out_of_range_is_read_in_range_and_a_win_at_the_last_number_does_not_overflow(
        int stored, int played, string caption, bool warns)
    {
        var log = new Engine.Diagnostics.MemoryLogSink();
        // Added before the fixture, because the range warning is written while the session starts.
        // Log is static, so the finally block has to take the sink out again or it would go on
        // collecting in later tests.
        Engine.Diagnostics.Log.AddSink(log);
        try
        {
            using var game = new GameFixture(stored);
            Assert.Equal(caption, game.Gui.m_levelNumberText!.Text);
            Assert.Equal(played, game.Session.LevelNumber);
            // The corrected number is also written back, so the bad one does not survive the
            // start.
            Assert.Equal(played, game.Settings.GetInt(GameSessionManager.LevelKey));
            Assert.Equal(warns, log.Lines.Any(l => l.Level == Engine.Diagnostics.LogLevel.Warning && l.Message.Contains($"\"Level\" {stored} is out of range")));

            game.TapStart();
            game.Session.OnGameOverAction.Raise(true);
            game.Host.RunSeconds(1.6f);

            // At the top the number stays where it is: a win at 99998 plays 99998 again, while a
            // win at 0 goes on to 1.
            int next = Math.Min(played + 1, GameSessionManager.MaxLevelNumber - 1);
            Assert.Equal(next, game.Settings.GetInt(GameSessionManager.LevelKey));
            Assert.Equal(next, game.Session.LevelNumber);
        }
        finally { Engine.Diagnostics.Log.RemoveSink(log); }
    }

    [Theory]
    [InlineData(true, 0.5f, 1)]  // closed over the victory card: the win is kept
    [InlineData(true, 1.6f, 1)]  // after the reload: the next level was stored already, and is not skipped
    [InlineData(false, 0.5f, 0)] // a lost level stays to be played
    public void Closing_the_game_over_the_victory_card_keeps_the_level_won(bool won, float after, int advanced)
    {
        using var game = new GameFixture(levelNumber: 4);
        game.TapStart();
        game.Session.OnGameOverAction.Raise(won);
        game.Host.RunSeconds(after);
        // At 0.5 seconds the timed advance has not happened, so quitting has to store level 5
        // itself. At 1.6 seconds 5 is already stored, and quitting must not make it 6.
        game.Runtime.NotifyQuit();

        Assert.Equal(4 + advanced, game.Settings.GetInt(GameSessionManager.LevelKey));
        // A win is reported once, whether or not the quit came before the reload. A loss is
        // reported on leaving its card through Retry, so quitting over the card sends nothing.
        Assert.Equal(won ? 1 : 0, game.PrimaryAnalytics.Events.Count(e => e.Name == "level_finish"));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    public void A_stored_repeat_pick_outside_the_level_list_is_picked_anew_so_the_level_is_still_built(int stored)
    {
        var log = new Engine.Diagnostics.MemoryLogSink();
        Engine.Diagnostics.Log.AddSink(log);
        try
        {
            // Level 40 lies past the end of the list, which is what brings the stored pick into
            // use.
            using var game = new GameFixture(levelNumber: 40, settings: s => s.SetInt(GameSessionManager.LevelPresetKey, stored));
            Assert.InRange(game.Session.LevelIndex, game.Session.LevelToRepeat, game.LevelCount - 1);
            Assert.Equal(game.Session.LevelIndex, game.Settings.GetInt(GameSessionManager.LevelPresetKey));
            Assert.Equal("LEVEL 41", game.Gui.m_levelNumberText!.Text);
            // Finding the collector shows that a level was really built, not just numbered.
            Assert.NotNull(game.Runtime.ActiveScene.Find<Quorvel.Game.Animals.ChikenCollector>(true));
            Assert.Contains(log.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Warning && l.Message.Contains($"\"Level_preset\" {stored} names no level"));
        }
        finally { Engine.Diagnostics.Log.RemoveSink(log); }
    }

    [Fact]
    public void Levels_past_the_list_pick_from_the_repeat_range_keep_the_pick_on_Retry_and_pick_anew_after_a_win()
    {
        var picks = new HashSet<int>();
        // One seed cannot show randomness, so twelve separate games are started and at least two
        // different picks must come up among them.
        for (int seed = 1; seed <= 12; seed++)
        {
            using var probe = new GameFixture(levelNumber: 40, seed: seed);
            int pick = probe.Session.LevelIndex;
            Assert.InRange(pick, probe.Session.LevelToRepeat, probe.LevelCount - 1);
            Assert.Equal(pick, probe.Settings.GetInt(GameSessionManager.LevelPresetKey));
            picks.Add(pick);
        }
        Assert.True(picks.Count > 1, "the pick is random over the repeat range");

        using var game = new GameFixture(levelNumber: 40, seed: 5);
        int first = game.Session.LevelIndex;
        game.TapStart();
        game.Session.OnGameOverAction.Raise(false);
        // Well past the 1.6 seconds in which a win would have moved on.
        game.Host.RunSeconds(5f);
        Assert.Equal(40, game.Session.LevelNumber); // a lost level never reloads by itself
        game.Tap(game.Gui.m_retryButton);
        Assert.Equal(first, game.Session.LevelIndex);
        Assert.Equal(40, game.Settings.GetInt(GameSessionManager.LevelKey));

        game.TapStart();
        game.Session.OnGameOverAction.Raise(true);
        game.Host.RunSeconds(1.05f);
        // Cleared before the reload, so the next scene finds no stored pick and draws a new one.
        // After a loss it stays, which is why Retry gave the same level.
        Assert.Equal(0, game.Settings.GetInt(GameSessionManager.LevelPresetKey)); // the victory screen clears the pick
        game.Host.RunSeconds(0.6f);
        Assert.Equal(41, game.Session.LevelNumber);
        // Checks that the new pick was stored, not that it differs from the first, because a
        // random draw may repeat.
        Assert.Equal(game.Session.LevelIndex, game.Settings.GetInt(GameSessionManager.LevelPresetKey));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(700, 500)]
    public void The_shop_hides_the_level_and_the_menus_caption_and_goal_line_while_it_is_open_and_its_Back_button_shows_them_again(int width, int height)
    {
        using var game = new GameFixture(levelNumber: 5);
        game.Runtime.Screen.Resize(width, height);
        game.Host.Step();
        var level = game.Session.CurrentLevel!.Object;
        var texts = new[] { game.Gui.m_menuGoalText!, game.Gui.m_levelNumberText! };
        Assert.All(texts, t => Assert.True(t.IsActiveAndEnabled));
        game.Tap(game.Gui.m_shopButton);
        Assert.False(level.ActiveSelf);
        Assert.NotNull(game.Gui.ActiveShop);
        // No half a sentence nor a "LEVEL" without its number peeking past the shop's card (at 700x500 it cut the caption).
        Assert.All(texts, t => Assert.False(t.Object.ActiveInHierarchy));
        // Takes the first button found under the shop, so this relies on Back coming before the
        // shop's other buttons.
        game.Tap(game.Gui.ActiveShop!.GetComponentInChildren<Engine.UI.UiButton>());
        Assert.True(level.ActiveSelf);
        Assert.Null(game.Gui.ActiveShop);
        Assert.All(texts, t => Assert.True(t.IsActiveAndEnabled));
    }

    /// <summary>
    /// Numbers count from zero, so 2 is the level captioned "LEVEL 3".
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_shop_button_appears_from_the_third_level(int levelNumber, bool shown)
    {
        using var game = new GameFixture(levelNumber);
        Assert.Equal(shown, game.Gui.m_shopButton!.Object.ActiveInHierarchy);
    }
}
