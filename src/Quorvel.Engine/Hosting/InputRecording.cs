using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Input;

namespace Quorvel.Engine.Hosting;

/// <summary>How a recorded run started: what a replay needs besides the frames to play the same game.</summary>
public sealed record RecordingStart
{
    /// <summary>The seed of the run's random generator.</summary>
    public int Seed { get; init; }
    /// <summary>The wall clock at the first frame, to the whole second.</summary>
    public DateTime Clock { get; init; }
    /// <summary>The screen size at the start.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The level given on the command line, if any.</summary>
    public int? Level { get; init; }
    /// <summary>The scene opened first, when not the game's own.</summary>
    public string? Scene { get; init; }
    /// <summary>Whether the machine counted as online (adverts load only then).</summary>
    public bool Online { get; init; }
    /// <summary>The advert or dialog shown over the scene, if any.</summary>
    public string? AdPreview { get; init; }
    /// <summary>The stored settings file as it was before the first frame, or null when there was none.</summary>
    public string? Settings { get; init; }
}

/// <summary>
/// A recorded run: a first line of JSON (<see cref="RecordingStart"/>) and then one line per frame,
/// <c>FRAME-TIME WALL DOWN X Y KEY-X KEY-Y WIDTH HEIGHT EVENTS</c>, numbers written so they read back to the bit. Written by
/// <see cref="InputRecorder"/> with <c>--record</c>, played back by <c>--replay</c>.
/// </summary>
public sealed class InputRecording : IPointerSource
{
    internal const string Format = "quorvel-input 1";

    internal static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    InputRecording(RecordingStart start, List<HostFrame> frames) { Start = start; Frames = frames; }

    public RecordingStart Start { get; }
    public IReadOnlyList<HostFrame> Frames { get; }

    /// <summary>Reads a recording; throws <see cref="InvalidDataException"/> naming the line when it is not one.</summary>
    public static InputRecording Load(string path)
    {
        using var reader = new StreamReader(path, Encoding.UTF8);
        if (reader.ReadLine() != Format) throw new InvalidDataException($"'{path}' is not a recording of this game (line 1)");
        RecordingStart start;
        try
        {
            var line = reader.ReadLine() ?? throw new JsonException("missing");
            Storage.StrictJson.Check(line);
            start = JsonSerializer.Deserialize<RecordingStart>(line, Json) ?? throw new JsonException("empty");
        }
        catch (JsonException e) { throw new InvalidDataException($"'{path}' has no readable start (line 2: {e.Message})"); }
        if (StartProblem(start) is { } why) throw new InvalidDataException($"'{path}' has no readable start (line 2: {why})");
        var frames = new List<HostFrame>();
        int n = 2;
        for (string? line; (line = reader.ReadLine()) is not null;)
        {
            n++;
            if (line.Length == 0) continue;
            frames.Add(ParseFrame(line) ?? throw new InvalidDataException($"'{path}' line {n} is not a frame"));
        }
        return new InputRecording(start, frames);
    }

    // Bounds no recorded run comes near, so a damaged or hand-made file cannot push the clock past what a date can
    // hold or the screen past what a window can be: about thirty years of play. A frame's time is left unbounded (a
    // machine that slept mid-run records hours in one frame, and the runtime clamps it anyway).
    internal const int MaxSide = 1 << 16;
    const double MaxWallSeconds = 1e9;
    const float MaxPointer = 1e7f;
    static readonly DateTime LatestClock = new(9000, 1, 1);

    static string? StartProblem(RecordingStart s)
    {
        if (s.Width is < 1 or > MaxSide || s.Height is < 1 or > MaxSide) return $"a screen of {s.Width}x{s.Height}";
        if (s.Clock > LatestClock) return string.Create(CultureInfo.InvariantCulture, $"a clock at {s.Clock:yyyy-MM-dd}");
        return null;
    }

