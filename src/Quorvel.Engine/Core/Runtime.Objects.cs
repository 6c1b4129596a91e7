using System.Numerics;
using System.Reflection;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine;

// Object creation, activation, injection and destruction: the lifecycle bookkeeping behind the order rules written
// on Behaviour.
public sealed partial class Runtime
{
    // Read without a lock: every attach asks, thousands of times in a level build.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, LifecycleMask> MaskCache = new();

    int _batchDepth;
    readonly List<Behaviour> _pendingCreate = new();
    List<Behaviour> _pendingStart = new();
    List<Behaviour> _startWork = new();
    readonly List<Behaviour> _physicsList = new();
    readonly List<Behaviour> _frameList = new();
    readonly List<Behaviour> _lateList = new();
    bool _listsDirty;
    readonly List<SceneObject> _destroyQueue = new();
    readonly List<Component> _componentDestroyQueue = new();
    // The batch being destroyed, apart from the queue that destroy calls add to; kept so a destroy allocates nothing.
    readonly List<SceneObject> _destroyBatch = new();
    readonly List<Component> _componentDestroyBatch = new();
    // Mowing a stretch of grass asks for a delayed destroy per patch: room for a long swath is made with the runtime,
    // as no scene load ever grows this list the way it grows the others.
    readonly List<(float at, SceneObject? obj, Component? comp)> _delayedDestroys = new(128);
    static readonly Predicate<Behaviour> NotInLists = static b => !b.InUpdateLists;

