namespace Quorvel.Engine;

/// <summary>
/// Anything attached to a <see cref="SceneObject"/>. Engine components (renderers, bodies, colliders) and the game's
/// behaviours share this base; lifecycle calls live on <see cref="Behaviour"/>.
/// </summary>
public abstract class Component
{
    SceneObject? _object;
    internal List<ISubscriberList>? Subscriptions;

    /// <summary>
    /// The component's own type, read once: a lookup by a sealed type compares it rather than run the general cast
    /// test, which walks each component's base types before it can say no.
    /// </summary>
    internal readonly IntPtr ExactType;

    protected Component() => ExactType = GetType().TypeHandle.Value;

    /// <summary>The object the component is attached to.</summary>
    public SceneObject Object => _object ?? NotAttached();

    SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    internal void Bind(SceneObject o) => _object = o;

    internal bool IsBound => _object is not null;

    /// <summary>True once the component (or its object) has been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool IsAlive => !IsDestroyed;

    /// <summary>Tests a reference: false for null and for destroyed components.</summary>
    public static bool Alive(Component? c) => c is not null && !c.IsDestroyed;

    public Runtime Runtime => Object.Runtime;
    public string Name => Object.Name;
    public string Tag => Object.Tag;
    public bool CompareTag(string tag) => Object.CompareTag(tag);

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public List<T> GetComponents<T>() where T : class => Object.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Object.GetComponentInParent<T>(includeInactive);

    /// <summary>Called by the engine right after the component is attached, before any lifecycle call.</summary>
    internal virtual void OnAttachedInternal() { }

    /// <summary>Called by the engine when the component leaves the world (destroyed), after the behaviour's own destroy call.</summary>
    internal virtual void OnDetachedInternal() { }

    /// <summary>Called by the engine whenever the component starts or stops taking part in the world (active and enabled).</summary>
    internal virtual void OnLiveChangedInternal(bool live) { }

    /// <summary>
    /// Ties this component's subscriptions to <paramref name="subscribers"/> to its lifetime: they are removed when the
    /// component is destroyed. Each event is noted once, however often the component subscribes to it.
    /// </summary>
    internal void Own(ISubscriberList subscribers)
    {
        // Room for the handful of events a component usually follows, so a later subscription (an animal's first
        // knock-back) finds it rather than growing the record in play.
        Subscriptions ??= new(8);
        if (!Subscriptions.Contains(subscribers)) Subscriptions.Add(subscribers);
    }

    internal void DisposeSubscriptions()
    {
        if (Subscriptions is null) return;
        foreach (var s in Subscriptions) s.RemoveAllOf(this);
        Subscriptions = null;
    }
}
