/*
 * Plays adverts, the banner and the rate prompt through their real UI on a headless host, with
 * presses queued on a scripted finger and time moved by stepping frames. OverlayFixture wires the
 * presenter to a local advert network and collects its reports, while a PointerSteerer plays the
 * part of the game: its frame count tells whether a press got through an overlay. An advert test
 * loads and shows an advert, acts on it, then checks the reports, the volume and the steering. The
 * rate prompt tests build their own host, since they need no adverts.
 */
using Quorvel.Desktop.Services;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Services;
using Quorvel.Engine.UI;
using Quorvel.Engine.Web;
using Quorvel.Tests.UI;

namespace Quorvel.Tests.Services;

/// <summary>The adverts and the rate prompt as the window draws them, played with the scripted finger.</summary>
public sealed class WiringOverlayTests
{
    /// <summary>A runtime with the UI presenter, a steering behaviour and audio at 0.8; every advert report is written down.</summary>
    sealed class OverlayFixture : IDisposable
    {
        public OverlayFixture()
        {
            // The host must exist first, because Runtime is read from it by the lines below. Each
            // step is 0.1 s, which turns the frame counts in these tests into time.
            Host = new HeadlessHost(new RuntimeOptions { Seed = 2 }, frameTime: 0.1f);
            // The answer is fixed to true so that loading an advert does not depend on the
            // machine's own network.
            Network.Of(Runtime).InterfaceProbe = () => true;
            Runtime.SetService<IAudioOutput>(Audio);
            Presenter = new UiAdPresenter(Runtime);
            Ads = LocalAdNetwork.Install(Runtime, Presenter, new AdNetworkOptions
            {
                LoadLatencySeconds = 0.2f, InterstitialSeconds = 2f, RewardedSeconds = 3f, Seed = 5, Reward = new AdReward("coins", 10),
            });
            // Subscribed before Initialise so that no report is missed. A reward adds its label
            // and amount, as in "RewardReceived(coins 10)"; other kinds appear as the bare name.
            Ads.Callback += c => Reports.Add($"{c.Kind}" + (c.Reward is { } r ? $"({r.Label} {r.Amount})" : ""));
            Ads.Initialise("key");
            Steerer = Runtime.CreateObject("Axe").AddComponent<PointerSteerer>();
        }

        public HeadlessHost Host { get; }
        public Runtime Runtime => Host.Runtime;
        /// <summary>
        /// A volume that is neither silent nor full tells a true restore after an advert from a
        /// reset to some default.
        /// </summary>
        public SilentAudio Audio { get; } = new() { MasterVolume = 0.8f };
        public UiAdPresenter Presenter { get; }
        public LocalAdNetwork Ads { get; }
        public PointerSteerer Steerer { get; }
        public List<string> Reports { get; } = new();

        /// <summary>Loads an advert of <paramref name="format"/>, shows it and steps until it is on screen.</summary>
        public void ShowLoaded(AdFormat format)
        {
            bool rewarded = format == AdFormat.Rewarded;
            if (rewarded) Ads.LoadRewarded("u"); else Ads.LoadInterstitial("u");
            // Fifty frames are 5 s, far more than the 0.2 s load latency, so running out means the
            // load failed.
            Assert.True(Host.RunUntil(() => rewarded ? Ads.IsRewardedReady("u") : Ads.IsInterstitialReady("u"), 50));
            // Drops what loading reported, so the lists compared in the tests begin with
            // "Displayed".
            Reports.Clear();
            if (rewarded) Ads.ShowRewarded("u"); else Ads.ShowInterstitial("u");
            Host.Step();
            Assert.True(Presenter.IsOverlayVisible);
        }

        /// <summary>Taps the middle of an element: a frame with the finger down, then a frame with it lifted.</summary>
        public void Tap(Component element)
        {
            // The position is worked out when Tap is called, so the element must already be on
            // screen and laid out.
            Host.Finger.QueueTap(element.GetComponent<UiRect>()!.ScreenRect.Center);
            Host.Step(2);
        }

