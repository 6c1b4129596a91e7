/*
 * Runs the app from its start scene in a headless host and checks when the loading screen starts
 * loading, finishes and fades. StartRig builds the host with a chosen connection and advert
 * behaviour, and its Run method steps the host while noting the first frame of each milestone. The
 * tests then compare those frame numbers: offline the minimum time decides, online the arrival of
 * both advert kinds or a time limit does. Two more tests cover a duplicate screen and the
 * caption's dots.
 */
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Web;
using Quorvel.Game;
using Quorvel.Game.Config;
using Quorvel.Game.Session;

namespace Quorvel.Tests.Session;

[Collection(GameCollection.Name)]
public sealed class LoadingScreenTests
{
    /// <summary>The app from its first scene, with adverts that load after <paramref name="latency"/> seconds when they fill.</summary>
    sealed class StartRig : IDisposable
    {
        public StartRig(bool online, float fillRate = 1f, float latency = 0.5f, Func<IAdNetwork, IAdNetwork>? wrapAds = null)
        {
            Host = new HeadlessHost(new RuntimeOptions { Seed = 5, Settings = new MemorySettings() });
            // The probe is replaced before the services are installed, so the test and not the
            // machine's own interfaces decides whether the network is up.
            Network.Of(Host.Runtime).InterfaceProbe = () => online;
            GameServices.Install(Host.Runtime, new GameServicesOptions
            {
                Settings = ServiceSettings.From(new Dictionary<string, string>()),
                AdNetwork = new AdNetworkOptions { FillRate = fillRate, LoadLatencySeconds = latency, Seed = 1 },
            });
            // This has to follow Install, which registers the network being wrapped, and precede
            // the scene load, after which components may already have asked for the service.
            if (wrapAds is not null) Host.Runtime.SetService(wrapAds(Host.Runtime.GetService<IAdNetwork>()!));
            GameApp.Configure(Host.Runtime, new GameOptions());
            Assert.True(Host.Runtime.Scenes.LoadNow(GameApp.StartScene));
            // The reference is kept because SceneLoader.Instance turns null once the screen has
            // gone, while the tests still ask whether this loader is alive.
            Loader = SceneLoader.Instance!;
            Loader.OnFadeComplete.Subscribe(() => FadedAtFrame = Host.Frames);
        }

        public HeadlessHost Host { get; }
        public SceneLoader Loader { get; }
        /// <summary>
        /// Null means the milestone has not been seen. FadedAtFrame is set by the fade event, the
        /// other three by polling in Run.
        /// </summary>
        public int? LoadStartedAtFrame, LoadDoneAtFrame, FadeBeganAtFrame, FadedAtFrame;

        /// <summary>Steps frame by frame, noting when the load starts and ends and when the fade begins.</summary>
        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Host.Step();
                // IsAlive is asked first because the loader is destroyed after its fade while Run
                // may still be stepping. The null check keeps the first frame on which the state
                // was seen.
                if (LoadStartedAtFrame is null && Loader.IsAlive && Loader.IsLoading) LoadStartedAtFrame = Host.Frames;
                if (LoadDoneAtFrame is null && Host.Runtime.ActiveScene.Name == GameApp.GameplaySceneAlias) LoadDoneAtFrame = Host.Frames;
                if (FadeBeganAtFrame is null && Loader.IsAlive && Loader.IsFading) FadeBeganAtFrame = Host.Frames;
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Offline_the_screen_shows_its_minimum_time_then_fades_as_soon_as_the_gameplay_scene_is_loaded_and_goes()
    {
        using var rig = new StartRig(online: false);
        Assert.Equal(StartupScene.Name, rig.Host.Runtime.Scenes.ActiveSceneName);
        // At 60 frames a second this is 2.5 seconds, enough for the one-second minimum, the load
        // and the whole fade.
        rig.Run(150);

        // One second at 60 frames a second before the load begins.
        Assert.InRange(rig.LoadStartedAtFrame!.Value, 59, 62);
        Assert.NotNull(rig.LoadDoneAtFrame);
        // A load finishes at the end of a frame; the very next frame begins the fade.
        Assert.Equal(rig.LoadDoneAtFrame + 1, rig.FadeBeganAtFrame);
        Assert.NotNull(rig.FadedAtFrame);
        rig.Host.Step(10);
        Assert.False(rig.Loader.IsAlive);
        Assert.Null(SceneLoader.Instance);
        // The gameplay scene is on, and the config loader went with the screen.
        Assert.NotNull(rig.Host.Runtime.ActiveScene.Find<GameSessionManager>());
        Assert.DoesNotContain(rig.Host.Runtime.PersistentScene.Roots, r => r.GetComponent<ConfigLoader>() is not null);
    }

