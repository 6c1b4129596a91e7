namespace Quorvel.Desktop.Window;

/// <summary>
/// The work time of each frame (stepping the game, drawing and presenting, without the wait for the next frame),
/// kept in a fixed buffer so recording allocates nothing; summarised once when the window closes.
/// </summary>
internal sealed class FrameTimes
{
    /// <summary>
    /// The first second is left out: its frames compile the game's code, upload meshes and textures, and make a
    /// software rasteriser compile its pixel pipelines for each new combination of state.
    /// </summary>
    public const int WarmUp = 60;

    readonly float[] _ms;
    int _count, _seen;

    /// <summary>Records after <paramref name="warmUp"/> frames.</summary>
    public FrameTimes(int warmUp = WarmUp, int capacity = 1 << 16)
    {
        WarmUpFrames = warmUp;
        _ms = new float[capacity];
    }

    /// <summary>Frames at the start that are left out.</summary>
    public int WarmUpFrames { get; }

    /// <summary>The warm-up for a run of <paramref name="frames"/> frames: the first second, but at most half the run.</summary>
    public static int WarmUpFor(int? frames) => frames is int n ? Math.Min(WarmUp, n / 2) : WarmUp;

    public void Add(double milliseconds)
    {
        if (_seen++ < WarmUpFrames) return;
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
