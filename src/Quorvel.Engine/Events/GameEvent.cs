namespace Quorvel.Engine;

/// <summary>
/// An ordered multicast list. Raising calls the subscribers by rank (when they gave one), and in the order they
/// subscribed among equal ranks; raising with none does nothing. A subscriber that is a component's method is removed when that component is destroyed. Subscribing or
/// unsubscribing during a raise takes effect from the next raise.
/// </summary>
public abstract class GameEventBase<TDelegate> where TDelegate : Delegate
{
    /// <summary>The rank of a subscriber that named none: after every ranked one, in subscription order.</summary>
    public const int Unranked = int.MaxValue;

    TDelegate[] _handlers = Array.Empty<TDelegate>();
    int[] _ranks = Array.Empty<int>();

    /// <summary>Adds a subscriber at the end of the list.</summary>
    public void Subscribe(TDelegate handler) => Subscribe(handler, Unranked);

    /// <summary>
    /// Adds a subscriber that is called after every subscriber of a lower <paramref name="rank"/> and before every one
    /// of a higher rank, whenever each subscribed; among equal ranks, in subscription order. For an event whose
    /// subscribers' order matters, so that order is stated by the ranks rather than by who happened to start first.
    /// </summary>
    public void Subscribe(TDelegate handler, int rank)
    {
        ArgumentNullException.ThrowIfNull(handler);
        int at = _handlers.Length;
        while (at > 0 && _ranks[at - 1] > rank) at--;
        var next = new TDelegate[_handlers.Length + 1];
        var ranks = new int[_ranks.Length + 1];
        Array.Copy(_handlers, 0, next, 0, at);
        Array.Copy(_ranks, 0, ranks, 0, at);
        next[at] = handler;
        ranks[at] = rank;
        Array.Copy(_handlers, at, next, at + 1, _handlers.Length - at);
        Array.Copy(_ranks, at, ranks, at + 1, _ranks.Length - at);
        _handlers = next;
        _ranks = ranks;
        if (handler.Target is Component c && c.IsBound) c.Own(new Unsubscriber(this, handler));
    }

    /// <summary>Removes the last subscription of <paramref name="handler"/>; unknown handlers are ignored.</summary>
    public void Unsubscribe(TDelegate handler)
    {
        int idx = Array.LastIndexOf(_handlers, handler);
        if (idx < 0) return;
        _handlers = Without(_handlers, idx);
        _ranks = Without(_ranks, idx);
    }

    static T[] Without<T>(T[] items, int idx)
    {
        var next = new T[items.Length - 1];
        Array.Copy(items, 0, next, 0, idx);
        Array.Copy(items, idx + 1, next, idx, items.Length - idx - 1);
        return next;
    }

    /// <summary>Removes every subscriber.</summary>
    public void Clear()
    {
        _handlers = Array.Empty<TDelegate>();
        _ranks = Array.Empty<int>();
    }

    public int SubscriberCount => _handlers.Length;

    /// <summary>The subscribers in the order a raise calls them (a snapshot).</summary>
    public IReadOnlyList<TDelegate> Subscribers => _handlers;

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
