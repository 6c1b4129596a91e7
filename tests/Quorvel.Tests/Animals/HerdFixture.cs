using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Injection;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Storage;
using Quorvel.Game.Animals;
using Quorvel.Game.Levels;
using Quorvel.Game.Player;
using Quorvel.Game.Session;

namespace Quorvel.Tests.Animals;

/// <summary>
/// A small herd world in a headless host: two ground blocks, A (x -7..0) and B (x 2..9), with a 2-unit gap that a
/// bridge (off at first) can close; the coop on B with its finish point; walk points on both blocks; the session,
/// score and herd managers wired by a container. Chickens are added where a test wants them.
/// </summary>
sealed class HerdFixture : IDisposable
{
    public static readonly Vector3 CoopAt = new(6f, 0f, 0f);

    sealed class HerdInstaller : Installer
    {
        public override void InstallBindings(Container c)
        {
            c.BindFromHierarchy<GameSessionManager>();
            c.BindFromHierarchy<ScoreController>();
            c.BindFromHierarchy<AnimalManager>();
        }
    }

    public HerdFixture(int seed = 7)
    {
        Settings = new MemorySettings();
        Host = new HeadlessHost(new RuntimeOptions { Seed = seed, Settings = Settings });
        Runtime.Scenes.Register("Herd", "Tests/Herd", Build);
        Assert.True(Runtime.Scenes.LoadNow("Herd"));
        Host.Step();
        // Baked once the ground's colliders are in the world, as the level builder does after placing the blocks.
        Surface.Bake();
    }

    public HeadlessHost Host { get; }
    public MemorySettings Settings { get; }
    public Runtime Runtime => Host.Runtime;
    public GameSessionManager Session { get; private set; } = null!;
    public ScoreController Score { get; private set; } = null!;
    public AnimalManager Herd { get; private set; } = null!;
    public LevelPrefab Level { get; private set; } = null!;
    public BoxCollider Bridge { get; private set; } = null!;
    public NavSurface Surface { get; private set; } = null!;
    public ChikenCollector Coop { get; private set; } = null!;
    public ActivationPoint Finish { get; private set; } = null!;
    public SceneObject BlockA { get; private set; } = null!;

    /// <summary>Every outcome raised, in order.</summary>
    public readonly List<bool> Outcomes = new();

