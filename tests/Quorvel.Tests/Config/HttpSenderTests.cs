/*
 * Exercises the HTTP send queue from end to end: requests go from a headless runtime to a loopback
 * server, and the tests compare what the server saw, what is still queued and what the data folder
 * holds. Retries are timed in frames while the server answers in real time, so tests step until a
 * condition holds and then assert. An answer of 200 takes a request off the queue; an error status
 * or a failed connection leaves it there for an automatic try, a ResendAll or the next start on
 * the same folder.
 */
using System.Net;
using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Web;
using Quorvel.Game.Config;
using Quorvel.Tests.Services;
using Quorvel.Tests.Web;

namespace Quorvel.Tests.Config;

public sealed class HttpSenderTests
{
    /// <summary>One app start over a data folder on disk, counting as online; the sender is the class-wide instance.</summary>
    sealed class SenderRig : IDisposable
    {
        /// <summary>
        /// A second rig on the same folder acts as a restart of the app, since the queue is read
        /// from that folder. The debug setting is left out altogether unless it is wanted, so the
        /// default behaviour is what gets tested.
        /// </summary>
        public SenderRig(string folder, bool online = true, bool revealInLog = false)
        {
            Files = new DataFiles(folder);
            Host = new HeadlessHost(new RuntimeOptions { Files = Files, Seed = 1 });
            Network.Of(Host.Runtime).InterfaceProbe = () => online;
            var values = new Dictionary<string, string>();
            if (revealInLog) values[HTTPSender.DebugLogSetting] = "true";
            GameServices.Install(Host.Runtime, new GameServicesOptions { Settings = ServiceSettings.From(values) });
            // Of returns null only once the runtime is quitting as far as these tests go, so a
            // fresh runtime must yield an instance here.
            Sender = HTTPSender.Of(Host.Runtime)!;
        }

        public DataFiles Files { get; }
        public HeadlessHost Host { get; }
        public HTTPSender Sender { get; }
        /// <summary>
        /// Reads the queue file itself rather than the sender's memory; a file that does not exist
        /// reads as empty text.
        /// </summary>
        public string Stored => Files.Read(HTTPSender.FileName) ?? "";

        /// <summary>Steps frames with a short real pause each until the condition holds; the limit only guards against a hang.</summary>
        public bool StepUntil(Func<bool> condition, double seconds = 30)
        {
            // The condition is checked before each step, so one that already holds costs no frame,
            // and once more after the time limit, so the effect of the last step still counts. The
            // pause gives the server real time to answer; without it thousands of frames could
            // pass during one exchange.
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                if (condition()) return true;
                Host.Step();
                Thread.Sleep(1);
            }
            return condition();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Answers the requests with the given statuses in turn and repeats the last one for all
    /// further requests: with 500, 503, 200 the fourth request gets 200 again. The counter is
    /// raised atomically because handlers may overlap.
    /// </summary>
    static LoopbackServer Statuses(params int[] statuses)
    {
        int n = 0;
        return new LoopbackServer(async ctx =>
        {
            int i = Interlocked.Increment(ref n) - 1;
            ctx.Response.StatusCode = statuses[Math.Min(i, statuses.Length - 1)];
            await ctx.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("answer " + i));
            ctx.Response.Close();
        });
    }

