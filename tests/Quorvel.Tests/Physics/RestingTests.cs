/*
 * Checks that bodies end up lying still on static ground. The first test drops each shape on a
 * kind of ground whose surface is at y = 0, lets it settle, then watches its height for sixty more
 * steps. The second lets a row of boxes fall asleep and checks that simulating them did not alter
 * the ground's transform.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Tests.Physics;

public class RestingTests
{
    /// <summary>
    /// Each pair must name a case in both switches. An unknown shape throws, while an unknown
    /// ground builds nothing, and the body then falls until the height check fails.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "box", "box ground" },
        { "sphere", "box ground" },
        { "capsule", "box ground" },
        { "convex cube mesh", "box ground" },
        { "box", "triangle mesh ground" },
        { "scaled box", "scaled box ground" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_body_dropped_on_static_ground_comes_to_rest_on_its_surface(string shape, string ground)
    {
        using var s = new PhysicsScene();
        MakeGround(s, ground);
        var o = s.Runtime.CreateObject(shape);
        o.Position = new Vector3(0.3f, 1.5f, -0.2f);
        float halfHeight;
        using (s.Runtime.Batch())
        {
            switch (shape)
            {
                case "box": o.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 0.6f, 1)); halfHeight = 0.3f; break;
                case "sphere": o.AddComponent<SphereCollider>(c => c.Radius = 0.4f); halfHeight = 0.4f; break;
                // The height of 1.6 counts the round ends, so the centre rests at 0.8. Its
                // rotation is frozen below, or it could tip over and rest at its radius instead.
                case "capsule": o.AddComponent<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.6f; }); halfHeight = 0.8f; break;
                case "convex cube mesh": o.AddComponent<MeshCollider>(c => c.Mesh = Primitives.CubeMesh); halfHeight = 0.5f; break;
                // The size comes from the object's scale: 0.5 high, so the centre rests at 0.25.
                case "scaled box":
                    o.LocalScale = new Vector3(2, 0.5f, 2);
                    o.AddComponent<BoxCollider>();
                    halfHeight = 0.25f;
                    break;
                default: throw new ArgumentException(shape);
            }
            o.AddComponent<Body>(b => { b.Mass = 2f; if (shape == "capsule") b.Frozen = BodyAxes.Rotation; });
        }

        s.Seconds(3f);
        float settled = o.Position.Y;
        // Tracks the lowest and highest point after settling, which catches jitter that a single
        // reading would miss.
        float low = settled, high = settled;
        for (int i = 0; i < 60; i++)
        {
            s.Host.Step();
            low = MathF.Min(low, o.Position.Y);
            high = MathF.Max(high, o.Position.Y);
        }

        // Allows sinking in by 0.03 but floating by just 0.01; the 0.6 high box must settle
        // between 0.27 and 0.31.
        Assert.InRange(settled, halfHeight - 0.03f, halfHeight + 0.01f);
        Assert.True(high - low < 0.002f, $"still moving by {high - low} after 3 s");
        // It was dropped at x = 0.3 and must not have slid or rolled away.
        Assert.InRange(o.Position.X, 0.25f, 0.35f);
    }

    static void MakeGround(PhysicsScene s, string ground)
    {
        switch (ground)
        {
            case "box ground": s.Ground(); break;
            case "triangle mesh ground":
                var g = s.Runtime.CreateObject("Mesh ground");
                g.LocalScale = new Vector3(20, 1, 20);
                g.AddComponent<MeshCollider>(c => { c.Mesh = Primitives.PlaneMesh; c.Convex = false; });
                break;
            case "scaled box ground":
                var sg = s.Runtime.CreateObject("Scaled ground");
                // A height of 2 centred at -1 puts the top at 0, level with the other grounds.
                sg.LocalScale = new Vector3(20, 2, 20);
                sg.Position = new Vector3(0, -1, 0);
                sg.AddComponent<BoxCollider>();
                break;
        }
    }

    [Fact]
    public void Resting_bodies_fall_asleep_and_leave_the_ground_untouched()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundVersion = ground.TransformVersion;
        // Centres are 2 apart, from -4 to 4, so the unit boxes never touch; each falls 0.1 to its
        // rest height of 0.5.
        for (int i = 0; i < 5; i++) s.DynamicBox($"b{i}", new Vector3(i * 2 - 4, 0.6f, 0), Vector3.One);

        s.Seconds(4f);

        Assert.Equal(0, s.World.AwakeBodyCount);
        Assert.Equal(groundVersion, ground.TransformVersion);
    }
}
