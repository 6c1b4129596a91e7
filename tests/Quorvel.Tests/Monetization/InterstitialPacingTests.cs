/*
 * Tests when a level end may show an interstitial advert, how the outcome is reported, and how the
 * time under "SavedTime" is stored and read. The Rig joins Interst and AdsManager to a scripted
 * network, two recording analytics services and a clock that moves only when told. A test sets the
 * time with At, calls LevelEnd to request an advert and play out the network's callbacks, then
 * checks Shows, Reports or the stored time. That stored time is the moment an advert must be later
 * than, not the moment of the last one.
 */
using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Services;
using Quorvel.Engine.Web;
using Quorvel.Game.Monetization;

namespace Quorvel.Tests.Monetization;

public sealed class InterstitialPacingTests
{
    /// <summary>
    /// The saved time written by hand in the theory below lies ten seconds after this, so the two
    /// must change together.
    /// </summary>
    static readonly DateTime Noon = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Local);

    /// <summary>The pacing over an ads manager and a scripted network, on a clock the test sets.</summary>
    sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = new HeadlessHost(new RuntimeOptions { Seed = 1, Clock = Clock });
            // A constant answer keeps the result independent of the network state of the machine
            // running the tests.
            Network.Of(Host.Runtime).InterfaceProbe = () => true;
            GameServices.Install(Host.Runtime, new GameServicesOptions { PrimaryAnalytics = Primary, SecondaryAnalytics = Secondary });
            // Registered before AdsManager is created and initialised, so the scripted network is
            // in place when the manager needs one.
            Host.Runtime.SetService<IAdNetwork>(Ads);
            var o = Host.Runtime.CreateObject("Ads");
            o.AddComponent<AdsManager>().Init();
            Pacing = o.AddComponent<Interst>();
            Host.Step();
        }

        public ManualClock Clock { get; } = new(Noon);
        public HeadlessHost Host { get; }
        public ScriptedAdNetwork Ads { get; } = new();
        public Interst Pacing { get; }
        public MemoryAnalytics Primary { get; } = new("primary");
        public MemoryAnalytics Secondary { get; } = new("secondary");
        public IStoredSettings Settings => Host.Runtime.Settings;
        public int Shows => Ads.Calls.Count(c => c == "ShowInterstitial");

        public void At(int second) => Clock.Now = Noon.AddSeconds(second);

        /// <summary>A level end asks for an advert; a ready one is shown and closed (clicked when asked).</summary>
        public void LevelEnd(AdPlacementTypes placement, bool ready = true, bool click = false)
        {
            // Set on every call because showing an advert uses the readiness up in the scripted
            // network.
            Ads.InterstitialReady = ready;
            int before = Shows;
            Pacing.ShowInterstitial(10f, placement);
            // An unchanged count means no advert was opened, so there is nothing to display, click
            // or close.
            if (Shows == before) return;
            Ads.Raise(AdFormat.Interstitial, AdCallbackKind.Displayed);
            if (click) Ads.Raise(AdFormat.Interstitial, AdCallbackKind.Clicked);
            Ads.Raise(AdFormat.Interstitial, AdCallbackKind.Hidden);
        }

        /// <summary>
        /// Joins the values without their names, giving lines such as "interstitial fail watched":
        /// advert type, placement, result.
        /// </summary>
        public string[] Reports(MemoryAnalytics sink)
            => sink.Events.Where(e => e.Name == "video_ads_watch").Select(e => string.Join(" ", e.Parameters.Select(p => p.Value))).ToArray();

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_first_eligible_level_end_only_starts_the_clock_then_a_gap_must_pass_strictly()
    {
        using var rig = new Rig();
        rig.LevelEnd(AdPlacementTypes.victory);
        Assert.Equal(0, rig.Shows);
        // With nothing stored yet, the request shows no advert and stores the current time without
        // adding the gap, so one second later is already late enough.
        Assert.Equal(Noon, Interst.ReadSavedTime(rig.Settings.GetString("SavedTime")));

        rig.At(1);
        rig.LevelEnd(AdPlacementTypes.fail); // advert watched and closed at 12:00:01
        Assert.Equal(1, rig.Shows);

        // The advert closed at second 1 moved the stored time to second 11. The comparison is
        // strict, so 11 is refused and 12 is accepted.
        rig.At(11); // exactly the gap: not yet
        rig.LevelEnd(AdPlacementTypes.victory);
        rig.At(12);
        rig.LevelEnd(AdPlacementTypes.victory, click: true);

        Assert.Equal(2, rig.Shows);
        var expected = new[] { "interstitial fail watched", "interstitial victory clicked" };
        Assert.Equal(expected, rig.Reports(rig.Primary));
        Assert.Equal(expected, rig.Reports(rig.Secondary));
    }

    [Fact]
    public void A_gap_of_ten_seconds_after_an_advert_closed_at_noon_shows_nothing_at_ten_past_and_asks_at_eleven_past()
    {
        using var rig = new Rig();
        // One second in the past makes the request at noon strictly later, so the first level end
        // shows an advert at once.
        rig.Settings.SetString("SavedTime", Noon.AddSeconds(-1).ToString("O", CultureInfo.InvariantCulture));
        rig.LevelEnd(AdPlacementTypes.victory); // closed at 12:00:00: next no earlier than 12:00:10
        Assert.Equal(1, rig.Shows);

        rig.At(10);
        rig.LevelEnd(AdPlacementTypes.victory);
        Assert.Equal(1, rig.Shows);
        rig.At(11);
        rig.LevelEnd(AdPlacementTypes.victory);
        Assert.Equal(2, rig.Shows);
    }

    [Fact]
    public void An_attempt_without_an_advert_is_reported_canceled_and_waits_a_full_gap()
    {
        using var rig = new Rig();
        rig.Settings.SetString("SavedTime", Noon.AddSeconds(-5).ToString("O", CultureInfo.InvariantCulture));
        rig.LevelEnd(AdPlacementTypes.fail, ready: false);
        Assert.Equal(new[] { "interstitial fail canceled" }, rig.Reports(rig.Primary));
        // The failed attempt costs the same ten seconds as a shown advert: noon plus the gap is
        // stored.
        Assert.Equal(Noon.AddSeconds(10), Interst.ReadSavedTime(rig.Settings.GetString("SavedTime")));
    }

    [Theory]
    [InlineData("2026-12-25T12:00:10.0000000", false)] // the round-trip form, without a zone
    [InlineData("garbage", true)]                     // unreadable: the earliest time
    [InlineData("", true)]
    public void The_stored_time_is_read_in_the_round_trip_form_and_anything_unreadable_lets_an_advert_through(string saved, bool shown)
    {
        using var rig = new Rig();
        rig.Settings.SetString("SavedTime", saved);
        // 12:00:05 is before the readable saved time of 12:00:10, so that row shows nothing.
        // Unreadable text counts as the earliest time, which any clock reading here is later than.
        rig.At(5);
        rig.LevelEnd(AdPlacementTypes.victory);
        Assert.Equal(shown ? 1 : 0, rig.Shows);
    }

    [Fact]
    public void The_stored_time_is_written_in_one_form_whatever_the_culture_and_an_older_local_form_is_still_read()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Fixes the culture so that the older local form is both written and read with the
            // month first.
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            string older = Noon.AddSeconds(30).ToString("G", CultureInfo.CurrentCulture); // "12/25/2026 12:00:30 PM"
            Assert.Equal(Noon.AddSeconds(30), Interst.ReadSavedTime(older));

            using var rig = new Rig();
            rig.LevelEnd(AdPlacementTypes.victory);
            string written = rig.Settings.GetString("SavedTime");
            // Changed between writing and reading: text in a local form would now meet different
            // date rules.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(Noon, Interst.ReadSavedTime(written));
            // Parsed without ReadSavedTime, so the written form itself is proved, not just the
            // reader's tolerance of it.
            Assert.Equal(Noon, DateTime.Parse(written, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}
