using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;

namespace Quorvel.Tests.Navigation;

/// <summary>
/// A small headless level of ground blocks for navigation tests. The standard pair: block A is 8 × 8 centred on the
/// origin with its top at y = 0; block B is the same size centred at x = 12, leaving a 4-unit gap from x = 4 to 8.
/// </summary>
sealed class NavLevel : IDisposable
{
    public const float Radius = 0.3f;
    public static readonly Vector3 CentreA = Vector3.Zero;
    public static readonly Vector3 CentreB = new(12f, 0f, 0f);

    public NavLevel() => Host = new HeadlessHost(new RuntimeOptions { Seed = 1 });

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public NavigationSystem Nav => NavigationSystem.For(Runtime);

    public static NavLevel TwoBlocks()
    {
        var level = new NavLevel();
        level.Block("A", CentreA, new Vector3(8f, 1f, 8f));
        level.Block("B", CentreB, new Vector3(8f, 1f, 8f));
        return level;
    }

    /// <summary>A ground block whose top face is centred on <paramref name="top"/>.</summary>
    public BoxCollider Block(string name, Vector3 top, Vector3 size, string tag = "Ground")
    {
        var o = Runtime.CreateObject(name);
        o.Tag = tag;
        o.Position = top - new Vector3(0f, size.Y * 0.5f, 0f);
        return o.AddComponent<BoxCollider>(c => c.Size = size);
    }

    public NavObstacle Obstacle(Vector3 centre, Vector3 size)
    {
        var o = Runtime.CreateObject("Obstacle");
        o.Position = centre;
        return o.AddComponent<NavObstacle>(ob => ob.Size = size);
    }

    public NavLink Link(Vector3 start, Vector3 end, bool bidirectional = true)
    {
        var o = Runtime.CreateObject("Link");
        return o.AddComponent<NavLink>(l => { l.StartPoint = start; l.EndPoint = end; l.Bidirectional = bidirectional; });
    }

    /// <summary>The link across the standard gap, from A's east edge to B's west edge.</summary>
    public NavLink GapLink(bool bidirectional = true) => Link(new Vector3(3.8f, 0f, 0f), new Vector3(8.2f, 0f, 0f), bidirectional);

    public NavSurface Bake(float radius = Radius) => NavSurface.Bake(Runtime, c => c.CompareTag("Ground"), radius);

    public NavAgent Agent(Vector3 at, Action<NavAgent>? configure = null)
    {
        var o = Runtime.CreateObject("Agent");
        o.Position = at;
        return o.AddComponent<NavAgent>(a => configure?.Invoke(a));
    }

    public NavPath Path(Vector3 from, Vector3 to)
    {
        var path = new NavPath();
        Nav.CalculatePath(from, to, path);
        return path;
    }

    public void Dispose() => Host.Dispose();
}
