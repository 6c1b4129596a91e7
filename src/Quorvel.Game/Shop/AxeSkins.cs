using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;

namespace Quorvel.Game.Shop;

/// <summary>The blade's outline, seen from above.</summary>
public enum BladeShape { Flared, Crescent, Bearded, Cleaver, Pick, Round }

/// <summary>What the head carries opposite its blade.</summary>
public enum HeadBack { None, Hammer, Spike, Blade }

/// <summary>How the handle ends.</summary>
public enum HandleEnd { None, Ball, Cube, Cone, Ring }

/// <summary>
/// One skin's look, as authored in the shop database: the handle (length, width, colours, grip stripes, end) and the
/// head (blade outline and size, colours, what sits on its back, an optional gem and a glowing edge).
/// </summary>
public sealed record AxeLook
{
    public float HandleLength { get; init; } = 1.5f;
    public float HandleWidth { get; init; } = 0.13f;
    public Color Handle { get; init; } = Color.FromHex("#B86B2F");
    public Color Wrap { get; init; } = Color.FromHex("#E63946");
    public int Stripes { get; init; } = 2;
    public HandleEnd End { get; init; } = HandleEnd.Ball;
    public Color EndColor { get; init; } = Color.FromHex("#F2C14E");
    public BladeShape Blade { get; init; } = BladeShape.Flared;
    public float BladeSize { get; init; } = 1f;
    public Color Head { get; init; } = Color.FromHex("#AEB9C6");
    public Color Edge { get; init; } = Color.FromHex("#F4F8FB");
    public HeadBack Back { get; init; } = HeadBack.Hammer;
    public float Glow { get; init; }
    public Color? Gem { get; init; }
}

/// <summary>
/// Builds the axe skins from primitives: a handle lying along x with grip stripes and an end piece, and a flat head at
/// its +x end whose blade sweeps forward (+z), with an edge of its own colour. The head stays where the standard axe
/// has it, so every skin spins about the same point; a longer handle reaches further back.
/// </summary>
public static class AxeSkins
{
    /// <summary>Where the head sits along the handle's axis.</summary>
    const float HeadX = 0.5f;
    /// <summary>Half the blade's thickness.</summary>
    const float BladeHalf = 0.04f;

    static readonly Mesh HandleMesh = Primitives.Cylinder(0.5f, 0.5f, 1f, 10);
    static readonly Mesh RingMesh = Primitives.Cylinder(0.5f, 0.5f, 1f, 14);
    // By shape and side (two keys per shape): a tuple key's default comparer is made and compiled at first use.
    static readonly Dictionary<int, Mesh> Blades = new();

    /// <summary>The graphics template of one skin.</summary>
    public static Template Graphics(string id, AxeLook look)
    {
        var handle = new Material(id + "_Handle", look.Handle);
        var wrap = new Material(id + "_Wrap", look.Wrap);
        var head = new Material(id + "_Head", look.Head) { Emission = look.Glow * 0.25f };
        var edge = new Material(id + "_Edge", look.Edge) { Emission = 0.25f + look.Glow };
        var end = new Material(id + "_End", look.EndColor) { Emission = 0.1f };
        var gem = look.Gem is { } g ? new Material(id + "_Gem", g) { Emission = 0.45f } : null;
        return new Template(id, root => Build(root, look, handle, wrap, head, edge, end, gem));
    }

