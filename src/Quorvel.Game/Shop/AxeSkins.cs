using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;

namespace Quorvel.Game.Shop;

/// <summary>
/// The axe skins, modelled from primitives: a handle lying along x with grip wraps and a pommel, and a flat head at
/// its +x end whose blade sweeps forward. The axe spins about y, so the blade reads clearly from the raised camera.
/// </summary>
public static class AxeSkins
{
    /// <summary>The colours that tell one skin from another.</summary>
    public sealed record Palette(string Handle, string Wrap, string Head, string Edge, string Pommel);

    static readonly (string Id, int Cost, bool Owned, Palette Colors)[] Catalogue =
    {
        (ProgressManager.StandardSkin, 0, true, new Palette("#B86B2F", "#E63946", "#AEB9C6", "#F4F8FB", "#F2C14E")),
        ("Axe_Gold", 300, false, new Palette("#5B3A29", "#2B2D42", "#F2C14E", "#FFF3B0", "#F2C14E")),
        ("Axe_Ruby", 600, false, new Palette("#3D405B", "#F4F1DE", "#D62246", "#FF8FA3", "#81B29A")),
    };

    /// <summary>The shop database of every skin, in shop order.</summary>
    public static ShopDatabase CreateDatabase()
    {
        var items = new ShopItemData[Catalogue.Length];
        for (int i = 0; i < Catalogue.Length; i++)
        {
            var (id, cost, owned, colors) = Catalogue[i];
            items[i] = new ShopItemData
            {
                m_SkinID = id,
                m_ActiveSkinPromo = id + "_active",
                m_InactiveSkinPromo = id + "_inactive",
                m_LockedPromo = id + "_locked",
                m_SkinPrefab = Graphics(id, colors),
                m_cost = cost,
                m_isOwned = owned,
            };
        }
        return new ShopDatabase { Shop = items };
    }

    static readonly Mesh Handle = Primitives.Cylinder(0.5f, 0.5f, 1f, 8);
    static readonly Mesh Blade = BladeMesh();

    /// <summary>The graphics template of one skin.</summary>
    public static Template Graphics(string id, Palette p)
    {
        var handle = new Material(id + "_Handle", Color.FromHex(p.Handle));
        var wrap = new Material(id + "_Wrap", Color.FromHex(p.Wrap));
        var head = new Material(id + "_Head", Color.FromHex(p.Head));
        var edge = new Material(id + "_Edge", Color.FromHex(p.Edge)) { Emission = 0.25f };
        var pommel = new Material(id + "_Pommel", Color.FromHex(p.Pommel)) { Emission = 0.1f };
        return new Template(id, root =>
        {
            var lying = MathX.Euler(0, 0, 90);
            Part(root, "Handle", Handle, handle, new Vector3(-0.2f, 0, 0), lying, new Vector3(0.13f, 1.5f, 0.13f));
            Part(root, "WrapA", Handle, wrap, new Vector3(-0.62f, 0, 0), lying, new Vector3(0.17f, 0.1f, 0.17f));
            Part(root, "WrapB", Handle, wrap, new Vector3(-0.78f, 0, 0), lying, new Vector3(0.17f, 0.1f, 0.17f));
            Part(root, "Pommel", Primitives.SphereMesh, pommel, new Vector3(-0.98f, 0, 0), Quaternion.Identity, new Vector3(0.2f));
            Part(root, "Socket", Primitives.CubeMesh, head, new Vector3(0.5f, 0, 0), Quaternion.Identity, new Vector3(0.3f, 0.22f, 0.3f));
            Part(root, "Blade", Blade, head, new Vector3(0.5f, 0, 0.12f), Quaternion.Identity, Vector3.One);
            Part(root, "Edge", Primitives.CubeMesh, edge, new Vector3(0.5f, 0, 0.7f), Quaternion.Identity, new Vector3(0.72f, 0.06f, 0.09f));
            Part(root, "Poll", Primitives.CubeMesh, head, new Vector3(0.5f, 0, -0.22f), Quaternion.Identity, new Vector3(0.2f, 0.16f, 0.16f));
        });
    }

    static void Part(SceneObject root, string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var o = root.CreateChild(name);
        o.LocalPosition = position;
        o.LocalRotation = rotation;
        o.LocalScale = scale;
        MeshRenderer.Attach(o, mesh, material);
    }

    // A flat, flaring blade: narrow at the socket, wide at the edge, thin in y.
    static Mesh BladeMesh()
    {
        const float t = 0.04f;
        Vector3[] outline = { new(-0.14f, 0, 0), new(0.14f, 0, 0), new(0.36f, 0, 0.56f), new(-0.36f, 0, 0.56f) };
        var pos = new List<Vector3>();
        var nrm = new List<Vector3>();
        var idx = new List<int>();
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int s = pos.Count;
            pos.AddRange(new[] { a, b, c, d });
            nrm.AddRange(new[] { n, n, n, n });
            // Order the triangles so they face along n in the left-handed world.
            var face = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(face, n) >= 0) idx.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
            else idx.AddRange(new[] { s, s + 2, s + 1, s, s + 3, s + 2 });
        }
        var up = new Vector3(0, t, 0);
        Quad(outline[0] + up, outline[1] + up, outline[2] + up, outline[3] + up, Vector3.UnitY);
        Quad(outline[0] - up, outline[1] - up, outline[2] - up, outline[3] - up, -Vector3.UnitY);
        for (int i = 0; i < 4; i++)
        {
            var a = outline[i]; var b = outline[(i + 1) % 4];
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, b - a));
            var centre = new Vector3(0, 0, 0.28f);
            if (Vector3.Dot(side, (a + b) / 2 - centre) < 0) side = -side;
            Quad(a - up, b - up, b + up, a + up, side);
        }
        var uv = new Vector2[pos.Count];
        return new Mesh("AxeBlade", pos.ToArray(), nrm.ToArray(), uv, idx.ToArray());
    }
}
