using System.Globalization;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;

namespace Quorvel.Tests.Services;

public sealed class DeviceServicesTests
{
    [Fact]
    public void Vibration_shakes_the_main_camera_for_its_duration_and_leaves_it_still()
    {
        using var host = new HeadlessHost(new RuntimeOptions { Seed = 1 }, frameTime: 0.01f);
        var rt = host.Runtime;
        // The first number drawn from seed 1 is kept for the comparison with a second host at the
        // end.
        int before = rt.Random.Range(0, 1_000_000);
        var cam = rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        host.Step();

        var vibration = new CameraShakeVibration(rt);
        vibration.Vibrate(200);
        float largest = 0f;
        int frames = 0;
        var shake = cam.GetComponent<CameraShake>()!;
        host.Step();
        // The limit of 100 frames keeps a shake that never ends from hanging the test; it would
        // then fail the frame range below.
        while (shake.IsShaking && frames < 100)
        {
            largest = MathF.Max(largest, camera.ShakeOffset.Length());
            host.Step();
            frames++;
        }
        host.Step();
        Assert.InRange(frames, 18, 22); // 200 ms at 10 ms a frame
        Assert.InRange(largest, 0.02f, CameraShakeVibration.AmplitudeFor(200) * 1.5f);
        Assert.Equal(Vector2.Zero, camera.ShakeOffset);

        // Shaking draws nothing from the game's seeded generator.
        using var fresh = new HeadlessHost(new RuntimeOptions { Seed = 1 });
        Assert.Equal(fresh.Runtime.Random.Range(0, 1_000_000), before);
        // Both generators are now at their second draw. Had the shake taken a number from the
        // game's generator, the two would be out of step.
        Assert.Equal(fresh.Runtime.Random.Range(0, 1_000_000), rt.Random.Range(0, 1_000_000));
    }

    [Fact]
    public void Vibration_without_a_camera_does_nothing()
    {
        using var host = new HeadlessHost();
        new CameraShakeVibration(host.Runtime).Vibrate(50);
        host.Step(5);
    }

    [Fact]
    public void The_rate_prompt_records_requests_opens_by_its_conditions_and_remembers_a_rating()
    {
        var files = new MemoryDataFiles();
        var clock = new ManualClock(new DateTime(2025, 5, 1, 12, 0, 0));
        var prompt = new RatePrompt(files, clock);
        int opened = 0;
        prompt.Opened += () => opened++;

        prompt.Request();
        Assert.True(prompt.IsOpen);
        prompt.Answer(0); // not now
        prompt.Request();
        Assert.False(prompt.IsOpen); // asked too recently
        clock.Advance(TimeSpan.FromDays(3));
        prompt.Request();
        Assert.True(prompt.IsOpen);
        prompt.Answer(5);

        var later = new RatePrompt(files, clock);
        // Three days were enough to open the prompt again above, so after thirty only the stored
        // rating can keep it closed.
        clock.Advance(TimeSpan.FromDays(30));
        later.Request();
        Assert.False(later.IsOpen);
        Assert.Equal(5, later.Rating);
        // The refused request counts as well: three requests were made on this prompt and two of
        // them opened it.
        Assert.Equal(3, prompt.RequestCount);
        Assert.Equal(2, opened);
    }

    [Fact]
    public void Device_facts_describe_this_machine_and_keep_one_anonymous_id()
    {
        var files = new MemoryDataFiles();
        var facts = DeviceFacts.Read(files, 1920, 1080, 1.25f);
        Assert.Equal(Environment.ProcessorCount, facts.CpuCores);
        Assert.True(facts.MemoryBytes > 0);
        Assert.Equal((1920, 1080, 1.25f), (facts.ScreenWidth, facts.ScreenHeight, facts.ScreenDensity));
        Assert.Contains(".NET", facts.Runtime);
        Assert.Equal(TimeZoneInfo.Local.Id, facts.TimeZoneId);
        Assert.StartsWith("GMT", facts.TimeZoneShort);
        Assert.True(Guid.TryParse(facts.DeviceId, out _));
        // Only the stored file decides the id; the different screen size plays no part.
        Assert.Equal(facts.DeviceId, DeviceFacts.Read(files, 1, 1).DeviceId);

        // Text that is not a valid id is replaced by a new one, and the old text is saved beside
        // it.
        files.WriteAllText(DeviceFacts.DeviceIdFile, "garbage");
        var renewed = DeviceFacts.DeviceIdOf(files);
        Assert.NotEqual(facts.DeviceId, renewed);
        Assert.Equal("garbage", files.ReadAllText(DeviceFacts.DeviceIdFile + ".corrupt"));
    }