    [Fact]
    public void A_get_replaces_the_address_query_with_its_parameters_in_order_percent_encoded()
    {
        using var dir = new TempFolder();
        using var server = Statuses(200);
        using var rig = new SenderRig(dir.Path);
        // The address brings its own query to show that it is dropped, not merged. In the last
        // pair the space must become %20, the ä its two UTF-8 bytes C3 A4, and & and = must be
        // escaped so that they do not split the query.
        var request = new HTTPRequest(server.Url + "track?old=1", new[] { P("a", "1"), P("b", "2"), P("x y", "ä&=") }, new[] { P("X-Game", "quorvel") });
        rig.Sender.Send(request);
        Assert.True(rig.StepUntil(() => rig.Sender.Container.Requests.Count == 0));
        var seen = Assert.Single(server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/track", seen.Path);
        Assert.Equal("?a=1&b=2&x%20y=%C3%A4%26%3D", seen.Query);
        Assert.Equal("quorvel", seen.Headers["X-Game"]);
    }

    [Fact]
    public void A_post_with_a_json_parameter_sends_exactly_that_text_and_nothing_else()
    {
        using var dir = new TempFolder();
        using var server = Statuses(200);
        using var rig = new SenderRig(dir.Path);
        // The uneven spacing, the line break and the non-ASCII letter would not all survive if the
        // text were parsed and written again, so equality shows that it is passed through as it
        // is.
        const string body = "{ \"event\" : \"level_start\",\n  \"name\": \"Ärger\" }";
        rig.Sender.Send(new HTTPRequest(server.Url + "events", new[] { P("ignored", "x"), P(HTTPRequest.JsonParameter, body) }, method: MethodType.POST));
        Assert.True(rig.StepUntil(() => server.Requests.Count == 1 && rig.Sender.Container.Requests.Count == 0));
        var seen = server.Requests[0];
        Assert.Equal("POST", seen.Method);
        Assert.Equal(body, seen.Body);
        Assert.False(seen.Headers.ContainsKey("Content-Type"));
    }

    [Fact]
    public void A_post_without_a_json_parameter_sends_a_form()
    {
        using var dir = new TempFolder();
        using var server = Statuses(200);
        using var rig = new SenderRig(dir.Path);
        rig.Sender.Send(new HTTPRequest(server.Url + "form", new[] { P("a", "1 2"), P("b", "&") }, method: MethodType.POST));
        Assert.True(rig.StepUntil(() => server.Requests.Count == 1 && rig.Sender.Container.Requests.Count == 0));
        // Form encoding writes a space as +, unlike the %20 in the query of a GET.
        Assert.Equal("a=1+2&b=%26", server.Requests[0].Body);
        Assert.StartsWith("application/x-www-form-urlencoded", server.Requests[0].Headers["Content-Type"]);
    }

    /// <summary>
    /// A lasting 500 gives the first send plus three repeats, four in all, and the request stays
    /// queued. A 404 is repeated just like a server error.
    /// </summary>
    public static TheoryData<int[], int, bool> AutoTries => new()
    {
        // the server's answers in turn, the sends made in all, whether the request is still queued afterwards
        { new[] { 500 }, 4, true },
        { new[] { 500, 503, 200 }, 3, false },
        { new[] { 404, 200 }, 2, false },
    };

    [Theory]
    [MemberData(nameof(AutoTries))]
    public void With_automatic_tries_a_failed_send_is_repeated_three_times_five_seconds_apart_until_one_succeeds(int[] answers, int sends, bool queued)
    {
        using var dir = new TempFolder();
        using var server = Statuses(answers);
        using var rig = new SenderRig(dir.Path);
        var request = new HTTPRequest(server.Url + "retry");
        var network = Network.Of(rig.Host.Runtime);
        // Each resend comes five seconds after the answer to the send before it, and never while that send is still
        // on its way; five seconds are 300 frames here, however long the machine takes to answer.
        var sentAt = new List<int>();
        var answeredAt = new List<int>();
        rig.Sender.Send(request, isWithAutoTries: true);
        // The send may already be running before any frame has been stepped; it is then noted as
        // sent at frame 0, or the loop below would miss its start.
        int running = network.RunningCount, quietSince = 0;
        if (running > 0) sentAt.Add(0);
        var guard = System.Diagnostics.Stopwatch.StartNew();
        // Ends only after more than 400 quiet frames. That is longer than the 300 between tries,
        // so a surplus try would still be caught.
        while (!(answeredAt.Count >= sends && quietSince > 400) && guard.Elapsed < TimeSpan.FromSeconds(60))
        {
            rig.Host.Step();
            int now = network.RunningCount;
            Assert.InRange(now, 0, 1);
            // With never more than one request running, a fall in the count since the last frame
            // means an answer and a rise means a send.
            if (now < running) answeredAt.Add(rig.Host.Frames);
            if (now > running) sentAt.Add(rig.Host.Frames);
            quietSince = now > 0 ? 0 : quietSince + 1;
            running = now;
            // Real time is needed only while an answer is awaited; the frames between two tries
            // run at full speed.
            if (now > 0) Thread.Sleep(1);
        }
        Assert.Equal(sends, server.Requests.Count);
        Assert.Equal(sends, sentAt.Count);
        Assert.Equal(sends, answeredAt.Count);
        // Skipping the first send pairs each resend with the answer before it: sends at frames 0
        // and 310 with an answer at frame 10 give a gap of 300.
        var gaps = sentAt.Skip(1).Select((at, i) => at - answeredAt[i]).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 299, 302));
        Assert.Equal(queued, rig.Sender.Container.Requests.Contains(request));
        // The request still has the 50 attempts it was created with: automatic tries do not spend
        // them, whereas ResendAll does.
        Assert.Equal(50, request.NumberAttempts);
    }

    [Fact]
    public void A_slow_answer_holds_back_the_next_automatic_try_so_no_copy_is_sent_while_one_is_on_its_way()
    {
        using var dir = new TempFolder();
        var answer = new SemaphoreSlim(0);
        int seen = 0;
        using var server = new LoopbackServer(async ctx =>
        {
            // The first request fails at once to set off a retry; later ones wait for the
            // semaphore, so the test decides when the second is answered.
            bool first = Interlocked.Increment(ref seen) == 1;
            if (!first) await answer.WaitAsync(TimeSpan.FromSeconds(30));
            ctx.Response.StatusCode = first ? 500 : 200;
            ctx.Response.Close();
        });
        using var rig = new SenderRig(dir.Path);
        var request = new HTTPRequest(server.Url + "slow");
        rig.Sender.Send(request, isWithAutoTries: true);
        // Waits for the 500 to arrive as well, since the interval to the next try is counted from
        // the answer.
        Assert.True(rig.StepUntil(() => server.Requests.Count == 1 && Network.Of(rig.Host.Runtime).RunningCount == 0));
        // The resend goes out five seconds (300 frames) later; its answer is held for far longer than the next interval.
        Assert.True(rig.StepUntil(() => server.Requests.Count == 2));
        // A thousand frames cover more than three intervals, so a timer that ignored the running
        // send would have sent copies by now.
        rig.Host.Step(1000);
        Assert.Equal(2, server.Requests.Count);
        answer.Release();
        Assert.True(rig.StepUntil(() => rig.Sender.Container.Requests.Count == 0));
        // Another two intervals and more after the success show that no leftover try is still
        // pending.
        rig.Host.Step(700);
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void The_queue_is_stored_in_its_exact_shape_and_survives_a_restart_and_a_transport_failure_keeps_a_request()
    {
        using var dir = new TempFolder();
        using var closedPort = new ClosedPort();
        var closed = closedPort.Url + "lost";
        using (var rig = new SenderRig(dir.Path))
        {
            var request = new HTTPRequest(closed, new[] { P("a", "1") }, new[] { P("K", "v") });
            rig.Sender.Send(request);
            // The running count can also be zero before the send has begun, so a few frames must
            // pass before zero can mean that it has failed.
            Assert.True(rig.StepUntil(() => rig.Host.Frames > 5 && Network.Of(rig.Host.Runtime).RunningCount == 0));
            rig.Host.Step(3);
            Assert.Contains(request, rig.Sender.Container.Requests);
            // The exact text pins the file format: the method as a number, with 0 for GET, and
            // keys and values as parallel lists matched by position. A change to it would affect
            // queues already on disk.
            Assert.Equal("{\"Requests\":[{\"NumberAttempts\":50,\"Method\":0,\"URI\":\"" + closed + "\",\"ParameterKeys\":[\"a\"],\"ParameterValues\":[\"1\"]," +
                         "\"ParameterHeaderKeys\":[\"K\"],\"ParameterHeaderValues\":[\"v\"]}]}", rig.Stored);
        }
        // The first rig is disposed by now, so this one can know the request only from the file.
        using var next = new SenderRig(dir.Path);
        var back = Assert.Single(next.Sender.Container.Requests);
        Assert.Equal((closed, MethodType.GET, "1", "v"), (back.URI, back.Method, back.GetParameters()["a"], back.GetHeaders()["K"]));
    }

    // A queue as the earlier (reflection) serializer wrote it: a POST with escaped and non-ASCII text, then a request
    // with no parameters or headers at all.
    const string EarlierQueue = """{"Requests":[{"NumberAttempts":3,"Method":1,"URI":"https://example.invalid/ev?x=1\u0026y=\u003C2\u003E","ParameterKeys":["__json__"],"ParameterValues":["{\u0022n\u0022:\u0022\u00E9 \\\u0022q\\\u0022 \uD83D\uDC14\u0022}"],"ParameterHeaderKeys":["Authorization"],"ParameterHeaderValues":["Bearer a\u002Bb/c=\u0027d\u0027"]},{"NumberAttempts":0,"Method":0,"URI":"http://127.0.0.1:8/get","ParameterKeys":[],"ParameterValues":[],"ParameterHeaderKeys":[],"ParameterHeaderValues":[]}]}""";

    [Fact]
    public void A_queue_file_of_the_earlier_serializer_reads_back_whole_and_is_written_again_byte_for_byte()
    {
        // Both conversions are static, so no runtime or folder is needed.
        var queue = HTTPSender.FromJson(EarlierQueue);
        Assert.Collection(queue.Requests,
            post =>
            {
                Assert.Equal((3, MethodType.POST, "https://example.invalid/ev?x=1&y=<2>"), (post.NumberAttempts, post.Method, post.URI));
                // The escaped surrogate pair must come back as one character, and the quotes
                // nested inside the JSON text must lose just one level of escaping.
                Assert.Equal("{\"n\":\"é \\\"q\\\" 🐔\"}", post.GetParameters()[HTTPRequest.JsonParameter]);
                Assert.Equal("Bearer a+b/c='d'", post.GetHeaders()["Authorization"]);
            },
            get =>
            {
                Assert.Equal((0, MethodType.GET, "http://127.0.0.1:8/get"), (get.NumberAttempts, get.Method, get.URI));
                Assert.Empty(get.ParameterKeys);
                Assert.Empty(get.ParameterHeaderValues);
            });
        Assert.Equal(EarlierQueue, HTTPSender.ToJson(queue));
    }

    [Fact]
    public void Resend_all_spends_an_attempt_drops_a_spent_request_unsent_and_does_nothing_offline()
    {
        using var dir = new TempFolder();
        using var server = Statuses(500);
        var stored = new HTTPRequestContainer();
        // The file is written before any rig exists because the sender has to find it when it
        // starts. One request has no attempts left, the other has two.
        stored.Requests.Add(new HTTPRequest(server.Url + "spent", numberAttempts: 0));
        stored.Requests.Add(new HTTPRequest(server.Url + "fresh", numberAttempts: 2));
        File.WriteAllText(Path.Combine(dir.Path, HTTPSender.FileName), HTTPSender.ToJson(stored));

        // Offline, even the spent request must stay queued, and the next rig relies on the file
        // still holding both.
        using (var offline = new SenderRig(dir.Path, online: false))
        {
            offline.Sender.ResendAll();
            offline.Host.Step(10);
            Assert.Empty(server.Requests);
            Assert.Equal(2, offline.Sender.Container.Requests.Count);
        }
        using var rig = new SenderRig(dir.Path);
        rig.Sender.ResendAll();
        Assert.True(rig.StepUntil(() => server.Requests.Count >= 1));
        rig.Host.Step(5);
        Assert.Equal("/fresh", Assert.Single(server.Requests).Path);
        // Read from the file, so the spent attempt must have been stored as well: 2 less 1 leaves
        // 1. The request stays queued because the server answered 500.
        var left = Assert.Single(HTTPSender.FromJson(rig.Stored).Requests);
        Assert.Equal((server.Url + "fresh", 1), (left.URI, left.NumberAttempts));
    }

    [Fact]
    public void A_damaged_queue_file_is_kept_aside_and_the_queue_starts_empty()
    {
        using var dir = new TempFolder();
        // This is well-formed JSON, so it is the content of the entry rather than the syntax that
        // makes the queue count as damaged.
        File.WriteAllText(Path.Combine(dir.Path, HTTPSender.FileName), "{\"Requests\":[{\"Method\":7}]}");
        using var rig = new SenderRig(dir.Path);
        Assert.Empty(rig.Sender.Container.Requests);
        // The pattern leaves room for whatever follows the .corrupt suffix.
        Assert.Single(Directory.GetFiles(dir.Path, HTTPSender.FileName + ".corrupt*"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Header_values_bodies_and_answers_reach_the_log_only_with_the_debug_setting(bool reveal)
    {
        // A new value for each run, so no line logged by anything else can match by chance.
        var secret = "s3cret-" + Guid.NewGuid().ToString("N");
        var sink = new MemoryLogSink();
        // Sinks are registered on the static Log, not on the runtime. The sink goes in before the
        // rig so that it hears everything, and the finally block takes it out again even when an
        // assertion fails.
        Log.AddSink(sink);
        try
        {
            using var dir = new TempFolder();
            using var server = LoopbackServer.Answering(200, "token " + secret);
            using var rig = new SenderRig(dir.Path, revealInLog: reveal);
            rig.Sender.Send(new HTTPRequest(server.Url + secret, new[] { P(HTTPRequest.JsonParameter, "{\"k\":\"" + secret + "\"}") },
                new[] { P("Authorization", secret) }, MethodType.POST));
            Assert.True(rig.StepUntil(() => rig.Sender.Container.Requests.Count == 0));
        }
        finally { Log.RemoveSink(sink); }
        int lines = sink.Lines.Count(l => l.Message.Contains(secret));
        // The address, the body, the header and the answer: four lines when revealed, none otherwise.
        Assert.Equal(reveal ? 4 : 0, lines);
        // The header's name is logged under either setting; only its value depends on it.
        Assert.Contains(sink.Lines, l => l.Message.StartsWith("Authorization = "));
    }

    [Fact]
    public void The_instance_is_made_once_survives_a_destroy_but_not_the_application_quitting()
    {
        using var dir = new TempFolder();
        using var rig = new SenderRig(dir.Path);
        Assert.Same(rig.Sender, HTTPSender.Of(rig.Host.Runtime));
        Assert.Equal("(singleton) HTTPSender", rig.Sender.Object.Name);

        // Destroying the object must not leave the class handing out a dead instance: the next
        // call to Of makes a new one.
        rig.Host.Runtime.Destroy(rig.Sender.Object);
        rig.Host.Step();
        var again = HTTPSender.Of(rig.Host.Runtime);
        Assert.NotNull(again);
        Assert.NotSame(rig.Sender, again);

        rig.Host.Runtime.NotifyQuit();
        // Counting the root objects before and after the call shows that Of does not create an
        // object during quitting and then merely return null.
        int objects = rig.Host.Runtime.PersistentScene.Roots.Count;
        Assert.Null(HTTPSender.Of(rig.Host.Runtime));
        Assert.Equal(objects, rig.Host.Runtime.PersistentScene.Roots.Count);
    }

    /// <summary>
    /// Pairs in an array keep their order, which the query and form tests depend on.
    /// </summary>
    static KeyValuePair<string, string> P(string k, string v) => new(k, v);

}