        /// <summary>Steps until the advert has been on screen <paramref name="seconds"/> by its own countdown (to its end at most).</summary>
        public void RunUntilElapsed(float seconds)
            => Assert.True(Host.RunUntil(() => Presenter.Current is not { } p
                || (seconds >= p.CountdownSeconds ? p.IsCountdownOver : p.Elapsed >= seconds - 1e-3f), 200));

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void An_interstitial_takes_every_press_mutes_and_closes_only_once_its_countdown_is_over()
    {
        using var f = new OverlayFixture();
        f.ShowLoaded(AdFormat.Interstitial);
        Assert.Equal(0f, f.Audio.MasterVolume);
        Assert.Equal("Close in 2", f.Presenter.CountdownText!.Text);

        // The drag lasts 4 frames and 6 are stepped, so the finger is up again before the tap that
        // follows.
        f.Host.Finger.QueueDrag(new Vector2(100, 300), new Vector2(400, 500), 4);
        f.Host.Step(6);
        Assert.Equal(0, f.Steerer.SteeredFrames);

        // About 0.9 s of the 2 s countdown have gone by when this tap ends, so the button must not
        // close the advert yet.
        f.Tap(f.Presenter.CloseButton!);
        Assert.True(f.Presenter.IsOverlayVisible, "the interstitial closed before its countdown");

        // Since 2 is the whole countdown, the helper waits for IsCountdownOver instead of
        // comparing the elapsed time with a small tolerance.
        f.RunUntilElapsed(2f);
        f.Tap(f.Presenter.CloseButton!);
        f.Host.Step();
        Assert.False(f.Presenter.IsOverlayVisible);
        Assert.Equal(new[] { "Displayed", "Hidden" }, f.Reports);
        Assert.Equal(0.8f, f.Audio.MasterVolume);

        // The same drag as before now has to steer, which proves that the earlier zero was the
        // advert's doing and not a drag that misses.
        f.Host.Finger.QueueDrag(new Vector2(100, 300), new Vector2(400, 500), 4);
        f.Host.Step(6);
        Assert.True(f.Steerer.SteeredFrames > 0, "the game does not steer again after the advert");
    }

    [Fact]
    public void A_drag_that_began_before_the_advert_stops_steering_when_it_appears()
    {
        using var f = new OverlayFixture();
        f.Ads.LoadInterstitial("u");
        Assert.True(f.Host.RunUntil(() => f.Ads.IsInterstitialReady("u"), 50));
        // Press leaves the finger down, so the advert appears in the middle of a drag and not
        // between two.
        f.Host.Finger.Press(new Vector2(200, 200));
        f.Host.Step(2);
        int before = f.Steerer.SteeredFrames;
        // Without this check the final comparison could pass with a finger that had not steered at
        // all.
        Assert.True(before > 0);

        f.Ads.ShowInterstitial("u");
        for (int i = 0; i < 5; i++)
        {
            f.Host.Finger.MoveBy(new Vector2(20, 0));
            f.Host.Step();
        }
        Assert.Equal(before, f.Steerer.SteeredFrames);
    }

    /// <summary>
    /// The countdown is 3 s, so closing at 1 finds "Skip" and earns nothing, while closing at 3
    /// finds "Close" after the reward. The reward is reported before "Hidden", and a click adds its
    /// own report without replacing the reward. A null click time means the picture is not tapped.
    /// </summary>
    public static TheoryData<string, float?, float, string, string[]> Rewarded => new()
    {
        // name, click the picture at, close at, close caption when pressed, reports
        { "skipped early", null, 1f, "Skip", new[] { "Displayed", "Hidden" } },
        { "watched", null, 3f, "Close", new[] { "Displayed", "RewardReceived(coins 10)", "Hidden" } },
        { "clicked, then watched", 0.5f, 3f, "Close", new[] { "Displayed", "Clicked", "RewardReceived(coins 10)", "Hidden" } },
    };

    [Theory]
    [MemberData(nameof(Rewarded))]
    public void A_rewarded_advert_grants_its_reward_only_when_watched_to_the_end(string _, float? clickAt, float closeAt, string caption, string[] expected)
    {
        using var f = new OverlayFixture();
        f.ShowLoaded(AdFormat.Rewarded);
        Assert.StartsWith("\u2605 Reward in 3", f.Presenter.CountdownText!.Text);
        if (clickAt is { } click)
        {
            f.RunUntilElapsed(click);
            f.Tap(f.Presenter.ClickArea!);
            Assert.True(f.Presenter.IsOverlayVisible, "a click closed the advert");
        }
        f.RunUntilElapsed(closeAt);
        var label = f.Presenter.CloseButton!.Object.FindChild("Label")!.GetComponent<UiText>()!;
        // The caption has to be read before the tap, because the tap closes the advert it belongs
        // to.
        Assert.Equal(caption, label.Text);
        f.Tap(f.Presenter.CloseButton!);
        f.Host.Step();

        Assert.Equal(expected, f.Reports);
        Assert.False(f.Presenter.IsOverlayVisible);
        Assert.Equal(0.8f, f.Audio.MasterVolume);
    }

    [Fact]
    public void Back_on_an_advert_closes_it_once_it_may_and_never_reaches_the_game()
    {
        using var f = new OverlayFixture();
        int gameBacks = 0;
        // Returning true tells the back button that the press was dealt with; the counter shows
        // whether the game was asked at all.
        BackButton.Of(f.Runtime).Add(() => { gameBacks++; return true; });
        f.ShowLoaded(AdFormat.Interstitial);

        // The countdown is still running, so this request must be swallowed: the advert stays, and
        // neither the game nor the quit path sees it.
        BackButton.Of(f.Runtime).Request();
        f.Host.Step();
        Assert.True(f.Presenter.IsOverlayVisible);

        f.RunUntilElapsed(2f);
        BackButton.Of(f.Runtime).Request();
        f.Host.Step(2);
        Assert.False(f.Presenter.IsOverlayVisible);
        Assert.Equal(0, gameBacks);
        Assert.False(f.Runtime.QuitRequested);

        // With the advert gone the same request reaches the game's handler, so the zero above was
        // not caused by a handler that is never called.
        BackButton.Of(f.Runtime).Request();
        f.Host.Step();
        Assert.Equal(1, gameBacks);
    }

