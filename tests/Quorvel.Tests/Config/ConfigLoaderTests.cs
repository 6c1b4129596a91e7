/*
 * Checks how the remote configuration is fetched, pinned, split into test variants and stored. A
 * ConfigRig runs the loader over a MemorySettings, either through RunDownload against a loopback
 * server or by handing a document straight to Receive. The settings stand for what survives
 * between app starts: a second rig over the same settings is a second start. FixedData holds the
 * pinned document and ABTest the drawn variant, and the tests compare both, along with the
 * resulting values, after good, changed, broken, late and missing answers.
 */
using System.Net;
using System.Text;
using Quorvel.Engine.Storage;
using Quorvel.Game.Config;
using Quorvel.Tests.Web;

namespace Quorvel.Tests.Config;

public sealed class ConfigLoaderTests
{
    // Variant B leaves out the first level with interstitials: a variant is applied whole, so that becomes 0.
    const string TwoVariants = """
        {"DelayBetweenAdsInSeconds":30,"StartAdsFromLevel":2,"IsWorldLifeIndicator":true,
         "ABTestConfig":[{"ABTestVariant":"A","DelayBetweenAdsInSeconds":45,"StartAdsFromLevel":4,"IsWorldLifeIndicator":false},
                         {"ABTestVariant":"B","DelayBetweenAdsInSeconds":90,"IsWorldLifeIndicator":true}]}
        """;

    /// <summary>
    /// Gap, first level and hearts, with the bool as 0 or 1. B has level 0 and not the base
    /// document's 2, because a variant's missing field does not fall back to the base.
    /// </summary>
    static readonly Dictionary<string, (int, int, int)> VariantValues = new() { ["A"] = (45, 4, 0), ["B"] = (90, 0, 1) };

    static MutableServer Serve(string body) => new(body);

