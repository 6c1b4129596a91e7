using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Game.Services;

/// <summary>
/// Reuses objects made from templates: a returned object is switched off and kept under its template's name, and the
/// next request for that template takes it back, placed where it was asked for.
/// </summary>
public sealed class Pool
{
    readonly Runtime _runtime;
    readonly Dictionary<string, Stack<SceneObject>> pools = new(StringComparer.Ordinal);

    Pool(Runtime runtime) => _runtime = runtime;

    /// <summary>The pool of <paramref name="runtime"/>, made on first use.</summary>
    public static Pool Of(Runtime runtime)
    {
        if (runtime.GetService<Pool>() is { } known) return known;
        var pool = new Pool(runtime);
        runtime.SetService(pool);
        return pool;
    }

    /// <summary>Objects waiting under <paramref name="templateName"/>.</summary>
    public int CountOf(string templateName) => pools.TryGetValue(templateName, out var s) ? s.Count : 0;

    /// <summary>
    /// A returned object of <paramref name="template"/> when one waits, moved to <paramref name="position"/>,
    /// <paramref name="rotation"/> and <paramref name="parent"/> and switched on; a new one otherwise.
    /// </summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        if (!pools.TryGetValue(template.Name, out var stack)) pools[template.Name] = stack = new Stack<SceneObject>();
        while (stack.Count > 0)
        {
            var reused = stack.Pop();
            // Objects kept in a scene that has since been unloaded went with it.
            if (reused.IsDestroyed || reused.IsDestroyPending) continue;
            reused.SetParent(parent, keepWorld: false);
            reused.Position = position;
            reused.Rotation = rotation;
            reused.SetActive(true);
            return reused;
        }
        var made = _runtime.Instantiate(template, position, rotation, parent);
        // The name finds the pool again when the object is returned.
        made.Name = template.Name;
        return made;
    }

    /// <summary>As <see cref="Instantiate(Template, Vector3, Quaternion, SceneObject?)"/>, returning the object's <typeparamref name="T"/>.</summary>
    public T? Instantiate<T>(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null) where T : class
        => Instantiate(template, position, rotation, parent).GetComponent<T>();

    /// <summary>Switches the object off and keeps it for its template; one no pool knows is destroyed.</summary>
    public void Destroy(SceneObject obj)
    {
        obj.SetActive(false);
        if (pools.TryGetValue(obj.Name, out var stack)) stack.Push(obj);
        else _runtime.Destroy(obj);
    }
}
