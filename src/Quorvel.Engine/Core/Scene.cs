using Quorvel.Engine.Injection;

namespace Quorvel.Engine;

/// <summary>A set of root objects loaded together; the active scene is replaced by scene loads.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    internal Scene(Runtime runtime, string name, string path)
    {
        Runtime = runtime;
        Name = name;
        Path = path;
    }

    public Runtime Runtime { get; }
    public string Name { get; }
    public string Path { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>The container configured by the scene's installers, if it has any.</summary>
    public Container? Container { get; internal set; }

    public ReadOnlyItems<SceneObject> Roots => new(_roots);

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    /// <summary>Makes room for <paramref name="more"/> root objects than there are now (objects a pool will bring out in play).</summary>
    internal void ReserveRoots(int more) => _roots.EnsureCapacity(_roots.Count + more);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>Every component of type T in the scene, depth first from the roots, in attachment order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) r.CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first component of type T in the scene, or null.</summary>
    public T? Find<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var t = r.GetComponentInChildren<T>(includeInactive);
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>The first object with this name anywhere in the scene (active or not), or null.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var r in _roots)
        {
            var o = FindIn(r, name);
            if (o is not null) return o;
        }
        return null;
    }

    static SceneObject? FindIn(SceneObject o, string name)
    {
        if (o.Name == name && !o.IsDestroyed) return o;
        foreach (var c in o.Children)
        {
            var f = FindIn(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    public override string ToString() => Name;
}