    [Fact]
    public void A_first_start_pins_the_document_draws_a_variant_and_stores_its_values_over_the_base_ones()
    {
        using var server = Serve(TwoVariants);
        var settings = new MemorySettings();
        using (var rig = new ConfigRig(settings, server.Server.Url))
        {
            rig.RunDownload();
            // The draw may give either variant, so the expected values are looked up by the name
            // that was stored.
            var variant = settings.GetString("ABTest");
            Assert.Contains(variant, VariantValues.Keys);
            // The document is pinned as the exact text received, not as a rewritten copy.
            Assert.Equal(TwoVariants, settings.GetString("FixedData"));
            var (gap, level, hearts) = VariantValues[variant];
            Assert.Equal((gap, level, hearts), rig.Values);
            Assert.Equal(variant, rig.Analytics_UserProperty());
        }
        // One start makes a single request; a retry or a second fetch would fail here.
        var seen = Assert.Single(server.Server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/config/quorvel/1.0.json", seen.Path);
    }

    [Fact]
    public void The_variant_is_drawn_from_every_offered_one_and_kept_once_drawn()
    {
        var drawn = new Dictionary<string, int>();
        for (int seed = 1; seed <= 40; seed++)
        {
            // A fresh store and another seed make each round a first start; no server is needed,
            // as Receive takes the text directly.
            using var rig = new ConfigRig(new MemorySettings(), baseUrl: null, seed: seed);
            rig.Loader.Receive(TwoVariants);
            var first = rig.Settings.GetString("ABTest");
            drawn[first] = drawn.GetValueOrDefault(first) + 1;
            // Receiving the same document again must not draw again.
            for (int again = 0; again < 3; again++) rig.Loader.Receive(TwoVariants);
            Assert.Equal(first, rig.Settings.GetString("ABTest"));
        }
        Assert.Equal(VariantValues.Keys.Order(), drawn.Keys.Order());
        // An even draw gives about 20 of 40 to each variant. The bounds lie 12 away, nearly four
        // standard deviations (about 3.2), so they catch a lopsided draw without asking for an
        // exact split.
        Assert.All(drawn.Values, n => Assert.InRange(n, 8, 32));
    }

    [Fact]
    public void A_later_start_with_a_changed_list_keeps_the_pinned_variants_and_their_values()
    {
        var settings = new MemorySettings();
        using var server = Serve(TwoVariants);
        // Disposed before the server's answer changes, so nothing but the settings carries over to
        // the second start.
        using (var first = new ConfigRig(settings, server.Server.Url)) first.RunDownload();
        var variant = settings.GetString("ABTest");

        // Both variants change and a third arrives; the player's variant and its values stay as they were pinned.
        server.Body = """
            {"DelayBetweenAdsInSeconds":20,"StartAdsFromLevel":1,"IsWorldLifeIndicator":false,
             "ABTestConfig":[{"ABTestVariant":"A","DelayBetweenAdsInSeconds":5,"StartAdsFromLevel":9,"IsWorldLifeIndicator":true},
                             {"ABTestVariant":"B","DelayBetweenAdsInSeconds":6,"StartAdsFromLevel":9,"IsWorldLifeIndicator":false},
                             {"ABTestVariant":"C","DelayBetweenAdsInSeconds":7,"StartAdsFromLevel":9,"IsWorldLifeIndicator":true}]}
            """;
        // Another seed, so that a fresh draw need not repeat the first one.
        using var second = new ConfigRig(settings, server.Server.Url, seed: 99);
        second.RunDownload();
        Assert.Equal(variant, settings.GetString("ABTest"));
        Assert.Equal(TwoVariants, settings.GetString("FixedData"));
        // The values are nullable; reading Value also fails the test if one was never stored.
        Assert.Equal(VariantValues[variant], (second.Values.Gap!.Value, second.Values.StartLevel!.Value, second.Values.Hearts!.Value));
    }

    [Fact]
    public void A_stored_variant_the_pinned_list_no_longer_has_is_cleared_and_the_next_start_draws_again()
    {
        var settings = new MemorySettings();
        settings.SetString("FixedData", TwoVariants);
        // No variant of the pinned list has this name.
        settings.SetString("ABTest", "Z");
        using var server = Serve(TwoVariants);
        using (var rig = new ConfigRig(settings, server.Server.Url))
        {
            rig.RunDownload();
            Assert.Equal("", settings.GetString("ABTest"));
            // With the variant cleared, this start uses the base values 30, 2 and 1 and does not
            // draw yet; that is left to the next start.
            Assert.Equal((30, 2, 1), (rig.Values.Gap!.Value, rig.Values.StartLevel!.Value, rig.Values.Hearts!.Value));
        }
        using var next = new ConfigRig(settings, server.Server.Url);
        next.RunDownload();
        Assert.Contains(settings.GetString("ABTest"), VariantValues.Keys);
    }

    [Fact]
    public void A_first_document_without_variants_is_replaced_as_the_pinned_one_by_the_first_that_has_them()
    {
        const string plain = """{"DelayBetweenAdsInSeconds":12,"StartAdsFromLevel":3,"IsWorldLifeIndicator":false}""";
        using var rig = new ConfigRig(new MemorySettings(), baseUrl: null);
        rig.Loader.Receive(plain);
        // The document is pinned even without variants, and its base values apply.
        Assert.Equal(plain, rig.Settings.GetString("FixedData"));
        Assert.Equal("", rig.Settings.GetString("ABTest"));
        Assert.Equal((12, 3, 0), (rig.Values.Gap!.Value, rig.Values.StartLevel!.Value, rig.Values.Hearts!.Value));

        // The pinned document offers nothing to draw from, so the first one with variants takes
        // its place, here without a restart.
        rig.Loader.Receive(TwoVariants);
        Assert.Equal(TwoVariants, rig.Settings.GetString("FixedData"));
        Assert.Contains(rig.Settings.GetString("ABTest"), VariantValues.Keys);
    }

    [Fact]
    public void A_pinned_copy_that_does_not_read_counts_as_never_pinned()
    {
        var settings = new MemorySettings();
        // Cut off in the middle of the list, so it does not parse; the next document must be
        // pinned and drawn from as on a first start.
        settings.SetString("FixedData", "{\"ABTestConfig\": [");
        using var rig = new ConfigRig(settings, baseUrl: null);
        rig.Loader.Receive(TwoVariants);
        Assert.Equal(TwoVariants, settings.GetString("FixedData"));
        var variant = settings.GetString("ABTest");
        Assert.Equal(VariantValues[variant], (rig.Values.Gap!.Value, rig.Values.StartLevel!.Value, rig.Values.Hearts!.Value));
    }

    public static TheoryData<string> Refused => new()
    {
        "500 with a configuration body", "404 page", "not json", "a list", "text where a number belongs",
        "negative gap", "gap over a day", "fraction", "variant that is not an object", "deep nesting", "10 MB body",
        "no answer within the time-out", "body slower than the time-out", "nobody listening",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_answer_writes_nothing(string answer)
    {
        using var server = RefusingServer(answer);
        using var closed = new ClosedPort();
        // The closed port stands in for a server that is not there; the other cases use the server
        // that answers badly.
        var url = answer == "nobody listening" ? closed.Url : server.Url;
        var settings = new MemorySettings();
        // The time-out is 1 s against the 4 s the slow answers wait, which keeps the two clearly
        // apart.
        using var rig = new ConfigRig(settings, url, timeoutSeconds: 1);
        rig.RunDownload();
        // Not one key may exist, so a refusal must come before the first write and not halfway
        // through the values.
        Assert.Empty(settings.Keys);
    }

    [Fact]
    public void A_fade_that_ends_before_the_download_reports_the_earlier_variant_and_nothing_of_the_download_is_applied()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async ctx =>
        {
            // Holds the answer back until the test releases it; the 10 s limit ends the wait if
            // the test fails before that.
            await release.Task.WaitAsync(TimeSpan.FromSeconds(10));
            await Write(ctx, 200, TwoVariants);
        });
        var settings = new MemorySettings();
        settings.SetString("ABTest", "B");
        using var rig = new ConfigRig(settings, server.Url);
        // Gives the loader frames to start; the answer is held, so it cannot be finished.
        rig.Host.Step(2);
        Assert.False(rig.Loader.IsFinished);

        // Ends the wait for the download: the stored B is reported, and after one more frame the
        // loader is no longer alive.
        rig.Loader.SendABtest();
        rig.Host.Step();
        Assert.False(rig.Loader.IsAlive);
        Assert.Equal("B", rig.Analytics_UserProperty());
        release.SetResult();
        // Sleeps between frames because the late answer travels in real time; about 200 ms or more
        // gives it the chance to arrive and be wrongly applied.
        for (int i = 0; i < 100; i++) { rig.Host.Step(); Thread.Sleep(2); }
        Assert.Equal(new[] { "ABTest" }, settings.Keys.ToArray());
        Assert.Equal("B", settings.GetString("ABTest"));
    }

