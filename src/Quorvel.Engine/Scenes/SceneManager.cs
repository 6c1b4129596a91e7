using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Injection;

namespace Quorvel.Engine;

/// <summary>A loadable scene: a name, a path and the code that builds its objects.</summary>
public sealed record SceneDefinition(string Name, string Path, Action<Scene> Build);

/// <summary>
/// Registers scenes by name and path and replaces the active scene on load. A load asked for during a frame is carried
/// out at the end of that frame (blocking) or a few frames later (asynchronous); the old scene's objects are destroyed
/// except those that survive loads, then the new scene is built, its installers configure its container, every
/// behaviour is injected, and creation calls follow.
/// </summary>
public sealed class SceneManager
{
    readonly Runtime _rt;
    readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, SceneDefinition> _byPath = new(StringComparer.Ordinal);
    SceneDefinition? _pending;
    SceneLoadOperation? _async;

    internal SceneManager(Runtime rt) => _rt = rt;

    /// <summary>Raised after a scene has been loaded and its objects created.</summary>
    public event Action<Scene>? Loaded;

    public void Register(SceneDefinition def)
    {
        _byName[def.Name] = def;
        _byPath[def.Path] = def;
    }

    public void Register(string name, string path, Action<Scene> build) => Register(new SceneDefinition(name, path, build));

    public bool Exists(string nameOrPath) => Resolve(nameOrPath) is not null;

    /// <summary>The active scene's name.</summary>
    public string ActiveSceneName => _rt.ActiveScene.Name;

    SceneDefinition? Resolve(string nameOrPath)
        => _byName.TryGetValue(nameOrPath, out var d) ? d : _byPath.TryGetValue(nameOrPath, out d) ? d : null;

    /// <summary>Loads a scene at the end of this frame. An unknown name is refused with an error and changes nothing.</summary>
    public bool Load(string nameOrPath)
    {
        var def = Resolve(nameOrPath);
        if (def is null) { Log.Error($"Scene '{nameOrPath}' is not registered"); return false; }
        _pending = def;
        return true;
    }

    /// <summary>Loads a scene now, outside the frame loop (hosts use this for the first scene).</summary>
    public bool LoadNow(string nameOrPath)
    {
        var def = Resolve(nameOrPath);
        if (def is null) { Log.Error($"Scene '{nameOrPath}' is not registered"); return false; }
        Activate(def);
        return true;
    }

    /// <summary>Starts an asynchronous load; the operation reports progress and becomes done when the scene is active.</summary>
    public SceneLoadOperation? LoadAsync(string nameOrPath)
    {
        var def = Resolve(nameOrPath);
        if (def is null) { Log.Error($"Scene '{nameOrPath}' is not registered"); return null; }
        _async = new SceneLoadOperation(def);
        return _async;
    }

    /// <summary>Reloads the active scene by its name.</summary>
    public bool Reload() => Load(_rt.ActiveScene.Name);

    internal void ProcessPending()
    {
        if (_async is { } op && !op.IsDone)
        {
            // Pretend to stream: progress climbs to 0.9 over a few frames, then waits for activation to be allowed.
            op.Frames++;
            op.Progress = MathF.Min(0.9f, op.Frames * 0.3f);
            if (op.Progress >= 0.9f && op.AllowActivation)
            {
                _async = null;
                Activate(op.Definition);
                op.Complete();
            }
        }
        if (_pending is { } def)
        {
            _pending = null;
            Activate(def);
        }
    }

    void Activate(SceneDefinition def)
    {
        var old = _rt.ActiveScene;
        _rt.NotifySceneUnloading(old);
        foreach (var root in old.Roots.ToArray()) _rt.DestroyObjectNow(root);
        old.IsLoaded = false;

        var scene = new Scene(_rt, def.Name, def.Path) { IsLoaded = true };
        _rt.ActiveScene = scene;
        using (_rt.Batch())
        {
            def.Build(scene);
            var installers = scene.FindAll<Installer>(includeInactive: true);
            if (installers.Count > 0)
            {
                var container = new Container(scene);
                foreach (var i in installers) i.InstallBindings(container);
                scene.Container = container;
            }
        }
        _rt.NotifySceneLoaded(scene);
        Loaded?.Invoke(scene);
        // The old level is garbage now, and the player looks at a cover or a first frame: the moment to give its memory
        // back, rather than let the heap grow level by level until the collector gets round to it.
        if (_rt.Options.CollectOnSceneLoad) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}

/// <summary>An asynchronous scene load in progress.</summary>
public sealed class SceneLoadOperation : IWait
{
    internal SceneLoadOperation(SceneDefinition def) => Definition = def;
    internal SceneDefinition Definition { get; }
    internal int Frames;

    /// <summary>0 to 0.9 while loading; 1 once the scene is active.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }

    /// <summary>While false the load stops at 0.9 and the old scene stays active.</summary>
    public bool AllowActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }

    bool IWait.KeepWaiting(Runtime rt) => !IsDone;
}
