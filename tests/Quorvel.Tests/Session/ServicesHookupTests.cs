/*
 * Checks how a running game session drives what surrounds it: analytics, adverts, the back button
 * and the confirm key. A test builds a GameFixture, enters play with TapStart where it needs to,
 * and ends a level by raising OnGameOverAction itself instead of playing it through. It then steps
 * the host, so that cards, adverts and scene reloads have time to happen before the assertions.
 * Two kinds of time are in use: Clock.Advance moves the clock behind level durations and advert
 * pacing, while Host.Step and RunSeconds run frames and leave that clock alone.
 */
using System.Globalization;
using System.Reflection;
using Quorvel.Game.Monetization;
using Quorvel.Engine;
using Quorvel.Engine.Input;
using Quorvel.Engine.Services;
using Quorvel.Game.Animals;
using Quorvel.Game.Player;
using Quorvel.Game.Session;

namespace Quorvel.Tests.Session;

/// <summary>
/// xUnit runs the classes of one collection one after another, so games started by classes with
/// this name never run at the same time.
/// </summary>
[Collection(GameCollection.Name)]
public class ServicesHookupTests
{
    static KeyValuePair<string, object> P(string key, object value) => new(key, value);

    /// <summary>
    /// Keeps the order in which the events were recorded and drops others, such as video_ads_watch,
    /// so a test can compare the complete sequence of level events whatever else was sent.
    /// </summary>
    static IEnumerable<(string Name, KeyValuePair<string, object>[] Parameters)> LevelEvents(MemoryAnalytics sink)
        => sink.Events.Where(e => e.Name.StartsWith("level_")).Select(e => (e.Name, e.Parameters.ToArray()));

    [Theory]
    [InlineData(true, "win")]
    [InlineData(false, "lose")]
    public void A_level_reports_its_start_and_its_finish_to_both_analytics_services_timed_from_the_Start_press(bool win, string result)
    {
        using var game = new GameFixture(levelNumber: 3);
        game.Clock.Advance(TimeSpan.FromSeconds(40)); // time on the menu does not count
        game.TapStart();
        // The fraction shows that the duration is cut, not rounded: 75.9 seconds must be reported
        // as 75. If the menu's 40 seconds counted, it would be 115.
        game.Clock.Advance(TimeSpan.FromSeconds(75.9));
        game.Session.OnGameOverAction.Raise(win);
        // Read now, because the reload after a win or the Retry tap below replaces the scene and
        // with it this level's progress.
        int progress = game.Animals.GetProgress();
        game.Host.RunSeconds(1.6f);
        // A lost level waits on its card, and its level_finish goes out when the player leaves it,
        // so the loss needs this tap where the win moves on alone.
        if (!win) game.Tap(game.Gui.m_retryButton);

        // The whole list is compared, so the reload that follows must not add a second
        // level_start. The level is the stored number 3, not the "LEVEL 4" the player sees.
        var expected = new[]
        {
            ("level_start", new[] { P("level", 3) }),
            ("level_finish", new[] { P("level", 3), P("result", result), P("progress", progress), P("time", 75), P("skin_name", "Axe_Standart") }),
        };
        Assert.Equal(expected, LevelEvents(game.PrimaryAnalytics));
        Assert.Equal(expected, LevelEvents(game.SecondaryAnalytics));
        Assert.Equal(2, game.SecondaryAnalytics.FlushCount); // level events are sent at once, not batched
    }

    static DateTime Time(double secondsFromStart) => GameFixture.StartTime.AddSeconds(secondsFromStart);

    // Stored the way earlier versions wrote it, in the local culture's form, which must still be read.
    static string At(double secondsFromStart) => Time(secondsFromStart).ToString("G", CultureInfo.CurrentCulture);

