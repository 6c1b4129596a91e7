/*
 * Drives the ads manager over a scripted network, where the tests decide which ads are ready and
 * raise the callbacks by hand. A show is requested, callbacks are raised in a chosen order, and
 * the completions written down are compared with the expected ones. Other tests cover the periodic
 * load routine, the debugger panel and start-up. The log is shared by tests on other threads, so
 * the sinks used here filter by thread and are removed in finally blocks.
 */
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Services;
using Quorvel.Engine.Web;
using Quorvel.Game.Monetization;

namespace Quorvel.Tests.Monetization;

public sealed class AdsManagerTests
{
    /// <summary>
    /// Short aliases that keep each callback sequence in the table below readable as one line.
    /// </summary>
    const AdFormat I = AdFormat.Interstitial, R = AdFormat.Rewarded;
    const AdCallbackKind Loaded = AdCallbackKind.Loaded, LoadFailed = AdCallbackKind.LoadFailed, DisplayFailed = AdCallbackKind.DisplayFailed,
        Displayed = AdCallbackKind.Displayed, Clicked = AdCallbackKind.Clicked, Reward = AdCallbackKind.RewardReceived, Hidden = AdCallbackKind.Hidden;

    /// <summary>An initialised ads manager over a scripted network; every completion is written down as "(watched, clicked)".</summary>
    sealed class Rig : IDisposable
    {
        public Rig(bool online = true, IClock? clock = null)
        {
            Host = new HeadlessHost(new RuntimeOptions { Seed = 1, Clock = clock });
            // The probe, the services and the ad network are all in place before the manager is
            // created and initialised, so Init already sees the chosen connection state and the
            // scripted network.
            Network.Of(Host.Runtime).InterfaceProbe = () => online;
            GameServices.Install(Host.Runtime, new GameServicesOptions());
            Host.Runtime.SetService<IAdNetwork>(Ads);
            Manager = Host.Runtime.CreateObject("Ads").AddComponent<AdsManager>();
            Manager.Init();
            Host.Step();
        }

        public HeadlessHost Host { get; }
        public ScriptedAdNetwork Ads { get; } = new();
        public AdsManager Manager { get; }
        public List<string> Events { get; } = new();
        /// <summary>
        /// Read from the audio service, so the tests can see whether a show has muted the game and
        /// restored the sound.
        /// </summary>
        public float Volume => GameServices.Of(Host.Runtime).Audio.MasterVolume;

        /// <summary>
        /// Interpolated booleans read "True" and "False"; lowercasing makes them match the expected
        /// strings in the table.
        /// </summary>
        public void Completion(bool watched, bool clicked) => Events.Add($"({watched}, {clicked})".ToLowerInvariant());

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each row holds a name, the format, the callbacks in order and the expected completions. An
    /// interstitial completes when hidden and counts as watched. A rewarded video completes at its
    /// reward, or at the close if none came, and then counts as unwatched. A click counts only if
    /// it came before that completion. A display failure completes at once with both flags false.
    /// </summary>
    public static TheoryData<string, AdFormat, (AdFormat, AdCallbackKind)[], string[]> Shows => new()
    {
        { "interstitial watched", I, new[] { (I, Displayed), (I, Hidden) }, new[] { "(true, false)" } },
        { "interstitial clicked, then closed", I, new[] { (I, Displayed), (I, Clicked), (I, Hidden) }, new[] { "(true, true)" } },
        { "interstitial fails to display", I, new[] { (I, DisplayFailed) }, new[] { "(false, false)" } },
        { "a load failing while the interstitial is on screen is not its end", I,
            new[] { (I, Displayed), (I, LoadFailed), (I, Hidden) }, new[] { "(true, false)" } },
        { "rewarded watched, clicked, closed: reported once, at the reward", R,
            new[] { (R, Displayed), (R, Clicked), (R, Reward), (R, Hidden) }, new[] { "(true, true)" } },
        { "rewarded closed without its reward: reported at the close", R,
            new[] { (R, Displayed), (R, Hidden) }, new[] { "(false, false)" } },
        { "rewarded clicked and closed early", R, new[] { (R, Displayed), (R, Clicked), (R, Hidden) }, new[] { "(false, true)" } },
        { "rewarded fails to display", R, new[] { (R, DisplayFailed), (R, Hidden) }, new[] { "(false, false)" } },
        { "a load failing while the rewarded video is on screen is not its end", R,
            new[] { (R, Displayed), (R, LoadFailed), (R, Reward), (R, Hidden) }, new[] { "(true, false)" } },
    };