    /// <summary>The local network with its rewarded videos never ready: only one of the two kinds ever arrives.</summary>
    sealed class InterstitialsOnly(IAdNetwork inner) : IAdNetwork
    {
        public bool IsInitialised => inner.IsInitialised;
        /// <summary>
        /// Subscriptions go straight to the inner network, so listeners hear its events without
        /// this wrapper raising any itself.
        /// </summary>
        public event Action? Initialised { add => inner.Initialised += value; remove => inner.Initialised -= value; }
        public event Action<AdCallback>? Callback { add => inner.Callback += value; remove => inner.Callback -= value; }
        public bool IsBannerVisible => inner.IsBannerVisible;
        public bool IsShowingFullScreen => inner.IsShowingFullScreen;
        public void Initialise(string sdkKey) => inner.Initialise(sdkKey);
        public void CreateBanner(string unitId, BannerPosition position, Color background) => inner.CreateBanner(unitId, position, background);
        public void ShowBanner(string unitId) => inner.ShowBanner(unitId);
        public void HideBanner(string unitId) => inner.HideBanner(unitId);
        public void LoadInterstitial(string unitId) => inner.LoadInterstitial(unitId);
        public bool IsInterstitialReady(string unitId) => inner.IsInterstitialReady(unitId);
        public void ShowInterstitial(string unitId) => inner.ShowInterstitial(unitId);
        /// <summary>
        /// The request is dropped here, so the inner network is never asked for a rewarded video
        /// and has no result to report for one.
        /// </summary>
        public void LoadRewarded(string unitId) { }
        public bool IsRewardedReady(string unitId) => false;
        public void ShowRewarded(string unitId) { }
        public void ShowDebugger() => inner.ShowDebugger();
    }

    public static TheoryData<string> NeverBoth => new() { "no advert fills", "only interstitials arrive" };

    [Theory]
    [MemberData(nameof(NeverBoth))]
    public void Online_without_both_advert_kinds_the_screen_waits_out_its_time_limit_after_the_load_began(string adverts)
    {
        using var rig = adverts == "no advert fills"
            ? new StartRig(online: true, fillRate: 0f)
            : new StartRig(online: true, wrapAds: inner => new InterstitialsOnly(inner));
        // 720 frames: about 60 before the load begins, 600 for the time limit and 60 to spare.
        rig.Run(60 + 60 * 11);
        Assert.NotNull(rig.LoadDoneAtFrame);
        // The interstitial really was ready long before the limit: one kind alone does not let the screen go.
        Assert.Equal(adverts == "only interstitials arrive", Game.Monetization.AdsManager.Instance!.IsInterstitialAvailable);
        int waited = rig.FadeBeganAtFrame!.Value - rig.LoadStartedAtFrame!.Value;
        // The limit is ten seconds, or 600 frames, counted from the start of the load and not from
        // launch. With a load starting at frame 60, the fade is due near frame 660.
        Assert.InRange(waited, 599, 602);
    }

    [Fact]
    public void Online_the_screen_leaves_once_both_advert_kinds_are_ready()
    {
        using var rig = new StartRig(online: true, fillRate: 1f, latency: 2f);
        rig.Run(60 * 5);
        // The adverts were asked for at the first frame and arrive two seconds later, after the load itself.
        Assert.True(rig.FadeBeganAtFrame > rig.LoadDoneAtFrame);
        // Two seconds of latency are 120 frames. The time limit would hold the screen until about
        // frame 660, so a fade in this range can only come from the adverts being ready.
        Assert.InRange(rig.FadeBeganAtFrame!.Value, 118, 130);
    }

    [Fact]
    public void A_second_loading_screen_gives_way_to_the_one_showing()
    {
        using var rig = new StartRig(online: false);
        rig.Host.Step();
        // The second screen is built while the first is still showing. One frame later it must be
        // gone, with the shared instance still pointing to the first.
        var second = StartupScene.BuildLoadingScreen(rig.Host.Runtime);
        rig.Host.Step();
        Assert.False(second.IsAlive);
        Assert.Same(rig.Loader, SceneLoader.Instance);
    }

    [Fact]
    public void The_loading_caption_cycles_its_dots_while_visible_and_stops_for_good_once_the_fade_begins()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var canvas = Engine.UI.Ui.ScreenCanvas(host.Runtime, "Screen");
        var group = canvas.Object.AddComponent<Engine.UI.UiGroup>();
        var text = Engine.UI.Ui.Text(canvas.Object, "Caption", "LOADING", 30f, Color.White);
        text.Object.AddComponent<LoadingText>(t => t.m_switchTime = 0.25f);
        var seen = new List<string>();
        // A frame lasts 0.1 s and a caption 0.25 s, so the same text is read on several frames in
        // a row. Only a text that differs from the last one noted is added, which leaves one entry
        // per change.
        for (int i = 0; i < 16; i++) { host.Step(); if (seen.Count == 0 || seen[^1] != text.Text) seen.Add(text.Text); }
        Assert.Equal(new[] { "LOADING.", "LOADING..", "LOADING...", "LOADING", "LOADING.", "LOADING.." }, seen.Take(6));

        // A slight drop below full opacity is enough to count as the start of the fade. The text
        // is read three frames later, once the caption has had time to react.
        group.Alpha = 0.9f;
        host.Step(3);
        var frozen = text.Text;
        group.Alpha = 1f;
        // Ten frames are a full second, or four switch times, so a caption that resumed at full
        // opacity would have changed by now.
        host.Step(10);
        Assert.Equal(frozen, text.Text);
    }
}
