using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using static Quorvel.Game.Farm.FarmPalette;

namespace Quorvel.Game.Farm;

/// <summary>
/// Builds the farm's screen panels in code, in the look of the main menu: white bold captions on dark pills at the
/// top (back, coins, homeless chickens, eggs), a hint line and the build menu as a card at the bottom. Everything is
/// anchored to the window's edges and laid out for the 540 x 960 reference screen.
/// </summary>
public static class FarmScreens
{

    /// <summary>Swatch colours of the house types in the build menu.</summary>
    static Color Swatch(AnimalHouseType t) => t switch
    {
        AnimalHouseType.chicken => Color.FromHex("#EF5B3F"),
        AnimalHouseType.pig => Color.FromHex("#FF9FB2"),
        AnimalHouseType.cow => Color.FromHex("#D64B3F"),
        _ => Color.FromHex("#FFC53D"),
    };

    /// <summary>Height of the build menu's card, in reference units.</summary>
    const float MenuHeight = 190f;

    /// <summary>
    /// Reference units of the bottom band: the banner's band, and above it the hint or the build menu in its place.
    /// The field is framed above it.
    /// </summary>
    public const float BottomBandHeight = ScreenLayout.BannerHeight + 8f + MenuHeight + 10f;

    /// <summary>The overlay: back button, the three counters and the hint line.</summary>
    public static FarmGUIPanel BuildPanel(Runtime rt, FarmField field)
    {
        var canvas = Ui.ScreenCanvas(rt, "FarmGUI", 10);
        // The whole window in portrait: the bands it reserves span its width. The panel moves it to the side column
        // in a landscape window.
        canvas.Region = ScreenRegion.Window;
        var root = canvas.Object;
        var panel = root.AddComponent<FarmGUIPanel>();

        // The bands the world stays clear of: the top bar of counters and the bottom band of the hint and the build
        // menu. Both are kept whether or not the menu is open, so the field does not jump when it opens.
        Ui.Rect(root, "TopBar").Place(Ui.Top, Vector2.Zero, new Vector2(540, ScreenLayout.TopBarHeight)).Reserves = ScreenEdge.Top;
        Ui.Rect(root, "BottomBand").Place(Ui.Bottom, Vector2.Zero, new Vector2(540, BottomBandHeight)).Reserves = ScreenEdge.Bottom;

        var backHolder = Ui.Rect(root, "BackHolder").Place(Ui.TopLeft, new Vector2(ScreenLayout.Margin, -14), new Vector2(80, 82));
        var backLip = Ui.Image(backHolder.Object, "Lip", BackLip, 22f);
        Rect(backLip).Place(Ui.Bottom, Vector2.Zero, new Vector2(80, 74));
        var back = Ui.Button(backHolder.Object, "BackButton", "<", BackFace, new Vector2(80, 74), 50f);
        Rect(back).Place(Ui.Top, Vector2.Zero, new Vector2(80, 74));
        var arrow = back.Object.FindChild("Label")!.GetComponent<UiText>()!;
        arrow.ShadowColor = BackLip;
        arrow.ShadowOffset = new Vector2(0, -3);

        panel.m_woodText = Counter(root, "Coins", FarmTemplates.CoinIcon);
        panel.m_homlessChicksText = Counter(root, "Chickens", (p, at, size) => FarmTemplates.ChickenIcon(p, at, size));
        panel.m_eggsText = Counter(root, "Eggs", FarmTemplates.EggIcon);
        ArrangeCounters(new[] { panel.m_woodText, panel.m_homlessChicksText, panel.m_eggsText }, inColumn: false);

        var hintPill = Ui.Image(root, "HintPill", Pill, 24f);
        Rect(hintPill).Place(Ui.Bottom, new Vector2(0, ScreenLayout.BannerHeight + 12f), new Vector2(508, HintPillHeight));
        var hint = Ui.Text(hintPill.Object, "Hint", "TAP A TILE TO BUILD OR PICK A HOUSE", HintFontSize, Color.White, bold: true);
        Rect(hint).Stretch(HintInset, 4, HintInset, 4);
        hint.ShadowColor = Shadow;

        panel.m_backButton = back;
        panel.m_hintText = hint;
        panel.m_hintPill = hintPill.Object;
        panel.m_field = field;
        return panel;
    }

    /// <summary>The hint line's authored font size and its pill's height, in reference units.</summary>
    public const float HintFontSize = 22f, HintPillHeight = 74f;

    /// <summary>The hint's distance from its pill's sides, in reference units.</summary>
    public const float HintInset = 14f;

    /// <summary>Width of a counter's pill, in reference units: three of them and the back button fill the top bar.</summary>
    const float CounterWidth = 132f;

    /// <summary>
    /// Width of a counter's pill in a landscape window's side column, where the counters stand one under another
    /// below the back button: wide enough for seven digits at full size.
    /// </summary>
    const float ColumnCounterWidth = 240f;

    /// <summary>Reference units a counter's number may take, right of its icon, in the top bar.</summary>
    public const float CounterTextWidth = CounterWidth - CounterTextLeft - CounterTextRight;

    /// <summary>Font size of a counter's number while it fits at that size (three digits do).</summary>
    public const float CounterFontSize = 34f;

    // Clear of the icon's widest part (the chicken's beak reaches 49 units in).
    const float CounterTextLeft = 52f;
    const float CounterTextRight = 10f;

