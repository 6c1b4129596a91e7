using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Services;
using Quorvel.Engine.UI;
using Quorvel.Game.Services;

namespace Quorvel.Game.Shop;

/// <summary>
/// Builds the gear button of the main menu, over the shop button at the bottom left, and the settings panel that
/// folds out of it upwards, with the developer buttons beside it when the build enables them. Laid out in the menu's
/// reference units; the gear keeps the bottom band with the menu's other buttons, clear of the caption.
/// </summary>
public static class SettingsMenuBuilder
{
    static readonly Color Ink = Color.FromHex("#2B2D42");
    static readonly Color Shadow = Color.FromHex("#00000059");
    static readonly Color Card = Color.FromHex("#FFF9EE");
    static readonly Color Row = Color.FromHex("#FFFFFF");
    static readonly Color RowLip = Color.FromHex("#E3DCCD");
    static readonly Color Gear = Color.FromHex("#1B1F3A99");
    static readonly Color On = Color.FromHex("#4CC96A");
    static readonly Color Gold = Color.FromHex("#FFB703");
    static readonly Color Blue = Color.FromHex("#3A86FF");
    static readonly Color Green = Color.FromHex("#2E9A4C");
    static readonly Color Red = Color.FromHex("#E63946");
    static readonly Color Note = Color.FromHex("#1B1F3AF2");

    const float GearSize = 68f;
    const float PanelWidth = 320f;
    const float RowHeight = 60f;
    const float RowGap = 10f;
    // The shop button's top edge (its lip included), which the gear sits above.
    const float ShopTop = ScreenLayout.BannerHeight + 14f + 8f + 96f + 10f;
    const float GearBottom = ShopTop + 12f;

