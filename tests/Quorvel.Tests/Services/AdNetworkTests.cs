/*
 * Checks the order, timing and error codes of the reports that LocalAdNetwork gives for
 * interstitial, rewarded and banner adverts. AdFixture installs the network in a headless host
 * with a presenter that can click or close by itself, and writes down each callback. Tests call
 * the network, step frames until a report arrives, then compare the written list with the expected
 * one. Reports come out while frames run and not from inside the calls, so a test has to step
 * before it looks.
 */
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;
using Quorvel.Engine.Web;

namespace Quorvel.Tests.Services;

public sealed class AdNetworkTests
{
    const string Unit = "unit-1";

    /// <summary>A headless runtime with the local network installed; every report is written down as "Format Kind(code)".</summary>
    sealed class AdFixture : IDisposable
    {
        public AdFixture(AdNetworkOptions options, bool initialise = true)
        {
            // Frames of 0.1 s keep the sums simple: the load latency of 0.5 s used here is about
            // five frames.
            Host = new HeadlessHost(new Quorvel.Engine.RuntimeOptions { Seed = 3 }, frameTime: 0.1f);
            // A fixed answer keeps the outcome independent of the network connection of the
            // machine running the tests.
            Network.Of(Host.Runtime).InterfaceProbe = () => true;
            Ads = LocalAdNetwork.Install(Host.Runtime, Presenter, options);
            // The handler is attached before Initialise, so no report can be missed. TimeOf keeps
            // only the latest time for each kind, which is enough where a kind occurs once.
            Ads.Callback += c =>
            {
                Reports.Add(c);
                Seen.Add($"{c.Format} {c.Kind}" + (c.ErrorCode != 0 ? $"({c.ErrorCode})" : ""));
                TimeOf[c.Kind] = Host.Runtime.Time.RealTime;
            };
            if (initialise) Ads.Initialise("key");
        }

        public HeadlessHost Host { get; }
        public HeadlessAdPresenter Presenter { get; } = new();
        public LocalAdNetwork Ads { get; }
        public List<AdCallback> Reports { get; } = new();
        public List<string> Seen { get; } = new();
        public Dictionary<AdCallbackKind, float> TimeOf { get; } = new();

        /// <summary>
        /// The time limit becomes a frame count, so 60 s at 0.1 s a frame is about 600 frames. The
        /// result is false if the condition did not come true within them, and callers that depend
        /// on it must assert it.
        /// </summary>
        public bool RunUntil(Func<bool> condition, float seconds = 60f) => Host.RunUntil(condition, (int)(seconds / Host.FrameTime));

        /// <summary>
        /// A show finishes in one of two ways. Waiting for Hidden alone would make the rows without
        /// an advert run to the limit.
        /// </summary>
        public bool Ended => Reports.Any(r => r.Kind is AdCallbackKind.Hidden or AdCallbackKind.DisplayFailed);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The two countdowns differ so that a mix-up of formats shows in the timing check, and the
    /// fixed seed makes the fill draws repeat from run to run.
    /// </summary>
    static AdNetworkOptions Options(float fill = 1f, bool offline = false) => new()
    {
        LoadLatencySeconds = 0.5f, FillRate = fill, Offline = offline, InterstitialSeconds = 3f, RewardedSeconds = 6f, Seed = 11,
        Reward = new AdReward("coins", 5),
    };

    /// <summary>
    /// A close at 1 s into the 3 s interstitial has no effect, while a close at 2 s into the 6 s
    /// rewarded advert ends it without RewardReceived. Rows whose load fails still ask for a show,
    /// so they expect a LoadFailed followed by DisplayFailed(-5602).
    /// </summary>
    public static TheoryData<string, AdFormat, float, bool, bool, float?, float?, string[]> Shows => new()
    {
        // name, format, fill, offline option, forced offline, click after, close after, expected reports
        { "interstitial watched", AdFormat.Interstitial, 1f, false, false, null, null,
            new[] { "Interstitial Loaded", "Interstitial Displayed", "Interstitial Hidden" } },
        { "interstitial clicked, then closed", AdFormat.Interstitial, 1f, false, false, 1f, null,
            new[] { "Interstitial Loaded", "Interstitial Displayed", "Interstitial Clicked", "Interstitial Hidden" } },
        { "interstitial close pressed early is ignored", AdFormat.Interstitial, 1f, false, false, null, 1f,
            new[] { "Interstitial Loaded", "Interstitial Displayed", "Interstitial Hidden" } },
        { "rewarded watched", AdFormat.Rewarded, 1f, false, false, null, null,
            new[] { "Rewarded Loaded", "Rewarded Displayed", "Rewarded RewardReceived", "Rewarded Hidden" } },
        { "rewarded clicked and watched", AdFormat.Rewarded, 1f, false, false, 2f, null,
            new[] { "Rewarded Loaded", "Rewarded Displayed", "Rewarded Clicked", "Rewarded RewardReceived", "Rewarded Hidden" } },
        { "rewarded closed early", AdFormat.Rewarded, 1f, false, false, null, 2f,
            new[] { "Rewarded Loaded", "Rewarded Displayed", "Rewarded Hidden" } },
        { "interstitial without fill", AdFormat.Interstitial, 0f, false, false, null, null,
            new[] { "Interstitial LoadFailed(204)", "Interstitial DisplayFailed(-5602)" } },
        { "rewarded without fill", AdFormat.Rewarded, 0f, false, false, null, null,
            new[] { "Rewarded LoadFailed(204)", "Rewarded DisplayFailed(-5602)" } },
        { "rewarded in offline mode", AdFormat.Rewarded, 1f, true, false, null, null,
            new[] { "Rewarded LoadFailed(-1009)", "Rewarded DisplayFailed(-5602)" } },
        { "interstitial with the game forced offline", AdFormat.Interstitial, 1f, false, true, null, null,
            new[] { "Interstitial LoadFailed(-1009)", "Interstitial DisplayFailed(-5602)" } },
    };

