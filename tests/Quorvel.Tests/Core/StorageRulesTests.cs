using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;
using Quorvel.Tests.Services;

namespace Quorvel.Tests.Core;

/// <summary>A data folder whose disk can be made to refuse every write, as a full disk does.</summary>
sealed class FlakyDisk(string folder) : IDataFiles
{
    readonly DataFiles _disk = new(folder);
    int _attempts;
    readonly System.Collections.Concurrent.ConcurrentQueue<int> _writers = new();
    public volatile bool Full;
    public int WriteAttempts => Volatile.Read(ref _attempts);
    /// <summary>Write attempts made on the thread <paramref name="threadId"/>.</summary>
    public int AttemptsOn(int threadId) => _writers.Count(t => t == threadId);
    public bool Exists(string name) => _disk.Exists(name);
    public string? Read(string name) => _disk.Read(name);
    public void Write(string name, string text)
    {
        Interlocked.Increment(ref _attempts);
        _writers.Enqueue(Environment.CurrentManagedThreadId);
        if (Full) throw new IOException("No space left on device");
        _disk.Write(name, text);
    }
    public string? ReadAllText(string name) => _disk.ReadAllText(name);
    public bool WriteAllText(string name, string text) { try { Write(name, text); return true; } catch (IOException) { return false; } }
    public void Delete(string name) => _disk.Delete(name);
    public string? KeepAside(string name) => _disk.KeepAside(name);
}

/// <summary>
/// The background saves' thread is one per process, and a runtime's way out writes every save still waiting on it,
/// whichever runtime handed it over: a test that holds the thread (or asserts which thread wrote) would see another
/// test's quit write its held file, so these run with nothing beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BackgroundSavesCollection
{
    public const string Name = "Background saves";
}

[Collection(BackgroundSavesCollection.Name)]
public sealed class StorageRulesTests : IDisposable
{
    const string RealSettings = """{"Level":{"int":3},"SavedCoins":{"int":105},"Volume":{"float":0.5},"SavedSkin":{"string":"Axe_Standart"}}""";

    readonly TempFolder _dir = new();
    readonly MemoryLogSink _log = new();

