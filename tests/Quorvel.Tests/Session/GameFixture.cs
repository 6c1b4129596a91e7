using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Storage;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.Game.Content;
using Quorvel.Game.Data;
using Quorvel.Game.Levels;
using Quorvel.Game.Player;
using Quorvel.Game.Session;

namespace Quorvel.Tests.Session;

/// <summary>
/// The real gameplay scene in a headless host, started at a chosen level number, with helpers that press its buttons
/// through the pointer and add small pieces of ground or trees beside the level.
/// </summary>
sealed class GameFixture : IDisposable
{
    public GameFixture(int levelNumber = 0, int seed = 11, Action<IStoredSettings>? settings = null, bool keepHerd = false)
    {
        Settings = new MemorySettings();
        Settings.SetInt(GameSessionManager.LevelKey, levelNumber);
        settings?.Invoke(Settings);
        Host = new HeadlessHost(new RuntimeOptions { Seed = seed, Settings = Settings });
        GameApp.Configure(Runtime, new GameOptions());
        Assert.True(Runtime.Scenes.LoadNow(GameApp.FirstScene));
        Host.Step(3);
        // Herd addition: chickens walk home by themselves and the coop pays for each; tests of coins and the axe
        // count on a level without them unless they ask for the herd.
        if (!keepHerd) RemoveHerd();
    }

    /// <summary>Takes the level's chickens and ducks away without counting them as saved or dead.</summary>
    public void RemoveHerd()
    {
        foreach (var chicken in Runtime.ActiveScene.FindAll<Game.Animals.ChickenMovement>(true)) Runtime.Destroy(chicken.Object);
    }

    public HeadlessHost Host { get; }
    public MemorySettings Settings { get; }
    public Runtime Runtime => Host.Runtime;
    Scene Scene => Runtime.ActiveScene;

    public GameSessionManager Session => Scene.Find<GameSessionManager>(true)!;
    public GameGUIController Gui => Scene.Find<GameGUIController>(true)!;
    public ScoreController Score => Scene.Find<ScoreController>(true)!;
    public PlayerController Player => Scene.Find<PlayerController>(true)!;
    public EnvironmentColorManager Colors => Scene.Find<EnvironmentColorManager>(true)!;
    public int LevelCount => GameData.Default.LevelsOrder.LevelIDs.Count;

    /// <summary>Taps a button where the screen shows it.</summary>
    public void Tap(UiButton? button)
    {
        Assert.NotNull(button);
        UiSystem.Of(Runtime).ForceLayout();
        var at = button!.GetComponent<UiRect>()!.ScreenRect.Center;
        Host.Finger.QueueTap(at);
        Host.Step(3);
    }

    public void TapStart() => Tap(Gui.m_startButton);

    /// <summary>Moves the waiting axe (before Start) to a spot of the test's own ground.</summary>
    public void PlaceAxe(Vector3 at) => Player.Object.Position = at;

    /// <summary>A slab of walkable ground whose top is at y = 0.</summary>
    public SceneObject AddGround(Vector3 centerTop, Vector2 size)
    {
        var o = Runtime.CreateObject("TestGround");
        o.Layer = Game.Content.ContentLayers.Ground;
        o.Tag = Tags.Ground;
        o.Position = centerTop - new Vector3(0, 0.5f, 0);
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(size.X, 1f, size.Y));
        return o;
    }

    /// <summary>A marker holding a tree of <paramref name="pieces"/> stacked wood pieces at the axe's height.</summary>
    public (SceneObject marker, SceneObject holder) AddTree(Vector3 at, int pieces)
    {
        var marker = Runtime.CreateObject("TestMarker");
        marker.Position = at;
        var holder = marker.CreateChild("Tree");
        for (int i = 0; i < pieces; i++)
        {
            var piece = holder.CreateChild($"Piece{i}");
            piece.Tag = Tags.Wood;
            piece.Layer = Game.Content.ContentLayers.Obstacle;
            piece.LocalPosition = new Vector3(0, PlayerFactory.AxeHeight + i * 0.02f, 0);
            piece.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.45f, 0.5f));
        }
        return (marker, holder);
    }

    /// <summary>Drags the finger from the screen centre by <paramref name="pixels"/> over <paramref name="frames"/> frames, keeping it down.</summary>
    public void Drag(Vector2 pixels, int frames)
    {
        var from = new Vector2(270, 400);
        Host.Finger.Press(from);
        Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            Host.Finger.MoveTo(from + pixels * (i / (float)frames));
            Host.Step();
        }
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// The game's shared content (models, materials, colour schemes) is one set per process, and a level's colour
/// scheme changes shared materials; the scenarios that load the gameplay scene therefore run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Gameplay scene";
}
