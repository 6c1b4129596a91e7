using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Autopilot;

/// <summary>Ground-plane geometry the autopilot plans and steers with: heights do not matter on a block's top.</summary>
static class Flat
{
    /// <summary>The vector with its height dropped.</summary>
    public static Vector3 Of(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The ground distance from <paramref name="p"/> to the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = Of(b - a);
        var ap = Of(p - a);
        float len2 = ab.LengthSquared();
        float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(ap, ab) / len2, 0f, 1f) : 0f;
        return (ap - ab * t).Length();
    }

    /// <summary>Whether the segment from <paramref name="p0"/> to <paramref name="p1"/> passes within reach of the other.</summary>
    public static bool SegmentsClose(Vector3 p0, Vector3 p1, Vector3 a, Vector3 b, float within)
    {
        for (int k = 0; k <= 4; k++)
            if (DistanceToSegment(Vector3.Lerp(p0, p1, k / 4f), a, b) < within) return true;
        return false;
    }

    /// <summary>The object of a non-empty list nearest to <paramref name="from"/>.</summary>
    public static SceneObject Nearest(List<SceneObject> list, Vector3 from)
    {
        SceneObject best = list[0];
        float bd = float.MaxValue;
        foreach (var o in list)
        {
            float d = Vector3.DistanceSquared(o.Position, from);
            if (d < bd) { bd = d; best = o; }
        }
        return best;
    }
}