    /// <summary>
    /// The first parameter only names the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shows))]
    public void A_show_reports_its_end_once_with_watched_and_clicked(string _, AdFormat format, (AdFormat, AdCallbackKind)[] reports, string[] expected)
    {
        using var rig = new Rig();
        // Readiness is set before the show is requested; with nothing ready the manager would
        // complete at once and no callback sequence would be tested.
        if (format == I) { rig.Ads.InterstitialReady = true; rig.Manager.ShowInterstitial(rig.Completion); }
        else { rig.Ads.RewardedReady = true; rig.Manager.ShowVideoForReward(rig.Completion); }
        // The sound is already off once the show is requested, before the network has reported
        // anything.
        Assert.Equal(0f, rig.Volume);
        foreach (var (f, kind) in reports) rig.Ads.Raise(f, kind);
        // A report arriving long after the show is over calls nothing.
        rig.Ads.Raise(format, Hidden);
        rig.Ads.Raise(format, LoadFailed);

        // Compares the whole list, so a second completion from the late callbacks fails the test
        // just as a missing one does.
        Assert.Equal(expected, rig.Events);
        Assert.Equal(1f, rig.Volume);
    }

    [Fact]
    public void A_banner_click_is_logged_and_is_not_taken_for_a_click_on_the_interstitial_on_screen()
    {
        using var rig = new Rig();
        // Keeps only lines from this thread, so the Assert.Single below is not upset by tests
        // running in parallel.
        var log = new MemoryLogSink(thisThreadOnly: true);
        Log.AddSink(log);
        try
        {
            rig.Ads.InterstitialReady = true;
            rig.Manager.ShowInterstitial(rig.Completion);
            rig.Ads.Raise(I, Displayed);
            // Raised while the interstitial is on screen, the one moment when a banner click could
            // be mistaken for its own; the completion must still say not clicked.
            rig.Ads.Raise(AdFormat.Banner, Clicked);
            rig.Ads.Raise(I, Hidden);
        }
        finally { Log.RemoveSink(log); }
        Assert.Single(log.Lines, l => l.Message == "OnBannerAdClickedEvent.");
        Assert.Equal(new[] { "(true, false)" }, rig.Events);
    }

