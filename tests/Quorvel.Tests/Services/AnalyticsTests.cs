using System.Text.Json;
using Quorvel.Engine;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;

namespace Quorvel.Tests.Services;

public sealed class AnalyticsTests
{
    static KeyValuePair<string, object> P(string k, object v) => new(k, v);

    [Fact]
    public void Each_sink_writes_its_own_file_one_parsable_json_object_per_event_on_flush()
    {
        using var folder = new TempFolder();
        var clock = new ManualClock(new DateTime(2025, 6, 1, 10, 0, 0, DateTimeKind.Local));
        using var a = new JsonLinesAnalytics("primary", folder.File("analytics-a.jsonl"), clock);
        using var b = new JsonLinesAnalytics("secondary", folder.File("analytics-b.jsonl"), clock);
        a.SetUserProperty("ABTest", "B");
        a.LogEvent("level_start", new[] { P("level", 3) });
        a.LogEvent("level_finish", new[] { P("level", 3), P("result", "win"), P("progress", 100), P("time", 75), P("skin_name", "Axe \"Standart\"\n") });
        b.LogEvent("video_ads_watch", new[] { P("ad_type", "rewarded"), P("ratio", 0.5f), P("ok", true) });

        Assert.False(File.Exists(a.FilePath)); // buffered until flushed
        a.Flush();
        b.Flush();

        var lines = File.ReadAllLines(a.FilePath);
        Assert.Equal(2, lines.Length);
        using (var doc = JsonDocument.Parse(lines[1]))
        {
            var e = doc.RootElement;
            Assert.Equal("level_finish", e.GetProperty("event").GetString());
            Assert.Equal(new[] { "level", "result", "progress", "time", "skin_name" }, e.GetProperty("params").EnumerateObject().Select(p => p.Name));
            Assert.Equal(3, e.GetProperty("params").GetProperty("level").GetInt32());
            Assert.Equal("Axe \"Standart\"\n", e.GetProperty("params").GetProperty("skin_name").GetString());
            Assert.Equal("B", e.GetProperty("user").GetProperty("ABTest").GetString());
            Assert.Equal(new DateTimeOffset(clock.Now), e.GetProperty("time").GetDateTimeOffset());
            Assert.Equal(2, e.GetProperty("seq").GetInt64());
        }
        using (var doc = JsonDocument.Parse(Assert.Single(File.ReadAllLines(b.FilePath))))
        {
            var p = doc.RootElement.GetProperty("params");
            Assert.Equal(0.5, p.GetProperty("ratio").GetDouble());
            Assert.True(p.GetProperty("ok").GetBoolean());
            Assert.Empty(doc.RootElement.GetProperty("user").EnumerateObject());
        }

        // Later flushes append; nothing already written is rewritten.
        a.LogEvent("skin_unlock");
        a.Flush();
        Assert.Equal(3, File.ReadAllLines(a.FilePath).Length);
        Assert.Equal(lines, File.ReadAllLines(a.FilePath).Take(2));
    }

    [Fact]
    public void A_full_buffer_is_written_without_waiting_for_a_flush()
    {
        using var folder = new TempFolder();
        var a = new JsonLinesAnalytics("primary", folder.File("a.jsonl"));
        for (int i = 0; i < JsonLinesAnalytics.BufferLimit; i++) a.LogEvent("e", new[] { P("i", i) });
        Assert.Equal(JsonLinesAnalytics.BufferLimit, File.ReadAllLines(a.FilePath).Length);
        Assert.Equal(0, a.Buffered);
    }

    [Fact]
    public void Attribution_counts_starts_keeps_the_first_and_never_logs_its_key()
    {
        var files = new MemoryDataFiles();
        var clock = new ManualClock(new DateTime(2025, 1, 1, 9, 0, 0));
        var log = new Quorvel.Engine.Diagnostics.MemoryLogSink();
        Quorvel.Engine.Diagnostics.Log.AddSink(log);
        try
        {
            var first = new LocalAttribution(files, clock);
            first.Start("AbCdEfGhIjKlMnOpQrStUv", DeviceFacts.AppId, "AttributionInit");
            clock.Advance(TimeSpan.FromDays(2));
            var second = new LocalAttribution(files, clock);
            second.Start("AbCdEfGhIjKlMnOpQrStUv", DeviceFacts.AppId, "AttributionInit");

            Assert.True(second.IsStarted);
            Assert.Equal("com.orvanta.quorvel", second.AppId);
            Assert.Equal(2, second.StartCount);
            Assert.Equal(new DateTime(2025, 1, 1, 9, 0, 0), second.FirstStart);
            Assert.Contains(log.Lines, l => l.Message.StartsWith("Attribution started for com.orvanta.quorvel"));
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("AbCdEfGh"));
        }
        finally { Quorvel.Engine.Diagnostics.Log.RemoveSink(log); }
    }
}
