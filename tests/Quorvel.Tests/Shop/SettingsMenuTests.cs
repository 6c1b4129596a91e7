/*
 * Checks the settings panel of the main menu, its sound and vibration switches, the share note and
 * the developer menu. Most tests start a full game, open the panel by tapping the gear, and wait
 * out the fold before pressing anything inside. A switch stores its state as an integer in the
 * settings, and SoundSwitch applies that state to the audio output it wraps. The sound switch and
 * the developer note are also tested without a game, on plain in-memory settings.
 */
using Quorvel.Engine;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Input;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Storage;
using Quorvel.Game;
using Quorvel.Game.Shop;
using Quorvel.Tests.Session;

namespace Quorvel.Tests.Shop;

[Collection(GameCollection.Name)]
public sealed class SettingsMenuTests
{
    /// <summary>
    /// Looks the menu up afresh on each call, because loading a scene replaces it.
    /// </summary>
    static SettingsMenu Menu(GameFixture game) => game.Runtime.ActiveScene.Find<SettingsMenu>(true)!;

    /// <summary>
    /// Taps the gear and runs 20 steps, enough for the fold to end, so that callers can press
    /// buttons in the panel or close it at once.
    /// </summary>
    static void OpenPanel(GameFixture game)
    {
        game.Tap(Menu(game).m_settingsButton);
        game.Host.Step(20);
        Assert.True(Menu(game).isActive);
    }

