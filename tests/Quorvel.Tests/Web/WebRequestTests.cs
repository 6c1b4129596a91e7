/*
 * Drives web requests against a server on the loopback address and checks what each side saw. A
 * test starts its server first, since the URL carries the port it got, then builds the runtime,
 * sends a request and steps frames until IsDone. Requests that cannot go out at all, through a bad
 * address or forced offline, must be done right after Send, with no frame stepped. Getting no
 * answer must show as IsNetworkError, with status 0 where that is checked, while a 500 answer must
 * show as IsHttpError and keep its text.
 */
using System.Collections;
using System.Text;
using Quorvel.Engine;
using Quorvel.Engine.Web;

namespace Quorvel.Tests.Web;

public sealed class WebRequestTests
{
    [Fact]
    public void Get_returns_body_status_and_headers_and_the_server_sees_the_request_headers()
    {
        // The using declarations are disposed in reverse order: the request first, then the
        // runtime, then the server it talks to.
        using var server = LoopbackServer.Answering(200, "hello wörld", header: "yes");
        using var web = new WebFixture();
        using var req = web.Network.Get(server.Url + "config/x.json?a=1&b=2");
        req.SetRequestHeader("X-Game", "quorvel");
        req.SetRequestHeader("Authorization", "Bearer t");
        req.TimeoutSeconds = 25; // not what is tested: room for a loaded machine
        req.Send();

        Assert.False(req.IsDone); // never done inside the frame that sent it
        Assert.True(web.StepUntil(() => req.IsDone));
        Assert.False(req.IsNetworkError);
        Assert.False(req.IsHttpError);
        Assert.Equal(200, req.StatusCode);
        // The server sends UTF-8 bytes and sets no Content-Type, so the ö, two bytes long, only
        // survives if the client reads UTF-8 without being told to.
        Assert.Equal("hello wörld", req.Text);
        Assert.Equal("", req.Error);
        // Sent as X-Reply and looked up in lower case: finding a header must not depend on the
        // server's casing.
        Assert.Equal("yes", req.ResponseHeaders["x-reply"]);

        var seen = Assert.Single(server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/config/x.json", seen.Path);
        Assert.Equal("?a=1&b=2", seen.Query);
        Assert.Equal("quorvel", seen.Headers["X-Game"]);
        Assert.Equal("Bearer t", seen.Headers["Authorization"]);
    }

    /// <summary>
    /// Each row holds a label, a factory for the request, the body the server must see and the
    /// content type it must see, where null means the header must be absent. In the form row the
    /// space becomes + and the &amp; inside a value becomes %26, so "1&amp;2" arrives as 1%262; b
    /// stays ahead of a, so fields are not sorted.
    /// </summary>
    public static TheoryData<string, Func<Network, string, WebRequest>, string, string?> Posts => new()
    {
        { "raw json with its type", (n, url) => n.Post(url, "{\"k\":[1,2]}", "application/json"), "{\"k\":[1,2]}", "application/json" },
        { "raw without a type", (n, url) => n.Post(url, "plain ü", null), "plain ü", null },
        { "form fields in order", (n, url) => n.PostForm(url, new[] { KeyValuePair.Create("b", "x y"), KeyValuePair.Create("a", "1&2") }),
            "b=x+y&a=1%262", "application/x-www-form-urlencoded" },
        { "type given as a header", (n, url) => { var r = n.Post(url, "<x/>", null); r.SetRequestHeader("Content-Type", "text/xml"); return r; },
            "<x/>", "text/xml" },
    };

    [Theory]
    [MemberData(nameof(Posts))]
    public void Post_sends_the_body_and_content_type_as_given(string _, Func<Network, string, WebRequest> make, string body, string? contentType)
    {
        using var server = LoopbackServer.Answering(201, "made");
        using var web = new WebFixture();
        using var req = make(web.Network, server.Url + "queue").Send();

        Assert.True(web.StepUntil(() => req.IsDone));
        Assert.Equal(201, req.StatusCode);
        Assert.Equal("made", req.Text);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal(body, seen.Body);
        // Only the start is compared, which leaves room for a charset after the media type.
        if (contentType is null) Assert.False(seen.Headers.ContainsKey("Content-Type"));
        else Assert.StartsWith(contentType, seen.Headers["Content-Type"]);
    }

    [Fact]
    public void Status_500_is_an_http_error_that_keeps_the_response_text()
    {
        using var server = LoopbackServer.Answering(500, "{\"DelayBetweenAdsInSeconds\":7}");
        using var web = new WebFixture();
        using var req = web.Network.Get(server.Url).Send();

        Assert.True(web.StepUntil(() => req.IsDone));
        Assert.True(req.IsHttpError);
        Assert.False(req.IsNetworkError);
        Assert.Equal(500, req.StatusCode);
        Assert.Equal("{\"DelayBetweenAdsInSeconds\":7}", req.Text);
        Assert.Contains("500", req.Error);
    }

    [Fact]
    public void A_server_that_does_not_answer_in_time_gives_a_network_error()
    {
        // The delay never ends by itself. WaitAsync throws after 20 seconds and the server then
        // aborts the response, so the handler does not hang for good; the request's own limit of 1
        // second passes long before that.
        using var server = new LoopbackServer(async ctx => await Task.Delay(Timeout.Infinite, default(CancellationToken)).WaitAsync(TimeSpan.FromSeconds(20)));
        using var web = new WebFixture();
        using var req = web.Network.Get(server.Url);
        req.TimeoutSeconds = 1;
        req.Send();

        Assert.True(web.StepUntil(() => req.IsDone));
        Assert.True(req.IsNetworkError);
        Assert.False(req.IsHttpError);
        Assert.Equal(0, req.StatusCode);
        Assert.Equal("Request timeout", req.Error);
        Assert.Equal("", req.Text);
        // A request that timed out must also give up its place among the running ones.
        Assert.Equal(0, web.Network.RunningCount);
    }

    [Fact]
    public void Refused_connections_and_bad_addresses_are_network_errors()
    {
        using var closed = new ClosedPort();
        int closedPort = closed.Port;
        using var web = new WebFixture();
        using var refused = web.Network.Get(closed.Url).Send();
        using var bad = web.Network.Get("config/quorvel/1.0.json").Send(); // a base URL that was never configured

        Assert.True(bad.IsDone && bad.IsNetworkError); // a bad address fails at once
        Assert.True(web.StepUntil(() => refused.IsDone));
        Assert.True(refused.IsNetworkError);
        Assert.Equal(0, refused.StatusCode);
        Assert.DoesNotContain(closedPort.ToString(), refused.Error); // addresses may be configured secrets
    }

    /// <summary>
    /// Each row turns on just one of the two ways to force offline, so either must be enough alone.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Forced_offline_ends_at_once_with_a_network_error_and_never_reaches_the_server(bool bySwitch, bool bySetting)
    {
        using var server = LoopbackServer.Answering(200, "should not be fetched");
        using var web = new WebFixture();
        web.Network.ForceOffline = bySwitch;
        // The Network already exists when the setting is written, so it has to notice a value that
        // changes after its creation.
        if (bySetting) web.Settings.SetInt(Network.ForceOfflineKey, 1);

        Assert.Equal(Reachability.NotReachable, web.Network.Reachability);
        using var req = web.Network.Get(server.Url).Send();
        Assert.True(req.IsDone);
        Assert.True(req.IsNetworkError);
        Assert.Equal(0, req.StatusCode);

        // The request is already over here. The 30 frames and 100 ms give a connection started by
        // mistake time to reach the server, so that the empty list means something.
        web.Host.Step(30);
        Thread.Sleep(100);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// Probe and setting are changed on a live Network, and each read must reflect the latest
    /// values. With the probe true and the setting 1 the result is NotReachable, so the setting
    /// outranks the probe.
    /// </summary>
    [Fact]
    public void Reachability_follows_the_interface_probe_unless_offline_is_forced()
    {
        using var web = new WebFixture();
        Assert.Equal(Reachability.ViaNetwork, web.Network.Reachability);
        web.Network.InterfaceProbe = () => false;
        Assert.Equal(Reachability.NotReachable, web.Network.Reachability);
        web.Network.InterfaceProbe = () => true;
        web.Settings.SetInt(Network.ForceOfflineKey, 1);
        Assert.Equal(Reachability.NotReachable, web.Network.Reachability);
        web.Settings.SetInt(Network.ForceOfflineKey, 0);
        Assert.Equal(Reachability.ViaNetwork, web.Network.Reachability);
    }

    sealed class Downloader : Behaviour
    {
        /// <summary>
        /// Holds the address to fetch until the routine resumes, and the response text afterwards.
        /// </summary>
        public string Url = "";
        public bool Resumed;
        /// <summary>
        /// Stays -1 until the routine resumes.
        /// </summary>
        public int ResumedAtFrame = -1;
        public WebRequest? Request;

        public IEnumerator Fetch()
        {
            // In an iterator, using disposes the request when the routine runs to its end, after
            // the text has been copied out. The Request field then still points to the disposed
            // object, so the test reads it only while the routine waits.
            using var req = Network.Of(Runtime).Get(Url);
            Request = req;
            req.TimeoutSeconds = 25; // not what is tested: room for a loaded machine
            yield return req.Send();
            Resumed = true;
            ResumedAtFrame = Time.FrameCount;
            Url = req.Text;
        }
    }

    [Fact]
    public void A_routine_that_yields_a_request_resumes_only_after_it_is_done_while_frames_go_on()
    {
        // Without this option SetResult could run the handler's continuation, which writes the
        // answer, on the test's own thread before returning.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackServer(async ctx =>
        {
            await gate.Task;
            var bytes = Encoding.UTF8.GetBytes("late answer");
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        });
        using var web = new WebFixture();
        var d = web.Host.Runtime.CreateObject("downloader").AddComponent<Downloader>();
        d.Url = server.Url;
        d.StartRoutine(d.Fetch());

        // The server records a request before it calls the handler, so from here on the request
        // has arrived and its answer waits at the gate.
        Assert.True(web.StepUntil(() => server.Requests.Count == 1));
        int before = web.Host.Runtime.Time.FrameCount;
        // The server holds its answer until the gate opens, so however slow the machine, these frames pass first.
        for (int i = 0; i < 30; i++) { web.Host.Step(); Thread.Sleep(1); }
        Assert.Equal(before + 30, web.Host.Runtime.Time.FrameCount);
        Assert.False(d.Resumed);
        Assert.False(d.Request!.IsDone);

        gate.SetResult();
        Assert.True(web.StepUntil(() => d.Resumed));
        Assert.Equal("late answer", d.Url);
        Assert.True(d.ResumedAtFrame > before);
    }
}
