using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;

namespace Quorvel.Game.Content;

/// <summary>
/// The materials and meshes all content shares: the nature and house palette materials (whose textures colour schemes
/// swap), one plain material per colour, and primitive meshes with their texture coordinates moved into a palette cell.
/// Everything is made once and reused, so a level build allocates objects and components but no geometry.
/// </summary>
public sealed class ContentMaterials
{
    // Keyed by structs of their own with comparers of their own: the runtime makes the default comparer of a tuple
    // of value types at first use and compiles its code then, which cost the first level build of a process about a
    // millisecond.
    readonly Dictionary<PlainKey, Material> _plain = new(PlainKey.Comparer);
    readonly Dictionary<MeshKey, Mesh> _meshes = new(MeshKey.Comparer);

    readonly record struct PlainKey(Color Color, float Glow)
    {
        public static readonly IEqualityComparer<PlainKey> Comparer = new Equality();

        sealed class Equality : IEqualityComparer<PlainKey>
        {
            public bool Equals(PlainKey a, PlainKey b) => a.Color == b.Color && a.Glow.Equals(b.Glow);
            public int GetHashCode(PlainKey k) => k.Color.GetHashCode() * 31 + k.Glow.GetHashCode();
        }
    }

    readonly record struct MeshKey(PrimitiveKind Kind, int Sides, float Top, string Palette, int Slot)
    {
        public static readonly IEqualityComparer<MeshKey> Comparer = new Equality();

        sealed class Equality : IEqualityComparer<MeshKey>
        {
            public bool Equals(MeshKey a, MeshKey b)
                => a.Kind == b.Kind && a.Sides == b.Sides && a.Top.Equals(b.Top) && a.Slot == b.Slot && string.Equals(a.Palette, b.Palette);

            public int GetHashCode(MeshKey k)
                => ((((int)k.Kind * 31 + k.Sides) * 31 + k.Top.GetHashCode()) * 31 + k.Slot) * 31 + k.Palette.GetHashCode();
        }
    }

    /// <summary>Makes the two palette materials with their authored textures.</summary>
    public ContentMaterials(Texture natureTexture, Texture houseTexture)
    {
        NatureMaterial = new Material("Nature", Color.White, natureTexture);
        HouseMaterial = new Material("FinishHouse", Color.White, houseTexture);
    }

    /// <summary>Shared material of ground and nature (islands, trees, grass, stones).</summary>
    public Material NatureMaterial { get; }

    /// <summary>Shared material of the finish coop.</summary>
    public Material HouseMaterial { get; }

    /// <summary>The material for a colour reference: a palette material, or a shared plain one.</summary>
    public Material MaterialFor(ColorRef color) => color.Palette switch
    {
        null => Plain(color.Color, color.Glow),
        var p when p == Palette.Nature => NatureMaterial,
        _ => HouseMaterial,
    };

    /// <summary>A plain material of one colour, shared by every user of that colour and glow.</summary>
    public Material Plain(Color c, float glow = 0f)
    {
        lock (_plain)
        {
            if (_plain.TryGetValue(new PlainKey(c, glow), out var m)) return m;
            m = new Material(c.ToHex(), c) { Emission = glow };
            _plain[new PlainKey(c, glow)] = m;
            return m;
        }
    }

    /// <summary>The mesh of a primitive, coloured from a palette cell when <paramref name="color"/> names one.</summary>
    /// <remarks>The caches are locked: content is loaded once per process and may be built into several runtimes at once (tests).</remarks>
    public Mesh MeshFor(PrimitiveKind kind, int sides, float top, ColorRef color)
    {
        lock (_meshes) return MeshForLocked(kind, sides, top, color);
    }

    Mesh MeshForLocked(PrimitiveKind kind, int sides, float top, ColorRef color)
    {
        string pal = color.Palette?.Kind ?? "";
        var key = new MeshKey(kind, sides, top, pal, color.Slot);
        if (_meshes.TryGetValue(key, out var mesh)) return mesh;
        var baseMesh = (kind, sides, top) switch
        {
            (PrimitiveKind.Box, _, _) => Primitives.CubeMesh,
            (PrimitiveKind.Sphere, _, _) => Primitives.Sphere(0.5f, Math.Max(4, sides), Math.Max(3, sides * 2 / 3)),
            (PrimitiveKind.Cylinder, _, _) => Primitives.Cylinder(0.5f, 0.5f, 1f, sides),
            (PrimitiveKind.Cone, _, _) => Primitives.Cylinder(0.5f, 0f, 1f, sides),
            (PrimitiveKind.Frustum, _, _) => Primitives.Cylinder(0.5f, 0.5f * top, 1f, sides),
            (PrimitiveKind.Capsule, _, _) => Primitives.Capsule(0.5f, 2f, Math.Max(4, sides), 3),
            _ => Primitives.CubeMesh,
        };
        mesh = color.Palette is null ? baseMesh : InCell(baseMesh, color.Palette.Uv(color.Slot), $"{baseMesh.Name}@{pal}:{color.Slot}");
        _meshes[key] = mesh;
        return mesh;
    }

    static Mesh InCell(Mesh m, Vector2 uv, string name)
    {
        var uvs = new Vector2[m.Positions.Length];
        Array.Fill(uvs, uv);
        return new Mesh(name, m.Positions, m.Normals, uvs, m.Indices);
    }
}

/// <summary>The primitive shapes content is built from.</summary>
public enum PrimitiveKind { Box, Sphere, Cylinder, Cone, Frustum, Capsule }

/// <summary>A colour in content: a palette cell (recoloured by schemes) or a fixed colour with an optional glow.</summary>
public readonly record struct ColorRef(Palette? Palette, int Slot, Color Color, float Glow)
{
    /// <summary>A fixed colour.</summary>
    public static ColorRef Of(Color c, float glow = 0f) => new(null, -1, c, glow);

    /// <summary>A cell of a palette, by slot name; throws for an unknown slot.</summary>
    public static ColorRef Cell(Palette p, string slot)
    {
        int i = p.IndexOf(slot);
        if (i < 0) throw new ArgumentException($"palette '{p.Kind}' has no slot '{slot}'");
        return new ColorRef(p, i, Color.White, 0f);
    }
}
