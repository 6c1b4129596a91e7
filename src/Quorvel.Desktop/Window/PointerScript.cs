using System.Globalization;
using System.Numerics;

namespace Quorvel.Desktop.Window;

/// <summary>
/// Presses of the primary pointer given on the command line, so a window run can show a frame of play without a
/// mouse: <c>--tap X,Y@FRAME</c> holds the finger down at X,Y on frame FRAME and lifts it there on the next frame;
/// <c>--drag X1,Y1:X2,Y2@FRAME+N</c> puts it down at X1,Y1 on frame FRAME, slides it evenly to X2,Y2 over N frames
/// and lifts it on the frame after. Positions are window pixels from the top-left, as read off a screenshot; frames
/// count from 1 like <c>--frames</c>. Outside the scripted frames the mouse is the pointer as usual.
/// </summary>
public sealed class PointerScript
{
    readonly record struct Stroke(Vector2 From, Vector2 To, int Frame, int Frames);

    readonly List<Stroke> _strokes = new();

    /// <summary>True when no press was given.</summary>
    public bool IsEmpty => _strokes.Count == 0;

    /// <summary>Adds a <c>--tap</c> value; false with <paramref name="error"/> set when it does not parse.</summary>
    public bool AddTap(string? text, out string? error)
    {
        error = "--tap needs X,Y@FRAME, for example 270,690@30";
        var at = (text ?? "").Split('@');
        if (at.Length != 2 || !Point(at[0], out var p) || !Frame(at[1], out int frame)) return false;
        error = null;
        _strokes.Add(new Stroke(p, p, frame, 0));
        return true;
    }

    /// <summary>Adds a <c>--drag</c> value; false with <paramref name="error"/> set when it does not parse.</summary>
    public bool AddDrag(string? text, out string? error)
    {
        error = "--drag needs X1,Y1:X2,Y2@FRAME+N, for example 270,600:400,600@40+20";
        var at = (text ?? "").Split('@');
        if (at.Length != 2) return false;
        var ends = at[0].Split(':');
        var when = at[1].Split('+');
        if (ends.Length != 2 || !Point(ends[0], out var from) || !Point(ends[1], out var to)) return false;
        if (when.Length != 2 || !Frame(when[0], out int frame) || !Frame(when[1], out int frames)) return false;
        error = null;
        _strokes.Add(new Stroke(from, to, frame, frames));
        return true;
    }

    /// <summary>
    /// The scripted finger on 1-based frame <paramref name="frame"/>: whether it is down and where (window pixels,
    /// top-left origin); false when no stroke covers the frame. A later stroke wins where strokes overlap.
    /// </summary>
    public bool At(int frame, out bool down, out Vector2 position)
    {
        for (int i = _strokes.Count - 1; i >= 0; i--)
        {
            var s = _strokes[i];
            int last = s.Frame + s.Frames;
            if (frame < s.Frame || frame > last + 1) continue;
            down = frame <= last;
            float t = s.Frames == 0 ? 1f : Math.Clamp((frame - s.Frame) / (float)s.Frames, 0f, 1f);
            position = Vector2.Lerp(s.From, s.To, t);
            return true;
        }
        down = false;
        position = default;
        return false;
    }

    static bool Point(string text, out Vector2 p)
    {
        p = default;
        var xy = text.Split(',');
        if (xy.Length != 2) return false;
        if (!float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)) return false;
        if (!float.IsFinite(x) || !float.IsFinite(y) || x < 0f || y < 0f) return false;
        p = new Vector2(x, y);
        return true;
    }

    static bool Frame(string text, out int frame)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out frame) && frame > 0;
}
