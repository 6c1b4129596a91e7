namespace Quorvel.Engine;

/// <summary>
/// An ordered multicast list. Raising calls the subscribers by rank (when they gave one), and in the order they
/// subscribed among equal ranks; raising with none does nothing. A subscriber that is a component's method is removed when that component is destroyed. Subscribing or
/// unsubscribing during a raise takes effect from the next raise. The list changes in place outside a raise, and on a
/// kept spare copy during one, so subscribing and unsubscribing during play allocate nothing once the list has grown
/// (but for the component's record of its subscription).
/// </summary>
public abstract class GameEventBase<TDelegate> : ISubscriberList where TDelegate : Delegate
{
    /// <summary>The rank of a subscriber that named none: after every ranked one, in subscription order.</summary>
    public const int Unranked = int.MaxValue;

    // The first _count entries are the subscribers. Outside a raise the lists change in place (they grow by doubling);
    // during one they are copied first, so the raise goes on over the lists it began with. The lists a raise still
    // walks are held until it ends and then kept as the spare for the next such copy, so a handler that unsubscribes
    // itself (a landing that is over) costs nothing.
    TDelegate[] _handlers = Array.Empty<TDelegate>();
    int[] _ranks = Array.Empty<int>();
    int _count;
    int _raising; // raises walking the current lists
    TDelegate[]? _heldHandlers;
    int[]? _heldRanks;
    int _heldRaises; // raises still walking the held lists
    TDelegate[]? _spareHandlers;
    int[]? _spareRanks;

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
        int at = _count;
        while (at > 0 && _ranks[at - 1] > rank) at--;
        if (_count == _handlers.Length) Reallocate(Math.Max(4, _count * 2));
        else if (_raising > 0) Detach();
        Array.Copy(_handlers, at, _handlers, at + 1, _count - at);
        Array.Copy(_ranks, at, _ranks, at + 1, _count - at);
        _handlers[at] = handler;
        _ranks[at] = rank;
        _count++;
        if (handler.Target is Component c && c.IsBound) c.Own(this);
    }

    /// <summary>Removes the last subscription of <paramref name="handler"/>; unknown handlers are ignored.</summary>
    public void Unsubscribe(TDelegate handler)
    {
        if (_count == 0) return;
        int idx = Array.LastIndexOf(_handlers, handler, _count - 1, _count);
        if (idx >= 0) RemoveAt(idx);
    }

    void RemoveAt(int idx)
    {
        if (_raising > 0) Detach();
        Array.Copy(_handlers, idx + 1, _handlers, idx, _count - idx - 1);
        Array.Copy(_ranks, idx + 1, _ranks, idx, _count - idx - 1);
        _count--;
        _handlers[_count] = null!;
    }

    void Reallocate(int capacity)
    {
        var handlers = new TDelegate[capacity];
        var ranks = new int[capacity];
        MoveTo(handlers, ranks);
    }

    // The current lists are being raised over: the change goes to a copy (the spare when there is one), and the lists
    // the raise walks are held until it ends.
    void Detach()
    {
        if (_spareHandlers is { } spare && spare.Length >= _handlers.Length)
        {
            var ranks = _spareRanks!;
            _spareHandlers = null;
            _spareRanks = null;
            MoveTo(spare, ranks);
        }
        else Reallocate(_handlers.Length);
    }

    void MoveTo(TDelegate[] handlers, int[] ranks)
    {
        Array.Copy(_handlers, handlers, _count);
        Array.Copy(_ranks, ranks, _count);
        // Lists some raises still walk are held for them; a second copy during the same raises leaves the ones in
        // between to the collector.
        if (_raising > 0 && _heldHandlers is null)
        {
            _heldHandlers = _handlers;
            _heldRanks = _ranks;
            _heldRaises = _raising;
        }
        _raising = 0;
        _handlers = handlers;
        _ranks = ranks;
    }

    /// <summary>Removes every subscriber (keeping the room, unless a raise is going on over the list).</summary>
    public void Clear()
    {
        if (_raising > 0) Detach();
        Array.Clear(_handlers, 0, _count);
        _count = 0;
    }

    public int SubscriberCount => _count;

    /// <summary>
    /// Makes room for <paramref name="capacity"/> subscribers now (while a level loads), and the spare copy a change
    /// during a raise goes to, so that subscribing and unsubscribing later, in play, allocate nothing.
    /// </summary>
    public void Reserve(int capacity)
    {
        if (_raising > 0) return;
        if (capacity > _handlers.Length) Reallocate(capacity);
        if (_handlers.Length > 0 && _heldHandlers is null && (_spareHandlers is null || _spareHandlers.Length < _handlers.Length))
        {
            _spareHandlers = new TDelegate[_handlers.Length];
            _spareRanks = new int[_handlers.Length];
        }
    }

    /// <summary>The subscribers in the order a raise calls them (a copy).</summary>
    public IReadOnlyList<TDelegate> Subscribers => _handlers.AsSpan(0, _count).ToArray();

    /// <summary>Starts a raise: the subscribers to call are the first <paramref name="count"/> of the returned list, which no subscription changes until <see cref="EndRaise"/>.</summary>
    protected TDelegate[] BeginRaise(out int count)
    {
        _raising++;
        count = _count;
        return _handlers;
    }

    /// <summary>Ends a raise begun with <see cref="BeginRaise"/> over <paramref name="raised"/>, the list it returned.</summary>
    protected void EndRaise(TDelegate[] raised)
    {
        if (ReferenceEquals(raised, _handlers)) { _raising--; return; }
        if (!ReferenceEquals(raised, _heldHandlers) || --_heldRaises > 0) return;
        _heldHandlers = null;
        var ranks = _heldRanks;
        _heldRanks = null;
        if (raised.Length == 0) return; // the shared empty list is no spare
        // The last raise over the held lists is over: they become the spare, emptied so they keep no handler alive.
        Array.Clear(raised);
        _spareHandlers = raised;
        _spareRanks = ranks;
    }

    /// <summary>True when the handler belongs to a destroyed component and must not run.</summary>
    protected static bool IsDead(Delegate d) => d.Target is Component c && c.IsDestroyed;

    void ISubscriberList.RemoveAllOf(Component component)
    {
        for (int i = _count - 1; i >= 0; i--)
            if (_handlers[i].Target == component) RemoveAt(i);
    }
}