    [Fact]
    public void Without_a_base_address_nothing_is_asked_and_nothing_is_stored()
    {
        var settings = new MemorySettings();
        using var rig = new ConfigRig(settings, baseUrl: null);
        rig.Host.Step(2);
        // Being finished after two frames matters too, as whoever waits for the loader must not be
        // held up.
        Assert.True(rig.Loader.IsFinished);
        Assert.Empty(settings.Keys);
    }

    /// <summary>
    /// The cases are matched by the names in Refused. An unknown name gets a good answer, which
    /// would be stored and fail the test, so a misspelling does not pass unnoticed. "nobody
    /// listening" also has no case, but its rig is given the closed port's address.
    /// </summary>
    static LoopbackServer RefusingServer(string answer) => new(async ctx =>
    {
        var stop = CancellationToken.None;
        switch (answer)
        {
            // The body is a good configuration, so the status alone must lead to the refusal.
            case "500 with a configuration body": await Write(ctx, 500, TwoVariants); break;
            case "404 page": await Write(ctx, 404, "<html>not here</html>"); break;
            case "not json": await Write(ctx, 200, "<html>hello</html>"); break;
            case "a list": await Write(ctx, 200, "[1, 2, 3]"); break;
            case "text where a number belongs": await Write(ctx, 200, """{"DelayBetweenAdsInSeconds":"30"}"""); break;
            case "negative gap": await Write(ctx, 200, """{"DelayBetweenAdsInSeconds":-5}"""); break;
            // 100,000,000,000 s is far over a day's 86,400 and also over the largest int,
            // 2,147,483,647.
            case "gap over a day": await Write(ctx, 200, """{"DelayBetweenAdsInSeconds":100000000000}"""); break;
            case "fraction": await Write(ctx, 200, """{"StartAdsFromLevel":2.5}"""); break;
            case "variant that is not an object": await Write(ctx, 200, """{"ABTestConfig":[1]}"""); break;
            // The brackets balance, so this is well-formed JSON: an object around 200 nested
            // arrays.
            case "deep nesting": await Write(ctx, 200, "{\"x\":" + new string('[', 200) + new string(']', 200) + "}"); break;
            case "10 MB body": await Write(ctx, 200, "{\"pad\":\"" + new string('x', 10 * 1024 * 1024) + "\"}"); break;
            case "no answer within the time-out":
                await Task.Delay(TimeSpan.FromSeconds(4));
                await Write(ctx, 200, TwoVariants);
                break;
            case "body slower than the time-out":
                ctx.Response.StatusCode = 200;
                // Announces the whole length but sends 10 bytes at first, so the headers and the
                // start arrive in time and the rest does not. The time-out therefore has to cover
                // reading the body as well.
                ctx.Response.ContentLength64 = Encoding.UTF8.GetByteCount(TwoVariants);
                var bytes = Encoding.UTF8.GetBytes(TwoVariants);
                await ctx.Response.OutputStream.WriteAsync(bytes.AsMemory(0, 10));
                await ctx.Response.OutputStream.FlushAsync();
                await Task.Delay(TimeSpan.FromSeconds(4));
                await ctx.Response.OutputStream.WriteAsync(bytes.AsMemory(10));
                ctx.Response.Close();
                break;
            default: await Write(ctx, 200, TwoVariants); break;
        }
        _ = stop;
    });