    [Theory]
    [InlineData(DeviceFacts.DeviceIdFile)]
    [InlineData(Quorvel.Game.Monetization.AdsInit.AdvertisingIdFile)]
    public void A_folder_where_an_id_file_should_be_is_kept_aside_once_and_the_new_id_is_kept(string file)
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File(file));
        File.WriteAllText(Path.Combine(dir.File(file), "inside.txt"), "kept");
        var files = new DataFiles(dir.Path);
        // The test demands exactly one log line, so lines written by tests on other threads must
        // be kept out.
        var log = new MemoryLogSink(thisThreadOnly: true);
        Log.AddSink(log);
        string first, second;
        try
        {
            first = DeviceFacts.RandomIdOf(files, file, "Some id");
            second = DeviceFacts.RandomIdOf(files, file, "Some id");
        }
        finally { Log.RemoveSink(log); }

        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, second); // the next start finds the same id, not a new one
        Assert.Equal(first, File.ReadAllText(dir.File(file)));
        // The folder is moved with its contents, once only: the second call finds the new id file
        // and has nothing to set aside.
        var aside = Assert.Single(Directory.GetDirectories(dir.Path, file + ".corrupt*"));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside.txt")));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains($"kept as '{Path.GetFileName(aside)}'", line.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_first_run_id_is_written_off_the_asking_thread_and_the_way_out_leaves_it_on_disk(bool diskFull)
    {
        using var dir = new TempFolder();
        var disk = new Quorvel.Tests.Core.FlakyDisk(dir.Path) { Full = diskFull };
        var file = Quorvel.Game.Monetization.AdsInit.AdvertisingIdFile;
        var log = new MemoryLogSink();
        Log.AddSink(log);
        string id;
        try
        {
            // The id is returned before it is on disk; the write itself is left waiting for
            // another thread.
            id = DeviceFacts.RandomIdOf(disk, file, "Advertising id");
            // Asked for in the first frame: the disk's flush is no part of it.
            Assert.Equal(0, disk.AttemptsOn(Environment.CurrentManagedThreadId));
            // This finishes the waiting writes, so the file is settled before it is checked. The
            // sink must stay on until then, because a full disk is reported only when the write is
            // tried.
            JsonDataFile.WriteWaitingSaves();
        }
        finally { Log.RemoveSink(log); }

        Assert.True(Guid.TryParse(id, out _));
        if (diskFull)
        {
            // The game goes on with the id; the next start makes another, as it did when the write failed in the frame.
            Assert.False(File.Exists(dir.File(file)));
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith($"Advertising id could not be saved to '{file}'"));
        }
        else
        {
            Assert.Equal(id, File.ReadAllText(dir.File(file)));
            Assert.Equal(id, DeviceFacts.RandomIdOf(disk, file, "Advertising id"));
        }
    }

    /// <summary>
    /// Only language and region are kept, so the script part of zh-Hans-CN falls away. The
    /// invariant culture, which has no language, becomes "und".
    /// </summary>
    [Theory]
    [InlineData("en-GB", "en_GB")]
    [InlineData("de", "de")]
    [InlineData("zh-Hans-CN", "zh_CN")]
    [InlineData("", "und")]
    public void Locales_are_written_with_an_underscore(string culture, string expected)
        => Assert.Equal(expected, DeviceFacts.LocaleOf(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void Service_settings_come_from_the_data_folder_file_then_stored_settings()
    {
        var files = new MemoryDataFiles();
        files.WriteAllText(ServiceSettings.FileName, "{\"Ads.FillRate\": 0.25, \"Ads.Offline\": true, \"Ads.SdkKey\": \"k\"}");
        var stored = new MemorySettings();
        stored.SetString(ServiceSettings.ConfigBaseUrl, "http://127.0.0.1:1/");
        // The key is in both places with different values, which shows that stored settings only
        // fill in what the file leaves out, as with the base address.
        stored.SetString(ServiceSettings.AdsSdkKey, "ignored: the file wins");
        var s = ServiceSettings.Load(files, stored);
        Assert.Equal("k", s.GetString(ServiceSettings.AdsSdkKey));
        Assert.Equal("http://127.0.0.1:1/", s.GetString(ServiceSettings.ConfigBaseUrl));
        var o = AdNetworkOptions.FromSettings(s);
        Assert.Equal(0.25f, o.FillRate);
        Assert.True(o.Offline);
        // The latency is set in neither place, so this is the default.
        Assert.Equal(1f, o.LoadLatencySeconds);

        // An array is valid JSON but not an object with names, so it counts as damaged: nothing is
        // set and the text is kept aside. Stored settings may be null.
        files.WriteAllText(ServiceSettings.FileName, "[1,2]");
        var damaged = ServiceSettings.Load(files, null);
        Assert.False(damaged.IsSet(ServiceSettings.AdsSdkKey));
        Assert.NotNull(files.ReadAllText(ServiceSettings.FileName + ".corrupt"));
    }
}
