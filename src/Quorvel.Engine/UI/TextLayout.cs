namespace Quorvel.Engine.UI;

/// <summary>Line breaking shared by layout and drawing, so both agree where lines end.</summary>
public static class TextLayout
{
    /// <summary>
    /// Splits <paramref name="text"/> at '\n' and, where a line is wider than <paramref name="maxWidth"/>, at the last
    /// space that fits. A single word wider than the limit stays whole on its own line rather than being cut.
    /// </summary>
    public static string[] Wrap(string text, float fontSize, bool bold, float maxWidth, ITextMeasurer measurer)
        => IsOneLine(text, fontSize, bold, maxWidth, measurer) ? new[] { text } : Break(text, fontSize, bold, maxWidth, measurer);

    /// <summary><see cref="Wrap"/> for a text already found not to be one line (<see cref="IsOneLine"/> false).</summary>
    internal static string[] Break(string text, float fontSize, bool bold, float maxWidth, ITextMeasurer measurer)
    {
        if (text.Length == 0) return Array.Empty<string>();
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var p = paragraph.TrimEnd('\r');
            if (float.IsPositiveInfinity(maxWidth) || measurer.MeasureWidth(p, fontSize, bold) <= maxWidth)
            {
                lines.Add(p);
                continue;
            }
            int start = 0;
            while (start < p.Length)
            {
                int lastBreak = -1;
                int end = start;
                while (end < p.Length)
                {
                    int next = p.IndexOf(' ', end + 1);
                    if (next < 0) next = p.Length;
                    if (measurer.MeasureWidth(p.AsSpan(start, next - start), fontSize, bold) > maxWidth)
                    {
                        if (lastBreak < 0) lastBreak = next; // the first word alone is too wide: keep it whole
                        break;
                    }
                    lastBreak = next;
                    end = next;
                }
                if (end >= p.Length) lastBreak = p.Length;
                lines.Add(p.Substring(start, lastBreak - start).TrimEnd());
                start = lastBreak;
                while (start < p.Length && p[start] == ' ') start++;
            }
        }
        return lines.ToArray();
    }

    /// <summary>True when <see cref="Wrap"/> gives the text back whole as its only line.</summary>
    public static bool IsOneLine(string text, float fontSize, bool bold, float maxWidth, ITextMeasurer measurer)
        => text.Length > 0 && text.AsSpan().IndexOfAny('\n', '\r') < 0
           && (float.IsPositiveInfinity(maxWidth) || measurer.MeasureWidth(text, fontSize, bold) <= maxWidth);
}
