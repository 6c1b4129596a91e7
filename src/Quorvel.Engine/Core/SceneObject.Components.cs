using System.Runtime.CompilerServices;

namespace Quorvel.Engine;

// Component attachment and lookup. Lookups walk the hierarchy in order and skip components of destroyed or
// (unless asked) inactive objects; "all components" lists come in the order in which the components were attached.
public sealed partial class SceneObject
{
    /// <summary>Attaches a new component of type T. Its creation call runs now when the object is active (after the current batch).</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Runtime.Attach(this, c);
        return c;
    }

    /// <summary>Attaches a new component and lets <paramref name="configure"/> set its values before its creation call.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        using (Runtime.Batch())
        {
            var c = AddComponent<T>();
            configure(c);
            return c;
        }
    }

    /// <summary>The first component assignable to T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        if (SealedType<T>.Is)
        {
            // Most lookups name a sealed component type (see Component.ExactType).
            var type = SealedType<T>.Handle;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.ExactType == type && !c.IsDestroyed) return Unsafe.As<T>(c);
            }
            return null;
        }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    static class SealedType<T>
    {
        public static readonly bool Is = typeof(T).IsSealed;
        public static readonly IntPtr Handle = typeof(T).TypeHandle.Value;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>All components assignable to T on this object, in the order they were attached.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first T on this object or its descendants (depth first). Inactive objects only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in _children)
        {
            if (child.IsDestroyed) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every T on this object and its descendants, depth first in attachment order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with every T on this object and its descendants, depth first; allocates nothing once the list has room.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var t = o.GetComponent<T>();
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>Every T on this object and its ancestors, nearest first.</summary>
    public List<T> GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var o = this; o is not null; o = o.Parent)
        {
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>Is <paramref name="other"/> this object or one of its descendants?</summary>
    public bool IsSelfOrDescendant(SceneObject other)
    {
        for (var o = other; o is not null; o = o.Parent)
            if (o == this) return true;
        return false;
    }
}