    [Theory]
    [MemberData(nameof(Shows))]
    public void Full_screen_shows_report_in_the_mediation_order(string _, AdFormat format, float fill, bool offline, bool forcedOffline,
        float? clickAfter, float? closeAfter, string[] expected)
    {
        using var f = new AdFixture(Options(fill, offline));
        f.Presenter.ClickAfterSeconds = clickAfter;
        f.Presenter.CloseAfterSeconds = closeAfter;
        // This is a second way to be offline, set on the runtime's network and not in the advert
        // options; both lead to the same load error, -1009.
        Network.Of(f.Host.Runtime).ForceOffline = forcedOffline;

        if (format == AdFormat.Rewarded) f.Ads.LoadRewarded(Unit); else f.Ads.LoadInterstitial(Unit);
        // The load has to be reported before the show is asked for, since a show without a loaded
        // advert fails.
        Assert.True(f.RunUntil(() => f.Reports.Count > 0));
        if (format == AdFormat.Rewarded) f.Ads.ShowRewarded(Unit); else f.Ads.ShowInterstitial(Unit);
        Assert.True(f.RunUntil(() => f.Ended));
        // A few more frames give a late or doubled report the chance to appear and break the exact
        // comparison below.
        f.Host.Step(5);

        Assert.Equal(expected, f.Seen);
        Assert.All(f.Reports, r => Assert.Equal(Unit, r.UnitId));
        Assert.False(f.Ads.IsShowingFullScreen);
        Assert.Null(f.Presenter.Current);
        if (expected.Contains($"{format} RewardReceived"))
            Assert.Equal(new AdReward("coins", 5), f.Reports.Single(r => r.Kind == AdCallbackKind.RewardReceived).Reward);
        // The length is checked only for shows with no close press set, so the interstitial whose
        // early press is ignored is left out too.
        if (expected.Contains($"{format} Hidden") && closeAfter is null)
        {
            float countdown = format == AdFormat.Rewarded ? 6f : 3f;
            // The lower margin covers float rounding. The upper one allows a little over three
            // frames of 0.1 s, because reports land on frame boundaries.
            Assert.InRange(f.TimeOf[AdCallbackKind.Hidden] - f.TimeOf[AdCallbackKind.Displayed], countdown - 0.01f, countdown + 0.35f);
        }
    }

    [Fact]
    public void A_load_reports_after_its_latency_and_a_show_uses_the_advert_up()
    {
        using var f = new AdFixture(Options());
        f.Ads.LoadInterstitial(Unit);
        f.Ads.LoadInterstitial(Unit); // a second load while loading reports nothing more
        f.Host.Step(4);                // 0.4 s < latency
        Assert.Empty(f.Reports);
        Assert.False(f.Ads.IsInterstitialReady(Unit));
        Assert.False(f.Ads.IsRewardedReady(Unit));

        Assert.True(f.RunUntil(() => f.Reports.Count > 0, 1f));
        Assert.Equal(new[] { "Interstitial Loaded" }, f.Seen);
        Assert.True(f.Ads.IsInterstitialReady(Unit));
        Assert.False(f.Ads.IsInterstitialReady("another unit"));

        f.Ads.ShowInterstitial(Unit);
        Assert.Single(f.Reports); // nothing is reported from inside the call
        // The advert is used up by the call itself: it stops being ready and the network counts as
        // showing before Displayed has been reported.
        Assert.False(f.Ads.IsInterstitialReady(Unit));
        Assert.True(f.Ads.IsShowingFullScreen);

        // A second show while one is up fails with -5603, and its report follows the first show's
        // Displayed in the same frame.
        f.Ads.ShowInterstitial(Unit);
        f.Host.Step();
        Assert.Equal(new[] { "Interstitial Loaded", "Interstitial Displayed", "Interstitial DisplayFailed(-5603)" }, f.Seen);
    }

