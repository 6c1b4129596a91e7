namespace Quorvel.Desktop.Window;

/// <summary>
/// The work time of each frame (stepping the game, drawing and presenting, without the wait for the next frame),
/// kept in a fixed buffer so recording allocates nothing; summarised once when the window closes.
/// </summary>
internal sealed class FrameTimes
{
    /// <summary>Frames at the start that are left out: they include JIT compilation and first uploads.</summary>
    public const int WarmUp = 10;

    readonly float[] _ms;
    int _count, _seen;

    public FrameTimes(int capacity = 1 << 16) => _ms = new float[capacity];

    public void Add(double milliseconds)
    {
        if (_seen++ < WarmUp) return;
        _ms[_count % _ms.Length] = (float)milliseconds;
        _count++;
    }

    /// <summary>Median and 95th percentile in milliseconds of the recorded frames; null when there are none.</summary>
    public (double Median, double P95, int Frames)? Summary()
    {
        int n = Math.Min(_count, _ms.Length);
        if (n == 0) return null;
        var sorted = _ms.AsSpan(0, n).ToArray();
        Array.Sort(sorted);
        return (Percentile(sorted, 0.5), Percentile(sorted, 0.95), n);
    }

    static double Percentile(float[] sorted, double q)
    {
        double pos = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(pos), hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (pos - lo);
    }
}
