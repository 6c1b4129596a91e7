using System.Reflection;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine;

/// <summary>
/// Delayed self-calls by operation name; a call whose behaviour is destroyed first is dropped. Finished calls are kept
/// for the next request, so asking for calls during play allocates nothing.
/// </summary>
internal sealed class DelayedCallScheduler
{
    sealed class Call
    {
        public Behaviour? Target;
        public string Operation = "";
        public MethodInfo? Method;
        public float At;
        public float Interval;
        public bool Cancelled;
    }

    static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();
    readonly Runtime _rt;
    // A path change asks every chicken for a call at once: records for a busy frame are made with the runtime.
    const int Prepared = 64;
    readonly List<Call> _calls = new(Prepared);
    readonly Stack<Call> _free = new(Prepared);

    public DelayedCallScheduler(Runtime rt)
    {
        _rt = rt;
        for (int i = 0; i < Prepared; i++) _free.Push(new Call());
    }

    public void Schedule(Behaviour target, string operation, float delay, float interval)
    {
        var mi = Lookup(target.GetType(), operation);
        if (mi is null)
        {
            Log.Error($"{target.GetType().Name} has no parameterless operation '{operation}' to call later");
            return;
        }
        var call = _free.Count > 0 ? _free.Pop() : new Call();
        call.Target = target;
        call.Operation = operation;
        call.Method = mi;
        call.At = _rt.Time.Time + MathF.Max(0f, delay);
        call.Interval = interval;
        call.Cancelled = false;
        _calls.Add(call);
    }

    static MethodInfo? Lookup(Type t, string name)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((t, name), out var mi)) return mi;
            for (var type = t; type is not null && mi is null; type = type.BaseType)
                mi = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            MethodCache[(t, name)] = mi;
            return mi;
        }
    }

    /// <summary>
    /// Looks up now every operation a behaviour of type <paramref name="t"/> declares below <see cref="Behaviour"/>,
    /// as a later request would find it: the first delayed call of a kind in play cost a lookup of about 240 B. Safe
    /// from any thread; names found only on the base types (or accessors, generic methods) are still looked up on
    /// request.
    /// </summary>
    internal static void Prepare(Type t)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<(string, MethodInfo)>();
        for (var type = t; type is not null && type != typeof(Behaviour); type = type.BaseType)
            foreach (var mi in type.GetMethods(Declared))
                if (mi.GetParameters().Length == 0 && !mi.IsSpecialName && !mi.ContainsGenericParameters) found.Add((mi.Name, mi));
        lock (MethodCache)
        {
            // The most derived declaration comes first and wins, as in the lookup's walk up the types.
            foreach (var (name, mi) in found) MethodCache.TryAdd((t, name), mi);
        }
    }

    public void Cancel(Behaviour target, string? operation)
    {
        foreach (var c in _calls)
            if (c.Target == target && (operation is null || c.Operation == operation)) c.Cancelled = true;
    }

    public bool IsPending(Behaviour target, string operation)
    {
        foreach (var c in _calls)
            if (!c.Cancelled && c.Target == target && c.Operation == operation) return true;
        return false;
    }

    public void Step()
    {
        if (_calls.Count == 0) return;
        float now = _rt.Time.Time;
        int n = _calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.Cancelled || c.At > now) continue;
            var target = c.Target!;
            if (target.IsDestroyed) { c.Cancelled = true; continue; }
            if (c.Interval > 0f) c.At += c.Interval; else c.Cancelled = true;
            try { c.Method!.Invoke(target, null); }
            catch (TargetInvocationException e) { Runtime.ReportFault(target, e.InnerException ?? e); }
        }
        // Calls asked for during the loop were appended and stay; the cancelled ones go back to the free stack.
        int kept = 0;
        for (int i = 0; i < _calls.Count; i++)
        {
            var c = _calls[i];
            if (!c.Cancelled) { _calls[kept++] = c; continue; }
            c.Target = null;
            c.Method = null;
            _free.Push(c);
        }
        _calls.RemoveRange(kept, _calls.Count - kept);
    }
}
