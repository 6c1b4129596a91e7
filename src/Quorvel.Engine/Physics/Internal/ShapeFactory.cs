using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Physics.Internal;

/// <summary>
/// Builds the library shapes of a collider in its host body's space. Where the placement allows, sizes are baked into
/// plain shapes, because a wrapped (transformed) shape costs more in every collision test.
/// </summary>
internal static class ShapeFactory
{
    const float MinExtent = 1e-4f;
    const float Eps = 1e-5f;

    /// <summary>Shape space to host-body space: the collider's own offset, its object's world matrix, then the host's inverse pose.</summary>
    public static Matrix4x4 LocalMatrix(Collider c, in Matrix4x4 objectWorld, in Matrix4x4 hostInverse)
    {
        var pre = Matrix4x4.CreateTranslation(c.Center);
        if (c is CapsuleCollider cap && cap.Direction != 1)
        {
            // The library's capsule lies along y; turn y onto the wanted axis first.
            var turn = cap.Direction == 0
                ? Matrix4x4.CreateRotationZ(-MathF.PI / 2f)
                : Matrix4x4.CreateRotationX(MathF.PI / 2f);
            pre = MathX.Multiply(turn, pre);
        }
        return MathX.Multiply(MathX.Multiply(pre, objectWorld), hostInverse);
    }

    /// <summary>
    /// Fills <paramref name="into"/>. With <paramref name="adjustable"/> the result is a single transformed shape (returned)
    /// whose transform can later follow the collider's object without a rebuild; meshes are always rebuilt instead.
    /// </summary>
    public static TransformedShape? Build(Collider c, in Matrix4x4 local, bool adjustable, bool staticHost, List<RigidBodyShape> into)
    {
        into.Clear();
        RigidBodyShape? basic = c switch
        {
            BoxCollider b => new BoxShape(Extent(b.Size.X), Extent(b.Size.Y), Extent(b.Size.Z)),
            SphereCollider s => new SphereShape(MathF.Max(MinExtent, s.Radius)),
            CapsuleCollider k => new CapsuleShape(MathF.Max(MinExtent, k.Radius), MathF.Max(0f, k.Height - 2f * MathF.Max(MinExtent, k.Radius))),
            _ => null,
        };
        if (basic is null)
        {
            if (c is MeshCollider m) BuildMesh(m, local, staticHost, into);
            return null;
        }

        var t = local.Translation;
        if (adjustable)
        {
            var shape = new TransformedShape(basic, t.ToJ(), JitterMath.LinearToJ(local));
            into.Add(shape);
            return shape;
        }
        into.Add(Baked(c, basic, local) ?? Wrap(basic, local));
        return null;
    }

    static float Extent(float v) => MathF.Max(MinExtent, MathF.Abs(v));

    static RigidBodyShape Wrap(RigidBodyShape basic, in Matrix4x4 local)
        => new TransformedShape(basic, local.Translation.ToJ(), JitterMath.LinearToJ(local));

    static RigidBodyShape Offset(RigidBodyShape shape, Vector3 t)
        => t.LengthSquared() < Eps * Eps ? shape : new TransformedShape(shape, t.ToJ());

    /// <summary>A plain shape with the scale folded into its size, or null when the placement needs a general transform.</summary>
    static RigidBodyShape? Baked(Collider c, RigidBodyShape basic, in Matrix4x4 m)
    {
        var t = m.Translation;
        var r0 = new Vector3(m.M11, m.M12, m.M13);
        var r1 = new Vector3(m.M21, m.M22, m.M23);
        var r2 = new Vector3(m.M31, m.M32, m.M33);
        switch (c)
        {
            case BoxCollider b:
                if (MathF.Abs(m.M12) + MathF.Abs(m.M13) + MathF.Abs(m.M21) + MathF.Abs(m.M23) + MathF.Abs(m.M31) + MathF.Abs(m.M32) > Eps) return null;
                return Offset(new BoxShape(Extent(b.Size.X * m.M11), Extent(b.Size.Y * m.M22), Extent(b.Size.Z * m.M33)), t);
            case SphereCollider s:
                if (!Conformal(r0, r1, r2, out float ss)) return null;
                return Offset(new SphereShape(MathF.Max(MinExtent, s.Radius * ss)), t);
            case CapsuleCollider k:
                if (!Conformal(r0, r1, r2, out float ks)) return null;
                float radius = MathF.Max(MinExtent, k.Radius * ks);
                var capsule = new CapsuleShape(radius, MathF.Max(0f, k.Height * ks - 2f * radius));
                var rot = new Matrix4x4(r0.X / ks, r0.Y / ks, r0.Z / ks, 0, r1.X / ks, r1.Y / ks, r1.Z / ks, 0, r2.X / ks, r2.Y / ks, r2.Z / ks, 0, 0, 0, 0, 1);
                if (JitterMath.NearlyEqual(rot, Matrix4x4.Identity)) return Offset(capsule, t);
                return new TransformedShape(capsule, t.ToJ(), JitterMath.LinearToJ(rot));
            default:
                return basic;
        }
    }

    /// <summary>Is the linear part a rotation times one uniform scale?</summary>
    static bool Conformal(Vector3 r0, Vector3 r1, Vector3 r2, out float scale)
    {
        float a = r0.Length(), b = r1.Length(), d = r2.Length();
        scale = a;
        if (a < MinExtent) return false;
        float tol = 1e-4f * a;
        return MathF.Abs(a - b) < tol && MathF.Abs(a - d) < tol
            && MathF.Abs(Vector3.Dot(r0, r1)) < tol * a && MathF.Abs(Vector3.Dot(r0, r2)) < tol * a && MathF.Abs(Vector3.Dot(r1, r2)) < tol * a;
    }

    static void BuildMesh(MeshCollider mc, in Matrix4x4 local, bool staticHost, List<RigidBodyShape> into)
    {
        var mesh = mc.Mesh;
        if (mesh is null || mesh.Positions.Length == 0) return;
        try
        {
            if (mc.Convex || !staticHost)
            {
                // Flat-shaded meshes repeat each corner once per face; the hull needs every point only once.
                var seen = new HashSet<Vector3>();
                var points = new List<JVector>(mesh.Positions.Length);
                foreach (var p in mesh.Positions)
                {
                    var q = MathX.Transform(p, local);
                    if (seen.Add(q)) points.Add(q.ToJ());
                }
                into.Add(new PointCloudShape(points.ToArray()));
            }
            else
            {
                var verts = new JVector[mesh.Positions.Length];
                for (int i = 0; i < verts.Length; i++) verts[i] = MathX.Transform(mesh.Positions[i], local).ToJ();
                var triangles = new TriangleMesh(verts, mesh.Indices, true);
                into.AddRange(TriangleShape.CreateAllShapes(triangles));
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Warning($"mesh collider on '{mc.Object.Name}': mesh '{mesh.Name}' gives no usable shape ({e.Message}); it collides with nothing");
            into.Clear();
        }
    }
}