    internal static HostFrame? ParseFrame(string line)
    {
        var f = line.Split(' ');
        var inv = CultureInfo.InvariantCulture;
        if (f.Length != 10) return null;
        if (!float.TryParse(f[0], NumberStyles.Float, inv, out var dt) || !double.TryParse(f[1], NumberStyles.Float, inv, out var wall)
            || f[2] is not ("0" or "1")
            || !float.TryParse(f[3], NumberStyles.Float, inv, out var x) || !float.TryParse(f[4], NumberStyles.Float, inv, out var y)
            || !float.TryParse(f[5], NumberStyles.Float, inv, out var kx) || !float.TryParse(f[6], NumberStyles.Float, inv, out var ky)
            || !int.TryParse(f[7], NumberStyles.None, inv, out var w) || !int.TryParse(f[8], NumberStyles.None, inv, out var h)
            || !byte.TryParse(f[9], NumberStyles.None, inv, out var ev)) return null;
        if (!float.IsFinite(dt) || dt < 0f || !double.IsFinite(wall) || wall is < 0 or > MaxWallSeconds
            || !(MathF.Abs(x) <= MaxPointer) || !(MathF.Abs(y) <= MaxPointer) || !(MathF.Abs(kx) <= 1f) || !(MathF.Abs(ky) <= 1f)
            || w > MaxSide || h > MaxSide) return null;
        return new HostFrame(dt, wall, f[2] == "1", new Vector2(x, y), new Vector2(kx, ky), w, h, (HostEvents)(ev & 31));
    }

    internal static string FrameLine(in HostFrame f)
    {
        var inv = CultureInfo.InvariantCulture;
        return string.Create(inv, $"{f.FrameTime:R} {f.WallSeconds:R} {(f.Down ? 1 : 0)} {f.Position.X:R} {f.Position.Y:R} {f.Keys.X:R} {f.Keys.Y:R} {f.Width} {f.Height} {(byte)f.Events}");
    }

    /// <summary>The recorded pointer, frame by frame; nothing past the last frame.</summary>
    public bool TryRead(int frame, out bool down, out Vector2 position)
    {
        if (frame < 1 || frame > Frames.Count) { down = false; position = default; return false; }
        var f = Frames[frame - 1];
        (down, position) = (f.Down, f.Position);
        return true;
    }
}

/// <summary>
/// Writes a run's input as it happens (<c>--record FILE</c>). A file that cannot be written warns once and the game
/// plays on without recording; the file is complete up to the last frame written.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    StreamWriter? _writer;
    readonly string _path;

    /// <summary>Creates <paramref name="path"/> (replacing it) and writes the start; null with a warning when it cannot.</summary>
    public static InputRecorder? Open(string path, RecordingStart start)
    {
        try { return new InputRecorder(path, start); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot record to '{path}' ({e.Message}); playing without recording");
            return null;
        }
    }

    InputRecorder(string path, RecordingStart start)
    {
        _path = path;
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        _writer.WriteLine(InputRecording.Format);
        _writer.WriteLine(JsonSerializer.Serialize(start, InputRecording.Json));
        Log.Info($"Recording input to '{path}'");
    }

    /// <summary>Frames written so far.</summary>
    public int Frames { get; private set; }

    /// <summary>Appends one frame.</summary>
    public void Write(in HostFrame frame)
    {
        if (_writer is null) return;
        try
        {
            _writer.WriteLine(InputRecording.FrameLine(frame));
            // Once a second of frames, so a run that dies still leaves what led up to it.
            if (++Frames % 60 == 0) _writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
    }

    void Fail(Exception e)
    {
        Log.Warning($"Recording to '{_path}' stopped after {Frames} frames ({e.Message}); playing on");
        try { _writer?.Dispose(); }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        _writer = null;
    }

    public void Dispose()
    {
        if (_writer is null) return;
        try { _writer.Dispose(); Log.Info($"Recorded {Frames} frames to '{_path}'"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Recording to '{_path}' may be cut short ({e.Message})"); }
        _writer = null;
    }
}