    /// <summary>
    /// SavedTime holds the moment from which an advert is allowed, as an offset from the clock's
    /// start: -1 has just passed, 30 is still to come, and null leaves the key absent.
    /// </summary>
    [Theory]
    [InlineData(2, -60, false)]   // below the threshold level nothing is asked
    [InlineData(3, null, false)]  // the first eligible level end only starts the clock
    [InlineData(3, 30, false)]    // the gap since the last advert has not passed
    [InlineData(3, -1, true)]
    [InlineData(12, -1, true)]
    public void A_won_level_shows_an_interstitial_once_the_threshold_and_the_pacing_allow(int levelNumber, int? savedTimeOffset, bool shown)
    {
        using var game = new GameFixture(levelNumber, online: true, settings: s =>
        {
            if (savedTimeOffset is { } offset) s.SetString("SavedTime", At(offset));
        });
        game.TapStart();
        game.Host.RunSeconds(2f); // the advert loads in the meantime
        game.Session.OnGameOverAction.Raise(true);
        game.Host.RunSeconds(1.6f);

        Assert.Equal(shown ? 1 : 0, game.Adverts.ShownCount);
        if (!shown)
        {
            // With no advert shown, a stored moment stays as it was, so 30 is still Time(30).
            // Without one, level 3 or higher stores the current clock, which the frames run above
            // have not moved from Time(0), and a lower level stores nothing.
            DateTime? expected = savedTimeOffset is { } o ? Time(o) : levelNumber >= 3 ? Time(0) : null;
            Assert.Equal(expected, game.Settings.HasKey("SavedTime") ? Interst.ReadSavedTime(game.Settings.GetString("SavedTime")) : null);
            return;
        }
        Assert.Equal(0f, game.Services.Audio.MasterVolume); // the game is silent under the advert
        game.Clock.Advance(TimeSpan.FromSeconds(20));
        // The wait has a limit, so an advert that never ends fails here instead of hanging the
        // run.
        Assert.True(game.Host.RunUntil(() => game.Adverts.Current is null, 600), "the advert is watched to its end");
        game.Host.Step();

        Assert.Equal(1f, game.Services.Audio.MasterVolume);
        // The clock was advanced by 20 seconds, and the other 10 are the default gap, which the
        // developer note gives as "ADS EVERY 10 S".
        Assert.Equal(Time(20 + 10), Interst.ReadSavedTime(game.Settings.GetString("SavedTime"))); // the next gap runs from the advert's end
        var watch = new[] { P("ad_type", "interstitial"), P("placement", "victory"), P("result", "watched") };
        // Single also fails on a second matching event, so one advert must be reported exactly
        // once to both services.
        foreach (var sink in new[] { game.PrimaryAnalytics, game.SecondaryAnalytics })
            Assert.Equal(watch, Assert.Single(sink.Events, e => e.Name == "video_ads_watch").Parameters);
    }

    [Fact]
    public void The_main_menu_asks_the_advert_network_for_the_banner()
    {
        using var game = new GameFixture(online: true);
        game.Host.RunSeconds(1.5f);
        Assert.True(game.Services.Ads.IsBannerVisible);
        Assert.True(game.Adverts.BannerVisible);
    }

    /// <summary>
    /// Lists the handlers' owners in subscription order. A static handler has no Target and would
    /// throw here, so this relies on the subscribers being instance methods.
    /// </summary>
    static Type[] GameOverSubscribers(GameSessionManager session)
        => session.OnGameOverAction.Subscribers.Select(d => d.Target!.GetType()).ToArray();

    [Fact]
    public void The_level_end_reaches_the_session_first_then_the_screens_axe_score_hearts_herd_and_camera()
    {
        using var game = new GameFixture();
        var managers = new[]
        {
            typeof(GameSessionManager), typeof(GameGUIController), typeof(PlayerController), typeof(ScoreController),
            typeof(PlayerHealth), typeof(AnimalManager), typeof(CameraController),
        };
        var subscribers = GameOverSubscribers(game.Session);
        // The filter lets other subscribers sit between these seven, but their relative order must
        // hold and none may appear twice. Because of that filter, the next assertion checks
        // separately that nothing at all comes before the session.
        Assert.Equal(managers, subscribers.Where(managers.Contains));
        Assert.Equal(typeof(GameSessionManager), subscribers[0]);
    }

    [Fact]
    public void Back_closes_the_open_shop_and_is_left_to_the_platform_everywhere_else()
    {
        // The shop button is hidden on the first two levels, so the test needs a later one to tap
        // it.
        using var game = new GameFixture(levelNumber: 5);
        var level = game.Session.CurrentLevel!.Object;
        var back = BackButton.Of(game.Runtime);
        game.Tap(game.Gui.m_shopButton);
        back.Request();
        game.Host.Step(2);
        Assert.Null(game.Gui.ActiveShop);
        Assert.True(level.ActiveSelf);
        Assert.False(game.Runtime.QuitRequested);

        back.Request(); // on the main menu: the app leaves
        game.Host.Step(2);
        Assert.True(game.Runtime.QuitRequested);
    }

