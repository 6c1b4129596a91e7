using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Injection;
using Quorvel.Engine.Physics;
using Quorvel.Game.Animals;
using Quorvel.Game.Content;
using Quorvel.Game.Data;
using Quorvel.Game.Levels;
using Quorvel.Game.Levels.Passages;

namespace Quorvel.Tests.Passages;

/// <summary>
/// Two 6 x 6 blocks with tops at y = 0, the first round the origin and the second 10 further along z (a 4-unit gap),
/// passages built from the real templates between them, a herd manager they report to, and an axe to drive about.
/// </summary>
sealed class PassageRig : IDisposable
{
    public const float GapStart = 3f, GapEnd = 7f;

    public PassageRig()
    {
        Host = new HeadlessHost(new RuntimeOptions { Seed = 5 });
        Near = Block("Near", Vector3.Zero);
        Far = Block("Far", new Vector3(0, 0, 10));
        Herd = Runtime.CreateObject("AnimalManager").AddComponent<AnimalManager>();
        Herd.OnPathUpdate.Subscribe(() => PathUpdates++);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public LevelBlock Near { get; }
    public LevelBlock Far { get; }
    public AnimalManager Herd { get; }
    public int PathUpdates { get; private set; }
    public SceneObject? Axe { get; private set; }

    LevelBlock Block(string name, Vector3 top)
    {
        var o = Runtime.CreateObject(name);
        o.Position = top;
        o.Tag = Tags.Ground;
        o.Layer = ContentLayers.Ground;
        o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(6, 1, 6); c.Center = new Vector3(0, -0.5f, 0); });
        return o.AddComponent<LevelBlock>(b => { b.Ground = o.CreateChild("Ground"); b.SpawnPoints = o.CreateChild("SpawnPoints"); b.Animals = o.CreateChild("Animals"); });
    }

    /// <summary>A passage across the gap at <paramref name="x"/>, paid by the near block, built with its spot 1.5 before the gap.</summary>
    public T Passage<T>(PassageKind kind, int trees, float x = 0f) where T : Bridge
    {
        var holder = Runtime.CreateObject($"{kind}_{x}");
        SceneObject Point(string name, Vector3 at)
        {
            var p = holder.CreateChild(name);
            p.LocalPosition = at;
            return p;
        }
        var spot = holder.AddComponent<PassageSpot>(s =>
        {
            s.Kind = kind;
            s.m_fromLevelPart = Near;
            s.ToBlock = Far;
            s.m_treesToBuild = trees;
            s.Start = Point("Start", new Vector3(x, 0, GapStart - 0.05f));
            s.End = Point("End", new Vector3(x, 0, GapEnd + 0.05f));
            s.BuildSpot = Point("BuildSpot", new Vector3(x, 0, GapStart - 1.5f));
        });
        var passage = (T)PassageBuilder.Build(spot, GameData.Default.Materials)!;
        var container = new Container(Runtime.ActiveScene).Bind(Herd);
        container.Inject(passage);
        return passage;
    }

    /// <summary>Cuts <paramref name="n"/> trees on the near block.</summary>
    public void CutTrees(int n)
    {
        for (int i = 0; i < n; i++) Near.AddTree();
    }

    /// <summary>An axe: a kinematic body with a blade tagged "Axe", standing at <paramref name="at"/>.</summary>
    public SceneObject AddAxe(Vector3 at)
    {
        Axe = Runtime.CreateObject("Player");
        Axe.Position = at;
        Axe.AddComponent<Body>(b => { b.IsKinematic = true; b.UseGravity = false; });
        var blade = Axe.CreateChild("Blade");
        blade.Tag = Tags.Axe;
        blade.LocalPosition = new Vector3(0, 0.5f, 0);
        blade.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.2f, 0.4f, 0.5f));
        Host.Step();
        return Axe;
    }

    /// <summary>Moves the axe to <paramref name="to"/> and lets a few frames pass so the triggers see it.</summary>
    public void DriveTo(Vector3 to, int frames = 6)
    {
        Axe!.Position = to;
        Host.Step(frames);
    }

    public void Dispose() => Host.Dispose();
}
