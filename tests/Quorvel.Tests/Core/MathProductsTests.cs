/*
 * Gives the same inputs to MathX and to System.Numerics and compares the raw bits of the results.
 * The seeded test draws hundreds of matrices, vectors and quaternions through Values, which mixes
 * ordinary numbers with ones picked to expose rounding and signed zeros. Two fixed tests add a
 * hand-made rounding case and inputs with NaN, infinities and a singular matrix.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quorvel.Engine;

namespace Quorvel.Tests.Core;

/// <summary>
/// The engine's own matrix and quaternion products stand in for System.Numerics' in hot code; a seeded game must play
/// the same with either, so they must agree bit for bit, rounding of every multiply-add included.
/// </summary>
public class MathProductsTests
{
    // 1 + 2^-23 squared is 1 + 2^-22 + 2^-46: a fused multiply-add keeps the 2^-46, separate rounding loses it.
    const float OneUlpAboveOne = 1.00000012f;

    /// <summary>
    /// Fixed seeds make a failure repeatable: the same seed draws the same inputs in the same
    /// order.
    /// </summary>
    public static TheoryData<int> Seeds => new() { 1, 2, 3 };

    /// <summary>
    /// About half the values are special ones, the rest lie between -100 and 100. An ordinary value
    /// takes a second draw from the generator, so any change to the switch shifts all later inputs
    /// of a seed.
    /// </summary>
    static float[] Values(Random random, int count)
    {
        var values = new float[count];
        for (int i = 0; i < count; i++)
            values[i] = random.Next(8) switch
            {
                0 => OneUlpAboveOne,
                1 => -OneUlpAboveOne * OneUlpAboveOne,
                2 => 0f,
                3 => -0f,
                _ => (float)(random.NextDouble() * 200 - 100),
            };
        return values;
    }

    static Matrix4x4 RandomMatrix(Random random)
    {
        var v = Values(random, 16);
        return new Matrix4x4(v[0], v[1], v[2], v[3], v[4], v[5], v[6], v[7], v[8], v[9], v[10], v[11], v[12], v[13], v[14], v[15]);
    }

    static Vector3 RandomVector(Random random) { var v = Values(random, 3); return new Vector3(v[0], v[1], v[2]); }

    /// <summary>
    /// Left without normalising, so the products have to agree for any four numbers and not just
    /// for rotations.
    /// </summary>
    static Quaternion RandomQuaternion(Random random) { var v = Values(random, 4); return new Quaternion(v[0], v[1], v[2], v[3]); }

    /// <summary>
    /// Compares as integers because float equality would hide what matters here: it calls 0 and -0
    /// equal and NaN unequal to itself. T must be made up of whole 4-byte fields, as the matrix,
    /// vector and quaternion are.
    /// </summary>
    static void SameBits<T>(T expected, T actual) where T : unmanaged
    {
        var e = MemoryMarshal.Cast<T, int>(MemoryMarshal.CreateSpan(ref expected, 1)).ToArray();
        var a = MemoryMarshal.Cast<T, int>(MemoryMarshal.CreateSpan(ref actual, 1)).ToArray();
        Assert.True(e.AsSpan().SequenceEqual(a), $"expected {expected}, got {actual}");
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Products_match_System_Numerics_bit_for_bit(int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < 500; i++)
        {
            var a = RandomMatrix(random);
            var b = RandomMatrix(random);
            var p = RandomVector(random);
            var q = RandomQuaternion(random);
            var r = RandomQuaternion(random);
            SameBits(a * b, MathX.Multiply(a, b));
            SameBits(Vector3.Transform(p, a), MathX.Transform(p, a));
            SameBits(Vector3.TransformNormal(p, a), MathX.TransformNormal(p, a));
            SameBits(q * r, MathX.Multiply(q, r));
            SameBits(Vector3.Transform(p, q), MathX.Transform(p, q));
            // A scale, rotation and translation like those of a placed object. When p.X is drawn
            // as 0 the scale is zero, so singular matrices reach the inverse as well.
            var placed = Matrix4x4.CreateScale(p.X) * Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(q)) * Matrix4x4.CreateTranslation(p);
            foreach (var m in new[] { a, placed })
            {
                bool inverted = Matrix4x4.Invert(m, out var expected);
                // Both the success flag and the output must match, the output even when inversion
                // fails.
                Assert.Equal(inverted, MathX.Invert(m, out var actual));
                SameBits(expected, actual);
            }
        }
    }

    [Fact]
    public void A_product_that_rounds_differently_without_fusing_still_matches()
    {
        // Row x of a times column x of b is 1 * -(1+2^-23)^2 + (1+2^-23) * (1+2^-23): 2^-46 when fused, 0 when not.
        var a = new Matrix4x4(1, OneUlpAboveOne, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
        var b = new Matrix4x4(-OneUlpAboveOne * OneUlpAboveOne, 0, 0, 0, OneUlpAboveOne, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
        SameBits(a * b, MathX.Multiply(a, b));
        // These are the first three numbers of a's first row, so the x result is the same
        // sensitive sum, this time through the vector code.
        var p = new Vector3(1, OneUlpAboveOne, 0);
        SameBits(Vector3.TransformNormal(p, b), MathX.TransformNormal(p, b));
    }

    [Fact]
    public void Non_finite_values_go_through_as_System_Numerics_lets_them()
    {
        var m = Matrix4x4.CreateTranslation(1, 2, 3) with { M22 = float.NaN, M31 = float.PositiveInfinity };
        // Negative infinity times the matrix's zeros gives NaN, so the transform meets NaN that
        // arises on the way as well as NaN that was put in.
        var p = new Vector3(float.NegativeInfinity, 0f, -0f);
        SameBits(m * m, MathX.Multiply(m, m));
        SameBits(Vector3.Transform(p, m), MathX.Transform(p, m));
        var q = new Quaternion(float.NaN, 0f, -0f, 1f);
        SameBits(q * Quaternion.Identity, MathX.Multiply(q, Quaternion.Identity));
        SameBits(Vector3.Transform(p, q), MathX.Transform(p, q));
        // The second row is twice the first, so the determinant is 0 and there is no inverse.
        var singular = new Matrix4x4(1, 2, 3, 4, 2, 4, 6, 8, 0, 0, 1, 0, 0, 0, 0, 1);
        Assert.False(MathX.Invert(singular, out var none));
        // A failed inverse hands back NaN, so a caller that ignores the flag gets NaN and not a
        // usable matrix.
        Assert.True(float.IsNaN(none.M11) && float.IsNaN(none.M44));
    }
}
