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

    /// <summary>Height kept in view over the back row when framing the field: the tallest house, selected, with its animal button.</summary>
    public const float ControlsHeight = 3.6f;

    /// <summary>The house: a <see cref="BaseAnimalHouse"/> whose model is added per level, and its controls above it.</summary>
    public static readonly Template AnimalHouse = new("AnimalHouse", BuildHouse);

    static void BuildHouse(SceneObject root)
    {
        var house = root.AddComponent<BaseAnimalHouse>();
        house.m_houseGUI = BuildControls(root);
    }

    /// <summary>World units per reference unit of a house's controls: 60 reference units to the world unit.</summary>
    const float ControlsUnit = 1f / 60f;

    /// <summary>
    /// Where the controls' canvas is centred, from the house's foot: the row an idle house shows (its bottom part)
    /// then lies across the front of the house's own tile, facing the camera.
    /// </summary>
    static readonly Vector3 ControlsOffset = new(0f, 0.6f, 0.1f);

    static FarmHouseGUI BuildControls(SceneObject house)
    {
        // 116 x 84 reference units on 1.93 x 1.4 world units: as wide as a tile allows (2 units) without touching the
        // neighbour's controls, so the chip and its digit stay large enough to read in a small window. On a full field
        // every tile's house fills its row on screen, so there is no room above a roof that is not the foot of the
        // house behind: the controls sit on the front of their own house instead, where they can only be taken for
        // its own. The row at the bottom is all an idle house shows: a level chip and a thin production bar, or in the
        // bar's place the collect button once the goods are ready. The animal button, shown only while the house is
        // selected, floats above that row, over the house.
        var size = new Vector2(116, 84);
        var canvas = Ui.WorldCanvas(house, "Controls", size, size * ControlsUnit, ControlsOffset);
        var c = canvas.Object;
        // A badge of itself, which shows no mesh, keeps clear of nothing: it belongs on its house, and only the
        // window's edges move it.
        c.AddComponent<WorldBadge>(b => b.Owner = c);
        var gui = c.AddComponent<FarmHouseGUI>();

        var chip = Ui.Image(c, "LevelChip", GoldLip, 22f);
        Rect(chip).Place(Ui.BottomLeft, new Vector2(2, 0), new Vector2(44, 44));
        var chipFace = Ui.Image(chip.Object, "Face", Gold, 19f);
        Rect(chipFace).Place(Ui.Center, new Vector2(0, 1), new Vector2(37, 37));
        var level = Ui.Text(chipFace.Object, "Level", "1", 32f, Ink, bold: true);

        var track = Ui.Image(c, "Track", Track, 7f);
        Rect(track).Place(Ui.BottomLeft, new Vector2(50, 15), new Vector2(64, 14));
        var fill = Ui.Image(track.Object, "Fill", BarFill, 5f);
        Rect(fill).Stretch(2, 2, 2, 2);
        fill.FillKind = UiFill.Horizontal;
        fill.Fill = 0f;

        var collect = Ui.Image(c, "CollectButton", Gold, 14f);
        Rect(collect).Place(Ui.BottomLeft, new Vector2(50, 2), new Vector2(64, 40));
        var collectButton = collect.Object.AddComponent<UiButton>();
        EggIcon(collect.Object, new Vector2(16, 0), 28f);
        var ready = Ui.Text(collect.Object, "Count", "0", 28f, Ink, bold: true);
        Rect(ready).Stretch(left: 28, right: 2);
        collect.Object.SetActive(false);

        var animal = Ui.Image(c, "AnimalButton", Blue, 14f);
        // Along the top of the canvas, as wide as it; scaled up about its bottom middle when the view draws it too
        // small to hit, so it grows over the house and its neighbours' roofs rather than over its own row.
        var animalRect = Rect(animal).Place(Ui.TopLeft, new Vector2(2 + 56, -38), new Vector2(112, 38));
        animalRect.Pivot = new Vector2(0.5f, 0f);
        animal.Object.AddComponent<UiButton>();
        ChickenIcon(animal.Object, new Vector2(22, 0), 28f);
        var count = Ui.Text(animal.Object, "Count", "0/0", 28f, Color.White, bold: true);
        Rect(count).Stretch(left: 40, right: 4);
        animal.Object.SetActive(false);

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