    public StorageRulesTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _dir.Dispose();
    }

    // The log is shared by tests running in parallel: only lines about this test's folder count.
    IEnumerable<string> Warnings => _log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains(_dir.Path)).Select(l => l.Message);
    string[] Aside(string name) => Directory.GetFiles(_dir.Path, name + ".corrupt*");

    public static TheoryData<string> DamagedSettings()
    {
        var data = new TheoryData<string>
        {
            """{"Level":{"int":1},"Level":{"int":7}}""",
            """{"Level":{"int":1,"int":7}}""",
            """{"Level":{"int":1},"Lev\u0065l":{"int":7}}""",
            "\u0000\u0001garbage\u00ff",
            "{} {}",
            "null",
            """{"Level":{"int":"three"}}""",
            """{"Level":{"int":1.5}}""",
            """{"Level":{"int":99999999999}}""",
            """{"Level":{"int":null}}""",
            """{"Level":{"colour":3}}""",
            """{"Level":{}}""",
            """{"Level":3}""",
            """{"SavedSkin":{"string":7}}""",
            """{"Volume":{"float":"loud"}}""",
        };
        // Every cut of a real file, as a crash in the middle of a plain write would leave it.
        for (int n = 0; n < RealSettings.Length; n++) data.Add(RealSettings[..n]);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedSettings))]
    public void A_damaged_settings_file_starts_from_defaults_keeps_the_copy_and_warns_once(string damaged)
    {
        File.WriteAllText(_dir.File("settings.json"), damaged);

        var s = new JsonFileSettings(new DataFiles(_dir.Path));

        Assert.Empty(s.Keys);
        Assert.Equal(JsonLoadOutcome.Damaged, s.File.LastLoad);
        var aside = Assert.Single(Aside("settings.json"));
        Assert.Equal(damaged, File.ReadAllText(aside));
        var warning = Assert.Single(Warnings);
        Assert.Contains("settings.json", warning);
        Assert.DoesNotContain('\n', warning);
        s.SetInt("Level", 4);
        s.Save();
        Assert.Equal(4, new JsonFileSettings(new DataFiles(_dir.Path)).GetInt("Level"));
        Assert.Equal(damaged, File.ReadAllText(aside));
    }

    [Fact]
    public void A_sound_file_loads_and_equal_keys_in_different_objects_are_no_fault()
    {
        File.WriteAllText(_dir.File("settings.json"), RealSettings.Replace("\"Volume\":{\"float\":0.5}", "\"int\":{\"int\":2}"));
        var s = new JsonFileSettings(new DataFiles(_dir.Path));
        Assert.Equal(JsonLoadOutcome.Loaded, s.File.LastLoad);
        Assert.Equal((3, 2, "Axe_Standart"), (s.GetInt("Level"), s.GetInt("int"), s.GetString("SavedSkin")));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Damage_found_twice_keeps_both_copies()
    {
        var files = new DataFiles(_dir.Path);
        foreach (var text in new[] { "{first", "{second" })
        {
            File.WriteAllText(_dir.File("settings.json"), text);
            _ = new JsonFileSettings(files);
        }
        Assert.Equal(new[] { "{first", "{second" }, Aside("settings.json").Select(File.ReadAllText).Order());
    }

    [Fact]
    public void A_folder_where_the_settings_file_should_be_is_moved_aside_and_saving_works()
    {
        Directory.CreateDirectory(_dir.File("settings.json"));
        var s = new JsonFileSettings(new DataFiles(_dir.Path));
        Assert.Single(Warnings);
        Assert.True(Directory.Exists(Assert.Single(Directory.GetFileSystemEntries(_dir.Path, "settings.json.corrupt*"))));
        s.SetInt("Level", 2);
        s.Save();
        Assert.Equal(2, new JsonFileSettings(new DataFiles(_dir.Path)).GetInt("Level"));
    }

    public static TheoryData<string, string, Action<IDataFiles>> DamagedServiceFiles() => new()
    {
        { RatePrompt.FileName, """{"rating":5,"rating":1}""", f => Assert.Equal(0, new RatePrompt(f, new SystemClock()).Rating) },
        { RatePrompt.FileName, """{"rating":"five"}""", f => Assert.Equal(0, new RatePrompt(f, new SystemClock()).Rating) },
        { LocalReminders.FileName, """{"NextId":2,"Reminders":[{"Id":1,"Title":"a","Title":"b"}]}""",
            f => Assert.Empty(new LocalReminders(f, new SystemClock(), new LoggedReminderDelivery()).Pending) },
        { ServiceSettings.FileName, """{"Ads.FillRate":0.5,"Ads.FillRate":1}""",
            f => Assert.False(ServiceSettings.Load(f, null).IsSet(ServiceSettings.AdsFillRate)) },
        { LocalAttribution.FileName, """{"starts":4,"starts":9}""",
            f => { var a = new LocalAttribution(f); a.Start("", "app", "cb"); a.Flush(); Assert.Equal(1, a.StartCount); } },
    };

    [Theory]
    [MemberData(nameof(DamagedServiceFiles))]
    public void Every_data_file_follows_the_same_rules(string name, string damaged, Action<IDataFiles> startsFromDefaults)
    {
        File.WriteAllText(_dir.File(name), damaged);
        startsFromDefaults(new DataFiles(_dir.Path));
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Aside(name))));
        Assert.Contains(name, Assert.Single(Warnings));
    }

    [Fact]
    public void A_full_disk_warns_once_retries_at_the_next_change_and_says_when_saving_works_again()
    {
        var disk = new FlakyDisk(_dir.Path);
        using var host = new HeadlessHost(new RuntimeOptions { Settings = new JsonFileSettings(disk), Files = disk });
        var settings = host.Runtime.Settings;
        settings.SetInt("Level", 1);
        host.Step();
        BackgroundWrites.Drain();
        disk.Full = true;
        for (int i = 2; i <= 100; i++)
        {
            settings.SetInt("Level", i);
            host.Step(3);
        }
        BackgroundWrites.Drain();
        int attempts = disk.WriteAttempts;
        host.Step(50);
        BackgroundWrites.Drain();

        // A disk of this test's own kind: the lines name the file only.
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Settings could not be saved to 'settings.json'"));
        Assert.Equal(attempts, disk.WriteAttempts);          // nothing changed, so nothing was retried
        Assert.Equal(1, new JsonFileSettings(_dir.File("settings.json")).GetInt("Level"));

        // The way out writes what is still unsaved; it must not throw while the disk is full.
        host.Runtime.NotifyQuit();
        disk.Full = false;
        host.Runtime.NotifyQuit();
        Assert.Equal(100, new JsonFileSettings(_dir.File("settings.json")).GetInt("Level"));
        Assert.Contains(_log.Lines, l => l.Message == "Settings saved to 'settings.json' again");
    }

    [Fact]
    public void Leftover_temporary_files_are_removed_unless_their_writer_still_runs()
    {
        File.WriteAllText(_dir.File("settings.json"), RealSettings);
        var dead = _dir.File($".settings.json.{int.MaxValue}.{Guid.NewGuid():N}.tmp");
        var mine = _dir.File($".FarmFieldSave.json.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        // Process 1 always runs: another game writing to the same folder right now.
        var running = _dir.File($".settings.json.1.{Guid.NewGuid():N}.tmp");
        foreach (var f in new[] { dead, mine, running }) File.WriteAllText(f, "{\"half");

        Assert.Null(DataFolder.Prepare(_dir.Path));

        Assert.False(File.Exists(dead));
        Assert.False(File.Exists(mine));
        Assert.True(File.Exists(running));
        Assert.Equal(RealSettings, File.ReadAllText(_dir.File("settings.json")));
    }

    // Saves handed to the background thread: each case hands over texts and saves in its order, then checks what a
    // load sees before any flush and what the file holds after one.
    public static TheoryData<string, Action<JsonDataFile>, string> HandedOverSaves() => new()
    {
        { "one hand-over", f => f.SaveInBackground("{\"a\":1}"), "{\"a\":1}" },
        { "the last of several wins", f => { for (int i = 1; i <= 20; i++) f.SaveInBackground($"{{\"a\":{i}}}"); }, "{\"a\":20}" },
        { "a later save wins over a hand-over", f => { f.SaveInBackground("{\"a\":1}"); f.Save("{\"a\":2}"); }, "{\"a\":2}" },
        { "a later hand-over wins over a save", f => { f.Save("{\"a\":1}"); f.SaveInBackground("{\"a\":2}"); }, "{\"a\":2}" },
    };

    [Theory]
    [MemberData(nameof(HandedOverSaves))]
    public void A_save_handed_to_the_background_is_what_the_next_load_and_the_file_see(string _, Action<JsonDataFile> saves, string expected)
    {
        var file = new JsonDataFile(new DataFiles(_dir.Path), "record.json", "Record");
        saves(file);
        // A load in the same process waits for the write on its way; no flush needed.
        Assert.True(new JsonDataFile(new DataFiles(_dir.Path), "record.json", "Record").TryLoad(t => t, out var loaded));
        Assert.Equal(expected, loaded);
        Assert.True(file.Flush());
        Assert.False(file.HasUnsavedChanges);
        Assert.Equal(expected, File.ReadAllText(_dir.File("record.json")));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.tmp", SearchOption.AllDirectories).Concat(Directory.GetFiles(_dir.Path, ".*")));
    }

    [Fact]
    public void A_handed_over_save_the_disk_refuses_warns_once_stays_unsaved_and_is_written_by_the_flush_on_the_way_out()
    {
        File.WriteAllText(_dir.File("record.json"), "{\"old\":true}");
        var disk = new FlakyDisk(_dir.Path) { Full = true };
        var file = new JsonDataFile(disk, "record.json", "Record");
        file.SaveInBackground("{\"a\":1}");
        file.SaveInBackground("{\"a\":2}");
        BackgroundWrites.Drain();
        Assert.True(file.HasUnsavedChanges);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Record could not be saved to 'record.json'"));
        Assert.Equal("{\"old\":true}", File.ReadAllText(_dir.File("record.json")));

        disk.Full = false;
        Assert.True(file.Flush());
        Assert.Equal("{\"a\":2}", File.ReadAllText(_dir.File("record.json")));
    }

    /// <summary>
    /// Holds the background saves' thread inside a save of its own until <c>until</c> holds or <see cref="Release"/> is
    /// called, so the saves handed over behind it wait: what a quit, an end or a load must do is not done by that
    /// thread first. Gives up after ten seconds (only a fault takes that long) and says so.
    /// </summary>
    sealed class BackgroundHold : IDisposable
    {
        readonly ManualResetEventSlim _released = new(false), _entered = new(false);
        readonly Func<bool> _until;
        public bool TimedOut { get; private set; }
        public bool Over => _released.IsSet;

        public BackgroundHold(string folder, Func<bool>? until = null, string? holding = null)
        {
            _until = until ?? (() => false);
            Files = new HeldDisk(folder, this);
            Holding = new JsonDataFile(Files, holding ?? "holder.json", "Holder");
            Holding.SaveInBackground("{\"held\":1}");
            // Taken by a thread before this one's own way out could take it (and wait for itself).
            Assert.True(_entered.Wait(TimeSpan.FromSeconds(10)));
        }

        /// <summary>The folder whose writes are held, and the file whose save is held in it.</summary>
        public IDataFiles Files { get; }
        public JsonDataFile Holding { get; }

        void Wait()
        {
            _entered.Set();
            var limit = System.Diagnostics.Stopwatch.StartNew();
            while (!_until() && !_released.IsSet)
                if (limit.Elapsed.TotalSeconds > 10) { TimedOut = true; break; }
                else Thread.Sleep(1);
            _released.Set();
        }

        public void Release() => _released.Set();

        public void Dispose() => _released.Set();

        sealed class HeldDisk(string folder, BackgroundHold hold) : IDataFiles
        {
            readonly DataFiles _disk = new(folder);
            public bool Exists(string name) => _disk.Exists(name);
            public string? Read(string name) => _disk.Read(name);
            public void Write(string name, string text) { hold.Wait(); _disk.Write(name, text); }
            public string? ReadAllText(string name) => _disk.ReadAllText(name);
            public bool WriteAllText(string name, string text) { Write(name, text); return true; }
            public void Delete(string name) => _disk.Delete(name);
            public string? KeepAside(string name) => _disk.KeepAside(name);
        }
    }

    /// <summary>A runtime whose settings live on a disk that can refuse writes.</summary>
    sealed class SettingsRig : IDisposable
    {
        readonly int _me = Environment.CurrentManagedThreadId;
        BackgroundHold? _hold;
        public FlakyDisk Disk { get; }
        public HeadlessHost Host { get; }
        public JsonFileSettings Settings { get; }
        public bool HoldTimedOut => _hold?.TimedOut ?? false;
        bool _ended;

        public SettingsRig(string folder)
        {
            Disk = new FlakyDisk(folder);
            Settings = new JsonFileSettings(Disk);
            Host = new HeadlessHost(new RuntimeOptions { Settings = Settings, Files = Disk });
        }

        /// <summary>Holds the background thread until this test's thread writes (or tries to write) the settings itself.</summary>
        public void Hold(string folder)
        {
            int attempts = Disk.AttemptsOn(_me);
            _hold = new BackgroundHold(folder, () => Disk.AttemptsOn(_me) > attempts);
        }

        public void End()
        {
            if (_ended) return;
            _ended = true;
            Host.Dispose();
        }

        public void Dispose()
        {
            _hold?.Dispose();
            End();
            BackgroundWrites.Drain();
        }
    }

    // Orders of settings changes, frames and ways out. Each step is a word: "set N" (the level), "frame" (one frame:
    // its save must not write on the game thread), "save" (an explicit save, on disk when it returns), "quit", "end"
    // (the runtime disposed without a quit), "hold" (the background thread held until this thread writes), "full" and
    // "room" (the disk refuses writes, or takes them again), "drain" (wait for the background thread). The file is read
    // straight from the disk after the steps, with no waiting: what a crash right then would leave.
    public static TheoryData<string, string, int?> SettingsSaveOrders() => new()
    {
        { "a frame's save reaches the disk", "set 1, frame, drain", 1 },
        { "two frames' saves in a row: the later wins", "set 1, frame, set 2, frame, drain", 2 },
        { "many frames' saves: the last wins", "set 1, frame, set 2, frame, set 3, frame, set 4, frame, drain", 4 },
        { "a change back is saved too", "set 1, frame, drain, set 0, frame, drain", 0 },
        { "an explicit save after a frame's is on disk when it returns", "hold, set 1, frame, set 2, save", 2 },
        { "a frame's save after an explicit one wins", "set 1, save, set 2, frame, drain", 2 },
        { "a frame's save then a quit", "hold, set 1, frame, quit", 1 },
        { "a frame's save then the runtime's end without a quit", "hold, set 1, frame, end", 1 },
        { "a change in the quit's own frame", "set 1, frame, drain, set 2, quit", 2 },
        { "a refused disk keeps the earlier file whole", "set 1, frame, drain, full, set 2, frame, set 3, frame, drain", 1 },
        { "a refused disk: the quit writes the latest once there is room", "set 1, frame, drain, full, set 2, frame, set 3, frame, drain, room, quit", 3 },
        { "a quit the disk refuses leaves the earlier file, the next quit writes", "set 1, frame, drain, full, set 2, frame, quit, room, quit", 2 },
        { "nothing changed: nothing is written", "frame, frame, drain", null },
    };

    [Theory]
    [MemberData(nameof(SettingsSaveOrders))]
    public void Settings_saved_at_the_end_of_a_frame_are_written_off_the_game_thread_and_nothing_is_lost(string _, string steps, int? onDisk)
    {
        int me = Environment.CurrentManagedThreadId;
        using var rig = new SettingsRig(_dir.Path);
        foreach (var step in steps.Split(", "))
        {
            switch (step.Split(' '))
            {
                case ["set", var n]: rig.Settings.SetInt("Level", int.Parse(n)); break;
                case ["frame"]:
                    int before = rig.Disk.AttemptsOn(me);
                    rig.Host.Step();
                    Assert.Equal(before, rig.Disk.AttemptsOn(me));
                    break;
                case ["save"]: rig.Settings.Save(); break;
                case ["quit"]: rig.Host.Runtime.NotifyQuit(); break;
                case ["end"]: rig.End(); break;
                case ["hold"]: rig.Hold(_dir.Path); break;
                case ["full"]: rig.Disk.Full = true; break;
                case ["room"]: rig.Disk.Full = false; break;
                case ["drain"]: BackgroundWrites.Drain(); break;
                default: throw new ArgumentException(step);
            }
        }
        var file = _dir.File("settings.json");
        Assert.Equal(onDisk?.ToString(), File.Exists(file) ? new JsonFileSettings(file).GetInt("Level").ToString() : null);
        Assert.False(rig.HoldTimedOut, "the way out left a waiting save to the background thread");
        // A load in this process waits for what is on its way: it sees the latest value, whatever the thread has done.
        if (!rig.Disk.Full && steps.EndsWith("drain"))
            Assert.Equal(onDisk ?? 0, new JsonFileSettings(rig.Disk).GetInt("Level"));
    }

    [Fact]
    public void A_load_waits_for_a_save_of_its_own_file_on_its_way_and_not_for_another_file_s()
    {
        File.WriteAllText(_dir.File("other.json"), "{\"other\":1}");
        using var hold = new BackgroundHold(_dir.Path);
        new JsonDataFile(new DataFiles(_dir.Path), "record.json", "Record").SaveInBackground("{\"a\":2}");

        Assert.True(new JsonDataFile(new DataFiles(_dir.Path), "other.json", "Other").TryLoad(t => t, out var other));
        Assert.Equal("{\"other\":1}", other);
        Assert.False(hold.Over, "the load of another file waited for the background thread");

        hold.Release();
        Assert.True(new JsonDataFile(new DataFiles(_dir.Path), "/record.json", "Record").TryLoad(t => t, out var record));
        Assert.Equal("{\"a\":2}", record);
        Assert.False(hold.TimedOut);
    }

    [Fact]
    public void A_hand_over_does_not_wait_for_the_flush_of_the_same_file_s_save_before_it_and_the_later_text_wins()
    {
        using var hold = new BackgroundHold(_dir.Path, holding: "record.json");
        hold.Holding.SaveInBackground("{\"a\":2}");
        hold.Holding.SaveInBackground("{\"a\":3}");
        Assert.False(hold.Over, "the hand-over waited for the write on its way");
        Assert.True(hold.Holding.HasUnsavedChanges);

        hold.Release();
        Assert.True(new JsonDataFile(new DataFiles(_dir.Path), "record.json", "Record").TryLoad(t => t, out var record));
        Assert.Equal("{\"a\":3}", record);
        Assert.False(hold.Holding.HasUnsavedChanges);
    }

    [Fact]
    public void A_load_right_after_a_frame_sees_the_frame_s_save()
    {
        using var rig = new SettingsRig(_dir.Path);
        rig.Settings.SetInt("Level", 7);
        rig.Host.Step();
        Assert.Equal(7, new JsonFileSettings(new DataFiles(_dir.Path)).GetInt("Level"));
    }

    [Fact]
    public void The_runtime_end_writes_a_replanned_reminder_and_the_attribution_record_still_waiting()
    {
        var files = new CountingDisk(_dir.Path);
        using (var host = new HeadlessHost(new RuntimeOptions { Files = files, Settings = new MemorySettings() }))
        {
            var services = GameServices.Of(host.Runtime);
            services.Attribution.Start("", "app", "cb");
            LocalReminders.Install(host.Runtime, new LoggedReminderDelivery()).Replace("t", "planned", new DateTime(2030, 1, 1));
        }
        Assert.Contains("planned", File.ReadAllText(_dir.File(LocalReminders.FileName)));
        Assert.Contains("\"starts\": 1", File.ReadAllText(_dir.File(LocalAttribution.FileName)));
        // Nothing is written twice: the end flushes only what the background had not written yet.
        BackgroundWrites.Drain();
        Assert.Equal(1, files.WritesOf(LocalReminders.FileName));
        Assert.Equal(1, files.WritesOf(LocalAttribution.FileName));
    }

    sealed class CountingDisk(string folder) : IDataFiles
    {
        readonly DataFiles _disk = new(folder);
        readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _writes = new();
        public int WritesOf(string name) => _writes.GetValueOrDefault(name);
        public bool Exists(string name) => _disk.Exists(name);
        public string? Read(string name) => _disk.Read(name);
        public void Write(string name, string text) { _writes.AddOrUpdate(name, 1, (_, n) => n + 1); _disk.Write(name, text); }
        public string? ReadAllText(string name) => _disk.ReadAllText(name);
        public bool WriteAllText(string name, string text) { _writes.AddOrUpdate(name, 1, (_, n) => n + 1); return _disk.WriteAllText(name, text); }
        public void Delete(string name) => _disk.Delete(name);
        public string? KeepAside(string name) => _disk.KeepAside(name);
    }

    [Fact]
    public void The_log_file_on_a_full_disk_drops_lines_and_closes_without_throwing()
    {
        if (!File.Exists("/dev/full")) return;
        var sink = new FileLogSink("/dev/full");
        sink.Write(LogLevel.Normal, "first");
        sink.Write(LogLevel.Normal, "second");
        sink.Dispose();
    }
}
