namespace Quorvel.Engine.Effects;

/// <summary>
/// A value over time given by keys, evaluated as cubic Hermite segments between them. Plain data: System.Text.Json
/// reads and writes it through its public properties (keys are sorted by time when set).
/// </summary>
public sealed class Curve
{
    List<CurveKey> _keys = new();

    public Curve() { }

    public Curve(params CurveKey[] keys) => Keys = keys.ToList();

    /// <summary>The keys in time order. Setting the list sorts it; add single keys with <see cref="AddKey(CurveKey)"/>.</summary>
    public List<CurveKey> Keys
    {
        get => _keys;
        set
        {
            _keys = value ?? new List<CurveKey>();
            _keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        }
    }

    /// <summary>What the curve does before its first key.</summary>
    public CurveWrapMode PreWrap { get; set; }

    /// <summary>What the curve does after its last key.</summary>
    public CurveWrapMode PostWrap { get; set; }

    /// <summary>Inserts a key in time order.</summary>
    public Curve AddKey(CurveKey key)
    {
        int i = 0;
        while (i < _keys.Count && _keys[i].Time <= key.Time) i++;
        _keys.Insert(i, key);
        return this;
    }

    /// <summary>Inserts a key with the given mode's tangents.</summary>
    public Curve AddKey(float time, float value, CurveTangentMode mode = CurveTangentMode.Smooth) => AddKey(new CurveKey(time, value, 0f, 0f, mode));

    /// <summary>A straight line from (t0, v0) to (t1, v1), clamped outside.</summary>
    public static Curve Linear(float t0 = 0f, float v0 = 0f, float t1 = 1f, float v1 = 1f)
        => new(new CurveKey(t0, v0, 0f, 0f, CurveTangentMode.Linear), new CurveKey(t1, v1, 0f, 0f, CurveTangentMode.Linear));

    /// <summary>An S-curve from (t0, v0) to (t1, v1) that starts and ends flat, clamped outside.</summary>
    public static Curve EaseInOut(float t0 = 0f, float v0 = 0f, float t1 = 1f, float v1 = 1f)
        => new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>The same value everywhere.</summary>
    public static Curve Constant(float value) => new(new CurveKey(0f, value));

    /// <summary>The value at <paramref name="t"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float t)
    {
        var keys = _keys;
        int n = keys.Count;
        if (n == 0) return 0f;
        if (n == 1) return keys[0].Value;
        float start = keys[0].Time, end = keys[n - 1].Time;
        if (t < start) t = Wrap(t, start, end, PreWrap);
        else if (t > end) t = Wrap(t, start, end, PostWrap);
        if (t <= start) return keys[0].Value;
        if (t >= end) return keys[n - 1].Value;

        // Binary search for the segment [i, i + 1] that holds t.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) lo = mid; else hi = mid;
        }
        var k0 = keys[lo];
        var k1 = keys[hi];
        float span = k1.Time - k0.Time;
        if (span <= 0f || k0.Mode == CurveTangentMode.Constant) return k0.Value;
        float u = (t - k0.Time) / span;
        float m0 = OutSlope(lo) * span;
        float m1 = InSlope(hi) * span;
        float u2 = u * u, u3 = u2 * u;
        return (2f * u3 - 3f * u2 + 1f) * k0.Value + (u3 - 2f * u2 + u) * m0 + (-2f * u3 + 3f * u2) * k1.Value + (u3 - u2) * m1;
    }

    float OutSlope(int i)
    {
        var k = _keys[i];
        return k.Mode switch
        {
            CurveTangentMode.Free => k.OutTangent,
            CurveTangentMode.Linear => Slope(i, i + 1),
            CurveTangentMode.Smooth => SmoothSlope(i),
            _ => 0f,
        };
    }

    float InSlope(int i)
    {
        var k = _keys[i];
        return k.Mode switch
        {
            CurveTangentMode.Free => k.InTangent,
            CurveTangentMode.Linear => Slope(i - 1, i),
            CurveTangentMode.Smooth => SmoothSlope(i),
            _ => 0f,
        };
    }

    float SmoothSlope(int i) => i == 0 || i == _keys.Count - 1 ? 0f : Slope(i - 1, i + 1);

    float Slope(int a, int b)
    {
        if (a < 0 || b >= _keys.Count) return 0f;
        float dt = _keys[b].Time - _keys[a].Time;
        return dt > 0f ? (_keys[b].Value - _keys[a].Value) / dt : 0f;
    }

    static float Wrap(float t, float start, float end, CurveWrapMode mode)
    {
        float length = end - start;
        if (length <= 0f || mode == CurveWrapMode.Clamp) return t;
        float x = (t - start) / length;
        float f = x - MathF.Floor(x);
        if (mode == CurveWrapMode.PingPong && ((long)MathF.Floor(x) & 1) != 0) f = 1f - f;
        return start + f * length;
    }
}