    static UiText Counter(SceneObject root, string name, Action<SceneObject, Vector2, float> icon)
    {
        var pill = Ui.Image(root, name + "Pill", Pill, 30f);
        icon(pill.Object, new Vector2(26, 0), 34f);
        var text = Ui.Text(pill.Object, name + "Text", "0", CounterFontSize, Color.White, bold: true);
        // Smaller for longer numbers, so a large bank never runs into the icon.
        text.FitFontSize = CounterFontSize;
        text.Align = UiTextAlign.Right;
        Rect(text).Stretch(left: CounterTextLeft, right: CounterTextRight);
        text.ShadowColor = Shadow;
        return text;
    }

    /// <summary>
    /// Places the counters' pills: in a row right of the back button in portrait, or stacked under it in a landscape
    /// window's side column, where there is height to spare and a wider pill keeps a large number at a readable size.
    /// </summary>
    public static void ArrangeCounters(IReadOnlyList<UiText?> counters, bool inColumn)
    {
        for (int i = 0; i < counters.Count; i++)
        {
            if (counters[i]?.Object.Parent?.GetComponent<UiRect>() is not { } pill) continue;
            if (inColumn) pill.Place(Ui.TopLeft, new Vector2(ScreenLayout.Margin, -112 - i * 74), new Vector2(ColumnCounterWidth, 64));
            else pill.Place(Ui.TopLeft, new Vector2(106 + i * (CounterWidth + 8f), -20), new Vector2(CounterWidth, 64));
        }
    }

    /// <summary>The build menu: a card above the hint with one button per buildable type and its price.</summary>
    public static FarmBuildMenu BuildMenu(Runtime rt, AnimalHouseTypeData houses)
    {
        var canvas = Ui.ScreenCanvas(rt, "BuildMenu", 12);
        canvas.Region = ScreenRegion.Window;
        var root = canvas.Object;
        var menu = root.AddComponent<FarmBuildMenu>();
        menu.m_canvas = canvas;

        var shadow = Ui.Image(root, "CardShadow", Shadow, 28f);
        Rect(shadow).Place(Ui.Bottom, new Vector2(0, ScreenLayout.BannerHeight), new Vector2(510, MenuHeight));
        var card = Ui.Image(root, "Card", Card, 28f);
        card.BlocksPointer = true;
        Rect(card).Place(Ui.Bottom, new Vector2(0, ScreenLayout.BannerHeight + 8f), new Vector2(510, MenuHeight));
        var title = Ui.Text(card.Object, "Title", "BUILD A HOUSE", 26f, Ink, bold: true);
        Rect(title).Place(Ui.Top, new Vector2(0, -8), new Vector2(480, 34));
        var note = Ui.Text(card.Object, "Note", "", 18f, Warning, bold: true);
        Rect(note).Place(Ui.Bottom, new Vector2(0, 2), new Vector2(480, 22));
        menu.m_noteText = note;

        int n = houses.HouseTypes.Length;
        const float gap = 10f;
        float width = n == 0 ? 0f : MathF.Min(114f, (480f - gap * (n - 1)) / n);
        float left = -((width * n) + gap * (n - 1)) * 0.5f + width * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var t = houses.HouseTypes[i];
            var button = Ui.Button(card.Object, "Build_" + t.houseType, "", Tile, new Vector2(width, 120), 20f, Ink, 18f);
            Rect(button).Place(Ui.Center, new Vector2(left + i * (width + gap), -12), new Vector2(width, 120));
            HouseGlyph(button.Object, Swatch(t.houseType));
            var label = Ui.Text(button.Object, "Name", t.displayName, 18f, Ink, bold: true);
            Rect(label).Place(Ui.Center, new Vector2(0, -6), new Vector2(width - 6, 22));
            var priceRow = Ui.Rect(button.Object, "Price").Place(Ui.Bottom, new Vector2(0, 6), new Vector2(width - 10, 30));
            FarmTemplates.CoinIcon(priceRow.Object, new Vector2(22, 0), 26f);
            var price = Ui.Text(priceRow.Object, "Cost", t.BuildCost.ToString(CultureInfo.InvariantCulture), 26f, Ink, bold: true);
            Rect(price).Stretch(left: 38, right: 6);
            price.Align = UiTextAlign.Left;
            menu.m_entries.Add(new FarmBuildMenu.Entry { type = t.houseType, cost = t.BuildCost, button = button, price = price });
        }
        return menu;
    }

    // A little house: walls, a roof band in the type's colour, a door.
    static void HouseGlyph(SceneObject parent, Color roofColor)
    {
        var glyph = Ui.Rect(parent, "Glyph").Place(Ui.Top, new Vector2(0, -6), new Vector2(64, 46));
        var walls = Ui.Image(glyph.Object, "Walls", Color.FromHex("#FFEFC2"), 4f);
        Rect(walls).Place(Ui.Bottom, Vector2.Zero, new Vector2(48, 30));
        var roof = Ui.Image(glyph.Object, "Roof", roofColor, 7f);
        Rect(roof).Place(Ui.Top, Vector2.Zero, new Vector2(64, 18));
        var door = Ui.Image(walls.Object, "Door", Color.FromHex("#8A5A36"), 3f);
        Rect(door).Place(Ui.Bottom, Vector2.Zero, new Vector2(14, 18));
    }

    static UiRect Rect(Component c) => c.GetComponent<UiRect>()!;
}
