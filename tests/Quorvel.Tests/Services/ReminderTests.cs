/*
 * Checks that reminders persist, come due, repeat, cancel and survive a damaged file, and that the
 * desktop notifier passes their text on unaltered. Time comes from a ManualClock that tests move
 * by hand, so a reminder falls due only after Advance and a DeliverDue check, called directly or
 * by the frame loop. A restart is played by building another LocalReminders on the same files:
 * whatever it knows must have come from storage. Recorder takes the place of the notification and
 * keeps what it was handed.
 */
using Quorvel.Desktop.Services;
using Quorvel.Engine;
using Quorvel.Engine.Services;
using Quorvel.Engine.Storage;

namespace Quorvel.Tests.Services;

public sealed class ReminderTests
{
    sealed class Recorder : IReminderDelivery
    {
        public List<Reminder> Delivered { get; } = new();
        public void Deliver(Reminder reminder) => Delivered.Add(reminder);
    }

    static readonly DateTime Ten = new(2025, 3, 14, 10, 0, 0);

    [Fact]
    public void Reminders_survive_a_restart_and_a_due_one_is_delivered_once()
    {
        using var folder = new TempFolder();
        var clock = new ManualClock(Ten);
        var first = new Recorder();
        var before = new LocalReminders(new DataFiles(folder.Path), clock, first);
        // The two times lie on either side of the 24 hour jump below: 23.5 hours gives 09:30 the
        // next day, already past at 10:00, while 30 hours gives 16:00, still ahead.
        before.Schedule("Quorvel", "Your chickens miss you", Ten.AddHours(23.5));
        before.Schedule("Quorvel", "Eggs are ready", Ten.AddHours(30));
        Assert.Equal(0, before.DeliverDue());

        // A new process reads the same data folder.
        var second = new Recorder();
        var after = new LocalReminders(new DataFiles(folder.Path), clock, second);
        // Scheduling order and firing order agree here, so the comparison holds for either one.
        Assert.Equal(new[] { "Your chickens miss you", "Eggs are ready" }, after.Pending.Select(r => r.Text));
        Assert.Equal(Ten.AddHours(23.5), after.Pending[0].FireAt);

        clock.Advance(TimeSpan.FromHours(24));
        Assert.Equal(1, after.DeliverDue());
        // The clock has not moved since the last check, so a zero here shows that delivery itself
        // took the reminder off the list.
        Assert.Equal(0, after.DeliverDue());
        Assert.Equal("Your chickens miss you", Assert.Single(second.Delivered).Text);

        // Delivered means gone from the file too: a third start does not deliver it again.
        var third = new Recorder();
        var again = new LocalReminders(new DataFiles(folder.Path), clock, third);
        Assert.Equal(0, again.DeliverDue());
        Assert.Empty(third.Delivered);
        Assert.Equal("Eggs are ready", Assert.Single(again.Pending).Text);
        // The first instance was not asked again after the clock moved, so only the reader of the
        // file delivered.
        Assert.Empty(first.Delivered);
    }

    [Fact]
    public void A_repeating_reminder_is_delivered_once_per_check_and_moves_to_its_next_time_after_now()
    {
        var clock = new ManualClock(Ten);
        var rec = new Recorder();
        var r = new LocalReminders(new MemoryDataFiles(), clock, rec);
        r.Schedule("t", "daily", Ten.AddHours(1), TimeSpan.FromDays(1));
        clock.Advance(TimeSpan.FromDays(3)); // three periods missed while closed
        Assert.Equal(1, r.DeliverDue());
        // The first time is 11:00 on day one and it is now 10:00 on day four. The 11:00 slots of
        // days one to three are missed and fold into one delivery, and the next slot is 11:00 on
        // day four, an hour ahead.
        Assert.Equal(Ten.AddHours(1).AddDays(3), Assert.Single(r.Pending).FireAt);
        Assert.Equal(0, r.DeliverDue());
    }

    [Fact]
    public void Cancel_all_empties_the_file_and_ids_stay_unique_across_restarts()
    {
        var files = new MemoryDataFiles();
        var clock = new ManualClock(Ten);
        var r = new LocalReminders(files, clock, new Recorder());
        int a = r.Schedule("t", "a", Ten.AddHours(1));
        r.CancelAll();
        Assert.Empty(new LocalReminders(files, clock, new Recorder()).Pending);
        // The list is empty by now, so an id worked out from the pending reminders alone could
        // start over and equal the cancelled one.
        int b = new LocalReminders(files, clock, new Recorder()).Schedule("t", "b", Ten.AddHours(1));
        Assert.NotEqual(a, b);
    }