    static void Build(SceneObject root, AxeLook look, Material handle, Material wrap, Material head, Material edge, Material end, Material? gem)
    {
        var lying = MathX.Euler(0, 0, 90);
        float length = MathX.Clamp(look.HandleLength, 0.8f, 2.2f), width = MathX.Clamp(look.HandleWidth, 0.06f, 0.25f);
        float top = HeadX + 0.05f, bottom = top - length;
        Part(root, "Handle", HandleMesh, handle, new Vector3((top + bottom) / 2f, 0, 0), lying, new Vector3(width, length, width));

        // Grip stripes, spaced evenly over the lower third of the handle.
        int stripes = Math.Clamp(look.Stripes, 0, 8);
        float gripFrom = bottom + 0.12f, gripTo = bottom + length * 0.38f;
        for (int i = 0; i < stripes; i++)
        {
            float x = stripes == 1 ? (gripFrom + gripTo) / 2f : gripFrom + (gripTo - gripFrom) * i / (stripes - 1);
            Part(root, "Wrap" + i, HandleMesh, wrap, new Vector3(x, 0, 0), lying, new Vector3(width * 1.3f, 0.08f, width * 1.3f));
        }

        var endAt = new Vector3(bottom - 0.04f, 0, 0);
        switch (look.End)
        {
            case HandleEnd.Ball: Part(root, "End", Primitives.SphereMesh, end, endAt, Quaternion.Identity, new Vector3(width * 1.6f)); break;
            case HandleEnd.Cube: Part(root, "End", Primitives.CubeMesh, end, endAt, MathX.Euler(45, 0, 0), new Vector3(width * 1.4f)); break;
            case HandleEnd.Cone: Part(root, "End", Primitives.ConeMesh, end, endAt - new Vector3(0.06f, 0, 0), MathX.Euler(0, 0, 90), new Vector3(width * 1.5f, 0.22f, width * 1.5f)); break;
            case HandleEnd.Ring: Part(root, "End", RingMesh, end, endAt - new Vector3(0.08f, 0, 0), Quaternion.Identity, new Vector3(0.26f, 0.05f, 0.26f)); break;
        }

        float s = MathX.Clamp(look.BladeSize, 0.6f, 1.4f);
        Part(root, "Socket", Primitives.CubeMesh, head, new Vector3(HeadX, 0, 0), Quaternion.Identity, new Vector3(0.3f, 0.22f, 0.3f));
        AddBlade(root, "Blade", look.Blade, s, head, edge, new Vector3(HeadX, 0, 0.12f), Quaternion.Identity);
        switch (look.Back)
        {
            case HeadBack.Hammer:
                Part(root, "Poll", Primitives.CubeMesh, head, new Vector3(HeadX, 0, -0.24f), Quaternion.Identity, new Vector3(0.22f, 0.18f, 0.2f));
                break;
            case HeadBack.Spike:
                Part(root, "Spike", Primitives.ConeMesh, head, new Vector3(HeadX, 0, -0.3f), MathX.Euler(-90, 0, 0), new Vector3(0.16f, 0.36f, 0.14f));
                break;
            case HeadBack.Blade:
                // The blade again on the back, smaller, so the head reads as two-bitted.
                AddBlade(root, "BackBlade", look.Blade, s * 0.8f, head, edge, new Vector3(HeadX, 0, -0.12f), MathX.Euler(0, 180, 0));
                break;
        }
        if (gem is not null)
            Part(root, "Gem", Primitives.SphereMesh, gem, new Vector3(HeadX, 0.13f, 0), Quaternion.Identity, new Vector3(0.13f, 0.08f, 0.13f));
    }

    // The whole outline in the edge's colour, and a smaller copy drawn towards the socket in the head's colour, so
    // the edge shows as a rim along the blade's far side whatever its shape.
    static void AddBlade(SceneObject root, string name, BladeShape shape, float size, Material head, Material edge, Vector3 at, Quaternion turn)
    {
        Part(root, name + "Edge", BladeMesh(shape, inner: false), edge, at, turn, new Vector3(size, 1f, size));
        Part(root, name, BladeMesh(shape, inner: true), head, at, turn, new Vector3(size, 1f, size));
    }

    static void Part(SceneObject root, string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var o = root.CreateChild(name);
        o.LocalPosition = position;
        o.LocalRotation = rotation;
        o.LocalScale = scale;
        MeshRenderer.Attach(o, mesh, material);
    }