    /// <summary>Creates an active object at the origin of <paramref name="parent"/> (or of the active scene's root).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var scene = parent?.Scene ?? ActiveScene;
        var o = new SceneObject(this, scene, name);
        if (parent is not null) o.SetParentOnCreate(parent);
        else scene.AddRoot(o);
        o.SetActiveInHierarchyFlag(o.ComputeActiveInHierarchy());
        return o;
    }

    /// <summary>
    /// Defers creation calls until the returned scope ends, so a hierarchy can be built and its values set before any
    /// behaviour sees it. Scopes nest; the outermost one injects and creates, in attachment order.
    /// </summary>
    public BatchScope Batch()
    {
        _batchDepth++;
        return new BatchScope(this);
    }

    /// <summary>Ends a <see cref="Batch"/> scope.</summary>
    public readonly struct BatchScope : IDisposable
    {
        readonly Runtime _rt;
        internal BatchScope(Runtime rt) => _rt = rt;
        public void Dispose() => _rt.EndBatch();
    }

    void EndBatch()
    {
        if (--_batchDepth > 0) return;
        if (_pendingCreate.Count == 0) return;
        var work = _pendingCreate.ToArray();
        _pendingCreate.Clear();
        foreach (var b in work)
            if (!b.IsDestroyed) Inject(b);
        foreach (var b in work)
            if (!b.IsDestroyed && !b.Created && b.Object.ActiveInHierarchy) Create(b);
    }

    internal void Attach(SceneObject o, Component c)
    {
        if (o.IsDestroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object '{o.Name}'");
        c.Bind(o);
        o.ComponentList.Add(c);
        o.ComponentsVersion++;
        c.OnAttachedInternal();
        if (c is not Behaviour b) return;
        b.Mask = MaskOf(b.GetType());
        if (_batchDepth > 0) { _pendingCreate.Add(b); return; }
        Inject(b);
        if (o.ActiveInHierarchy) Create(b);
    }

    void Inject(Behaviour b) => ActiveScene.Container?.Inject(b);

    void Create(Behaviour b)
    {
        b.Created = true;
        SafeCall(b, static x => x.OnCreate());
        RefreshLive(b);
    }

    internal void RefreshLive(Behaviour b)
    {
        bool live = b.Created && b.Enabled && !b.IsDestroyed && b.Object.ActiveInHierarchy && !b.Object.IsDestroyed;
        if (live == b.Live) return;
        b.Live = live;
        if (live)
        {
            SafeCall(b, static x => x.OnEnable());
            if (!b.Live) return; // disabled itself while enabling
            if (!b.Started) _pendingStart.Add(b);
            else AddToLists(b);
        }
        else
        {
            _listsDirty = true;
            SafeCall(b, static x => x.OnDisable());
        }
    }

    void AddToLists(Behaviour b)
    {
        if (b.InUpdateLists || (b.Mask & LifecycleMask.Lists) == 0) return;
        b.InUpdateLists = true;
        if ((b.Mask & LifecycleMask.PhysicsStep) != 0) _physicsList.Add(b);
        if ((b.Mask & LifecycleMask.Frame) != 0) _frameList.Add(b);
        if ((b.Mask & LifecycleMask.LateFrame) != 0) _lateList.Add(b);
    }

    /// <summary>Recomputes active-in-hierarchy under <paramref name="o"/> and runs the creation, enable and disable calls that follow.</summary>
    internal void RefreshActive(SceneObject o)
    {
        bool now = o.ComputeActiveInHierarchy();
        if (now == o.ActiveInHierarchy) return;
        o.SetActiveInHierarchyFlag(now);
        // Components first, then children: a parent is enabled before its children and disabled before them.
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.IsDestroyed) continue;
            if (now)
            {
                if (!b.Created) { if (_batchDepth == 0 || !_pendingCreate.Contains(b)) Create(b); }
                else RefreshLive(b);
            }
            else
            {
                RefreshLive(b);
                Routines.StopAll(b);
            }
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) RefreshActive(children[i]);
    }

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        (_startWork, _pendingStart) = (_pendingStart, _startWork);
        foreach (var b in _startWork)
        {
            if (b.Started || !b.Live) continue;
            b.Started = true;
            SafeCall(b, static x => x.OnStart());
            if (b.Live) AddToLists(b);
        }
        _startWork.Clear();
    }

    /// <summary>
    /// Works out now what the runtime reads by reflection the first time a behaviour of type <paramref name="t"/> is
    /// attached (which lifecycle and contact calls it overrides, what it gets injected) and the operations it may ask
    /// to have called later: all are kept for the process, so a
    /// start-up thread can do this while the main thread starts the host and the services. Safe from any thread.
    /// </summary>
    internal static void PrepareBehaviourType(Type t)
    {
        MaskOf(t);
        Injection.Container.Prepare(t);
        DelayedCallScheduler.Prepare(t);
    }

    static LifecycleMask MaskOf(Type t)
    {
        if (MaskCache.TryGetValue(t, out var known)) return known;
        // Read with no lock held, so start-up threads preparing different types do not wait on each other; two that
        // meet on one type read the same answer.
        var m = LifecycleMask.None;
        if (Overrides(t, nameof(Behaviour.OnPhysicsStep))) m |= LifecycleMask.PhysicsStep;
        if (Overrides(t, nameof(Behaviour.OnFrame))) m |= LifecycleMask.Frame;
        if (Overrides(t, nameof(Behaviour.OnLateFrame))) m |= LifecycleMask.LateFrame;
        if (OverridesAny(t, typeof(Physics.Contact), nameof(Behaviour.OnContactBegin), nameof(Behaviour.OnContactStay), nameof(Behaviour.OnContactEnd))
            || OverridesAny(t, typeof(Physics.Collider), nameof(Behaviour.OnTriggerEnter), nameof(Behaviour.OnTriggerStay), nameof(Behaviour.OnTriggerExit)))
            m |= LifecycleMask.Pairs;
        return MaskCache.GetOrAdd(t, m);
    }

    static bool Overrides(Type t, string name) => Overrides(t, name, Type.EmptyTypes);

    static bool Overrides(Type t, string name, Type[] parameters)
    {
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        return mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
    }

    static bool OverridesAny(Type t, Type parameter, params string[] names)
    {
        Type[] parameters = [parameter];
        foreach (var name in names)
            if (Overrides(t, name, parameters)) return true;
        return false;
    }

    /// <summary>Instantiates a template at the given world position and rotation, optionally under a parent.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        using (Batch())
        {
            var root = CreateObject(template.Name, parent);
            template.Build(root);
            root.Rotation = rotation;
            root.Position = position;
            return root;
        }
    }

    /// <summary>Instantiates a template at its authored local placement under <paramref name="parent"/>.</summary>
    public SceneObject Instantiate(Template template, SceneObject? parent = null)
    {
        using (Batch())
        {
            var root = CreateObject(template.Name, parent);
            template.Build(root);
            return root;
        }
    }

    /// <summary>Asks for an object to be destroyed at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject o, float delay = 0f)
    {
        if (o.IsDestroyed || o.IsDestroyPending) return;
        if (delay > 0f) { _delayedDestroys.Add((Time.Time + delay, o, null)); return; }
        o.IsDestroyPending = true;
        o.Parent?.NoteChildChange();
        _destroyQueue.Add(o);
    }

    /// <summary>Asks for a single component to be destroyed at the end of this frame (or after a delay).</summary>
    public void Destroy(Component c, float delay = 0f)
    {
        if (c.IsDestroyed) return;
        if (delay > 0f) { _delayedDestroys.Add((Time.Time + delay, null, c)); return; }
        _componentDestroyQueue.Add(c);
    }

    internal void ProcessDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var d = _delayedDestroys[i];
            if (d.at > Time.Time) continue;
            _delayedDestroys.RemoveAt(i);
            if (d.obj is not null) Destroy(d.obj);
            else if (d.comp is not null) Destroy(d.comp);
        }
        // Destroy calls may destroy more; loop until the queues are drained.
        while (_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                _componentDestroyBatch.AddRange(_componentDestroyQueue);
                _componentDestroyQueue.Clear();
                foreach (var c in _componentDestroyBatch) DestroyComponentNow(c, detach: true);
                _componentDestroyBatch.Clear();
            }
            if (_destroyQueue.Count > 0)
            {
                _destroyBatch.AddRange(_destroyQueue);
                _destroyQueue.Clear();
                foreach (var o in _destroyBatch) DestroyObjectNow(o);
                _destroyBatch.Clear();
            }
        }
    }

    /// <summary>Destroys an object and its hierarchy at once: children first, each component disabled then destroyed.</summary>
    internal void DestroyObjectNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        o.IsDestroyPending = true;
        o.Parent?.NoteChildChange();
        for (int i = o.ChildList.Count - 1; i >= 0; i--) DestroyObjectNow(o.ChildList[i]);
        var comps = o.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponentNow(comps[i], detach: false);
        o.IsDestroyed = true;
        o.SetActiveInHierarchyFlag(false);
        o.DetachFromParentForDestroy();
    }

    void DestroyComponentNow(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.Live) { b.Live = false; _listsDirty = true; SafeCall(b, static x => x.OnDisable()); }
            if (b.Created) SafeCall(b, static x => x.OnDestroyed());
            Routines.StopAll(b);
            DelayedCalls.Cancel(b, null);
            _pendingCreate.Remove(b);
        }
        c.IsDestroyed = true;
        c.Object.ComponentsVersion++;
        c.DisposeSubscriptions();
        try { c.OnDetachedInternal(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}: {e}"); }
        if (detach) c.Object.ComponentList.Remove(c);
    }

    internal void CompactLists()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        // Mark first, then sweep with cached predicates: no allocation, and a behaviour leaves all three lists together.
        MarkLeavers(_physicsList);
        MarkLeavers(_frameList);
        MarkLeavers(_lateList);
        _physicsList.RemoveAll(NotInLists);
        _frameList.RemoveAll(NotInLists);
        _lateList.RemoveAll(NotInLists);
    }

    static void MarkLeavers(List<Behaviour> list)
    {
        foreach (var b in list)
            if (!b.Live || b.IsDestroyed) b.InUpdateLists = false;
    }
}
