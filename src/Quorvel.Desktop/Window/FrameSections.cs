using System.Diagnostics;
using System.Text.Json;

namespace Quorvel.Desktop.Window;

/// <summary>
/// Where each frame's work goes: the game step, the 3D scene, the UI and the present (where a software rasteriser
/// does most of its pixel work), each in a fixed buffer like <see cref="FrameTimes"/>. Written as JSON for
/// <c>--frame-stats</c>, so the bench and the tests read figures rather than scrape the log.
/// </summary>
internal sealed class FrameSections
{
    /// <summary>The sections in the order a frame runs them.</summary>
    public static readonly string[] Names = { "step", "scene", "ui", "present" };

    readonly FrameTimes[] _sections;
    readonly long[] _marks = new long[Names.Length + 1];
    int _next;

    /// <summary>Records after <paramref name="warmUp"/> frames, as <see cref="FrameTimes"/> does.</summary>
    public FrameSections(int warmUp) => _sections = Names.Select(_ => new FrameTimes(warmUp)).ToArray();

    /// <summary>Marks the start of a frame.</summary>
    public void Begin()
    {
        _next = 0;
        _marks[_next++] = Stopwatch.GetTimestamp();
    }

    /// <summary>Marks the end of the next section of this frame.</summary>
    public void Mark()
    {
        if (_next < _marks.Length) _marks[_next++] = Stopwatch.GetTimestamp();
    }

    /// <summary>Records the marked sections of the frame that ended.</summary>
    public void End()
    {
        for (int i = 0; i < _sections.Length; i++)
            _sections[i].Add(i + 1 < _next ? Stopwatch.GetElapsedTime(_marks[i], _marks[i + 1]).TotalMilliseconds : 0.0);
    }

    /// <summary>Writes the totals and the sections as one JSON object to <paramref name="path"/> (replaced whole).</summary>
    public void Write(string path, FrameTimes total, int frames, long bytesAllocated, int drawn)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
        var temp = full + ".tmp";
        using (var stream = File.Create(temp))
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("frames", frames);
            json.WriteNumber("warmUpFrames", total.WarmUpFrames);
            // Whole bytes per frame hide anything under one byte a frame: the total beside it does not.
            int counted = Math.Max(0, frames - total.WarmUpFrames);
            json.WriteNumber("bytesPerFrame", counted > 0 ? bytesAllocated / counted : 0);
            json.WriteNumber("bytesAllocated", bytesAllocated);
            json.WriteNumber("renderersDrawn", drawn);
            Summary(json, "total", total);
            json.WriteStartObject("sections");
            for (int i = 0; i < Names.Length; i++) Summary(json, Names[i], _sections[i]);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        File.Move(temp, full, overwrite: true);
    }

    static void Summary(Utf8JsonWriter json, string name, FrameTimes times)
    {
        json.WriteStartObject(name);
        if (times.Summary() is var (median, p95, counted))
        {
            json.WriteNumber("medianMs", Math.Round(median, 3));
            json.WriteNumber("p95Ms", Math.Round(p95, 3));
            json.WriteNumber("counted", counted);
        }
        json.WriteEndObject();
    }
}