    /// <summary>The outline of a blade in the head's plane: x across the socket, z away from it; star-shaped about its centroid.</summary>
    public static Vector2[] Outline(BladeShape shape) => shape switch
    {
        BladeShape.Crescent => new Vector2[]
        {
            new(-0.13f, 0), new(0.13f, 0), new(0.3f, 0.2f), new(0.47f, 0.42f), new(0.36f, 0.57f), new(0.13f, 0.66f),
            new(-0.13f, 0.66f), new(-0.36f, 0.57f), new(-0.47f, 0.42f), new(-0.3f, 0.2f),
        },
        BladeShape.Bearded => new Vector2[]
        {
            new(-0.12f, 0), new(0.12f, 0), new(0.22f, 0.48f), new(0.08f, 0.62f), new(-0.22f, 0.63f), new(-0.52f, 0.56f), new(-0.32f, 0.32f),
        },
        BladeShape.Cleaver => new Vector2[]
        {
            new(-0.16f, 0), new(0.16f, 0), new(0.33f, 0.08f), new(0.33f, 0.64f), new(-0.33f, 0.64f), new(-0.33f, 0.08f),
        },
        BladeShape.Pick => new Vector2[] { new(-0.1f, 0), new(0.1f, 0), new(0.08f, 0.5f), new(0f, 0.86f), new(-0.08f, 0.5f) },
        BladeShape.Round => RoundOutline(),
        _ => new Vector2[] { new(-0.14f, 0), new(0.14f, 0), new(0.36f, 0.56f), new(-0.36f, 0.56f) },
    };

    static Vector2[] RoundOutline()
    {
        var points = new List<Vector2> { new(-0.12f, 0), new(0.12f, 0) };
        for (int i = 0; i <= 10; i++)
        {
            float a = MathX.Deg2Rad * (-35f + 250f * i / 10f);
            points.Add(new Vector2(MathF.Cos(a) * 0.36f, 0.34f + MathF.Sin(a) * 0.3f));
        }
        return points.ToArray();
    }

    static Mesh BladeMesh(BladeShape shape, bool inner)
    {
        lock (Blades)
        {
            int key = (int)shape * 2 + (inner ? 1 : 0);
            if (Blades.TryGetValue(key, out var mesh)) return mesh;
            var outline = Outline(shape);
            // The inner part shrinks towards the socket and stands a little proud of the edge on both faces.
            if (inner)
            {
                // A loop rather than a query: a query over vectors has no precompiled code and is compiled at first use.
                var shrunk = new Vector2[outline.Length];
                for (int i = 0; i < outline.Length; i++) shrunk[i] = new Vector2(outline[i].X * 0.84f, outline[i].Y * 0.8f);
                outline = shrunk;
            }
            mesh = Extrude($"AxeBlade_{shape}{(inner ? "_Inner" : "")}", outline, inner ? BladeHalf * 1.3f : BladeHalf);
            Blades[key] = mesh;
            return mesh;
        }
    }

    /// <summary>A flat prism of the outline (x, z) with half-thickness <paramref name="half"/> in y; the faces are fanned from the centroid.</summary>
    static Mesh Extrude(string name, Vector2[] outline, float half)
    {
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        var centre2 = outline.Aggregate(Vector2.Zero, (a, p) => a + p) / outline.Length;
        void Face(Vector3[] corners, Vector3 n)
        {
            int s = pos.Count;
            pos.AddRange(corners);
            for (int i = 0; i < corners.Length; i++) nrm.Add(n);
            for (int i = 1; i + 1 < corners.Length; i++)
            {
                // Order each triangle so it faces along n in the left-handed world.
                var face = Vector3.Cross(corners[i] - corners[0], corners[i + 1] - corners[0]);
                if (Vector3.Dot(face, n) >= 0) idx.AddRange(new[] { s, s + i, s + i + 1 });
                else idx.AddRange(new[] { s, s + i + 1, s + i });
            }
        }
        foreach (float y in new[] { half, -half })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            var c = new Vector3(centre2.X, y, centre2.Y);
            for (int i = 0; i < outline.Length; i++)
            {
                var a = outline[i]; var b = outline[(i + 1) % outline.Length];
                Face(new[] { c, new Vector3(a.X, y, a.Y), new Vector3(b.X, y, b.Y) }, n);
            }
        }
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i]; var b = outline[(i + 1) % outline.Length];
            var side = new Vector3(b.Y - a.Y, 0, -(b.X - a.X));
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            var mid = (a + b) / 2f - centre2;
            if (Vector3.Dot(side, new Vector3(mid.X, 0, mid.Y)) < 0) side = -side;
            Face(new[] { new Vector3(a.X, -half, a.Y), new Vector3(b.X, -half, b.Y), new Vector3(b.X, half, b.Y), new Vector3(a.X, half, a.Y) }, side);
        }
        return new Mesh(name, pos.ToArray(), nrm.ToArray(), new Vector2[pos.Count], idx.ToArray());
    }
}