    /// <summary>The gear, the panel and (when enabled) the developer menu, under <paramref name="menu"/>.</summary>
    public static SettingsMenu Build(SceneObject menu, Runtime runtime, bool debugMenu)
    {
        // Under the gear and the panel: while the panel is open, a press anywhere else closes it and does nothing more.
        // It veils the window, so the headline the panel cuts across reads as set aside, not as clipped.
        var dismiss = Ui.Button(menu, "SettingsDismiss", "", ScreenLayout.VeilColor, Vector2.Zero, 10f, Color.Clear, 0f);
        dismiss.PressedScale = 1f;
        dismiss.HoverTint = dismiss.PressedTint = Color.White;
        var dismissRect = dismiss.GetComponent<UiRect>()!.Stretch();
        dismissRect.CoversWindow = true;
        dismiss.Object.SetActive(false);

        var gearButton = BuildGear(menu);
        var gearRect = gearButton.Object.Parent!.GetComponent<UiRect>()!;
        gearRect.Reserves = ScreenEdge.Bottom;

        bool farm = ShowRatebox.FarmExists(runtime);
        int rows = 4 + (farm ? 1 : 0) + (debugMenu ? 1 : 0);
        float height = 70f + rows * (RowHeight + RowGap) + 10f;
        var panel = Ui.Rect(menu, "SettingsPanel").Place(Ui.BottomLeft, new Vector2(ScreenLayout.Margin, GearBottom + GearSize + 12f), new Vector2(PanelWidth, height));
        var shadow = Ui.Image(panel.Object, "Shadow", Shadow, 28f);
        shadow.GetComponent<UiRect>()!.Stretch(0, -8, 0, 8);
        var card = Ui.Image(panel.Object, "Card", Card, 28f);
        card.BlocksPointer = true;
        card.GetComponent<UiRect>()!.Stretch();
        var title = Ui.Text(panel.Object, "Title", "SETTINGS", 32f, Ink, bold: true);
        title.GetComponent<UiRect>()!.Place(Ui.Top, new Vector2(0, -14), new Vector2(PanelWidth - 40, 46));

        float y = -70f;
        UiButton NextRow(string name, string label, Color accent)
        {
            var b = RowButton(panel.Object, name, label, accent, y);
            y -= RowHeight + RowGap;
            return b;
        }
        var vibro = NextRow("VibroButton", "VIBRATION", On);
        var vibroState = AddSwitch(vibro);
        var sound = NextRow("SoundButton", "SOUND", On);
        var soundState = AddSwitch(sound);
        var rate = NextRow("RateButton", "RATE US", Gold);
        var share = NextRow("ShareButton", "SHARE", Blue);
        var farmButton = farm ? NextRow("FarmButton", "FARM", Green) : null;
        var devButton = debugMenu ? NextRow("DeveloperButton", "DEVELOPER", Red) : null;

        var note = Ui.Image(menu, "ShareNote", Note, ScreenLayout.NoteHeight * 0.5f);
        note.GetComponent<UiRect>()!.Place(Ui.Bottom, new Vector2(0, ScreenLayout.NoteBottom), new Vector2(440, ScreenLayout.NoteHeight));
        var noteText = Ui.Text(note.Object, "Text", "", 24f, Color.White, bold: true);
        noteText.GetComponent<UiRect>()!.Stretch(left: 14, right: 14);
        note.Object.SetActive(false);

        // On an object of its own that stays active: the panel is switched off while closed.
        var settings = menu.CreateChild("SettingsMenu").AddComponent<SettingsMenu>(m =>
        {
            m.m_settingsButton = gearButton;
            m.m_vibroButtton = vibro;
            m.m_soundButton = sound;
            m.m_rateUsButton = rate;
            m.m_shareButton = share;
            m.m_farmButton = farmButton;
            m.m_panel = panel;
            m.m_dismiss = dismiss;
            m.m_vibroState = vibroState;
            m.m_soundState = soundState;
            m.m_note = noteText;
            m.m_coveredText = menu.FindChild("Hint")?.GetComponent<UiText>();
        });

        menu.CreateChild("DebugSettingsMenu").AddComponent<DebugSettingsMenu>(d =>
        {
            d.m_activeDebugMenu = debugMenu;
            d.m_menuButton = devButton;
            if (!debugMenu) return;
            // Beside the card, on its right, in a column of their own.
            d.m_resetButton = DevButton(panel.Object, "ResetButton", "RESET SAVES", Red, -70f);
            d.m_moneyButton = DevButton(panel.Object, "MoneyButton", "+10000 COINS", Gold, -70f - (RowHeight + RowGap));
            d.m_adsDebuggerButton = DevButton(panel.Object, "AdsDebuggerButton", "ADS DEBUGGER", Blue, -70f - 2 * (RowHeight + RowGap));
            var info = Ui.Image(panel.Object, "ConfigInfo", Note, 16f);
            var rect = info.GetComponent<UiRect>()!;
            rect.AnchorMin = rect.AnchorMax = Ui.TopRight;
            rect.Pivot = Ui.TopLeft;
            rect.Position = new Vector2(10, -70f - 3 * (RowHeight + RowGap));
            rect.Size = new Vector2(180, 130);
            // The box grows down with its lines, so the text can keep a readable size in a small window.
            info.Object.AddComponent<UiStack>(s => { s.FitContent = true; s.Padding = new UiPadding(8, 8, 6, 6); });
            var text = Ui.Text(info.Object, "Text", "", 17f, Color.White, bold: true);
            text.WordWrap = true;
            text.Fit = UiTextFit.Both;
            text.GetComponent<UiRect>()!.Place(Ui.Top, Vector2.Zero, new Vector2(164, 0));
            // In a small landscape window the box widens into the free room beside the card rather than growing down onto Start.
            text.Object.AddComponent<ReadableText>(r => r.MaxWidth = 340f);
            info.Object.SetActive(false);
            d.m_configText = text;
        });
        return settings;
    }

    /// <summary>Whether this run shows the developer menu: the deployment setting, or the run's options.</summary>
    public static bool DebugMenuEnabled(Runtime runtime)
        => runtime.GetService<GameOptions>()?.DebugMenu == true
           || GameServices.Of(runtime).Settings.GetBool(DebugSettingsMenu.EnableSetting, false);

