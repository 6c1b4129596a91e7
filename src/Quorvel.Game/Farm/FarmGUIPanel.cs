using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Input;
using Quorvel.Engine.UI;
using Quorvel.Game.Session;

namespace Quorvel.Game.Farm;

/// <summary>
/// The farm screen's overlay: coins, homeless chickens and eggs, a line that says what the selection allows, and the
/// back button, which saves the field and returns to the levels. Esc closes the selection first, then goes back.
/// </summary>
public sealed class FarmGUIPanel : Behaviour
{
    public UiText? m_homlessChicksText;
    public UiText? m_woodText;
    public UiText? m_eggsText;
    public UiText? m_hintText;
    /// <summary>The hint's backing, hidden while the build menu takes its place.</summary>
    public SceneObject? m_hintPill;
    public UiButton? m_backButton;
    public FarmField? m_field;

    FieldTile? hintFor;
    int hintLevel = -1, hintAnimals = -1, hintWaiting = -1;
    bool hintEmpty;
    bool leaving;

    protected override void OnCreate() => m_backButton?.AddClickHandler(BackToMainScene);

    protected override void OnEnable() => BackButton.Of(Runtime).Add(OnBack);
    protected override void OnDisable() => BackButton.Of(Runtime).Remove(OnBack);

    protected override void OnStart()
    {
        if (FarmManager.Instance is not { } m) return;
        m.OnHomlessChickenChange.Subscribe(v => Show(m_homlessChicksText, v));
        m.OnWoodChange.Subscribe(v => Show(m_woodText, v));
        m.OnEggsChange.Subscribe(v => Show(m_eggsText, v));
    }

    /// <summary>Shows the three counters.</summary>
    public void SetStarts(int wood, int chickens, int eggs)
    {
        Show(m_woodText, wood);
        Show(m_homlessChicksText, chickens);
        Show(m_eggsText, eggs);
    }