    [Fact]
    public void An_earlier_rewarded_show_leaves_nothing_behind_for_the_next_one()
    {
        using var rig = new Rig();
        // The first show writes to its own list, so a completion delivered to the wrong show turns
        // up in the wrong place.
        var first = new List<string>();
        rig.Ads.RewardedReady = true;
        rig.Manager.ShowVideoForReward((w, c) => first.Add($"{w} {c}"));
        rig.Ads.Raise(R, Displayed);
        rig.Ads.Raise(R, Reward);
        // The first show already completed at its reward, so this close must add nothing to its
        // list.
        rig.Ads.Raise(R, Hidden);

        rig.Ads.RewardedReady = true;
        rig.Manager.ShowVideoForReward(rig.Completion);
        rig.Ads.Raise(R, Displayed);
        rig.Ads.Raise(R, Hidden); // closed early: this show's own close reports it
        Assert.Equal(new[] { "True False" }, first);
        Assert.Equal(new[] { "(false, false)" }, rig.Events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nothing_ready_calls_back_at_once_and_an_offline_rewarded_show_warns_first(bool online)
    {
        var order = new List<string>();
        // Created on the test's own thread, which the sink remembers. Sharing the list with the
        // callbacks puts warnings and completions into one sequence.
        var log = new LineSink(order, "Sorry no ads - Reward ad is not available now");
        Log.AddSink(log);
        try
        {
            using var rig = new Rig(online);
            // Online the video is not ready; offline it is ready but there is no connection.
            // Either way the show must be refused, so both runs expect the same sequence.
            rig.Ads.RewardedReady = !online; // offline, even a loaded video is not shown
            rig.Manager.ShowVideoForReward((w, c) => order.Add($"completion {w} {c}"), () => order.Add("cancel"));
            rig.Manager.ShowInterstitial((w, c) => order.Add($"interstitial {w} {c}"));
            rig.Manager.ShowVideoForReward(null); // no callback: only the warning

            // The rewarded refusal warns, then cancels, then completes. The interstitial refusal
            // completes without a warning, and the last "warning" belongs to the call without
            // callbacks.
            Assert.Equal(new[] { "warning", "cancel", "completion False False", "interstitial False False", "warning" }, order);
            Assert.DoesNotContain("ShowRewarded", rig.Ads.Calls);
            // Refused shows must not leave the game muted.
            Assert.Equal(1f, rig.Volume);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Init_places_the_banner_at_the_bottom_centre_and_the_load_routine_keeps_every_unit_asked_for()
    {
        using var rig = new Rig();
        // The exact order after Init and one step: the network is initialised before any unit is
        // requested, and the banner is created before it is shown.
        Assert.Equal(new[] { "Initialise", "CreateBanner BottomCentre", "LoadInterstitial", "LoadRewarded", "ShowBanner" }, rig.Ads.Calls);
        Assert.True(rig.Manager.IsShowedBanner);

        // Cleared before each stage, so the assertions see only the calls made during that stage.
        rig.Ads.Calls.Clear();
        rig.Ads.RewardedReady = true;
        // Slightly over ten seconds lets the load routine come round again, yet the single call
        // expected below shows that it asks only once in that time.
        rig.Host.RunSeconds(10.1f);
        Assert.Equal(new[] { "LoadInterstitial" }, rig.Ads.Calls); // the ready video and the shown banner are left alone

        // A failed banner load clears the shown flag, which makes the routine ask for the banner
        // again within the next ten seconds.
        rig.Ads.Raise(AdFormat.Banner, LoadFailed, 204);
        Assert.False(rig.Manager.IsShowedBanner);
        rig.Ads.Calls.Clear();
        rig.Host.RunSeconds(10f);
        Assert.Contains("ShowBanner", rig.Ads.Calls);

        // Losing the connection neither hides the banner nor asks for anything until it is back.
        Network.Of(rig.Host.Runtime).InterfaceProbe = () => false;
        rig.Ads.Calls.Clear();
        // Long enough for several rounds of the routine, so an empty call list shows that it holds
        // back while offline.
        rig.Host.RunSeconds(30f);
        Assert.Empty(rig.Ads.Calls);
        Assert.True(rig.Manager.IsShowedBanner);
        Assert.True(rig.Ads.IsBannerVisible);
    }

    [Fact]
    public void The_debugger_shows_each_units_readiness_and_last_error_without_its_id_and_back_closes_it()
    {
        using var rig = new Rig();
        // Only the interstitial gets an ID, so the panel must tell "id set" from "no id set"
        // without printing the value.
        rig.Manager.interstitialAdUnitId = "secret-unit-7";
        rig.Ads.RewardedReady = true;
        // Reported before the panel opens: the text must include earlier events, not only those
        // raised while it is visible.
        rig.Ads.Raise(I, LoadFailed, 204);
        rig.Ads.Raise(R, Loaded);
        new ShowDebuggerScript().OnClick();
        rig.Host.Step();

        var panel = AdsDebuggerPanel.Current!;
        string body = panel.m_body!.Text;
        Assert.Contains("Interstitial: not ready, id set", body);
        Assert.Contains("last report: LoadFailed, last error: 204", body);
        Assert.Contains("Rewarded: ready, no id set", body);
        Assert.DoesNotContain("secret-unit-7", body);
        Assert.Contains("ShowDebugger", rig.Ads.Calls); // the network's own diagnostics too

        rig.Ads.Raise(I, Loaded); // the panel follows what happens next; the last error stays
        rig.Ads.InterstitialReady = true;
        rig.Host.Step();
        // The last report moves on to Loaded, while error 204 remains as the most recent error.
        Assert.Contains("Interstitial: ready, id set\n   last report: Loaded, last error: 204", panel.m_body.Text);

        // Goes through the shared back button rather than closing the panel directly, so this also
        // checks that the panel listens to it.
        BackButton.Of(rig.Host.Runtime).Request();
        rig.Host.Step(2);
        Assert.True(panel.IsDestroyed);
        Assert.Null(AdsDebuggerPanel.Current);
    }

    /// <summary>
    /// Runs start-up twice over the same in-memory files, which stands for one install launched
    /// twice. Each run gets a fresh host, so only the files can carry the ID from one to the next.
    /// </summary>
    [Fact]
    public void Start_up_hands_the_network_the_key_from_the_settings_and_keeps_one_advertising_id_per_install()
    {
        var files = new MemoryDataFiles();
        var log = new MemoryLogSink(thisThreadOnly: true);
        Log.AddSink(log);
        var ids = new List<string>();
        try
        {
            for (int run = 0; run < 2; run++)
            {
                using var host = new HeadlessHost(new RuntimeOptions { Seed = 1, Files = files });
                GameServices.Install(host.Runtime, new GameServicesOptions
                {
                    Settings = ServiceSettings.From(new Dictionary<string, string> { [ServiceSettings.AdsSdkKey] = "sdk-key-0042" }),
                });
                var ads = new ScriptedAdNetwork();
                host.Runtime.SetService<IAdNetwork>(ads);
                var o = host.Runtime.CreateObject("Ads");
                o.AddComponent<AdsManager>();
                o.AddComponent<AdsInit>();
                // Init is not called by hand here; the two components must do the whole start-up
                // within this step.
                host.Step();
                Assert.Equal("sdk-key-0042", ads.SdkKey);
                // Takes the last match because the sink outlives both runs and still holds the
                // first run's line.
                var line = log.Lines.Last(l => l.Message.StartsWith("AdvertisingId = ")).Message;
                // Splitting "AdvertisingId = X False " on spaces puts the ID at index 2; the exact
                // check below includes the trailing space.
                ids.Add(line.Split(' ')[2]);
                Assert.Equal($"AdvertisingId = {ids[^1]} False ", line);
            }
        }
        finally { Log.RemoveSink(log); }
        Assert.True(Guid.TryParse(ids[0], out _));
        Assert.Equal(ids[0], ids[1]);
        // The advertising ID must be separate from the device ID; if no device file exists, the
        // comparison is with an empty string.
        Assert.NotEqual(files.ReadAllText(DeviceFacts.DeviceIdFile) ?? "", ids[0]);
        // The key has to reach the network, but must not appear in anything logged on this thread.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("sdk-key-0042"));
    }

    /// <summary>Writes "warning" into a shared order list whenever the watched line is logged.</summary>
    sealed class LineSink(List<string> order, string line) : ILogSink
    {
        // Tests of other classes run on other threads and may log the same line.
        readonly int thread = Environment.CurrentManagedThreadId;

        public void Write(LogLevel level, string message)
        {
            // The level must match as well as the text, so the same words logged at another level
            // are not counted as a warning.
            if (message == line && level == LogLevel.Warning && Environment.CurrentManagedThreadId == thread) order.Add("warning");
        }
    }
}