    void Build(Scene scene)
    {
        var rt = scene.Runtime;
        rt.CreateObject("Installer").AddComponent<HerdInstaller>();
        var managers = rt.CreateObject("Managers");
        Session = managers.CreateChild("Session").AddComponent<GameSessionManager>();
        Score = managers.CreateChild("Score").AddComponent<ScoreController>();
        Herd = managers.CreateChild("Herd").AddComponent<AnimalManager>();
        Session.OnGameOverAction.Subscribe(Outcomes.Add);

        var root = rt.CreateObject("Level");
        var blocks = root.CreateChild("Blocks");
        BlockA = Ground(blocks, "A", new Vector3(-3.5f, 0f, 0f), new Vector2(7f, 6f));
        Ground(blocks, "B", new Vector3(5.5f, 0f, 0f), new Vector2(7f, 6f));
        var bridge = Ground(blocks, "Bridge", new Vector3(1f, 0f, 0f), new Vector2(2.6f, 1.6f));
        Bridge = bridge.GetComponent<BoxCollider>()!;
        Bridge.Enabled = false;

        var points = root.CreateChild("WalkPoints");
        var walk = new List<SceneObject>();
        foreach (var p in new[] { new Vector3(-6, 0, -2), new Vector3(-5, 0, 2), new Vector3(-2, 0, -1.5f), new Vector3(-1.5f, 0, 2), new Vector3(3, 0, -2), new Vector3(4, 0, 2) })
        {
            var o = points.CreateChild("Point");
            o.Position = p;
            walk.Add(o);
        }

        var coop = root.CreateChild("Coop");
        coop.Position = CoopAt;
        coop.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.7f, 1.1f, 1.5f); c.Center = new Vector3(0, 0.55f, 0); });
        var finish = coop.CreateChild("FinishPoint");
        finish.LocalPosition = new Vector3(1.9f, 0.02f, 0.4f);
        finish.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(1.2f, 1f, 1.2f); c.Center = new Vector3(0, 0.5f, 0); });
        finish.SetActive(false);
        var anchor = coop.CreateChild("CounterAnchor");
        anchor.LocalPosition = new Vector3(0, 2.3f, 0);
        Coop = ChikenCollector.Equip(coop, finish, anchor, new Template("Coin", o => { CoinsPaid++; o.AddComponent<CoinBehavior>(); }), null);
        Finish = finish.GetComponent<ActivationPoint>()!;

        var destinations = root.CreateChild("DestinationPoints");
        destinations.CreateChild("Target_0").Position = CoopAt + new Vector3(0f, 0f, 1.1f);

        Level = root.AddComponent<LevelPrefab>(l => { l.walkPoints = walk; l.m_destinationPoints = destinations; });
        Surface = rt.CreateObject("Navigation").AddComponent<NavSurface>(n => n.Settings = new NavBakeSettings { AgentRadius = 0.3f });
    }

    static SceneObject Ground(SceneObject parent, string name, Vector3 centerTop, Vector2 size)
    {
        var o = parent.CreateChild(name);
        o.Tag = "Ground";
        o.Position = centerTop - new Vector3(0f, 0.5f, 0f);
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(size.X, 1f, size.Y));
        return o;
    }

    static readonly Template ChickenTemplate = new("Chicken", o =>
    {
        o.Tag = "Animal";
        o.AddComponent<SphereCollider>(c => { c.Radius = 0.28f; c.Center = new Vector3(0f, 0.3f, 0f); });
        var body = o.CreateChild("Body");
        body.LocalPosition = new Vector3(0f, 0.3f, 0f);
        body.CreateChild("Wing_L");
        body.CreateChild("Wing_R");
        o.CreateChild("Head").LocalPosition = new Vector3(0f, 0.6f, 0.2f);
        ChickenModel.Equip(o);
    });

    /// <summary>Adds a chicken standing at <paramref name="at"/> under the level, so it finds the level's walk points.</summary>
    public ChickenMovement AddChicken(Vector3 at, Action<ChickenMovement>? configure = null)
    {
        var o = Runtime.Instantiate(ChickenTemplate, at, Quaternion.Identity, Level.Object);
        var chicken = o.GetComponent<ChickenMovement>()!;
        configure?.Invoke(chicken);
        return chicken;
    }

    /// <summary>Adds a game template (a fox or a pig from the catalogue) standing at <paramref name="at"/> under the level.</summary>
    public SceneObject Add(Template template, Vector3 at, Quaternion? rotation = null)
        => Runtime.Instantiate(template, at, rotation ?? Quaternion.Identity, Level.Object);

    /// <summary>
    /// A stand-in for the player's axe: a body carried by hand (kinematic, no gravity) under a box tagged "Axe", at the
    /// axe's height over <paramref name="at"/>. Move it with <see cref="SceneObject.Position"/>.
    /// </summary>
    public SceneObject AddAxe(Vector3 at)
    {
        var root = Runtime.CreateObject("AxeStandIn");
        root.Position = at;
        root.AddComponent<Body>(b => { b.IsKinematic = true; b.UseGravity = false; b.Frozen = BodyAxes.Rotation; });
        var axe = root.CreateChild("Axe");
        axe.Tag = "Axe";
        axe.LocalPosition = new Vector3(0f, 0.55f, 0f);
        axe.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.6f, 0.4f, 0.6f));
        return root;
    }

    /// <summary>Opens the bridge the way a built passage does: the deck turns solid, the surface is baked again, paths changed.</summary>
    public void OpenBridge()
    {
        Bridge.Enabled = true;
        Surface.Rebake();
        Herd.OnPathUpdate.Raise();
    }

    /// <summary>Coins the coop has created.</summary>
    public int CoinsPaid { get; private set; }

    public string CounterText => Coop.m_houseGUI!.m_progressText!.Text;

    public void Dispose() => Host.Dispose();
}
