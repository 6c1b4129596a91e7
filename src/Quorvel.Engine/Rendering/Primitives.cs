using System.Numerics;

namespace Quorvel.Engine.Rendering;

/// <summary>
/// Builders for the primitive meshes every model is made of. All are centred on the origin and unit-sized unless
/// given sizes: a box of 1×1×1, a sphere of radius 0.5, a cylinder and cone 1 high with radius 0.5 standing on y, a
/// capsule 2 high with radius 0.5, a plane 1×1 facing up. Shared instances are cached for the default sizes.
/// </summary>
public static class Primitives
{
    static readonly Lazy<Mesh> UnitBox = new(() => Box(Vector3.One));
    static readonly Lazy<Mesh> UnitSphere = new(() => Sphere(0.5f, 12, 8));
    static readonly Lazy<Mesh> UnitCylinder = new(() => Cylinder(0.5f, 0.5f, 1f, 12));
    static readonly Lazy<Mesh> UnitCone = new(() => Cylinder(0.5f, 0f, 1f, 12));
    static readonly Lazy<Mesh> UnitCapsule = new(() => Capsule(0.5f, 2f, 12, 4));
    static readonly Lazy<Mesh> UnitPlane = new(() => Plane(1f, 1f));

    public static Mesh CubeMesh => UnitBox.Value;
    public static Mesh SphereMesh => UnitSphere.Value;
    public static Mesh CylinderMesh => UnitCylinder.Value;
    public static Mesh ConeMesh => UnitCone.Value;
    public static Mesh CapsuleMesh => UnitCapsule.Value;
    public static Mesh PlaneMesh => UnitPlane.Value;

    sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv) { P.Add(p); N.Add(n); U.Add(uv); return P.Count - 1; }

        // Counter-clockwise when seen from the side the normal points to (in the left-handed world).
        public void Tri(int a, int b, int c) { I.Add(a); I.Add(b); I.Add(c); }

        /// <summary>A flat triangle whose winding is fixed to face along its computed normal, oriented away from <paramref name="inside"/>.</summary>
        public void FlatTri(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-14f) return;
            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f) { (b, c) = (c, b); n = -n; }
            int ia = Vertex(a, n, Vector2.Zero), ib = Vertex(b, n, new Vector2(1, 0)), ic = Vertex(c, n, new Vector2(0, 1));
            Tri(ia, ib, ic);
        }

        public Mesh Build(string name) => new(name, P.ToArray(), N.ToArray(), U.ToArray(), I.ToArray());
    }

    /// <summary>A box of the given size, one flat face per side.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // Two axes spanning the face.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            Vector3 v = Vector3.Cross(n, u);
            Vector3 c = n * h;
            Vector3 du = u * h, dv = v * h;
            var p0 = c - du - dv; var p1 = c + du - dv; var p2 = c + du + dv; var p3 = c - du + dv;
            b.FlatTri(p0, p1, p2, Vector3.Zero);
            b.FlatTri(p0, p2, p3, Vector3.Zero);
        }
        return b.Build($"Box{size}");
    }

    /// <summary>A UV sphere with smooth normals.</summary>
    public static Mesh Sphere(float radius, int slices = 12, int stacks = 8)
    {
        var b = new Builder();
        for (int st = 0; st <= stacks; st++)
        {
            float v = (float)st / stacks;
            float phi = v * MathF.PI;
            for (int sl = 0; sl <= slices; sl++)
            {
                float u = (float)sl / slices;
                float th = u * MathF.PI * 2f;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * radius, n, new Vector2(u, v));
            }
        }
        int row = slices + 1;
        for (int st = 0; st < stacks; st++)
            for (int sl = 0; sl < slices; sl++)
            {
                int a = st * row + sl, c = a + row;
                AddOutward(b, a, c, a + 1);
                AddOutward(b, a + 1, c, c + 1);
            }
        return b.Build($"Sphere{radius}");
    }

    static void AddOutward(Builder b, int i0, int i1, int i2)
    {
        var p0 = b.P[i0]; var p1 = b.P[i1]; var p2 = b.P[i2];
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        var outward = b.N[i0] + b.N[i1] + b.N[i2];
        if (n.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(n, outward) < 0f) b.Tri(i0, i2, i1);
        else b.Tri(i0, i1, i2);
    }

    /// <summary>A flat-shaded frustum on y from 0 to <paramref name="height"/>, bottom radius <paramref name="r0"/>, top <paramref name="r1"/> (0 makes a cone). Centred: y from -h/2 to h/2.</summary>
    public static Mesh Cylinder(float r0, float r1, float height, int sides = 12)
    {
        var b = new Builder();
        float y0 = -height / 2f, y1 = height / 2f;
        var inside = Vector3.Zero;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.PI * 2f / sides, a1 = (i + 1) * MathF.PI * 2f / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = d0 * r0 + new Vector3(0, y0, 0); var b1 = d1 * r0 + new Vector3(0, y0, 0);
            var t0 = d0 * r1 + new Vector3(0, y1, 0); var t1 = d1 * r1 + new Vector3(0, y1, 0);
            b.FlatTri(b0, b1, t1, inside);
            if (r1 > 0f) b.FlatTri(b0, t1, t0, inside);
            if (r0 > 0f) b.FlatTri(new Vector3(0, y0, 0), b0, b1, new Vector3(0, y1 + 1f, 0));
            if (r1 > 0f) b.FlatTri(new Vector3(0, y1, 0), t0, t1, new Vector3(0, y0 - 1f, 0));
        }
        return b.Build($"Cylinder{r0}-{r1}x{height}");
    }

    /// <summary>A capsule along y, <paramref name="height"/> tip to tip, smooth normals.</summary>
    public static Mesh Capsule(float radius, float height, int slices = 12, int capStacks = 4)
    {
        var b = new Builder();
        float half = MathF.Max(0f, height / 2f - radius);
        int rings = capStacks * 2 + 1;
        var rowsPhi = new List<(float phi, float yOff)>();
        for (int s = 0; s <= capStacks; s++) rowsPhi.Add((s * MathF.PI / 2f / capStacks, half));
        for (int s = 0; s <= capStacks; s++) rowsPhi.Add((MathF.PI / 2f + s * MathF.PI / 2f / capStacks, -half));
        foreach (var (phi, yOff) in rowsPhi)
            for (int sl = 0; sl <= slices; sl++)
            {
                float th = sl * MathF.PI * 2f / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                b.Vertex(n * radius + new Vector3(0, yOff, 0), n, new Vector2((float)sl / slices, (float)rowsPhi.IndexOf((phi, yOff)) / rings));
            }
        int row = slices + 1;
        for (int st = 0; st < rowsPhi.Count - 1; st++)
            for (int sl = 0; sl < slices; sl++)
            {
                int a = st * row + sl, c = a + row;
                AddOutward(b, a, c, a + 1);
                AddOutward(b, a + 1, c, c + 1);
            }
        return b.Build($"Capsule{radius}x{height}");
    }

    /// <summary>A flat rectangle in the x-z plane facing up.</summary>
    public static Mesh Plane(float width, float depth)
    {
        var b = new Builder();
        float w = width / 2f, d = depth / 2f;
        int a = b.Vertex(new(-w, 0, -d), Vector3.UnitY, new(0, 0));
        int c = b.Vertex(new(w, 0, -d), Vector3.UnitY, new(1, 0));
        int e = b.Vertex(new(w, 0, d), Vector3.UnitY, new(1, 1));
        int f = b.Vertex(new(-w, 0, d), Vector3.UnitY, new(0, 1));
        // Winding: counter-clockwise seen from above in a left-handed world is a, f, e then a, e, c.
        b.Tri(a, f, e);
        b.Tri(a, e, c);
        return b.Build($"Plane{width}x{depth}");
    }
}
