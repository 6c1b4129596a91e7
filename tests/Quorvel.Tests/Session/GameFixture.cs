using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Services;
using Quorvel.Engine.Web;
using Quorvel.Engine.Storage;
using Quorvel.Engine.UI;
using Quorvel.Game;
using Quorvel.Game.Content;
using Quorvel.Game.Animals;
using Quorvel.Game.Data;
using Quorvel.Game.Levels;
using Quorvel.Game.Player;
using Quorvel.Game.Session;

namespace Quorvel.Tests.Session;

/// <summary>
/// The real gameplay scene (its herd included) in a headless host, started at a chosen level number, with helpers that press its buttons
/// through the pointer and add small pieces of ground or trees beside the level.
/// </summary>
sealed class GameFixture : IDisposable
{
    public GameFixture(int levelNumber = 0, int seed = 11, Action<IStoredSettings>? settings = null, bool online = false,
        int width = 540, int height = 960)
    {
        Settings = new MemorySettings();
        Settings.SetInt(GameSessionManager.LevelKey, levelNumber);
        settings?.Invoke(Settings);
        Host = new HeadlessHost(new RuntimeOptions { Seed = seed, Settings = Settings, Clock = Clock, ScreenWidth = width, ScreenHeight = height });
        // Whether adverts load must not depend on the machine's network interfaces.
        Network.Of(Runtime).InterfaceProbe = () => online;
        GameServices.Install(Runtime, new GameServicesOptions
        {
            AdPresenter = Adverts,
            PrimaryAnalytics = PrimaryAnalytics,
            SecondaryAnalytics = SecondaryAnalytics,
        });
        GameApp.Configure(Runtime, new GameOptions());
        Assert.True(Runtime.Scenes.LoadNow(GameApp.FirstScene));
        Host.Step(3);
    }

    /// <summary>The wall-clock time at which every fixture starts.</summary>
    public static readonly DateTime StartTime = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Local);

    /// <summary>The local wall clock the game reads (level times, advert pacing); tests move it by hand.</summary>
    public ManualClock Clock { get; } = new(StartTime);

    /// <summary>Plays the full-screen adverts: watches each to the end.</summary>
    public HeadlessAdPresenter Adverts { get; } = new();
    public MemoryAnalytics PrimaryAnalytics { get; } = new("primary");
    public MemoryAnalytics SecondaryAnalytics { get; } = new("secondary");

    public HeadlessHost Host { get; }
    public MemorySettings Settings { get; }
    public Runtime Runtime => Host.Runtime;
    Scene Scene => Runtime.ActiveScene;

    public GameSessionManager Session => Scene.Find<GameSessionManager>(true)!;
    public GameGUIController Gui => Scene.Find<GameGUIController>(true)!;
    public ScoreController Score => Scene.Find<ScoreController>(true)!;
    public PlayerController Player => Scene.Find<PlayerController>(true)!;
    public EnvironmentColorManager Colors => Scene.Find<EnvironmentColorManager>(true)!;
    public AnimalManager Animals => Scene.Find<AnimalManager>(true)!;
    public GameServices Services => GameServices.Of(Runtime);

    /// <summary>
    /// Coins the coop has paid into the level's score so far: one per chicken saved, less those still flying. The
    /// herd walks home by itself, so the coin expectations of whole-level tests count these in.
    /// </summary>
    public int HerdCoinsPaid => Animals.CurrentChickCount
        - Score.Object.GetComponentsInChildren<CoinBehavior>(true).Count(c => !c.IsCollected && IsCoopCoin(c));

    /// <summary>True for a coin the coop dropped: it rises straight up from the coop's spot.</summary>
    public bool IsCoopCoin(CoinBehavior coin)
    {
        var coop = Scene.Find<ChikenCollector>(true)?.Object.Position;
        if (coop is not { } c) return false;
        var p = coin.Object.Position;
        return MathF.Abs(p.X - c.X) < 0.01f && MathF.Abs(p.Z - c.Z) < 0.01f;
    }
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
