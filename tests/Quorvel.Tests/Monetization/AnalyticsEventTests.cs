/*
 * Checks how game events travel from AnalyticsEventManager and LevelEventTracker to two in-memory
 * analytics services. Each test builds a Rig, which hosts a headless runtime with a recording
 * primary and secondary service installed, sends events through that runtime, and compares what
 * the recorders kept. Rig.Line flattens a recorded event into one string, so its name, parameter
 * order and formatting are compared together. Tests that read the log add a sink to the static Log
 * and remove it in a finally block, so it does not outlive a failed test.
 */
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;
using Quorvel.Game.Monetization;

namespace Quorvel.Tests.Monetization;

public sealed class AnalyticsEventTests
{
    sealed class Rig : IDisposable
    {
        public Rig(ServiceSettings? settings = null)
        {
            Host = new HeadlessHost(new RuntimeOptions { Seed = 1 });
            // Property initialisers run before the constructor body, so both recorders already
            // exist when they are handed over here.
            GameServices.Install(Host.Runtime, new GameServicesOptions { PrimaryAnalytics = Primary, SecondaryAnalytics = Secondary, Settings = settings });
        }

        public HeadlessHost Host { get; }
        public MemoryAnalytics Primary { get; } = new("primary");
        public MemoryAnalytics Secondary { get; } = new("secondary");
        /// <summary>
        /// Looked up through this rig's own runtime on each access, which is what lets two rigs on
        /// one thread be told apart.
        /// </summary>
        public AnalyticsEventManager Events => AnalyticsEventManager.Of(Host.Runtime);
        public LevelEventTracker Tracker => LevelEventTracker.Of(Host.Runtime);

        /// <summary>
        /// Keeps the parameters in recorded order, so a reordered event fails the comparison as
        /// surely as a wrong value.
        /// </summary>
        public static string Line(MemoryAnalytics.Event e) => e.Name + ": " + string.Join(", ", e.Parameters.Select(p => $"{p.Key}={p.Value}"));

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Each row holds a label that the test ignores, the call to make and the line expected from
    /// both services. Progress is held to 0..100 (140 gives 100, -20 gives 0). Time loses its
    /// fraction towards zero, so 75.9 gives 75 and -4.5 gives -4, not -5.
    /// </summary>
    public static TheoryData<string, Action<AnalyticsEventManager>, string> Events => new()
    {
        { "a finish clamps the progress and truncates the time", a => a.FinishLevel(3, true, 140, 75.9f, "Axe_Standart"),
            "level_finish: level=3, result=win, progress=100, time=75, skin_name=Axe_Standart" },
        { "a negative progress is sent as 0", a => a.FinishLevel(0, false, -20, 3.2f, "Axe_Gold"),
            "level_finish: level=0, result=lose, progress=0, time=3, skin_name=Axe_Gold" },
        { "a level's start", a => a.StartLevel(7), "level_start: level=7" },
        { "a cancelled Try video", a => a.AdvWatch(AdTypes.rewarded, AdPlacementTypes.skin_try, AdResultTypes.canceled),
            "video_ads_watch: ad_type=rewarded, placement=skin_try, result=canceled" },
        { "a skin bought with coins", a => a.SkinUnlock("Axe_Ruby", SkinUnlockTypes.ingame_currency),
            "skin_unlock: skin_name=Axe_Ruby, unlock_type=ingame_currency" },
        { "the widest advert overload", a => a.AdvWatch(AdTypes.interstitial, AdNetworkTypes.mediation, AdPlacementTypes.fail, AdResultTypes.watched),
            "video_ads_watch: ad_type=interstitial, network=mediation, placement=fail, result=watched" },
        { "a finish with the level and the time alone", a => a.FinishLevel(2, -4.5f), "level_finish: level=2, time=-4" },
        { "a finish with the level, the result and the progress", a => a.FinishLevel(2, true, 55), "level_finish: level=2, result=win, progress=55" },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_event_reaches_the_primary_then_the_secondary_service_with_its_parameters_in_order(string _, Action<AnalyticsEventManager> send, string expected)
    {
        using var rig = new Rig();
        send(rig.Events);
        // Assert.Single fails on a missing event and on a duplicate, and returns the one event for
        // the comparison.
        Assert.Equal(expected, Rig.Line(Assert.Single(rig.Primary.Events)));
        Assert.Equal(expected, Rig.Line(Assert.Single(rig.Secondary.Events)));
        // The secondary batches only the advert reports.
        Assert.Equal(expected.StartsWith("video_ads_watch") ? 0 : 1, rig.Secondary.FlushCount);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_unavailable_service_is_skipped_with_an_error_and_the_other_still_receives_the_event(bool primaryUp, bool secondaryUp)
    {
        using var rig = new Rig();
        // Availability changes after the services were installed, so it has to be judged when an
        // event is sent.
        rig.Primary.IsAvailable = primaryUp;
        rig.Secondary.IsAvailable = secondaryUp;
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            rig.Events.StartLevel(1); // the start of a level is checked like every other event
            rig.Events.SkinUnlock("Axe_Gold");
        }
        finally { Log.RemoveSink(log); }
        // Row (false, true) makes the primary the one that is down and the secondary the one that
        // must get both events.
        var (down, up) = primaryUp ? (rig.Secondary, rig.Primary) : (rig.Primary, rig.Secondary);
        Assert.Empty(down.Events);
        Assert.Equal(new[] { "level_start", "skin_unlock" }, up.Events.Select(e => e.Name));
        // The error has to name both the service that was down and the event it missed, once per
        // event name.
        foreach (var name in new[] { "level_start", "skin_unlock" })
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains($"{down.Name} analytics service is not available") && l.Message.Contains(name));
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("pk-123", true)]
    public void The_primary_service_starts_with_its_key_and_without_one_says_so_in_one_error_that_never_shows_a_key(string key, bool started)
    {
        using var rig = new Rig(ServiceSettings.From(new Dictionary<string, string> { [ServiceSettings.PrimaryAnalyticsKey] = key }));
        // Exact line counts are asserted below, so lines logged from other threads must stay out.
        var log = new MemoryLogSink(thisThreadOnly: true);
        Log.AddSink(log);
        try
        {
            // The sink is already listening, so a message is caught whether it comes from adding
            // the component or from the three frames after it.
            rig.Host.Runtime.CreateObject("Analytics").AddComponent<SetupPrimaryAnalytics>();
            rig.Host.Step(3);
        }
        finally { Log.RemoveSink(log); }
        Assert.Equal(started, rig.Primary.IsInitialised);
        var lines = log.Lines.Where(l => l.Message.StartsWith("Primary analytics")).ToList();
        // Every string contains a zero-length one, so without a key a NUL character is searched
        // for instead; otherwise this check would fail on the expected error line itself.
        Assert.DoesNotContain(lines, l => l.Message.Contains(key.Length > 0 ? key : "\0"));
        Assert.Equal(started ? 0 : 1, lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("its key is empty")));

