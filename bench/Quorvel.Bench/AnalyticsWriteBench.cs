using System.Text;
using Quorvel.Engine.Services;

namespace Quorvel.Bench;

/// <summary>
/// What it costs to put each analytics event on disk as it is sent (the file opened, its last byte checked for a torn
/// line, the line appended), beside two baselines that write the same lines: one stream kept open and flushed per
/// line, the cheapest way to lose nothing but the event in flight, and the lines buffered and appended fifty at a time,
/// which loses up to fifty events when the process is killed.
/// </summary>
public sealed class AnalyticsWriteBench : IBenchmark
{
    const int Events = 200, Rounds = 15;

    public string Name => "analytics: one event to its file";

    static readonly KeyValuePair<string, object>[] Finish =
    {
        new("level", 7), new("result", "win"), new("progress", 100), new("time", 41), new("skin_name", "Axe_Ruby"),
    };

    static readonly Dictionary<string, object> Parameters = Finish.ToDictionary(p => p.Key, p => p.Value);
    static readonly Dictionary<string, string> NoUser = new();

    static byte[] Line(int seq)
    {
        var json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["event"] = "level_finish", ["params"] = Parameters, ["user"] = NoUser,
            ["time"] = DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz"), ["seq"] = seq,
        });
        var line = new byte[json.Length + 1];
        json.CopyTo(line, 0);
        line[^1] = (byte)'\n';
        return line;
    }

    public IEnumerable<BenchRow> Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorvel-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            int round = 0;
            string NextFile() => Path.Combine(folder, $"events-{round++}.jsonl");
            // Cold: the first event this process writes (its code not yet compiled), as at a game's first level.
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            new JsonLinesAnalytics("primary", NextFile()).LogEvent("level_finish", Finish);
            double coldMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var sink = Measure.Repeat(() =>
            {
                var a = new JsonLinesAnalytics("primary", NextFile());
                for (int i = 0; i < Events; i++) a.LogEvent("level_finish", Finish);
            }, Rounds);

            // The baselines build the same line per event with the serializer, so only the way it reaches the file differs.
            var open = Measure.Repeat(() =>
            {
                using var fs = new FileStream(NextFile(), FileMode.Append, FileAccess.Write, FileShare.Read);
                for (int i = 0; i < Events; i++) { fs.Write(Line(i)); fs.Flush(); }
            }, Rounds);
            var batched = Measure.Repeat(() =>
            {
                var file = NextFile();
                var text = new StringBuilder();
                for (int i = 0; i < Events; i++)
                {
                    text.Append(Encoding.UTF8.GetString(Line(i)));
                    if ((i + 1) % 50 != 0) continue;
                    File.AppendAllText(file, text.ToString());
                    text.Clear();
                }
            }, Rounds);

            double us(double ms) => ms * 1000.0 / Events;
            yield return new BenchRow(Name + ", written as sent",
                $"median {us(sink.MedianMs):0.0} µs, p95 {us(sink.P95Ms):0.0} µs per event; first in the process {coldMs:0.0} ms",
                "< 1 ms (a level sends two)", us(sink.P95Ms) < 1000 ? "yes" : "NO");
            yield return new BenchRow(Name + ", baseline: open stream, flush per line", $"median {us(open.MedianMs):0.0} µs, p95 {us(open.P95Ms):0.0} µs per event", "", "");
            yield return new BenchRow(Name + ", baseline: fifty at a time (loses up to 50)", $"median {us(batched.MedianMs):0.0} µs, p95 {us(batched.P95Ms):0.0} µs per event", "", "");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