    [Fact]
    public void Calls_before_initialising_fail_with_their_code()
    {
        using var f = new AdFixture(Options(), initialise: false);
        bool initialised = false;
        f.Ads.Initialised += () => initialised = true;
        f.Ads.LoadRewarded(Unit);
        f.Ads.ShowInterstitial(Unit);
        f.Host.Step();
        // Both failures wait for the next frame and come out in the order of the calls.
        Assert.Equal(new[] { "Rewarded LoadFailed(-5601)", "Interstitial DisplayFailed(-5601)" }, f.Seen);

        f.Ads.Initialise("");
        // Initialised follows the same rule as the reports and is raised in a later frame, not
        // inside the call.
        Assert.False(initialised);
        f.Host.Step();
        Assert.True(initialised);
    }

    [Fact]
    public void The_fill_rate_is_the_share_of_loads_that_find_an_advert()
    {
        using var f = new AdFixture(Options(fill: 0.3f));
        int filled = 0, failed = 0;
        f.Ads.Callback += c => { if (c.Kind == AdCallbackKind.Loaded) filled++; else if (c.Kind == AdCallbackKind.LoadFailed) failed++; };
        // Each load needs its own unit id, because a repeated load of a unit that is still loading
        // gives no extra report and the total would fall short of 300.
        for (int i = 0; i < 300; i++) f.Ads.LoadInterstitial("u" + i);
        f.Host.Step(10);
        Assert.Equal(300, filled + failed);
        // A rate of 0.3 over 300 loads gives about 90, and the range allows 30 either way. The
        // seed is fixed, so the count does not vary between runs.
        Assert.InRange(filled, 60, 120);
    }

    [Fact]
    public void The_banner_shows_at_the_bottom_after_loading_hides_and_stays_when_the_connection_goes()
    {
        using var f = new AdFixture(Options());
        f.Ads.CreateBanner(Unit, BannerPosition.BottomCentre, Engine.Color.White);
        // Asking before the load is done is allowed: the request is remembered and the banner
        // appears once Loaded arrives.
        f.Ads.ShowBanner(Unit);
        Assert.False(f.Ads.IsBannerVisible);
        Assert.True(f.RunUntil(() => f.Ads.IsBannerVisible, 2f));
        Assert.Equal(new[] { "Banner Loaded" }, f.Seen);
        Assert.True(f.Presenter.BannerVisible);
        Assert.Equal(BannerPosition.BottomCentre, f.Presenter.BannerPosition);

        // Twenty frames are 2 s, well past the load latency, so a reload that failed offline would
        // have had time to take the banner down.
        f.Ads.Offline = true;
        f.Host.Step(20);
        Assert.True(f.Presenter.BannerVisible);

        f.Presenter.ClickBanner();
        f.Host.Step();
        Assert.Equal(new[] { "Banner Loaded", "Banner Clicked" }, f.Seen);
        Assert.Equal(Unit, f.Reports[^1].UnitId);

        f.Ads.HideBanner(Unit);
        Assert.False(f.Presenter.BannerVisible);
        f.Ads.ShowBanner(Unit); // already loaded: shown again without a new load
        Assert.True(f.Presenter.BannerVisible);
        Assert.Equal(new[] { "Banner Loaded", "Banner Clicked" }, f.Seen);
    }

    [Fact]
    public void An_offline_banner_fails_to_load_and_is_not_shown()
    {
        using var f = new AdFixture(Options(offline: true));
        // CreateBanner is not called here; ShowBanner by itself starts the load.
        f.Ads.ShowBanner(Unit);
        Assert.True(f.RunUntil(() => f.Reports.Count > 0, 2f));
        Assert.Equal(new[] { "Banner LoadFailed(-1009)" }, f.Seen);
        Assert.False(f.Presenter.BannerVisible);
    }

    [Fact]
    public void Unit_ids_and_the_sdk_key_never_reach_the_log()
    {
        var log = new MemoryLogSink();
        // The log is shared by the whole process, so the sink has to come off again in the finally
        // block even if an assertion fails.
        Log.AddSink(log);
        try
        {
            using var f = new AdFixture(Options(), initialise: false);
            f.Ads.Initialise("SDK-SECRET-KEY");
            f.Ads.LoadRewarded("unit-SECRET-1");
            f.Ads.ShowBanner("unit-SECRET-2");
            // Two reports are expected, one for the rewarded load and one for the banner load. The
            // rewarded advert must be ready before it is shown.
            f.RunUntil(() => f.Reports.Count >= 2, 2f);
            f.Ads.ShowRewarded("unit-SECRET-1");
            f.Ads.ShowDebugger();
            f.RunUntil(() => f.Ended);
            // Without this check an empty log would let the next assertion pass and prove nothing.
            Assert.Contains(log.Lines, l => l.Message.StartsWith("Advert network"));
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("SECRET"));
        }
        finally { Log.RemoveSink(log); }
    }
}