    // A round dark button with a cog: a ring, a hub and eight teeth.
    static UiButton BuildGear(SceneObject menu)
    {
        var holder = Ui.Rect(menu, "SettingsButtonHolder").Place(Ui.BottomLeft, new Vector2(ScreenLayout.Margin + (96f - GearSize) * 0.5f, GearBottom), new Vector2(GearSize, GearSize));
        var button = Ui.Button(holder.Object, "SettingsButton", "", Gear, new Vector2(GearSize, GearSize), 10f, Color.White, GearSize * 0.5f);
        button.GetComponent<UiRect>()!.Place(Ui.Center, Vector2.Zero, new Vector2(GearSize, GearSize));
        var cog = Ui.Rect(button.Object, "Cog").Place(Ui.Center, Vector2.Zero, new Vector2(44, 44));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var tooth = Ui.Image(cog.Object, "Tooth" + i, Color.White, 3f);
            tooth.GetComponent<UiRect>()!.Place(Ui.Center, new Vector2(MathF.Sin(a), MathF.Cos(a)) * 17f, new Vector2(11, 11));
        }
        var ring = Ui.Image(cog.Object, "Ring", Color.White, 15f);
        ring.GetComponent<UiRect>()!.Place(Ui.Center, Vector2.Zero, new Vector2(30, 30));
        var hub = Ui.Image(cog.Object, "Hub", Color.FromHex("#3A3E5C"), 6.5f);
        hub.GetComponent<UiRect>()!.Place(Ui.Center, Vector2.Zero, new Vector2(13, 13));
        return button;
    }

    static UiButton RowButton(SceneObject panel, string name, string label, Color accent, float y)
    {
        var holder = Ui.Rect(panel, name + "Holder").Place(Ui.Top, new Vector2(0, y), new Vector2(PanelWidth - 32, RowHeight + 4));
        var lip = Ui.Image(holder.Object, "Lip", RowLip, 18f);
        lip.GetComponent<UiRect>()!.Place(Ui.Bottom, Vector2.Zero, new Vector2(PanelWidth - 32, RowHeight));
        var button = Ui.Button(holder.Object, name, "", Row, new Vector2(PanelWidth - 32, RowHeight), 10f, Ink, 18f);
        button.GetComponent<UiRect>()!.Place(Ui.Top, Vector2.Zero, new Vector2(PanelWidth - 32, RowHeight));
        var dot = Ui.Image(button.Object, SettingsMenu.AccentName, accent, 9f);
        dot.GetComponent<UiRect>()!.Place(Ui.Left, new Vector2(16, 0), new Vector2(18, 18));
        var text = Ui.Text(button.Object, "Caption", label, 26f, Ink, bold: true);
        text.Align = UiTextAlign.Left;
        text.GetComponent<UiRect>()!.Stretch(left: 48, right: 12);
        return button;
    }

    // The pill at the right of a switch row: a track tinted by the state, a round knob at its "on" or "off" end and
    // the word in the other half. The menu moves the knob and the word (SettingsMenu.Tint); this is the "on" look.
    static UiText AddSwitch(UiButton row)
    {
        var pill = Ui.Image(row.Object, "Switch", On, SwitchHeight * 0.5f);
        pill.GetComponent<UiRect>()!.Place(Ui.Right, new Vector2(-12, 0), new Vector2(SwitchWidth, SwitchHeight));
        var knob = Ui.Image(pill.Object, SettingsMenu.KnobName, Color.White, KnobSize * 0.5f);
        knob.GetComponent<UiRect>()!.Place(Ui.Right, new Vector2(-KnobInset, 0), new Vector2(KnobSize, KnobSize));
        var state = Ui.Text(pill.Object, "State", "ON", 19f, Color.White, bold: true);
        state.GetComponent<UiRect>()!.Stretch(left: 4, right: KnobSize + KnobInset);
        return state;
    }

    /// <summary>The switch's track, its knob and the knob's gap to the track's end, in reference units.</summary>
    internal const float SwitchWidth = 84f, SwitchHeight = 40f, KnobSize = 32f, KnobInset = 4f;

    static UiButton DevButton(SceneObject panel, string name, string label, Color color, float y)
    {
        var button = Ui.Button(panel, name, label, color, new Vector2(180, RowHeight), 20f, Color.White, 18f);
        var rect = button.GetComponent<UiRect>()!;
        rect.AnchorMin = rect.AnchorMax = Ui.TopRight;
        rect.Pivot = Ui.TopLeft;
        rect.Position = new Vector2(10, y);
        button.Object.SetActive(false);
        return button;
    }
}