    // Every write of the file is flushed to disk, and the game re-plans its reminder at each start, pause and quit.
    sealed class CountingFiles : IDataFiles
    {
        /// <summary>
        /// Both ways of writing add to the count before passing the call on, so the total holds
        /// whichever one LocalReminders uses, and a write that fails is counted too.
        /// </summary>
        readonly MemoryDataFiles _inner = new();
        public int Writes { get; private set; }
        public bool Exists(string name) => _inner.Exists(name);
        public string? Read(string name) => _inner.Read(name);
        public void Write(string name, string text) { Writes++; _inner.Write(name, text); }
        public string? ReadAllText(string name) => _inner.ReadAllText(name);
        public bool WriteAllText(string name, string text) { Writes++; return _inner.WriteAllText(name, text); }
        public void Delete(string name) => _inner.Delete(name);
        public string? KeepAside(string name) => _inner.KeepAside(name);
    }

    [Fact]
    public void Replacing_the_pending_reminders_writes_the_file_once_with_only_the_new_one()
    {
        var files = new CountingFiles();
        var clock = new ManualClock(Ten);
        var r = new LocalReminders(files, clock, new Recorder());
        int a = r.Schedule("t", "a", Ten.AddHours(1));
        r.Schedule("t", "b", Ten.AddHours(2));
        // Taken after both Schedule calls, so the comparison below measures what Replace and Flush
        // add.
        int before = files.Writes;
        int c = r.Replace("t", "c", Ten.AddHours(3));
        // Flush has to come before the count is read and before another instance loads the file,
        // so that a save still held back is included in both.
        r.Flush();
        Assert.Equal(before + 1, files.Writes);
        var kept = Assert.Single(new LocalReminders(files, clock, new Recorder()).Pending);
        // The id is compared as well: the number Replace returned must be the one stored, or a
        // caller could not refer to the reminder after a restart.
        Assert.Equal(("c", Ten.AddHours(3), c), (kept.Text, kept.FireAt, kept.Id));
        Assert.True(c > a);
    }

    [Fact]
    public void A_damaged_file_is_kept_aside_and_scheduling_goes_on()
    {
        var files = new MemoryDataFiles();
        files.WriteAllText(LocalReminders.FileName, "{ not json");
        var r = new LocalReminders(files, new ManualClock(Ten), new Recorder());
        Assert.Empty(r.Pending);
        // The unreadable text must still exist under the new name, so that the next save cannot
        // destroy the only copy.
        Assert.Equal("{ not json", files.ReadAllText(LocalReminders.FileName + ".corrupt"));
        r.Schedule("t", "x", Ten.AddHours(1));
        // Loading through a fresh instance proves that the file written after the damage can be
        // read again.
        Assert.Single(new LocalReminders(files, new ManualClock(Ten), new Recorder()).Pending);
    }

    [Fact]
    public void The_frame_loop_delivers_due_reminders_about_once_a_second_of_real_time()
    {
        var clock = new ManualClock(Ten);
        using var host = new Quorvel.Engine.Hosting.HeadlessHost(new RuntimeOptions { Clock = clock, Files = new MemoryDataFiles() }, frameTime: 0.1f);
        var rec = new Recorder();
        var r = LocalReminders.Install(host.Runtime, rec);
        Assert.Same(r, host.Runtime.GetService<IReminders>());
        r.Schedule("t", "soon", Ten.AddSeconds(30));
        // Three frames of 0.1 s reach neither the one second check nor the due time. Later the
        // clock jumps a minute past it, and 11 frames make 1.1 s, just enough for one check.
        host.Step(3);
        Assert.Empty(rec.Delivered);
        clock.Advance(TimeSpan.FromMinutes(1));
        host.Step(11);
        Assert.Single(rec.Delivered);
    }

    [Fact]
    public async Task Notify_send_gets_title_and_text_as_plain_arguments()
    {
        // The fake program is a shell script, so there is nothing to run on Windows and the test
        // passes without checking.
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder();
        folder.FakeProgram("notify-send");
        var notifier = new DesktopNotifier("Quorvel", searchPath: folder.Path);
        Assert.True(notifier.HasDesktopNotifications);

        // A shell would run the parts in $() and backquotes and leave a file named pwned behind.
        // The title starts with a dash, so without the "--" before it the program could take it
        // for an option.
        const string text = "Come back $(touch pwned); `id` & \"quotes\"";
        notifier.Deliver(new Reminder(1, "-t title", text, Ten));
        // The script writes its files while it runs, so they can be read only after it has exited;
        // the ten seconds keep a hung process from blocking the tests.
        Assert.Equal(0, await notifier.LastRun.WaitAsync(TimeSpan.FromSeconds(10)));

        var args = File.ReadAllLines(folder.File("notify-send.args"));
        Assert.Equal(new[] { "--app-name=Quorvel", "--", "-t title", text }, args);
        Assert.False(File.Exists(folder.File("pwned")));
        Assert.False(File.Exists(Path.Combine(Environment.CurrentDirectory, "pwned")));
    }

    [Fact]
    public void Without_notify_send_a_reminder_is_only_logged()
    {
        using var folder = new TempFolder();
        var notifier = new DesktopNotifier(searchPath: folder.Path);
        Assert.False(notifier.HasDesktopNotifications);
        notifier.Deliver(new Reminder(1, "t", "x", Ten));
        // No process was started, so LastRun must be complete at once for callers that wait on it.
        Assert.True(notifier.LastRun.IsCompleted);
    }
}