        rig.Events.StartLevel(1); // a service without a key still takes the events
        Assert.Single(rig.Primary.Events);
    }

    [Fact]
    public void The_AB_variant_rides_on_every_later_primary_event_and_the_older_level_events_go_to_the_primary_alone()
    {
        using var rig = new Rig();
        // The tracker's methods take no level, so the "Level number=4" in their events comes from
        // this setting.
        rig.Host.Runtime.Settings.SetInt("Level", 4);
        rig.Events.SetABTest("B");
        rig.Events.StartLevel(4);
        rig.Tracker.TrackStartLevel();
        rig.Tracker.TrackCompleteLevel();
        rig.Tracker.TrackDied();

        Assert.Equal("B", rig.Primary.Events[0].User["ABTest"]);
        // The variant is attached for the primary only; the same level_start reaches the secondary
        // without it.
        Assert.Empty(rig.Secondary.Events[0].User);
        Assert.Equal(new[] { "level_start: level=4", "game_start: Level number=4", "game_complete: Level number=4", "game_fail: Level number=4" },
            rig.Primary.Events.Select(Rig.Line));
        // Only level_start arrived here, against four events on the primary, so the tracker's
        // three went to the primary alone.
        Assert.Single(rig.Secondary.Events);
    }

    [Fact]
    public void Events_reach_the_services_of_the_runtime_they_were_sent_through_even_after_another_runtime_was_made_on_the_thread()
    {
        using var first = new Rig();
        first.Host.Runtime.Settings.SetInt("Level", 2);
        // Made after the first rig and before its events are sent, so a lookup of the newest
        // runtime on the thread would deliver them to the wrong recorder.
        using var later = new Rig();
        first.Events.StartLevel(2);
        first.Tracker.TrackDied();
        later.Events.SkinUnlock("Axe_Gold");

        Assert.Equal(new[] { "level_start: level=2", "game_fail: Level number=2" }, first.Primary.Events.Select(Rig.Line));
        Assert.Equal(new[] { "skin_unlock: skin_name=Axe_Gold" }, later.Primary.Events.Select(Rig.Line));
    }
}