    [Fact]
    public void The_banner_strip_sits_at_the_bottom_centre_and_takes_the_presses_on_it()
    {
        using var f = new OverlayFixture();
        f.Ads.CreateBanner("b", BannerPosition.BottomCentre, Color.White);
        f.Ads.ShowBanner("b");
        Assert.True(f.Host.RunUntil(() => f.Presenter.IsBannerVisible, 50));
        Assert.False(string.IsNullOrEmpty(f.Presenter.BannerText!.Text));

        f.Host.Step();
        // The text sits inside the strip, so the strip's rectangle is that of the text's parent.
        var strip = f.Presenter.BannerText.Object.Parent!.GetComponent<UiRect>()!.ScreenRect;
        Assert.Equal(f.Runtime.Screen.Width / 2f, strip.Center.X, 1f);
        // Y is measured from the bottom of the screen, so a small value means the lower edge.
        Assert.InRange(strip.Y, 0f, 30f);

        // The drag starts on the strip, so the strip has to claim the press, though unlike a full
        // advert it leaves the volume alone.
        f.Host.Finger.QueueDrag(strip.Center, strip.Center + new Vector2(100, 0), 3);
        f.Host.Step(5);
        Assert.Equal(0, f.Steerer.SteeredFrames);
        Assert.Equal(0.8f, f.Audio.MasterVolume);
        Assert.DoesNotContain("Clicked", f.Reports); // a drag across the strip is no click

        f.Reports.Clear();
        f.Host.Finger.QueueTap(f.Presenter.BannerAction!.GetComponent<UiRect>()!.ScreenRect.Center);
        f.Host.Step(3);
        Assert.Equal(new[] { "Clicked" }, f.Reports);

        // Checked without a step in between: hiding takes effect within the call.
        f.Ads.HideBanner("b");
        Assert.False(f.Presenter.IsBannerVisible);
    }

    /// <summary>
    /// A star only marks a choice and Rate commits the last one, so 2, 5, 4 gives 4. Not now throws
    /// the choice away and leaves 0, and Rate with no star chosen leaves the dialog open.
    /// </summary>
    public static TheoryData<string, string[], int, bool> RateAnswers => new()
    {
        // name, taps in order, rating, still open
        { "three stars, then Rate", new[] { "Star3", "Rate" }, 3, false },
        { "a changed mind", new[] { "Star2", "Star5", "Star4", "Rate" }, 4, false },
        { "Not now", new[] { "Star5", "NotNow" }, 0, false },
        { "Rate before any star does nothing", new[] { "Rate" }, 0, true },
    };

    [Theory]
    [MemberData(nameof(RateAnswers))]
    public void The_rate_dialog_answers_the_prompt(string _, string[] taps, int rating, bool open)
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        var rt = host.Runtime;
        var prompt = new RatePrompt(rt.Files, rt.Clock);
        // Install is given only the runtime, so the prompt is registered first for the dialog to
        // work on this instance.
        rt.SetService<IRatePrompt>(prompt);
        var dialog = UiRatePromptDialog.Install(rt);
        var steerer = rt.CreateObject("Axe").AddComponent<PointerSteerer>();

        prompt.Request();
        host.Step();
        Assert.True(dialog.IsVisible);
        foreach (var name in taps)
        {
            // Star names count from 1 and the list from 0, so "Star4" is cut to "4" and picks
            // Stars[3].
            var button = name switch
            {
                "Rate" => dialog.RateButton!,
                "NotNow" => dialog.NotNowButton!,
                _ => dialog.Stars[int.Parse(name["Star".Length..]) - 1],
            };
            host.Finger.QueueTap(button.GetComponent<UiRect>()!.ScreenRect.Center);
            host.Step(2);
        }
        host.Step();

        Assert.Equal(rating, prompt.Rating);
        Assert.Equal(open, prompt.IsOpen);
        Assert.Equal(open, dialog.IsVisible);
        // Each tap landed on the dialog or its buttons, so none may count as steering, even in the
        // case where the dialog stays open.
        Assert.Equal(0, steerer.SteeredFrames);
    }

    [Fact]
    public void Back_on_the_rate_dialog_means_not_now()
    {
        using var host = new HeadlessHost();
        var prompt = new RatePrompt(host.Runtime.Files, host.Runtime.Clock);
        host.Runtime.SetService<IRatePrompt>(prompt);
        var dialog = UiRatePromptDialog.Install(host.Runtime);
        prompt.Request();
        host.Step();

        BackButton.Of(host.Runtime).Request();
        host.Step(2);
        Assert.False(prompt.IsOpen);
        Assert.False(dialog.IsVisible);
        // Back must be used up by the dialog; if it passed through, dismissing the prompt could
        // end the game.
        Assert.False(host.Runtime.QuitRequested);
        Assert.Equal(0, prompt.Rating);
    }
}