    static async Task Write(HttpListenerContext ctx, int status, string body)
    {
        ctx.Response.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(body);
        await ctx.Response.OutputStream.WriteAsync(bytes);
        // Closing ends the response; until then the client could not tell that the body is
        // complete.
        ctx.Response.Close();
    }


    /// <summary>A loopback server whose answer a test can change between two app starts.</summary>
    sealed class MutableServer : IDisposable
    {
        public MutableServer(string body)
        {
            // Set before the server exists, so no request can find it null.
            Body = body;
            // The handler reads Body at each request, so a new text is served from the next
            // request on.
            Server = new LoopbackServer(ctx => Write(ctx, 200, Body));
        }

        /// <summary>
        /// Volatile because the test writes it while a request may be handled on another thread.
        /// </summary>
        public volatile string Body;
        public LoopbackServer Server { get; }
        public void Dispose() => Server.Dispose();
    }
}

static class ConfigRigExtensions
{
    /// <summary>
    /// Reads the variant that analytics reports with its events, or null if none is set. It logs an
    /// event of its own to see the user properties of this moment, so each call adds one to the
    /// rig's Events.
    /// </summary>
    public static string? Analytics_UserProperty(this ConfigRig rig)
    {
        rig.Analytics.LogEvent("probe");
        return rig.Analytics.Events[^1].User.GetValueOrDefault("ABTest");
    }
}