    [Fact]
    public void Back_during_play_pauses_the_level_under_a_card_and_resumes_it()
    {
        using var game = new GameFixture();
        var back = BackButton.Of(game.Runtime);
        game.TapStart();
        game.Host.Step(20);
        game.Host.Finger.Press(new System.Numerics.Vector2(270, 400));
        game.Host.Step();
        back.Request();
        game.Host.Step();
        Assert.True(game.Gui.IsPaused);
        Assert.True(game.Gui.m_pausePanel!.Enabled);
        // Taken after the pause has begun, so the 200 units of dragging below, in 20 moves of 10,
        // must leave the player exactly here.
        var before = game.Player.Object.Position;
        for (int i = 0; i < 20; i++) { game.Host.Finger.MoveBy(new System.Numerics.Vector2(10, 0)); game.Host.Step(); }
        Assert.Equal(before, game.Player.Object.Position); // a drag that began before the pause steers nothing
        // The old drag has to end first, so that the tap on Resume is a press of its own.
        game.Host.Finger.Lift();
        game.Host.Step();

        game.Tap(game.Gui.m_resumeButton);
        Assert.False(game.Gui.IsPaused);
        Assert.Equal(1f, game.Runtime.Time.TimeScale);
        Assert.False(game.Runtime.QuitRequested);

        back.Request();
        game.Host.Step();
        Assert.True(game.Gui.IsPaused);
        back.Request(); // back again resumes too
        game.Host.Step();
        Assert.False(game.Gui.IsPaused);

    }

    [Fact]
    public void Enter_presses_Start_Resume_and_Retry_where_they_are_shown_and_nothing_under_the_settings_panel_or_the_shop()
    {
        using var game = new GameFixture(levelNumber: 5);
        var ui = Engine.UI.UiSystem.Of(game.Runtime);
        // Sends the confirm request and steps twice, so the pressed button's effect is in place
        // before the caller asserts.
        void Confirm() { ui.RequestConfirm(); game.Host.Step(2); }
        bool Playing() => game.Gui.m_ingamePanel!.Enabled;
        var settings = game.Gui.m_mainMenuPanel!.Object.GetComponentsInChildren<Game.Shop.SettingsMenu>(true).Single();

        settings.ToggleSettings();
        // The menu ignores toggles while it folds, so the opening must finish before the second
        // toggle can close it.
        game.Host.Step(30);
        Confirm();
        Assert.False(Playing()); // the open panel covers Start
        settings.ToggleSettings();
        game.Host.Step(30);
        game.Tap(game.Gui.m_shopButton);
        Confirm();
        Assert.False(Playing());
        Assert.NotNull(game.Gui.ActiveShop);
        BackButton.Of(game.Runtime).Request();
        game.Host.Step();

        Confirm();
        Assert.True(Playing());
        Confirm(); // in play there is no default button: nothing pauses, nothing restarts
        Assert.False(game.Gui.IsPaused);
        Assert.True(Playing());
        BackButton.Of(game.Runtime).Request();
        game.Host.Step();
        Assert.True(game.Gui.IsPaused);
        Confirm();
        Assert.False(game.Gui.IsPaused);

        // A reload builds a new GUI, so comparing with this instance tells whether Retry was
        // pressed.
        var first = game.Gui;
        game.Session.OnGameOverAction.Raise(false);
        Confirm(); // before the card is up there is nothing to press
        Assert.Same(first, game.Gui);
        game.Host.RunSeconds(0.5f);
        Assert.True(game.Gui.m_gameOverPanel!.Enabled);
        Confirm();
        game.Host.RunSeconds(2f);
        Assert.NotSame(first, game.Gui);
        Assert.True(game.Gui.m_mainMenuPanel!.Enabled);
        Assert.False(game.Runtime.QuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Back_after_the_level_ended_goes_back_to_the_menu_and_never_quits(bool win)
    {
        using var game = new GameFixture();
        var back = BackButton.Of(game.Runtime);
        game.TapStart();
        game.Host.Step(20);
        var first = game.Gui;
        // The fallback 0 covers a game that has stored no level yet, which counts as the first
        // level.
        int stored = game.Runtime.Settings.GetInt(GameSessionManager.LevelKey, 0);
        game.Session.OnGameOverAction.Raise(win);
        back.Request(); // before the card is up: nothing to leave yet, and nothing to quit
        game.Host.Step();
        Assert.False(game.Runtime.QuitRequested);
        game.Host.RunSeconds(0.5f);
        Assert.True((win ? game.Gui.m_VictoryPanel : game.Gui.m_gameOverPanel)!.Enabled);

        back.Request(); // the game-over card: as Retry; the victory card: the next level is on its way
        game.Host.Step();
        // Two seconds outlast the automatic reload after a win, so a level advanced once by Back
        // and again by the timer would show up below as stored + 2.
        game.Host.RunSeconds(2f);
        Assert.False(game.Runtime.QuitRequested);
        Assert.NotSame(first, game.Gui);
        Assert.True(game.Gui.m_mainMenuPanel!.Enabled);
        Assert.Equal(win ? stored + 1 : stored, game.Runtime.Settings.GetInt(GameSessionManager.LevelKey, 0));

        back.Request(); // on the level's menu the app leaves
        game.Host.Step();
        Assert.True(game.Runtime.QuitRequested);
    }
}
