using System.Numerics;
using Jitter2.LinearMath;

namespace Quorvel.Engine.Physics.Internal;

/// <summary>Conversions between the engine's numerics types and the physics library's.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// The linear 3×3 part of a row-vector matrix as the library's column-vector matrix: the two conventions are each
    /// other's transpose, so element (i, j) of one is element (j, i) of the other.
    /// </summary>
    public static JMatrix LinearToJ(in Matrix4x4 m)
    {
        // An object scaled to nothing (a coin popping in from zero) would give the library a singular shape, whose
        // sweeps come out NaN and stop the world's step; each axis keeps a sliver of length instead.
        var r0 = Sliver(new Vector3(m.M11, m.M12, m.M13), Vector3.UnitX);
        var r1 = Sliver(new Vector3(m.M21, m.M22, m.M23), Vector3.UnitY);
        var r2 = Sliver(new Vector3(m.M31, m.M32, m.M33), Vector3.UnitZ);
        return new(
            r0.X, r1.X, r2.X,
            r0.Y, r1.Y, r2.Y,
            r0.Z, r1.Z, r2.Z);
    }

    const float MinAxis = 1e-4f;

    static Vector3 Sliver(Vector3 axis, Vector3 fallback)
    {
        float len = axis.Length();
        if (len >= MinAxis && float.IsFinite(len)) return axis;
        return len > 1e-12f && float.IsFinite(len) ? axis / len * MinAxis : fallback * MinAxis;
    }

    /// <summary>A rotation and translation without scale, as a row-vector matrix.</summary>
    public static Matrix4x4 Pose(Vector3 position, Quaternion rotation)
        => MathX.Multiply(Matrix4x4.CreateFromQuaternion(rotation), Matrix4x4.CreateTranslation(position));

    /// <summary>The same bits in every component (unlike ==, which takes -0 for 0).</summary>
    public static bool SameBits(in JVector a, in JVector b)
        => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    /// <summary>The same bits in every component (unlike ==, which takes -0 for 0).</summary>
    public static bool SameBits(in JQuaternion a, in JQuaternion b)
        => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    public static bool NearlyEqual(in Matrix4x4 a, in Matrix4x4 b, float eps = 1e-5f)
        => MathF.Abs(a.M11 - b.M11) < eps && MathF.Abs(a.M12 - b.M12) < eps && MathF.Abs(a.M13 - b.M13) < eps
        && MathF.Abs(a.M21 - b.M21) < eps && MathF.Abs(a.M22 - b.M22) < eps && MathF.Abs(a.M23 - b.M23) < eps
        && MathF.Abs(a.M31 - b.M31) < eps && MathF.Abs(a.M32 - b.M32) < eps && MathF.Abs(a.M33 - b.M33) < eps
        && MathF.Abs(a.M41 - b.M41) < eps && MathF.Abs(a.M42 - b.M42) < eps && MathF.Abs(a.M43 - b.M43) < eps;

    public static bool NearlyEqual(Quaternion a, Quaternion b, float eps = 1e-6f)
        => MathF.Abs(MathF.Abs(Quaternion.Dot(a, b)) - 1f) < eps;
}
