using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// A component of a pooled object that must start each use clean: the pool tells it when its object comes back out
/// (before the object is switched on again, so its enable call already sees the reset state) and when the object is
/// put away (after it was switched off).
/// </summary>
public interface IPooledComponent
{
    /// <summary>The object is taken out again for a new use: undo everything the last use changed.</summary>
    void OnTakenFromPool();

    /// <summary>The object was switched off and put away; drop what must not linger while it waits (live particles).</summary>
    void OnReturnedToPool() { }
}

/// <summary>
/// Reuses the objects made from a template during play (cut bursts, coins), so that making and removing one
/// allocates nothing once the pool holds enough of them. <see cref="Take"/> instantiates the template when none waits
/// and otherwise switches a waiting one back on at the asked place; <see cref="Return"/> switches an object off and
/// keeps it for its template, at once or after a delay of game time, in place of destroying it.
/// </summary>
/// <remarks>
/// A reused object keeps its components and their creation and start calls are not run again; what a use changes is
/// put back by the pool (parent, position, rotation, scale, routines, delayed calls) and by each
/// <see cref="IPooledComponent"/> on it. Waiting objects are kept switched off under a holder object of their scene
/// and go with it when it is unloaded; an object destroyed while it waits is simply skipped.
/// </remarks>
public sealed class TemplatePool : IRuntimeSystem
{
    readonly Runtime _runtime;
    readonly Dictionary<Template, Stack<SceneObject>> _waiting = new();
    // Room for a burst of fast cutting's pending returns, so the first busy moment of a run finds it.
    readonly List<(float At, SceneObject Obj, int Use)> _delayed = new(64);
    // Where waiting objects are kept, one switched-off holder per scene: out of their last parent's children, so
    // nothing that looks under that parent (the score's coins) finds them, and a parent destroyed later takes none.
    readonly Dictionary<Scene, SceneObject> _holders = new();

    TemplatePool(Runtime runtime) => _runtime = runtime;

    /// <summary>The pool of <paramref name="runtime"/>, created on first use.</summary>
    public static TemplatePool Of(Runtime runtime) => runtime.GetOrAddSystem(static r => new TemplatePool(r));

    /// <summary>Objects of <paramref name="template"/> waiting to be taken.</summary>
    public int WaitingCount(Template template) => _waiting.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>Returns still due at a later frame.</summary>
    public int PendingReturns => _delayed.Count;