    void Show(UiText? text, int value)
    {
        if (text is null) return;
        text.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Saves the field and the stored settings, then loads the levels' scene.</summary>
    public void BackToMainScene()
    {
        if (leaving) return;
        leaving = true;
        m_field?.SaveField();
        Runtime.Settings.Save();
        Runtime.Scenes.Load(GameplayScene.Name);
    }

    bool OnBack()
    {
        if (m_field?.activeTile is not null)
        {
            m_field.DeactivateTile();
            return true;
        }
        BackToMainScene();
        return true;
    }

    protected override void OnLateFrame()
    {
        FollowWindowShape();
        KeepHintReadable();
        bool menuOpen = m_field?.m_buildMenu is { IsShown: true };
        if (m_hintPill is not null && m_hintPill.ActiveSelf == menuOpen) m_hintPill.SetActive(!menuOpen);
        // The hint follows the selection; it is rebuilt only when what it describes changes.
        var tile = m_field?.activeTile;
        var house = tile is { isEmpty: false } ? tile.house : null;
        bool empty = tile is not null && house is null;
        int level = house?.houseLevel ?? -1, animals = house?.animalCount ?? -1;
        int waiting = FarmManager.Instance?.homelessChickens ?? 0;
        if (tile == hintFor && empty == hintEmpty && level == hintLevel && animals == hintAnimals && waiting == hintWaiting) return;
        hintFor = tile;
        hintEmpty = empty;
        hintLevel = level;
        hintAnimals = animals;
        hintWaiting = waiting;
        if (m_hintText is null) return;
        m_hintText.Text = HintFor(tile, house, m_field?.m_houseData, waiting);
    }

    /// <summary>
    /// Keeps the hint inside its pill and at least <see cref="ScreenLayout.MinTextPixels"/> high: a line too long for
    /// the pill is drawn a little smaller, but where that would go under the readable size (a small landscape window
    /// scales the side column down with its height, to about 11 pixels at 700x500) the text keeps the readable size,
    /// wraps at the pill's width, and the pill grows upwards to hold its lines.
    /// </summary>
    void KeepHintReadable()
    {
        if (m_hintText is not { } text || m_hintPill?.GetComponent<UiRect>() is not { } pill || text.GetComponent<UiRect>()?.Canvas is not { } canvas) return;
        float scale = canvas.ScaleFactor;
        var measurer = UiSystem.Of(Runtime).Measurer;
        // Measured again only when the words, the window's scale or the font change.
        if (!ReferenceEquals(text.Text, hintMeasured) || scale != hintScale || !ReferenceEquals(measurer, hintMeasurer))
        {
            hintMeasured = text.Text;
            hintScale = scale;
            hintMeasurer = measurer;
            float width = pill.Size.X - 2f * FarmScreens.HintInset, widest = 0f;
            foreach (var line in text.Text.AsSpan().EnumerateLines()) widest = MathF.Max(widest, measurer.MeasureWidth(line, FarmScreens.HintFontSize, text.Bold));
            float fitted = widest > width ? FarmScreens.HintFontSize * width / widest : FarmScreens.HintFontSize;
            float readable = ScreenLayout.ReadableFontSize(0f, scale);
            bool wrap = fitted < readable;
            text.WordWrap = wrap;
            text.FontSize = wrap ? readable : fitted;
            float height = FarmScreens.HintPillHeight;
            if (wrap) height = MathF.Max(height, text.PreferredSize(width, measurer).Y + text.FontSize);
            if (pill.Size.Y != height) pill.Size = pill.Size with { Y = height };
        }
    }

    string? hintMeasured;
    float hintScale;
    ITextMeasurer? hintMeasurer;

    /// <summary>
    /// In portrait the overlay and the build menu span the window, keeping a band at the top and one at the bottom;
    /// in a landscape window they move into the side column at the left, as the main menu does, so the field has the
    /// rest of the window, top to bottom, to itself.
    /// </summary>
    void FollowWindowShape()
    {
        var region = ScreenLayout.IsLandscape(Runtime.Screen.Width, Runtime.Screen.Height) ? ScreenRegion.Menu : ScreenRegion.Window;
        if (GetComponent<UiCanvas>() is { } own && own.Region != region)
        {
            own.Region = region;
            FarmScreens.ArrangeCounters(new[] { m_woodText, m_homlessChicksText, m_eggsText }, inColumn: region == ScreenRegion.Menu);
        }
        if (m_field?.m_buildMenu?.m_canvas is { } menu && menu.Region != region) menu.Region = region;
    }

    /// <summary>The hint line for a selection, with <paramref name="waiting"/> chickens waiting for a house.</summary>
    public static string HintFor(FieldTile? tile, BaseAnimalHouse? house, AnimalHouseTypeData? types, int waiting)
    {
        if (tile is null) return "TAP A TILE TO BUILD OR PICK A HOUSE";
        if (house is null) return "PICK A HOUSE TO BUILD HERE";
        var name = types?.Find(house.HouseType)?.displayName ?? house.HouseType.ToString().ToUpperInvariant();
        var level = house.isMaxed ? "TOP LEVEL" : string.Create(CultureInfo.InvariantCulture, $"LEVEL {house.houseLevel}");
        var first = house.TakesAnimals
            ? string.Create(CultureInfo.InvariantCulture, $"{name} - {level} - {house.animalCount}/{house.houseCapacity}")
            : $"{name} - {level}";
        string second;
        bool room = house.TakesAnimals && house.animalCount < house.houseCapacity;
        if (room && waiting <= 0) second = "NO CHICKENS WAITING - SAVE SOME IN A LEVEL";
        else if (room) second = "TAP THE BLUE BUTTON TO MOVE A CHICKEN IN";
        else if (house.isMaxed) second = "DRAG TO SLIDE IT";
        else second = "DRAG ONTO AN EQUAL HOUSE TO MERGE";
        return first + "\n" + second;
    }
}
