using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Quorvel.Engine;

// The matrix and quaternion products of System.Numerics, computed the same way, bit for bit. System.Numerics builds
// them on multiply-add estimates, which code compiled ahead of time (the shipped build) cannot expand: it calls out
// once per lane instead, about 140 calls and a 5 KB stack frame for one world transform, so a fresh process ran its
// transforms several times slower until the runtime recompiled each caller. These use the processor's fused
// multiply-add directly where it has one, which is what the estimate is on such a processor, and the estimate itself
// elsewhere, so both kinds of compiled code give the results System.Numerics gives.
public static partial class MathX
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> MultiplyAdd(Vector128<float> left, Vector128<float> right, Vector128<float> addend)
        => Fma.IsSupported ? Fma.MultiplyAdd(left, right, addend) : Vector128.MultiplyAddEstimate(left, right, addend);

    // A row vector times a matrix: Vector4.Transform(Vector4, Matrix4x4).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<float> Row(Vector128<float> v, in Matrix4x4 m)
    {
        var r = m.X.AsVector128() * v.GetElement(0);
        r = MultiplyAdd(m.Y.AsVector128(), Vector128.Create(v.GetElement(1)), r);
        r = MultiplyAdd(m.Z.AsVector128(), Vector128.Create(v.GetElement(2)), r);
        return MultiplyAdd(m.W.AsVector128(), Vector128.Create(v.GetElement(3)), r);
    }

    /// <summary><paramref name="a"/> * <paramref name="b"/>, as <see cref="Matrix4x4.op_Multiply(Matrix4x4, Matrix4x4)"/> gives it.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => Matrix4x4.Create(
        Row(a.X.AsVector128(), b).AsVector4(), Row(a.Y.AsVector128(), b).AsVector4(),
        Row(a.Z.AsVector128(), b).AsVector4(), Row(a.W.AsVector128(), b).AsVector4());

    /// <summary>A point through a matrix, as <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> gives it.</summary>
    public static Vector3 Transform(Vector3 p, in Matrix4x4 m)
    {
        var r = m.X.AsVector128() * p.X;
        r = MultiplyAdd(m.Y.AsVector128(), Vector128.Create(p.Y), r);
        r = MultiplyAdd(m.Z.AsVector128(), Vector128.Create(p.Z), r);
        return (r + m.W.AsVector128()).AsVector3();
    }

    /// <summary>A direction through a matrix (no translation), as <see cref="Vector3.TransformNormal(Vector3, Matrix4x4)"/> gives it.</summary>
    public static Vector3 TransformNormal(Vector3 d, in Matrix4x4 m)
    {
        var r = m.X.AsVector128() * d.X;
        r = MultiplyAdd(m.Y.AsVector128(), Vector128.Create(d.Y), r);
        return MultiplyAdd(m.Z.AsVector128(), Vector128.Create(d.Z), r).AsVector3();
    }

    /// <summary><paramref name="a"/> * <paramref name="b"/> (b's turn, then a's), as <see cref="Quaternion.op_Multiply(Quaternion, Quaternion)"/> gives it.</summary>
    public static Quaternion Multiply(Quaternion a, Quaternion b)
    {
        var l = a.AsVector128();
        var r = b.AsVector128();
        var q = r * l.GetElement(3);
        q = MultiplyAdd(Vector128.Shuffle(r, Vector128.Create(3, 2, 1, 0)) * l.GetElement(0), Vector128.Create(1f, -1f, 1f, -1f), q);
        q = MultiplyAdd(Vector128.Shuffle(r, Vector128.Create(2, 3, 0, 1)) * l.GetElement(1), Vector128.Create(1f, 1f, -1f, -1f), q);
        q = MultiplyAdd(Vector128.Shuffle(r, Vector128.Create(1, 0, 3, 2)) * l.GetElement(2), Vector128.Create(-1f, 1f, 1f, -1f), q);
        return q.AsQuaternion();
    }

    /// <summary><paramref name="v"/> turned by <paramref name="rotation"/>, as <see cref="Vector3.Transform(Vector3, Quaternion)"/> gives it.</summary>
    public static Vector3 Transform(Vector3 v, Quaternion rotation)
    {
        var conjugate = (rotation.AsVector128() * Vector128.Create(-1f, -1f, -1f, 1f)).AsQuaternion();
        var point = Vector128.Create(v.X, v.Y, v.Z, 1f).AsQuaternion();
        return Multiply(rotation, Multiply(point, conjugate)).AsVector128().AsVector3();
    }

    /// <summary>The inverse of <paramref name="m"/>, as <see cref="Matrix4x4.Invert(Matrix4x4, out Matrix4x4)"/> gives it (false and NaNs for a singular matrix).</summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        if (!Fma.IsSupported) return Matrix4x4.Invert(m, out result);
        // The runtime's SSE inverse, step for step: transpose, 2x2 minors, cofactors, then the determinant.
        var r0 = m.X.AsVector128();
        var r1 = m.Y.AsVector128();
        var r2 = m.Z.AsVector128();
        var r3 = m.W.AsVector128();
        var t0 = Sse.Shuffle(r0, r1, 0x44);
        var t1 = Sse.Shuffle(r0, r1, 0xEE);
        var t2 = Sse.Shuffle(r2, r3, 0x44);
        var t3 = Sse.Shuffle(r2, r3, 0xEE);
        r0 = Sse.Shuffle(t0, t2, 0x88);
        r1 = Sse.Shuffle(t0, t2, 0xDD);
        r2 = Sse.Shuffle(t1, t3, 0x88);
        r3 = Sse.Shuffle(t1, t3, 0xDD);

        var a = Vector128.Shuffle(r2, Vector128.Create(0, 0, 1, 1));
        var b = Vector128.Shuffle(r3, Vector128.Create(2, 3, 2, 3));
        var c = Vector128.Shuffle(r0, Vector128.Create(0, 0, 1, 1));
        var d = Vector128.Shuffle(r1, Vector128.Create(2, 3, 2, 3));
        var e = Sse.Shuffle(r2, r0, 0x88);
        var f = Sse.Shuffle(r3, r1, 0xDD);
        var m0 = a * b;
        var m1 = c * d;
        var m2 = e * f;
        a = Vector128.Shuffle(r2, Vector128.Create(2, 3, 2, 3));
        b = Vector128.Shuffle(r3, Vector128.Create(0, 0, 1, 1));
        c = Vector128.Shuffle(r0, Vector128.Create(2, 3, 2, 3));
        d = Vector128.Shuffle(r1, Vector128.Create(0, 0, 1, 1));
        e = Sse.Shuffle(r2, r0, 0xDD);
        f = Sse.Shuffle(r3, r1, 0x88);
        m0 = MultiplyAdd(-a, b, m0);
        m1 = MultiplyAdd(-c, d, m1);
        m2 = MultiplyAdd(-e, f, m2);

        d = Sse.Shuffle(m0, m2, 0x5D);
        a = Vector128.Shuffle(r1, Vector128.Create(1, 2, 0, 1));
        b = Sse.Shuffle(d, m0, 0x32);
        c = Vector128.Shuffle(r0, Vector128.Create(2, 0, 1, 0));
        d = Sse.Shuffle(d, m0, 0x99);
        var g = Sse.Shuffle(m1, m2, 0xFD);
        e = Vector128.Shuffle(r3, Vector128.Create(1, 2, 0, 1));
        f = Sse.Shuffle(g, m1, 0x32);
        var h = Vector128.Shuffle(r2, Vector128.Create(2, 0, 1, 0));
        g = Sse.Shuffle(g, m1, 0x99);
        var c0 = a * b;
        var c1 = c * d;
        var c2 = e * f;
        var c3 = h * g;

        d = Sse.Shuffle(m0, m2, 0x04);
        a = Vector128.Shuffle(r1, Vector128.Create(2, 3, 1, 2));
        b = Sse.Shuffle(m0, d, 0x93);
        c = Vector128.Shuffle(r0, Vector128.Create(3, 2, 3, 1));
        d = Sse.Shuffle(m0, d, 0x26);
        g = Sse.Shuffle(m1, m2, 0xA4);
        e = Vector128.Shuffle(r3, Vector128.Create(2, 3, 1, 2));
        f = Sse.Shuffle(m1, g, 0x93);
        h = Vector128.Shuffle(r2, Vector128.Create(3, 2, 3, 1));
        g = Sse.Shuffle(m1, g, 0x26);
        c0 = MultiplyAdd(-a, b, c0);
        c1 = MultiplyAdd(-c, d, c1);
        c2 = MultiplyAdd(-e, f, c2);
        c3 = MultiplyAdd(-h, g, c3);

        a = Vector128.Shuffle(r1, Vector128.Create(3, 0, 3, 0));
        b = Sse.Shuffle(m0, m2, 0x4A);
        b = Vector128.Shuffle(b, Vector128.Create(0, 3, 2, 0));
        c = Vector128.Shuffle(r0, Vector128.Create(1, 3, 0, 2));
        d = Sse.Shuffle(m0, m2, 0x4C);
        d = Vector128.Shuffle(d, Vector128.Create(3, 0, 1, 2));
        e = Vector128.Shuffle(r3, Vector128.Create(3, 0, 3, 0));
        f = Sse.Shuffle(m1, m2, 0xEA);
        f = Vector128.Shuffle(f, Vector128.Create(0, 3, 2, 0));
        h = Vector128.Shuffle(r2, Vector128.Create(1, 3, 0, 2));
        g = Sse.Shuffle(m1, m2, 0xEC);
        g = Vector128.Shuffle(g, Vector128.Create(3, 0, 1, 2));
        a *= b;
        c *= d;
        e *= f;
        h *= g;

        var s0 = c0 - a;
        c0 += a;
        var s1 = c1 + c;
        c1 -= c;
        var s2 = c2 - e;
        c2 += e;
        var s3 = c3 + h;
        c3 -= h;
        c0 = Vector128.Shuffle(Sse.Shuffle(c0, s0, 0xD8), Vector128.Create(0, 2, 1, 3));
        c1 = Vector128.Shuffle(Sse.Shuffle(c1, s1, 0xD8), Vector128.Create(0, 2, 1, 3));
        c2 = Vector128.Shuffle(Sse.Shuffle(c2, s2, 0xD8), Vector128.Create(0, 2, 1, 3));
        c3 = Vector128.Shuffle(Sse.Shuffle(c3, s3, 0xD8), Vector128.Create(0, 2, 1, 3));

        float det = Vector4.Dot(c0.AsVector4(), r0.AsVector4());
        if (float.Abs(det) < float.Epsilon)
        {
            var nan = new Vector4(float.NaN);
            result = Matrix4x4.Create(nan, nan, nan, nan);
            return false;
        }
        var scale = Vector128<float>.One / det;
        result = Matrix4x4.Create((c0 * scale).AsVector4(), (c1 * scale).AsVector4(), (c2 * scale).AsVector4(), (c3 * scale).AsVector4());
        return true;
    }
}
