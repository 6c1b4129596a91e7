using System.Collections;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine;

/// <summary>
/// A timed routine: an enumerator stepped by the runtime. It yields null (one frame), a <see cref="WaitSeconds"/>,
/// a <see cref="WaitRealSeconds"/>, any <see cref="IWait"/>, another <see cref="Routine"/> (waits for it to finish)
/// or a nested enumerator (run as a child routine and waited for).
/// </summary>
public sealed class Routine : IWait
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }
    internal IEnumerator Body { get; }
    internal object? Waiting;
    internal float Deadline;
    internal bool Scheduled;

    /// <summary>True while the routine has been stopped and not started again.</summary>
    public bool IsStopped { get; internal set; }

    /// <summary>True once the routine ran to its end (or its owner died).</summary>
    public bool IsFinished { get; internal set; }

    public bool IsRunning => !IsStopped && !IsFinished;

    bool IWait.KeepWaiting(Runtime runtime) => !IsFinished;
}

/// <summary>
/// The body of a routine that an owner runs again and again (an animal's jump): a hand-written step instead of an
/// iterator method, so that starting it does not make a new enumerator, and starting it again once it has ended or
/// been stopped reuses its <see cref="Routine"/> too. The owner sets it up for each run before starting it.
/// </summary>
public abstract class RoutineBody : IEnumerator
{
    internal Routine? Handle;

    /// <summary>What the last step yielded: null (one frame) or a wait.</summary>
    public object? Current { get; protected set; }

    /// <summary>A body whose owner is known when it starts (its routine is made at the first start).</summary>
    protected RoutineBody() { }

    /// <summary>
    /// A body made for <paramref name="owner"/>, best while its level loads: its routine is made with it, so that even
    /// the first run in play allocates nothing.
    /// </summary>
    protected RoutineBody(Behaviour owner) => Handle = new Routine(owner, this) { IsFinished = true };

    /// <summary>True while a routine runs this body (it has neither ended nor been stopped).</summary>
    public bool IsRunning => Handle is { IsRunning: true };

    /// <summary>
    /// <paramref name="kept"/> when it is free to run again, else another like it (<see cref="Another"/>), kept from
    /// then on: a body steps one routine at a time, so a run asked for while the last one still goes gets its own.
    /// </summary>
    public static T Free<T>(ref T? kept) where T : RoutineBody
    {
        if (kept is null) throw new InvalidOperationException($"the {typeof(T).Name} routine body is made with its owner, before it runs");
        return kept.IsRunning ? kept = (T)kept.Another() : kept;
    }

    /// <summary>A new body of the same kind for the same owner, for a run asked for while this one still goes.</summary>
    protected virtual RoutineBody Another() => throw new NotSupportedException($"{GetType().Name} runs one routine at a time");

    /// <summary>Runs to the next wait; false once the routine has ended.</summary>
    public abstract bool MoveNext();

    void IEnumerator.Reset() => throw new NotSupportedException("set the body up for its next run instead");
}

/// <summary>Steps every running routine once per frame, after the frame calls.</summary>
internal sealed class RoutineScheduler
{
    readonly Runtime _rt;
    // Room for a busy moment's routines, so the first time that many run at once allocates nothing.
    readonly List<Routine> _running = new(64);
    bool _dirty;

    public RoutineScheduler(Runtime rt) => _rt = rt;

    public int Count => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = Reuse(owner, body) ?? new Routine(owner, body);
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            // A routine cannot start on an inactive object: it is born finished, as engines do.
            Log.Warning($"Routine not started: '{owner.Object.Name}' is inactive");
            r.IsFinished = true;
            return r;
        }
        Schedule(r);
        Advance(r);
        return r;
    }

    // A body run before by the same owner gets its routine back once that run has ended or been stopped; a stopped
    // run never resumes, since the body was set up afresh.
    static Routine? Reuse(Behaviour owner, IEnumerator body)
    {
        if (body is not RoutineBody reusable) return null;
        if (reusable.Handle is { } r && r.Owner == owner && !r.IsRunning)
        {
            r.IsStopped = false;
            r.IsFinished = false;
            r.Waiting = null;
            return r;
        }
        return reusable.Handle = new Routine(owner, body);
    }

    public Routine Restart(Behaviour owner, Routine r)
    {
        if (!r.IsStopped || r.IsFinished) return r;
        if (r.Owner.IsDestroyed || !r.Owner.Object.ActiveInHierarchy) return r;
        r.IsStopped = false;
        r.Waiting = null; // the interrupted wait is abandoned: resume right after it
        Schedule(r);
        Advance(r);
        return r;
    }

    void Schedule(Routine r)
    {
        if (r.Scheduled) return;
        r.Scheduled = true;
        r.Owner.RoutineCount++;
        _running.Add(r);
    }

    public void Stop(Routine r)
    {
        if (r.IsFinished || r.IsStopped) return;
        r.IsStopped = true;
        _dirty = true;
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0) return;
        foreach (var r in _running)
            if (r.Owner == owner && !r.IsStopped && !r.IsFinished) { r.IsStopped = true; _dirty = true; }
    }

    /// <summary>One frame of routine work. Routines started during it take their first step at once and their next one next frame.</summary>
    public void Step()
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.IsStopped || r.IsFinished) continue;
            if (!Ready(r)) continue;
            Advance(r);
        }
        Compact();
    }

    bool Ready(Routine r)
    {
        switch (r.Waiting)
        {
            case null: return true;
            case WaitSeconds: return _rt.Time.Time >= r.Deadline;
            case WaitRealSeconds: return _rt.Time.RealTime >= r.Deadline;
            case IWait w:
                try { return !w.KeepWaiting(_rt); }
                catch (Exception e) { Runtime.ReportFault(r.Owner, e); r.IsFinished = true; _dirty = true; return false; }
            default: return true;
        }
    }

    void Advance(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            Runtime.ReportFault(r.Owner, e);
            more = false;
        }
        if (!more || r.IsStopped && r.IsFinished) { r.IsFinished = true; _dirty = true; return; }
        if (r.IsStopped) return; // stopped itself while running; Waiting keeps the yielded wait for a restart to skip
        object? y = r.Body.Current;
        switch (y)
        {
            case WaitSeconds ws: r.Deadline = _rt.Time.Time + ws.Seconds; break;
            case WaitRealSeconds wr: r.Deadline = _rt.Time.RealTime + wr.Seconds; break;
            case IEnumerator nested: y = Start(r.Owner, nested); break;
        }
        r.Waiting = y;
    }

    void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            if (!r.IsStopped && !r.IsFinished) continue;
            r.Scheduled = false;
            r.Owner.RoutineCount--;
            _running.RemoveAt(i);
        }
    }
}