/// <summary>An event's subscriber list as a destroyed component sees it: every subscription of that component goes.</summary>
internal interface ISubscriberList
{
    void RemoveAllOf(Component component);
}

/// <summary>An event without arguments.</summary>
public sealed class GameEvent : GameEventBase<Action>
{
    public void Raise()
    {
        var handlers = BeginRaise(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var h = handlers[i];
                if (!IsDead(h)) h();
            }
        }
        finally { EndRaise(handlers); }
    }
}

/// <summary>An event with one argument.</summary>
public sealed class GameEvent<T> : GameEventBase<Action<T>>
{
    public void Raise(T arg)
    {
        var handlers = BeginRaise(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var h = handlers[i];
                if (!IsDead(h)) h(arg);
            }
        }
        finally { EndRaise(handlers); }
    }
}

/// <summary>An event with two arguments.</summary>
public sealed class GameEvent<T1, T2> : GameEventBase<Action<T1, T2>>
{
    public void Raise(T1 a, T2 b)
    {
        var handlers = BeginRaise(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var h = handlers[i];
                if (!IsDead(h)) h(a, b);
            }
        }
        finally { EndRaise(handlers); }
    }
}

/// <summary>An event with three arguments.</summary>
public sealed class GameEvent<T1, T2, T3> : GameEventBase<Action<T1, T2, T3>>
{
    public void Raise(T1 a, T2 b, T3 c)
    {
        var handlers = BeginRaise(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var h = handlers[i];
                if (!IsDead(h)) h(a, b, c);
            }
        }
        finally { EndRaise(handlers); }
    }
}
