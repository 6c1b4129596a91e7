/*
 * Checks the local analytics writer and the local attribution record. JsonLinesAnalytics appends
 * one JSON object per event to its file at once and keeps events in memory while the file cannot
 * be written; the tests read the file back and parse it line by line. Write failures are provoked
 * by putting a folder where the file should be, and deleting that folder lets the next event carry
 * the waiting ones out. LocalAttribution is run twice over the same stored files to stand for two
 * starts of the game.
 */
using System.Text.Json;
using Quorvel.Engine;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;

namespace Quorvel.Tests.Services;

public sealed class AnalyticsTests
{
    static KeyValuePair<string, object> P(string k, object v) => new(k, v);

    [Fact]
    public void Each_sink_writes_its_own_file_one_parsable_json_object_per_event_as_it_is_logged()
    {
        using var folder = new TempFolder();
        var clock = new ManualClock(new DateTime(2025, 6, 1, 10, 0, 0, DateTimeKind.Local));
        using var a = new JsonLinesAnalytics("primary", folder.File("analytics-a.jsonl"), clock);
        using var b = new JsonLinesAnalytics("secondary", folder.File("analytics-b.jsonl"), clock);
        a.SetUserProperty("ABTest", "B");
        a.LogEvent("level_start", new[] { P("level", 3) });
        // The quotes and the line break in the skin name must be escaped in the JSON. A raw line
        // break would split the event in two and the count of two lines would fail.
        a.LogEvent("level_finish", new[] { P("level", 3), P("result", "win"), P("progress", 100), P("time", 75), P("skin_name", "Axe \"Standart\"\n") });
        b.LogEvent("video_ads_watch", new[] { P("ad_type", "rewarded"), P("ratio", 0.5f), P("ok", true) });

        // Written at once, without a flush: a killed process keeps what it logged.
        var lines = File.ReadAllLines(a.FilePath);
        Assert.Equal(2, lines.Length);
        using (var doc = JsonDocument.Parse(lines[1]))
        {
            var e = doc.RootElement;
            Assert.Equal("level_finish", e.GetProperty("event").GetString());
            // Parameters keep the order in which they were passed.
            Assert.Equal(new[] { "level", "result", "progress", "time", "skin_name" }, e.GetProperty("params").EnumerateObject().Select(p => p.Name));
            Assert.Equal(3, e.GetProperty("params").GetProperty("level").GetInt32());
            Assert.Equal("Axe \"Standart\"\n", e.GetProperty("params").GetProperty("skin_name").GetString());
            Assert.Equal("B", e.GetProperty("user").GetProperty("ABTest").GetString());
            Assert.Equal(new DateTimeOffset(clock.Now), e.GetProperty("time").GetDateTimeOffset());
            // Numbering starts at 1, so the second event carries 2.
            Assert.Equal(2, e.GetProperty("seq").GetInt64());
        }
        using (var doc = JsonDocument.Parse(Assert.Single(File.ReadAllLines(b.FilePath))))
        {
            var p = doc.RootElement.GetProperty("params");
            // The value 0.5 is exact in binary, so the float survives the way to text and back to
            // a double without rounding.
            Assert.Equal(0.5, p.GetProperty("ratio").GetDouble());
            Assert.True(p.GetProperty("ok").GetBoolean());
            // The user property was set on the first writer only; properties are not shared
            // between writers.
            Assert.Empty(doc.RootElement.GetProperty("user").EnumerateObject());
        }

        // Later events append; nothing already written is rewritten.
        a.LogEvent("skin_unlock");
        Assert.Equal(3, File.ReadAllLines(a.FilePath).Length);
        Assert.Equal(lines, File.ReadAllLines(a.FilePath).Take(2));
    }

    /// <summary>
    /// What decides is whether the existing text ends in a line break. After the torn {"event":"lev
    /// an event appended directly would join the fragment on one line and be unreadable too, so a
    /// break has to go in first.
    /// </summary>
    [Theory]
    [InlineData("")]                                           // a new file
    [InlineData("{\"event\":\"a\",\"seq\":1}\n")]             // whole lines
    [InlineData("{\"event\":\"a\",\"seq\":1}\n{\"event\":\"lev")] // a kill tore the last line
    public void The_next_event_starts_on_its_own_line_and_a_torn_fragment_is_kept_as_it_was(string before)
    {
        using var folder = new TempFolder();
        var path = folder.File("a.jsonl");
        if (before.Length > 0) File.WriteAllText(path, before);
        var a = new JsonLinesAnalytics("primary", path);
        a.LogEvent("level_finish", new[] { P("level", 3) });
        a.LogEvent("level_start", new[] { P("level", 4) });

        var text = File.ReadAllText(path);
        Assert.StartsWith(before, text);
        Assert.EndsWith("\n", text);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string[] kept = before.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The old lines are compared as text and not parsed, because the torn one is not valid
        // JSON. In that case two lines are kept and the new events are lines three and four.
        Assert.Equal(kept, lines.Take(kept.Length));
        var events = lines.Skip(kept.Length).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(new[] { "level_finish", "level_start" }, events);
    }

