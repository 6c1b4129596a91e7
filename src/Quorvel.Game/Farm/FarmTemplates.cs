using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using static Quorvel.Game.Farm.FarmPalette;

namespace Quorvel.Game.Farm;

/// <summary>
/// The farm's templates built in code: the animal house with its floating controls, and the field's tiles around a
/// model from the content.
/// </summary>
public static class FarmTemplates
{

    /// <summary>The highest the controls of the tallest house float, for framing the field.</summary>
    public const float ControlsHeight = 3.6f;

    /// <summary>The house: a <see cref="BaseAnimalHouse"/> whose model is added per level, and its controls above it.</summary>
    public static readonly Template AnimalHouse = new("AnimalHouse", BuildHouse);

    static void BuildHouse(SceneObject root)
    {
        var house = root.AddComponent<BaseAnimalHouse>();
        house.m_houseGUI = BuildControls(root);
    }

    static FarmHouseGUI BuildControls(SceneObject house)
    {
        // 150 x 96 reference units on 2.5 x 1.6 world units: a little wider than the house, so the text stays legible
        // on a phone-sized window. As a badge of the house it sits just over the model of whatever level it shows:
        // the bar at the bottom, the buttons above it.
        var canvas = Ui.WorldBadge(house, house, "Controls", new Vector2(150, 96), new Vector2(2.5f, 1.6f), new Vector3(0, 1.2f, 0));
        var c = canvas.Object;
        var gui = c.AddComponent<FarmHouseGUI>();

        var track = Ui.Image(c, "Track", Track, 12f);
        Rect(track).Place(Ui.BottomLeft, new Vector2(36, 6), new Vector2(108, 24));
        var fill = Ui.Image(track.Object, "Fill", BarFill, 8f);
        Rect(fill).Stretch(4, 4, 4, 4);
        fill.FillKind = UiFill.Horizontal;
        fill.Fill = 0f;

        var chip = Ui.Image(c, "LevelChip", GoldLip, 19f);
        Rect(chip).Place(Ui.BottomLeft, new Vector2(6, 0), new Vector2(38, 38));
        var chipFace = Ui.Image(chip.Object, "Face", Gold, 16f);
        Rect(chipFace).Place(Ui.Center, new Vector2(0, 1), new Vector2(32, 32));
        var level = Ui.Text(chipFace.Object, "Level", "1", 26f, Ink, bold: true);

        var animal = Ui.Image(c, "AnimalButton", Blue, 14f);
        Rect(animal).Place(Ui.TopLeft, new Vector2(2, 0), new Vector2(70, 50));
        animal.Object.AddComponent<UiButton>();
        ChickenIcon(animal.Object, new Vector2(19, 0), 28f);
        var count = Ui.Text(animal.Object, "Count", "0/0", 22f, Color.White, bold: true);
        Rect(count).Stretch(left: 34, right: 2);
        animal.Object.SetActive(false);

        var collect = Ui.Image(c, "CollectButton", Gold, 14f);
        Rect(collect).Place(Ui.TopRight, new Vector2(-2, 0), new Vector2(70, 50));
        var collectButton = collect.Object.AddComponent<UiButton>();
        EggIcon(collect.Object, new Vector2(19, 0), 30f);
        var ready = Ui.Text(collect.Object, "Count", "0", 26f, Ink, bold: true);
        Rect(ready).Stretch(left: 32, right: 2);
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
        var comb = Ui.Image(parent, "Comb", Warning, size * 0.18f);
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
