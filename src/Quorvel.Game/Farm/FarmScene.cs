using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;
using Quorvel.Game.Data;

namespace Quorvel.Game.Farm;

/// <summary>What the farm scene is built from; tests pass their own house types and plain tiles.</summary>
public sealed class FarmContent
{
    public required AnimalHouseTypeData Houses { get; init; }
    public required Template TileEven { get; init; }
    public required Template TileOdd { get; init; }
    public Template? Selection { get; init; }
    /// <summary>The ground round the field, placed at the field's centre.</summary>
    public Template? Surroundings { get; init; }

    /// <summary>The game's own content.</summary>
    public static FarmContent FromGameData(GameData data) => new()
    {
        Houses = data.AnimalHouses,
        TileEven = data.Models.Template("Farm_Tile_Light"),
        TileOdd = data.Models.Template("Farm_Tile_Dark"),
        Selection = data.Models.Template("Farm_Tile_Selection"),
        Surroundings = data.Models.Template("Farm_Island"),
    };
}

/// <summary>
/// The farm scene "ChickenWorld", built in code: the camera over the field, the sun, the island, the gesture input,
/// the manager of coins, chickens and eggs, the field and its screens.
/// </summary>
public static class FarmScene
{
    public const string Name = "ChickenWorld";
    public const string Path = "Game/Scenes/ChickenWorld";

    /// <summary>Builds the farm from the game's own content.</summary>
    public static void Build(Scene scene) => Build(scene, FarmContent.FromGameData(GameData.Default));

    public static void Build(Scene scene, FarmContent content)
    {
        var rt = scene.Runtime;

        var surroundings = content.Surroundings is { } ground ? rt.Instantiate(ground, FarmField.Centre, Quaternion.Identity) : null;

        var cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>(c => { c.Orthographic = true; c.FarClip = 200f; });
        cam.AddComponent<FarmCamera>(c => c.m_surroundings = surroundings);

        var sun = rt.CreateObject("Sun");
        sun.Rotation = MathX.Euler(58f, -30f, 0f);
        sun.AddComponent<DirectionalLight>(l => l.Intensity = 1.1f);

        rt.CreateObject("InputManager").AddComponent<InputManager>();
        var managers = rt.CreateObject("Farm");
        var manager = managers.AddComponent<FarmManager>();
        var menu = FarmScreens.BuildMenu(rt, content.Houses);
        var fieldObject = rt.CreateObject("FarmField");
        var tileEven = FarmTemplates.Tile("Tile_1", content.TileEven, content.Selection, content.Houses);
        var tileOdd = FarmTemplates.Tile("Tile_2", content.TileOdd, content.Selection, content.Houses);
        var field = fieldObject.AddComponent<FarmField>(f =>
        {
            f.m_tile_1 = tileEven;
            f.m_tile_2 = tileOdd;
            f.m_houseData = content.Houses;
            f.m_buildMenu = menu;
            f.MoveRecursively = true;
        });
        manager.farmGUI = FarmScreens.BuildPanel(rt, field);
    }
}