    /// <summary>
    /// An object of <paramref name="template"/> at <paramref name="position"/> and <paramref name="rotation"/> (world)
    /// under <paramref name="parent"/>: a waiting one switched on again, or a new instance when none waits.
    /// </summary>
    public SceneObject Take(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_waiting.TryGetValue(template, out var stack))
        {
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                if (o.IsDestroyed || o.IsDestroyPending) continue;
                o.Pooled!.Waiting = false;
                o.Pooled.Use++;
                o.SetParent(parent, keepWorld: false);
                o.LocalScale = o.Pooled.Scale;
                o.Rotation = rotation;
                o.Position = position;
                Visit(o, taken: true);
                o.SetActive(true);
                return o;
            }
        }
        var made = _runtime.Instantiate(template, position, rotation, parent);
        made.Pooled = new PoolMembership(template, made.LocalScale);
        return made;
    }

    /// <summary>
    /// Makes objects of <paramref name="template"/> under <paramref name="parent"/> until <paramref name="count"/> wait,
    /// each created (its creation call run) and put away at once: a scene does this while it loads, so the first
    /// takes in play find them waiting and allocate nothing.
    /// </summary>
    public void Prewarm(Template template, int count, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        for (int i = WaitingCount(template); i < count; i++)
        {
            var made = _runtime.Instantiate(template, parent?.Position ?? Vector3.Zero, Quaternion.Identity, parent);
            made.Pooled = new PoolMembership(template, made.LocalScale);
            PutAway(made, made.Pooled);
        }
        // Taken in play they go under the parent (or to the scene's root): room for all of them is made there now.
        if (parent is not null) parent.ReserveChildren(count);
        else _runtime.ActiveScene.ReserveRoots(count);
    }

    /// <summary>
    /// An object of <paramref name="template"/> at <paramref name="position"/> (unturned, at the scene's root) that goes
    /// back to the pool <paramref name="seconds"/> later: a burst played where something happened.
    /// </summary>
    public SceneObject TakeFor(Template template, Vector3 position, float seconds)
    {
        var o = Take(template, position, Quaternion.Identity);
        Return(o, seconds);
        return o;
    }

    /// <summary>As <see cref="Take(Template, Vector3, Quaternion, SceneObject?)"/>, returning the object's first <typeparamref name="T"/>.</summary>
    public T? Take<T>(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null) where T : class
        => Take(template, position, rotation, parent).GetComponent<T>();

    /// <summary>
    /// Puts <paramref name="obj"/> away for its template now, or after <paramref name="delay"/> seconds of game time
    /// (at the end of that frame's late calls). An object the pool did not make is destroyed instead, with the same
    /// delay. Returning an object twice, or one taken out again meanwhile by a later use, does nothing more.
    /// </summary>
    public void Return(SceneObject obj, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Pooled is not { } member) { _runtime.Destroy(obj, delay); return; }
        if (member.Waiting || obj.IsDestroyed || obj.IsDestroyPending) return;
        if (delay > 0f) { _delayed.Add((_runtime.Time.Time + delay, obj, member.Use)); return; }
        PutAway(obj, member);
    }

    void PutAway(SceneObject obj, PoolMembership member)
    {
        obj.SetActive(false);
        obj.SetParent(HolderFor(obj.Scene), keepWorld: false);
        member.Waiting = true;
        // Switching off stopped the routines; calls asked for later would otherwise reach the next use.
        CancelDelayedCalls(obj);
        Visit(obj, taken: false);
        if (!_waiting.TryGetValue(member.Template, out var stack)) _waiting[member.Template] = stack = new Stack<SceneObject>();
        stack.Push(obj);
    }

    SceneObject HolderFor(Scene scene)
    {
        if (_holders.TryGetValue(scene, out var holder) && !holder.IsDestroyed) return holder;
        holder = _runtime.CreateObject("Pool");
        if (scene != holder.Scene)
        {
            if (scene == _runtime.PersistentScene) holder.SurviveLoads();
            else throw new InvalidOperationException($"pooled objects of scene '{scene.Name}' outside the active scene");
        }
        holder.SetActive(false);
        _holders[scene] = holder;
        return holder;
    }

    void CancelDelayedCalls(SceneObject o)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b) _runtime.DelayedCalls.Cancel(b, null);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) CancelDelayedCalls(children[i]);
    }

    // A flag rather than a lambda: a static lambda's delegate is made the first time it runs, the first coin's take in play.
    static void Visit(SceneObject o, bool taken)
    {
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IPooledComponent p || comps[i].IsDestroyed) continue;
            if (taken) p.OnTakenFromPool();
            else p.OnReturnedToPool();
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i], taken);
    }

    // After the late calls, before the frame's destroys: an object returned "in 2 seconds" is put away in the same
    // frame in which a destroy with that delay would have removed it.
    void IRuntimeSystem.AfterLateFrame()
    {
        if (_delayed.Count == 0) return;
        float now = _runtime.Time.Time;
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            var (at, obj, use) = _delayed[i];
            if (at > now) continue;
            _delayed.RemoveAt(i);
            if (obj.Pooled is { } member && member.Use == use && !member.Waiting && !obj.IsDestroyed && !obj.IsDestroyPending)
                PutAway(obj, member);
        }
    }

    void IRuntimeSystem.SceneUnloading(Scene scene)
    {
        // The scene's objects are destroyed with it: forget them, and the returns still due for them.
        _delayed.RemoveAll(d => d.Obj.Scene == scene);
        _holders.Remove(scene);
        foreach (var stack in _waiting.Values)
        {
            if (!stack.Any(o => o.Scene == scene)) continue;
            var keep = stack.Where(o => o.Scene != scene).Reverse().ToArray();
            stack.Clear();
            foreach (var o in keep) stack.Push(o);
        }
    }
}

/// <summary>What the pool knows of an object it made: its template, the scale it was made with and its current use.</summary>
internal sealed class PoolMembership
{
    public PoolMembership(Template template, Vector3 scale)
    {
        Template = template;
        Scale = scale;
    }

    public Template Template { get; }
    public Vector3 Scale { get; }
    public bool Waiting;
    public int Use;
}
