namespace Quorvel.Engine.Storage;

/// <summary>
/// The one thread that writes what <see cref="JsonDataFile.SaveInBackground"/> hands over, in the order handed over,
/// each write as atomic and as flushed to disk as a <see cref="JsonDataFile.Save"/>. A background thread: what is
/// still waiting when the process ends would be lost, so the runtime's end and the process's exit write it on their
/// own thread (<see cref="WriteWaiting"/>); a kill that leaves no time for that leaves the earlier file whole, as after
/// any interrupted save.
/// </summary>
internal static class BackgroundWrites
{
    static readonly object Gate = new();
    static readonly Queue<JsonDataFile> Waiting = new();
    // Handed over and not yet written (or failed); read without the gate by loads that only wait when it is not 0.
    static volatile int _unwritten;
    // The same by file name: a load waits for saves of its own file only, not for a settings save's flush on its way.
    // Names alone, not folders: two folders' files of one name (tests side by side) only make a load wait a little longer.
    static readonly Dictionary<string, int> UnwrittenByName = new(StringComparer.Ordinal);
    static bool _started;

    /// <summary>Starts the thread now, so the first save handed over does not pay for it.</summary>
    public static void Start()
    {
        lock (Gate) EnsureThread();
    }

    public static void Enqueue(JsonDataFile file)
    {
        lock (Gate)
        {
            Waiting.Enqueue(file);
            _unwritten++;
            UnwrittenByName[file.FileName] = UnwrittenByName.GetValueOrDefault(file.FileName) + 1;
            EnsureThread();
            // All: loads waiting in Drain wait on the same gate.
            Monitor.PulseAll(Gate);
        }
    }

    /// <summary>Waits until every save handed over so far has been written or has failed.</summary>
    public static void Drain()
    {
        if (_unwritten == 0) return;
        lock (Gate)
            while (_unwritten > 0) Monitor.Wait(Gate);
    }

    /// <summary>Waits until every save of a file named <paramref name="name"/> handed over so far has been written or has failed.</summary>
    public static void Drain(string name)
    {
        if (_unwritten == 0) return;
        name = DataFiles.FileNameOf(name);
        lock (Gate)
            while (UnwrittenByName.ContainsKey(name)) Monitor.Wait(Gate);
    }

    /// <summary>
    /// Writes every save still waiting on the calling thread, in the order handed over, then waits for the one the
    /// thread may be writing: when it returns, everything handed over so far has been written or has failed.
    /// </summary>
    public static void WriteWaiting()
    {
        if (_unwritten == 0) return;
        while (true)
        {
            JsonDataFile file;
            lock (Gate)
            {
                if (Waiting.Count == 0) break;
                file = Waiting.Dequeue();
            }
            Write(file);
        }
        Drain();
    }

    static void EnsureThread()
    {
        if (_started) return;
        _started = true;
        // Normal ends flush through the runtime; this catches a host that returns without disposing it.
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => WriteWaiting();
        new Thread(Run) { IsBackground = true, Name = "Background saves" }.Start();
    }

    static void Run()
    {
        while (true)
        {
            JsonDataFile file;
            lock (Gate)
            {
                while (Waiting.Count == 0) Monitor.Wait(Gate);
                file = Waiting.Dequeue();
            }
            Write(file);
        }
    }

    static void Write(JsonDataFile file)
    {
        // A disk fault is the file's own business (warned once, kept for its next save); nothing else is expected,
        // and the thread must outlive anything that is.
        try { file.WriteHandedOver(); }
        catch (Exception) { }
        lock (Gate)
        {
            _unwritten--;
            if (UnwrittenByName[file.FileName] is var left and > 1) UnwrittenByName[file.FileName] = left - 1;
            else UnwrittenByName.Remove(file.FileName);
            Monitor.PulseAll(Gate);
        }
    }
}
