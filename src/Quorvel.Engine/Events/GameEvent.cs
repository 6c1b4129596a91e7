namespace Quorvel.Engine;

/// <summary>
/// An ordered multicast list. Raising calls the subscribers in the order they subscribed; raising with none does
/// nothing. A subscriber that is a component's method is removed when that component is destroyed. Subscribing or
/// unsubscribing during a raise takes effect from the next raise.
/// </summary>
public abstract class GameEventBase<TDelegate> where TDelegate : Delegate
{
    TDelegate[] _handlers = Array.Empty<TDelegate>();

    /// <summary>Adds a subscriber at the end of the list.</summary>
    public void Subscribe(TDelegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var next = new TDelegate[_handlers.Length + 1];
        _handlers.CopyTo(next, 0);
        next[^1] = handler;
        _handlers = next;
        if (handler.Target is Component c && c.IsBound) c.Own(new Unsubscriber(this, handler));
    }

    /// <summary>Removes the last subscription of <paramref name="handler"/>; unknown handlers are ignored.</summary>
    public void Unsubscribe(TDelegate handler)
    {
        int idx = Array.LastIndexOf(_handlers, handler);
        if (idx < 0) return;
        var next = new TDelegate[_handlers.Length - 1];
        Array.Copy(_handlers, 0, next, 0, idx);
        Array.Copy(_handlers, idx + 1, next, idx, _handlers.Length - idx - 1);
        _handlers = next;
    }

    /// <summary>Removes every subscriber.</summary>
    public void Clear() => _handlers = Array.Empty<TDelegate>();

    public int SubscriberCount => _handlers.Length;

    /// <summary>The subscriber list as it is now; a raise iterates this snapshot.</summary>
    protected TDelegate[] Snapshot => _handlers;

    /// <summary>True when the handler belongs to a destroyed component and must not run.</summary>
    protected static bool IsDead(Delegate d) => d.Target is Component c && c.IsDestroyed;

    sealed class Unsubscriber : IDisposable
    {
        readonly GameEventBase<TDelegate> _owner;
        readonly TDelegate _handler;
        public Unsubscriber(GameEventBase<TDelegate> owner, TDelegate handler) { _owner = owner; _handler = handler; }
        public void Dispose() => _owner.Unsubscribe(_handler);
    }
}

/// <summary>An event without arguments.</summary>
public sealed class GameEvent : GameEventBase<Action>
{
    public void Raise()
    {
        foreach (var h in Snapshot) if (!IsDead(h)) h();
    }
}

/// <summary>An event with one argument.</summary>
public sealed class GameEvent<T> : GameEventBase<Action<T>>
{
    public void Raise(T arg)
    {
        foreach (var h in Snapshot) if (!IsDead(h)) h(arg);
    }
}

/// <summary>An event with two arguments.</summary>
public sealed class GameEvent<T1, T2> : GameEventBase<Action<T1, T2>>
{
    public void Raise(T1 a, T2 b)
    {
        foreach (var h in Snapshot) if (!IsDead(h)) h(a, b);
    }
}

/// <summary>An event with three arguments.</summary>
public sealed class GameEvent<T1, T2, T3> : GameEventBase<Action<T1, T2, T3>>
{
    public void Raise(T1 a, T2 b, T3 c)
    {
        foreach (var h in Snapshot) if (!IsDead(h)) h(a, b, c);
    }
}
