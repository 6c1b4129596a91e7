using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Farm;

/// <summary>
/// The farm's templates built in code: the animal house with its floating controls, and the field's tiles around a
/// model from the content.
/// </summary>
public static class FarmTemplates
{
    static readonly Color Ink = Color.FromHex("#2B2D42");
    static readonly Color Track = Color.FromHex("#1B1F3AA6");
    static readonly Color BarFill = Color.FromHex("#7ED957");
    static readonly Color Gold = Color.FromHex("#FFC53D");
    static readonly Color GoldLip = Color.FromHex("#E09A12");
    static readonly Color Blue = Color.FromHex("#3A86FF");
    static readonly Color Cream = Color.FromHex("#FFF4D6");

    /// <summary>Height above the house's foot at which its controls float, clear of the tallest model.</summary>
    public const float ControlsHeight = 2.45f;

    /// <summary>The house: a <see cref="BaseAnimalHouse"/> whose model is added per level, and its controls above it.</summary>
    public static readonly Template AnimalHouse = new("AnimalHouse", BuildHouse);

    static void BuildHouse(SceneObject root)
    {
        var house = root.AddComponent<BaseAnimalHouse>();
        house.m_houseGUI = BuildControls(root);
    }

    static FarmHouseGUI BuildControls(SceneObject house)
    {
        // 180 x 140 reference units on 2.3 x 1.8 world units: about a tile wide, so the text stays legible on a phone-sized window.
        var canvas = Ui.WorldCanvas(house, "Controls", new Vector2(180, 140), new Vector2(2.3f, 1.79f), new Vector3(0, ControlsHeight, 0));
        var c = canvas.Object;
        var gui = c.AddComponent<FarmHouseGUI>();

        var track = Ui.Image(c, "Track", Track, 13f);
        Rect(track).Place(Ui.Bottom, new Vector2(16, 8), new Vector2(128, 26));
        var fill = Ui.Image(track.Object, "Fill", BarFill, 9f);
        Rect(fill).Stretch(4, 4, 4, 4);
        fill.FillKind = UiFill.Horizontal;
        fill.Fill = 0f;

        var chip = Ui.Image(c, "LevelChip", Gold, 22f);
        Rect(chip).Place(Ui.BottomLeft, new Vector2(4, 0), new Vector2(44, 44));
        var chipRing = Ui.Image(chip.Object, "Ring", GoldLip, 18f);
        Rect(chipRing).Place(Ui.Center, Vector2.Zero, new Vector2(36, 36));
        var level = Ui.Text(chipRing.Object, "Level", "1", 28f, Color.White, bold: true);
        level.OutlineColor = Ink;
        level.OutlineWidth = 2f;

        var animal = Ui.Image(c, "AnimalButton", Blue, 16f);
        Rect(animal).Place(Ui.TopLeft, new Vector2(2, -10), new Vector2(86, 58));
        animal.Object.AddComponent<UiButton>();
        ChickenIcon(animal.Object, new Vector2(22, 0));
        var count = Ui.Text(animal.Object, "Count", "0/0", 26f, Color.White, bold: true);
        Rect(count).Stretch(left: 40, right: 4);
        animal.Object.SetActive(false);

        var collect = Ui.Image(c, "CollectButton", Gold, 16f);
        Rect(collect).Place(Ui.TopRight, new Vector2(-2, -10), new Vector2(86, 58));
        var collectButton = collect.Object.AddComponent<UiButton>();
        EggIcon(collect.Object, new Vector2(22, 0));
        var ready = Ui.Text(collect.Object, "Count", "0", 30f, Ink, bold: true);
        Rect(ready).Stretch(left: 40, right: 4);
        collect.Object.SetActive(false);

        gui.m_levelText = level;
        gui.m_progressBar = fill;
        gui.m_collectButton = collectButton;
        gui.m_collectCountText = ready;
        gui.m_animalIcon = animal;
        gui.m_animalCountText = count;
        return gui;
    }

    /// <summary>A chicken's head: white with a red comb and an orange beak, centred <paramref name="fromLeft"/> from the left edge.</summary>
    public static void ChickenIcon(SceneObject parent, Vector2 fromLeft, float size = 34f)
    {
        var comb = Ui.Image(parent, "Comb", Color.FromHex("#E5383B"), size * 0.18f);
        Rect(comb).Place(Ui.Left, fromLeft + new Vector2(-size * 0.5f + size * 0.25f, size * 0.42f), new Vector2(size * 0.45f, size * 0.32f));
        var head = Ui.Image(parent, "Head", Color.White, size * 0.5f);
        Rect(head).Place(Ui.Left, fromLeft - new Vector2(size * 0.5f, 0), new Vector2(size, size));
        var beak = Ui.Image(parent, "Beak", Color.FromHex("#FF9F1C"), 3f);
        Rect(beak).Place(Ui.Left, fromLeft + new Vector2(size * 0.38f, -size * 0.05f), new Vector2(size * 0.3f, size * 0.2f));
        var eye = Ui.Image(parent, "Eye", Ink, size * 0.07f);
        Rect(eye).Place(Ui.Left, fromLeft + new Vector2(size * 0.08f, size * 0.08f), new Vector2(size * 0.14f, size * 0.14f));
    }

    /// <summary>An egg: a cream oval with a soft outline.</summary>
    public static void EggIcon(SceneObject parent, Vector2 fromLeft, float size = 36f)
    {
        var rim = Ui.Image(parent, "EggRim", Color.FromHex("#D9B98C"), size * 0.37f);
        Rect(rim).Place(Ui.Left, fromLeft - new Vector2(size * 0.38f, 0), new Vector2(size * 0.76f, size));
        var egg = Ui.Image(rim.Object, "Egg", Cream, size * 0.33f);
        Rect(egg).Stretch(2.5f, 2.5f, 2.5f, 2.5f);
    }

    /// <summary>A coin: gold with a darker centre.</summary>
    public static void CoinIcon(SceneObject parent, Vector2 fromLeft, float size = 36f)
    {
        var coin = Ui.Image(parent, "Coin", Gold, size * 0.5f);
        Rect(coin).Place(Ui.Left, fromLeft - new Vector2(size * 0.5f, 0), new Vector2(size, size));
        var inner = Ui.Image(coin.Object, "Inner", GoldLip, size * 0.27f);
        Rect(inner).Place(Ui.Center, Vector2.Zero, new Vector2(size * 0.54f, size * 0.54f));
    }

    /// <summary>
    /// A tile of the field: <paramref name="model"/> (which carries the collider taps hit), a <see cref="FieldTile"/>
    /// that builds from <paramref name="houses"/>, and <paramref name="selection"/> shown while it is selected.
    /// </summary>
    public static Template Tile(string name, Template model, Template? selection, AnimalHouseTypeData houses)
        => new(name, root =>
        {
            model.Build(root);
            SceneObject? indicator = null;
            if (selection is not null)
            {
                indicator = root.CreateChild("Selection");
                selection.Build(indicator);
                indicator.AddComponent<SelectionPulse>();
                indicator.SetActive(false);
            }
            root.AddComponent<FieldTile>(t =>
            {
                t.m_houseData = houses;
                t.activeTileIndicator = indicator;
            });
        });

    static UiRect Rect(Component c) => c.GetComponent<UiRect>()!;
}
