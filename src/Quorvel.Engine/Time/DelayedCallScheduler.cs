using System.Reflection;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine;

/// <summary>Delayed self-calls by operation name; a call whose behaviour is destroyed first is dropped.</summary>
internal sealed class DelayedCallScheduler
{
    sealed class Call
    {
        public required Behaviour Target;
        public required string Operation;
        public required MethodInfo Method;
        public float At;
        public float Interval;
        public bool Cancelled;
    }

    static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();
    readonly Runtime _rt;
    readonly List<Call> _calls = new();

    public DelayedCallScheduler(Runtime rt) => _rt = rt;

    public void Schedule(Behaviour target, string operation, float delay, float interval)
    {
        var mi = Lookup(target.GetType(), operation);
        if (mi is null)
        {
            Log.Error($"{target.GetType().Name} has no parameterless operation '{operation}' to call later");
            return;
        }
        _calls.Add(new Call { Target = target, Operation = operation, Method = mi, At = _rt.Time.Time + MathF.Max(0f, delay), Interval = interval });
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
            if (c.Target.IsDestroyed) { c.Cancelled = true; continue; }
            if (c.Interval > 0f) c.At += c.Interval; else c.Cancelled = true;
            try { c.Method.Invoke(c.Target, null); }
            catch (TargetInvocationException e) { Runtime.ReportFault(c.Target, e.InnerException ?? e); }
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }
}
