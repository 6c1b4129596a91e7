/*
 * Checks which services a runtime ends up with: defaults made on first use, ones registered by
 * hand, and the set the desktop installs. GameServices.Of yields one shared set per runtime, so
 * Install has to run before anything asks for it. Tests with a DataFiles folder look at the
 * analytics files and settings there, and the others stay off the disk. The last tests cover the
 * advert preview, from settings to log, and the command line options that select it.
 */
using System.Numerics;
using Quorvel.Desktop;
using Quorvel.Desktop.Services;
using Quorvel.Engine;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Engine.Web;

namespace Quorvel.Tests.Services;

/// <summary>The services registry and the desktop's wiring of it, all without a window.</summary>
public sealed class WiringTests
{
    sealed class RecordingShare : IShare
    {
        public readonly List<string> Texts = new();
        public void ShareText(string text, string subject) => Texts.Add(text);
    }

    [Fact]
    public void A_bare_runtime_gets_working_headless_services_on_first_use()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 }, frameTime: 0.1f);
        var rt = host.Runtime;
        // Fixes the answer so that IsOnline and the adverts do not depend on the machine's
        // network.
        Network.Of(rt).InterfaceProbe = () => true;
        var camera = rt.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        // Vibration shows up as a shake of the main camera, so without this object the CameraShake
        // check further down would have nothing to find.
        camera.AddComponent<Camera>();

        var s = GameServices.Of(rt);
        Assert.Same(s, GameServices.Of(rt));
        Assert.IsType<SilentAudio>(s.Audio);
        Assert.Same(s.Ads, rt.GetService<IAdNetwork>());
        Assert.IsType<MemoryAnalytics>(s.PrimaryAnalytics);
        // Two separate objects, so an event logged to one does not appear in the other.
        Assert.NotSame(s.PrimaryAnalytics, s.SecondaryAnalytics);
        Assert.True(s.IsOnline);

        // Adverts: a whole interstitial runs, watched by the headless presenter.
        var reports = new List<string>();
        // Subscribed before loading starts, because "Loaded" is part of the expected list.
        s.Ads.Callback += c => reports.Add($"{c.Format} {c.Kind}");
        s.Ads.Initialise("");
        s.Ads.LoadInterstitial("");
        Assert.True(host.RunUntil(() => s.Ads.IsInterstitialReady(""), 100));
        s.Ads.ShowInterstitial("");
        Assert.True(host.RunUntil(() => reports.Contains("Interstitial Hidden"), 200));
        Assert.Equal(new[] { "Interstitial Loaded", "Interstitial Displayed", "Interstitial Hidden" }, reports);

        // Reminders: one already due is delivered (to the log) and leaves the schedule.
        s.Reminders.Schedule("Quorvel", "Come back", rt.Clock.Now.AddMinutes(-1));
        // Reminders are checked about once a second, so 1.2 s leaves room for one check, and the
        // time set a minute back is due at that check.
        host.RunSeconds(1.2f);
        Assert.Empty(s.Reminders.Pending);

        // Rate prompt, vibration, attribution and device facts answer too.
        s.RatePrompt.Request();
        Assert.True(s.RatePrompt.IsOpen);
        s.Vibration.Vibrate(50);
        Assert.True(camera.GetComponent<CameraShake>()?.IsShaking);
        s.Attribution.Start("", DeviceFacts.AppId, "AttributionInit");
        Assert.True(s.Attribution.IsStarted);
        Assert.True(Guid.TryParse(s.Device.DeviceId, out _));
        Assert.Equal((rt.Screen.Width, rt.Screen.Height), (s.Device.ScreenWidth, s.Device.ScreenHeight));
        s.Share.ShareText("TRY IT!", "");
    }

    [Fact]
    public void Analytics_of_a_runtime_on_disk_are_json_lines_in_its_data_folder_flushed_when_it_ends()
    {
        using var folder = new TempFolder();
        // Not in a using statement, because Dispose is the step under test: it has to bring the
        // events to disk before the files are read.
        var host = new HeadlessHost(new RuntimeOptions { Files = new DataFiles(folder.Path) });
        var s = GameServices.Of(host.Runtime);
        s.PrimaryAnalytics.LogEvent("level_start", new[] { new KeyValuePair<string, object>("level", 3) });
        s.SecondaryAnalytics.LogEvent("level_start", new[] { new KeyValuePair<string, object>("level", 3) });
        s.SecondaryAnalytics.LogEvent("level_finish");
        host.Dispose();

        var primary = File.ReadAllLines(folder.File(GameServices.PrimaryAnalyticsFile));
        var secondary = File.ReadAllLines(folder.File(GameServices.SecondaryAnalyticsFile));
        Assert.Single(primary);
        Assert.Contains("\"level\":3", primary[0]);
        // One line against two also shows that the two logs do not receive each other's events.
        Assert.Equal(2, secondary.Length);
    }

    [Fact]
    public void Services_registered_on_the_runtime_win_over_defaults_before_and_after_first_use()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var audio = new SilentAudio { MasterVolume = 0.3f };
        // Registered before the first GameServices.Of call, whereas the share below comes after
        // it, so the two cover both sides of that moment.
        rt.SetService<IAudioOutput>(audio);

        var s = GameServices.Of(rt);
        Assert.Same(audio, s.Audio);

        var share = new RecordingShare();
        rt.SetService<IShare>(share);
        // The set already exists by now, so Share must look up the current registration instead of
        // keeping an earlier default.
        GameServices.Of(rt).Share.ShareText("hello", "");
        Assert.Equal(new[] { "hello" }, share.Texts);
    }

    [Fact]
    public void Installing_after_the_services_were_first_used_is_refused()
    {
        using var host = new HeadlessHost();
        // This call alone installs the defaults. A later Install must fail loudly, since code may
        // already hold services from the first set.
        GameServices.Of(host.Runtime);
        var e = Assert.Throws<InvalidOperationException>(() => GameServices.Install(host.Runtime, new GameServicesOptions()));
        Assert.Contains("already installed", e.Message);
    }

    /// <summary>
    /// Starting from both off, each switch is turned on by itself, so a difference can be traced to
    /// one of them.
    /// </summary>
    public static TheoryData<bool, bool> DesktopCases => new()
    {
        // window, offline
        { false, false },
        { false, true },
        { true, false },
    };

    [Theory]
    [MemberData(nameof(DesktopCases))]
    public void The_desktop_wires_the_real_stand_ins_into_the_data_folder(bool window, bool offline)
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost(new RuntimeOptions { Files = new DataFiles(folder.Path) });
        var rt = host.Runtime;
        Network.Of(rt).InterfaceProbe = () => true;
        var audio = new SilentAudio();

        var s = DesktopServices.Install(rt, folder.Path, audio, window, offline);

        Assert.Same(audio, s.Audio);
        Assert.IsType<LocalAdNetwork>(s.Ads);
        Assert.Equal(folder.File(GameServices.PrimaryAnalyticsFile), Assert.IsType<JsonLinesAnalytics>(s.PrimaryAnalytics).FilePath);
        Assert.Equal(folder.File(GameServices.SecondaryAnalyticsFile), Assert.IsType<JsonLinesAnalytics>(s.SecondaryAnalytics).FilePath);
        Assert.IsType<ClipboardShare>(s.Share);
        Assert.IsType<LocalAttribution>(s.Attribution);
        Assert.IsType<CameraShakeVibration>(s.Vibration);
        // The probe above reports a working network, so only the offline switch can make IsOnline
        // false.
        Assert.Equal(offline, !s.IsOnline);
        // The rate dialog needs something to be drawn on, so it is installed only when there is a
        // window.
        Assert.Equal(window, rt.GetSystem<UiRatePromptDialog>() is not null);
    }

    [Fact]
    public void An_advert_preview_runs_on_settings_from_the_data_folder_and_never_logs_their_values()
    {
        using var folder = new TempFolder();
        // The two marker strings are easy to search for in the log. The times add up to 0.7 s,
        // well within the 100 frames, or 10 s, allowed below.
        File.WriteAllText(folder.File(ServiceSettings.FileName), """
            {"Ads.SdkKey": "sdk-key-7f3a", "Ads.InterstitialUnit": "unit-id-91c2", "Ads.LoadLatencySeconds": 0.2, "Ads.InterstitialSeconds": 0.5}
            """);
        using var host = new HeadlessHost(new RuntimeOptions { Files = new DataFiles(folder.Path) }, frameTime: 0.1f);
        Network.Of(host.Runtime).InterfaceProbe = () => true;
        var log = new MemoryLogSink();
        // Log is shared by the whole process, so the sink must come off in the finally block even
        // when a check fails, or it would go on collecting lines from other tests.
        Log.AddSink(log);
        try
        {
            DesktopServices.Install(host.Runtime, folder.Path, new SilentAudio(), window: false, offline: false);
            AdPreview.Install(host.Runtime, "interstitial");
            Assert.True(host.RunUntil(() => log.Lines.Any(l => l.Message == "Advert preview: Interstitial Hidden"), 100));
            // Searched only after the advert has been hidden, so the lines cover the whole run
            // from installing to closing.
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("sdk-key-7f3a") || l.Message.Contains("unit-id-91c2"));
        }
        finally { Log.RemoveSink(log); }
    }

    /// <summary>
    /// A null error marks a line that must parse. The second row puts another option after the
    /// preview to show that its value ends where the next option begins, and the last two give an
    /// unknown kind and no kind at all, which share one message.
    /// </summary>
    public static TheoryData<string[], bool, string?, string?> CommandLines => new()
    {
        // arguments, offline, preview, error (part of)
        { new[] { "--offline" }, true, null, null },
        { new[] { "--ad-preview", "rewarded", "--frames", "10" }, false, "rewarded", null },
        { new[] { "--ad-preview", "popup" }, false, null, "--ad-preview needs one of" },
        { new[] { "--ad-preview" }, false, null, "--ad-preview needs one of" },
    };

    [Theory]
    [MemberData(nameof(CommandLines))]
    public void The_command_line_reads_offline_and_the_advert_preview(string[] args, bool offline, string? preview, string? error)
    {
        var o = AppOptions.Parse(args, out var message);
        // On bad input Parse returns null and explains itself through the message, so there are no
        // options left to compare.
        if (error is not null)
        {
            Assert.Null(o);
            Assert.Contains(error, message);
            return;
        }
        Assert.NotNull(o);
        Assert.Equal(offline, o.Offline);
        Assert.Equal(preview, o.AdPreview);
        Assert.Contains("--offline", AppOptions.Usage);
        Assert.Contains("--ad-preview", AppOptions.Usage);
    }
}