    /// <summary>
    /// Above zero is on, zero or below is off, and an absent key counts as on. A tap stores plain 0
    /// or 1 whatever was there, so 7 becomes 0 and -3 becomes 1.
    /// </summary>
    public static TheoryData<string, int?, string, int> Switches => new()
    {
        // key, stored before (null: absent), shown at start, stored after one tap
        { "Vibro", null, "ON", 0 },
        { "Sound", null, "ON", 0 },
        { "Vibro", 1, "ON", 0 },
        { "Sound", 7, "ON", 0 },
        { "Vibro", 0, "OFF", 1 },
        { "Sound", -3, "OFF", 1 },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_shows_its_stored_state_and_a_tap_stores_the_other_one(string key, int? stored, string shown, int after)
    {
        using var game = new GameFixture(settings: s => { if (stored is int v) s.SetInt(key, v); });
        var menu = Menu(game);
        var (button, state) = key == "Vibro" ? (menu.m_vibroButtton, menu.m_vibroState) : (menu.m_soundButton, menu.m_soundState);
        Assert.Equal(shown, state!.Text);

        OpenPanel(game);
        AssertLooks(menu, button!, state, shown == "ON");
        game.Tap(button);
        // The fallback 99 matches no expected value, so a tap that stored nothing cannot pass as
        // an off switch.
        Assert.Equal(after, game.Settings.GetInt(key, 99));
        Assert.Equal(after > 0 ? "ON" : "OFF", state.Text);
        AssertLooks(menu, button!, state, after > 0);
    }

    // On: a coloured track and dot, the knob at the right end, the word left of it; off: grey, the knob at the left.
    static void AssertLooks(SettingsMenu menu, Engine.UI.UiButton button, Engine.UI.UiText state, bool on)
    {
        // The tap may have moved the knob and the word, so the layout is brought up to date before
        // their rectangles are read.
        Engine.UI.UiSystem.Of(menu.Runtime).ForceLayout();
        var pill = button.Object.FindChild("Switch")!;
        var track = pill.GetComponent<Engine.UI.UiImage>()!;
        var dot = button.Object.FindChild(SettingsMenu.AccentName)!.GetComponent<Engine.UI.UiImage>()!;
        Assert.Equal(on, track.Color != menu.m_inactiveColor);
        Assert.Equal(on, dot.Color != menu.m_inactiveColor);
        var trackRect = pill.GetComponent<Engine.UI.UiRect>()!.ScreenRect;
        var knob = pill.FindChild(SettingsMenu.KnobName)!.GetComponent<Engine.UI.UiRect>()!.ScreenRect;
        var words = state.GetComponent<Engine.UI.UiRect>()!.ScreenRect;
        Assert.Equal(on, knob.Center.X > trackRect.Center.X);
        Assert.True(knob.X >= trackRect.X && knob.X + knob.Width <= trackRect.X + trackRect.Width, "the knob leaves its track");
        // The word sits beside the knob, not under it.
        Assert.True(on ? words.X + words.Width <= knob.X + 0.5f : words.X >= knob.X + knob.Width - 0.5f, $"the word runs under the knob ({words} / {knob})");
    }

    [Fact]
    public void Switched_off_sound_and_vibration_stay_off_after_a_restart_and_really_silence_the_game()
    {
        // What the first run stored is all the second run gets.
        int sound, vibro;
        // The first game is disposed before the second starts, and two integers are all that
        // passes between them.
        using (var first = new GameFixture())
        {
            OpenPanel(first);
            first.Tap(Menu(first).m_soundButton);
            first.Tap(Menu(first).m_vibroButtton);
            // The fallback 1 means on, so a switch that failed to store its state is caught by the
            // check for zeros below.
            sound = first.Settings.GetInt("Sound", 1);
            vibro = first.Settings.GetInt("Vibro", 1);
        }
        Assert.Equal((0, 0), (sound, vibro));

        using var game = new GameFixture(settings: s => { s.SetInt("Sound", sound); s.SetInt("Vibro", vibro); });
        Assert.Equal("OFF", Menu(game).m_soundState!.Text);
        Assert.Equal("OFF", Menu(game).m_vibroState!.Text);

        // An advert's unmute does not bring the sound back while the switch is off.
        var audio = Assert.IsType<SoundSwitch>(game.Services.Audio);
        audio.MasterVolume = 1f;
        // Inner is the wrapped output, so this is the volume that takes effect, whatever was asked
        // of the switch.
        Assert.Equal(0f, audio.Inner.MasterVolume);
        // Vibration is not felt: the camera does not shake.
        Game.Player.VibrationManager.Vibrate(game.Runtime, 200);
        game.Host.Step(2);
        // A camera with no CameraShake at all also counts as not shaking.
        Assert.False(Camera.Main(game.Runtime)!.GetComponent<Engine.Services.CameraShake>()?.IsShaking ?? false);

        OpenPanel(game);
        game.Tap(Menu(game).m_soundButton);
        // The volume asked for while the switch was off was remembered, and switching on passes it
        // to the output.
        Assert.Equal(1f, audio.Inner.MasterVolume);
    }

    [Fact]
    public void The_sound_switch_drops_plays_while_off_and_restores_the_volume_last_asked_for()
    {
        var settings = new MemorySettings();
        var rt = new Runtime(new RuntimeOptions { Settings = settings });
        try
        {
            var device = new RecordingAudio();
            Engine.Services.GameServices.Install(rt, new Engine.Services.GameServicesOptions { Audio = device });
            var sw = SoundSwitch.Install(rt);
            // A second Install returns the wrapper already in place, so the output is not wrapped
            // twice.
            Assert.Same(sw, SoundSwitch.Install(rt));
            // Nothing is stored under "Sound" yet, which counts as on, so this play gets through.
            sw.Play(SoundId.Coin);
            settings.SetInt("Sound", 0);
            sw.Apply();
            sw.MasterVolume = 0.4f;
            sw.Play(SoundId.Cut);
            // The Cut sound was dropped, so the device has heard nothing but the coin.
            Assert.Equal(new[] { SoundId.Coin }, device.Played);
            Assert.Equal(0f, device.MasterVolume);
            settings.SetInt("Sound", 1);
            sw.Apply();
            // The 0.4 was asked for while the sound was off, when the device stayed at 0, and it
            // arrives once Apply finds the switch on again.
            Assert.Equal(0.4f, device.MasterVolume);
        }
        finally { rt.Dispose(); }
    }

    [Fact]
    public void The_gear_ignores_presses_during_the_fold_and_Esc_or_a_press_beside_the_panel_closes_it()
    {
        using var game = new GameFixture();
        var menu = Menu(game);
        Assert.False(menu.m_panel!.Object.ActiveSelf);

        menu.ToggleSettings();
        Assert.True(menu.IsFolding);
        // This press falls within the fold and is ignored. If it counted, the panel would be
        // closing again and isActive would be false.
        menu.ToggleSettings();
        Assert.True(menu.isActive);
        game.Host.Step(20);
        Assert.False(menu.IsFolding);
        Assert.True(menu.m_panel.Object.ActiveInHierarchy);
        Assert.Equal(1f, menu.m_panel.Scale);

        BackButton.Of(game.Runtime).Request();
        game.Host.Step(20);
        Assert.False(menu.isActive);
        Assert.False(menu.m_panel.Object.ActiveSelf);
        // The open panel used up the back request, which on the bare main menu would have quit the
        // game.
        Assert.False(game.Runtime.QuitRequested);

        // A press beside the open panel, even on Start, only closes it.
        OpenPanel(game);
        game.TapStart();
        game.Host.Step(20);
        Assert.False(menu.isActive);
        Assert.True(game.Gui.m_mainMenuPanel!.Enabled);
        // With the panel closed, the same tap reaches Start and leaves the menu.
        game.TapStart();
        Assert.False(game.Gui.m_mainMenuPanel.Enabled);
    }

    [Fact]
    public void Share_puts_up_a_note_saying_where_the_text_went_for_a_couple_of_seconds()
    {
        using var game = new GameFixture();
        var menu = Menu(game);
        var card = menu.NoteCard!;
        Assert.False(card.ActiveInHierarchy);

        OpenPanel(game);
        game.Tap(menu.m_shareButton);
        game.Host.Step(30);
        Assert.True(card.ActiveInHierarchy);
        Assert.True(menu.m_note!.Object.ActiveInHierarchy);
        Assert.StartsWith("SHARED TO ", menu.m_note.Text);
        // The note sits over the veil and the panel, inside the window, clear of the banner's band.
        var rect = card.GetComponent<Engine.UI.UiRect>()!.ScreenRect;
        float w = game.Runtime.Screen.Width, h = game.Runtime.Screen.Height;
        var band = Engine.UI.ScreenLayout.BannerBand(w, h);
        // The band lies along the top edge, so the note must begin below it. Half a pixel is
        // allowed for rounding.
        Assert.True(rect.Y >= band.Max.Y - 0.5f && rect.Max.Y <= h && rect.X >= 0 && rect.Max.X <= w, $"{rect} in {w}x{h}");

        // NoteSeconds is turned into steps at 60 a second, with ten to spare, on top of the 30
        // already run.
        game.Host.Step((int)(Engine.UI.ScreenLayout.NoteSeconds * 60) + 10);
        Assert.False(card.ActiveInHierarchy);
    }

    [Fact]
    public void The_developer_menu_is_absent_unless_enabled_and_then_adds_coins_and_wipes_saves()
    {
        using (var plain = new GameFixture())
        {
            var debug = plain.Runtime.ActiveScene.Find<DebugSettingsMenu>(true)!;
            Assert.Null(debug.m_menuButton);
            // Without the option there is no menu button, and toggling from code must do nothing
            // either.
            debug.ToggleMenu();
            Assert.False(debug.IsOpen);
        }

        using var game = new GameFixture(settings: s => s.SetInt("SavedCoins", 5));
        // The fixture has already built its first scene without this option, so the scene is
        // loaded again for the developer menu to appear.
        game.Runtime.SetService(new GameOptions { DebugMenu = true });
        Assert.True(game.Runtime.Scenes.LoadNow(GameApp.FirstScene));
        game.Host.Step(3);
        var menu = game.Runtime.ActiveScene.Find<DebugSettingsMenu>(true)!;
        OpenPanel(game);
        game.Tap(menu.m_menuButton);
        Assert.True(menu.IsOpen);
        game.Tap(menu.m_moneyButton);
        // The 5 coins saved before the start plus the 10000 the button adds.
        Assert.Equal(10005, game.Settings.GetInt("SavedCoins"));
        Assert.False(menu.IsOpen);

        game.Settings.SetInt("Level", 4);
        // The money button closed the menu, so it has to be opened again to reach the reset.
        game.Tap(menu.m_menuButton);
        game.Tap(menu.m_resetButton);
        game.Host.Step(2);
        Assert.False(game.Settings.HasKey("Level"));
        Assert.False(game.Settings.HasKey("SavedCoins"));
        // With the "Level" key wiped, the session is back at the first level, although 4 was
        // stored just before.
        Assert.Equal(0, game.Session.LevelNumber);
    }

    [Fact]
    public void The_tall_developer_panel_hides_the_goal_it_would_cut_across_only_while_open()
    {
        using var game = new GameFixture();
        game.Runtime.SetService(new GameOptions { DebugMenu = true });
        Assert.True(game.Runtime.Scenes.LoadNow(GameApp.FirstScene));
        game.Host.Step(3);
        var menu = Menu(game);
        var goal = menu.m_coveredText!;
        Assert.True(goal.Enabled);

        OpenPanel(game);
        // Confirms that the panel really covers the goal line in this layout. Without the overlap
        // there would be no reason to hide the text.
        Assert.True(Engine.UI.ScreenLayout.Overlaps(menu.m_panel!.ScreenRect, goal.GetComponent<Engine.UI.UiRect>()!.ScreenRect));
        Assert.False(goal.Enabled);

        menu.ToggleSettings();
        game.Host.Step(20);
        Assert.True(goal.Enabled);
    }

    /// <summary>
    /// The starting level is stored from zero and shown from one, so 2 reads "FROM LEVEL 3".
    /// int.MaxValue must read 2147483648, so the sum has to be made in a type wider than int. Empty
    /// settings give the defaults.
    /// </summary>
    public static TheoryData<string, string> ConfigNotes => new()
    {
        // stored settings (key=value;...), the developer note
        { "", "NO REMOTE CONFIG APPLIED\nADS EVERY 10 S\nFROM LEVEL 4\nHEARTS OVER THE AXE" },
        { "m_InterstitialTime=40;m_InterstitialStartingLevel=2;m_IsWorldLifeIndicator=1",
          "REMOTE CONFIG, NO VARIANT\nADS EVERY 40 S\nFROM LEVEL 3\nHEARTS OVER THE AXE" },
        { "m_InterstitialTime=90;m_InterstitialStartingLevel=0;m_IsWorldLifeIndicator=0;ABTest=Hearts_on_Screen",
          "VARIANT Hearts_on_Screen\nADS EVERY 90 S\nFROM LEVEL 1\nHEARTS ON SCREEN" },
        { "m_InterstitialTime=5;m_InterstitialStartingLevel=2147483647;m_IsWorldLifeIndicator=1",
          "REMOTE CONFIG, NO VARIANT\nADS EVERY 5 S\nFROM LEVEL 2147483648\nHEARTS OVER THE AXE" },
    };

    [Theory]
    [MemberData(nameof(ConfigNotes))]
    public void The_developer_note_counts_levels_as_the_player_does_and_says_when_no_remote_configuration_was_applied(string stored, string note)
    {
        var s = new MemorySettings();
        foreach (var pair in stored.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = (pair.Split('=')[0], pair.Split('=')[1]);
            // Numbers are stored as integers and anything else, such as the ABTest variant, as
            // text, because the settings have separate setters for the two.
            if (int.TryParse(value, out var n)) s.SetInt(key, n); else s.SetString(key, value);
        }
        Assert.Equal(note, DebugSettingsMenu.ConfigSummary(s));
    }

    /// <summary>
    /// Stands in for the audio device: it lists the sounds that reach it and keeps the last volume
    /// set, so a test sees what SoundSwitch lets through. The volume passed to Play is not
    /// recorded.
    /// </summary>
    sealed class RecordingAudio : IAudioOutput
    {
        public List<SoundId> Played { get; } = new();
        public bool IsAvailable => true;
        public float MasterVolume { get; set; } = 1f;
        public void Play(SoundId sound, float volume = 1f) => Played.Add(sound);
    }
}
