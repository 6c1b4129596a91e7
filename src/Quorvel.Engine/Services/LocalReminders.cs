using System.Text.Json;
using System.Text.Json.Serialization;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine.Services;

/// <summary>
/// Reminders kept in <see cref="FileName"/> in the data folder (rewritten atomically on every change) and delivered
/// once each when due, checked about once a second of real time in the frame loop. A due reminder is removed from the
/// file before it is delivered, so a crash can lose it but never deliver it twice; a repeating one moves to its next
/// time after now. Reminders that came due while the game was closed are delivered at the first check after start,
/// unless the game cancels them first (the game re-plans its reminder at start).
/// </summary>
public sealed partial class LocalReminders : IReminders, IRuntimeSystem
{
    public const string FileName = "reminders.json";

    sealed class Stored
    {
        public int NextId { get; set; } = 1;
        public List<Entry> Reminders { get; set; } = new();
    }

    sealed class Entry
    {
        public int Id { get; set; }
        public string Title { get; set; } = "";
        public string Text { get; set; } = "";
        public DateTime FireAt { get; set; }
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public double? RepeatSeconds { get; set; }
    }

    // Made at build time: a serializer the library makes by reflection costs tens of milliseconds the first time,
    // and the game plans its reminder in its first frame.
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(Stored))]
    sealed partial class StoredJson : JsonSerializerContext;

    /// <summary>Sets up the file's serializer ahead of the first save (the process's first use of one); safe from any thread.</summary>
    internal static void PrepareSerializer() => _ = StoredJson.Default.Stored;

    readonly JsonDataFile _file;
    readonly IClock _clock;
    readonly IReminderDelivery _delivery;
    Stored _state = new();
    float _nextCheck;
    Runtime? _runtime;

    public LocalReminders(IDataFiles files, IClock clock, IReminderDelivery delivery)
    {
        _file = new JsonDataFile(files, FileName, "Reminders");
        _clock = clock;
        _delivery = delivery;
        if (_file.TryLoad(Parse, out var stored)) _state = stored;
    }

    /// <summary>Creates the reminders of a runtime (its data files and clock) and registers them as its <see cref="IReminders"/> service.</summary>
    public static LocalReminders Install(Runtime runtime, IReminderDelivery delivery)
    {
        var r = runtime.GetOrAddSystem(rt => new LocalReminders(rt.Files, rt.Clock, delivery) { _runtime = rt });
        runtime.SetService<IReminders>(r);
        return r;
    }

    public IReadOnlyList<Reminder> Pending => _state.Reminders.OrderBy(e => e.FireAt).ThenBy(e => e.Id).Select(ToReminder).ToList();

    public int Schedule(string title, string text, DateTime fireAt, TimeSpan? repeat = null)
    {
        int id = Add(title, text, fireAt, repeat);
        Save();
        return id;
    }

    // The game re-plans its reminder at every start, pause and quit: one write of the file (flushed to disk) instead
    // of one for the cancel and one for the new reminder, written on the background saves' thread (the one at start
    // came in the first frame); the runtime's end flushes it. A crash before it lands leaves the last plan on disk,
    // which the next start replaces anyway.
    public int Replace(string title, string text, DateTime fireAt, TimeSpan? repeat = null)
    {
        _state.Reminders.Clear();
        int id = Add(title, text, fireAt, repeat);
        _file.SaveInBackground(Serialized());
        return id;
    }

    /// <summary>Writes now a re-plan still waiting for the background saves' thread.</summary>
    public void Flush() => _file.Flush();

    void IDisposable.Dispose() => Flush();

    int Add(string title, string text, DateTime fireAt, TimeSpan? repeat)
    {
        if (repeat is { } r && r <= TimeSpan.Zero) repeat = null;
        var e = new Entry { Id = _state.NextId++, Title = title ?? "", Text = text ?? "", FireAt = fireAt, RepeatSeconds = repeat?.TotalSeconds };
        _state.Reminders.Add(e);
        return e.Id;
    }

    public void CancelAll()
    {
        if (_state.Reminders.Count == 0) return;
        _state.Reminders.Clear();
        Save();
    }

    /// <summary>Delivers every reminder due now; returns how many. The frame loop calls it about once a second.</summary>
    public int DeliverDue()
    {
        var now = _clock.Now;
        // Checked every second: find out without allocating whether anything is due at all.
        bool any = false;
        foreach (var r in _state.Reminders) if (r.FireAt <= now) { any = true; break; }
        return any ? Deliver(now) : 0;
    }

    // Apart from the check above: the query's lambda captures the time, and a captured local is allocated where the
    // method that declares it begins, on every call, due or not.
    int Deliver(DateTime now)
    {
        var due = _state.Reminders.Where(e => e.FireAt <= now).OrderBy(e => e.FireAt).ThenBy(e => e.Id).ToList();
        if (due.Count == 0) return 0;
        foreach (var e in due)
        {
            if (e.RepeatSeconds is { } s)
            {
                // One delivery for however many periods were missed, then the next time after now.
                var period = TimeSpan.FromSeconds(s);
                long missed = (now - e.FireAt).Ticks / period.Ticks + 1;
                e.FireAt += TimeSpan.FromTicks(period.Ticks * missed);
            }
            else _state.Reminders.Remove(e);
        }
        Save();
        foreach (var e in due)
        {
            try { _delivery.Deliver(ToReminder(e)); }
            catch (Exception ex) { Log.Error($"Reminder delivery failed: {ex.Message}"); }
        }
        return due.Count;
    }

    void IRuntimeSystem.BeforeFrame()
    {
        // Real time, not game time: a paused game still gets its reminders.
        float now = _runtime?.Time.RealTime ?? 0f;
        if (now < _nextCheck) return;
        _nextCheck = now + 1f;
        DeliverDue();
    }

    static Reminder ToReminder(Entry e) => new(e.Id, e.Title, e.Text, e.FireAt, e.RepeatSeconds is { } s ? TimeSpan.FromSeconds(s) : null);

    static Stored Parse(string text)
    {
        var s = JsonSerializer.Deserialize(text, StoredJson.Default.Stored) ?? throw new JsonException("empty");
        s.Reminders ??= new();
        s.Reminders.RemoveAll(e => e is null);
        if (s.NextId <= s.Reminders.Select(e => e.Id).DefaultIfEmpty(0).Max()) s.NextId = s.Reminders.Max(e => e.Id) + 1;
        return s;
    }

    // Deliveries save before they deliver, on the caller's thread: a delivered reminder must be off the disk first.
    void Save() => _file.Save(Serialized());

    string Serialized() => JsonSerializer.Serialize(_state, StoredJson.Default.Stored);
}