    [Fact]
    public void Events_that_could_not_be_written_wait_and_go_out_in_order_with_the_next_write()
    {
        using var folder = new TempFolder();
        var path = folder.File("a.jsonl");
        Directory.CreateDirectory(path); // a folder where the file should be: every write fails
        var a = new JsonLinesAnalytics("primary", path);
        // A failed write does not throw to the caller; the event stays in the buffer and Buffered
        // counts it.
        a.LogEvent("one");
        a.LogEvent("two");
        Assert.Equal(2, a.Buffered);

        Directory.Delete(path);
        // The path is free again, and this event's write takes the two waiting ones along ahead of
        // it.
        a.LogEvent("three");
        Assert.Equal(0, a.Buffered);
        Assert.Equal(new[] { "one", "two", "three" },
            File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }

    /// <summary>Runs <paramref name="test"/> with a path where every write fails (a folder stands there) and the log watched.</summary>
    static void WithUnwritableFile(Action<string, Quorvel.Engine.Diagnostics.MemoryLogSink> test)
    {
        using var folder = new TempFolder();
        var path = folder.File("a.jsonl");
        Directory.CreateDirectory(path);
        var log = new Quorvel.Engine.Diagnostics.MemoryLogSink();
        Quorvel.Engine.Diagnostics.Log.AddSink(log);
        // The sink is taken off even when the test body throws, so later log lines no longer reach
        // it.
        try { test(path, log); }
        finally { Quorvel.Engine.Diagnostics.Log.RemoveSink(log); }
    }

    [Fact]
    public void While_the_file_cannot_be_written_the_newest_events_wait_up_to_the_cap_and_the_log_counts_the_dropped_ones() => WithUnwritableFile((path, log) =>
    {
        var a = new JsonLinesAnalytics("capped", path);
        int total = JsonLinesAnalytics.MaxBuffered + 25;
        for (int i = 1; i <= total; i++) a.LogEvent("e" + i);
        Assert.Equal(JsonLinesAnalytics.MaxBuffered, a.Buffered);
        // Every event here meets a failed write or a full buffer, yet the warning appears once and
        // does not flood the log.
        Assert.Single(log.Lines, l => l.Message.Contains("'capped'") && l.Message.Contains("the oldest are dropped"));

        Directory.Delete(path);
        a.LogEvent("last");
        var written = File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        // The count is the cap and not one more, because "last" also takes a place in the full
        // buffer before the write is tried.
        Assert.Equal(JsonLinesAnalytics.MaxBuffered, written.Count);
        Assert.Equal("e27", written[0]); // 26 oldest gave way: the 25 over the cap and one for "last"
        Assert.Equal("last", written[^1]);
        Assert.Contains(log.Lines, l => l.Message.Contains("'capped'") && l.Message.Contains("26 of the oldest events were dropped"));
    });

    [Fact]
    public void Events_still_waiting_when_the_service_closes_are_reported_lost_not_dropped_silently() => WithUnwritableFile((path, log) =>
    {
        var a = new JsonLinesAnalytics("closing", path);
        a.LogEvent("one");
        a.LogEvent("two");
        // The folder still blocks the path, so closing cannot save the two events. The loss goes
        // to the log with its count, and Dispose does not throw.
        a.Dispose();
        Assert.Contains(log.Lines, l => l.Message.Contains("'closing'") && l.Message.Contains("2 events could not be written before closing"));
    });

    [Fact]
    public void An_empty_user_property_is_left_off_the_events_and_clears_an_earlier_value()
    {
        using var folder = new TempFolder();
        using var a = new JsonLinesAnalytics("primary", folder.File("a.jsonl"));
        a.SetUserProperty("ABTest", "");
        a.LogEvent("first");
        a.SetUserProperty("ABTest", "B");
        a.LogEvent("second");
        a.SetUserProperty("ABTest", "");
        a.LogEvent("third");
        // The raw JSON is compared, so a property kept with an empty value would fail here: the
        // user object must be {} and not hold the name.
        var users = File.ReadAllLines(a.FilePath).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("user").GetRawText());
        Assert.Equal(new[] { "{}", "{\"ABTest\":\"B\"}", "{}" }, users);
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
            // A new instance over the same files has only the stored data to go by, as after a
            // restart.
            var second = new LocalAttribution(files, clock);
            second.Start("AbCdEfGhIjKlMnOpQrStUv", DeviceFacts.AppId, "AttributionInit");

            Assert.True(second.IsStarted);
            Assert.Equal("com.orvanta.quorvel", second.AppId);
            Assert.Equal(2, second.StartCount);
            // The clock stood two days later at the second start, so this date can only be the
            // stored one from the first.
            Assert.Equal(new DateTime(2025, 1, 1, 9, 0, 0), second.FirstStart);
            Assert.Contains(log.Lines, l => l.Message.StartsWith("Attribution started for com.orvanta.quorvel"));
            // Searching for the first eight characters also catches a key that was logged in
            // shortened form.
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("AbCdEfGh"));
        }
        finally { Quorvel.Engine.Diagnostics.Log.RemoveSink(log); }
    }
}
