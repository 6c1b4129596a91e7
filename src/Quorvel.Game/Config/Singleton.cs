using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Game.Config;

/// <summary>
/// A behaviour with one process-wide instance, made on first use when the scene has none. Once the application is
/// quitting, <see cref="Of"/> yields null and never makes a new object (one made during shut-down would outlive
/// everything that could clean it up).
/// </summary>
/// <remarks>Per thread and per runtime, so test runtimes on different threads never share an instance.</remarks>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>, new()
{
    [ThreadStatic] static T? _instance;
    // Guards only the making of the instance; everything else runs on the main thread.
    static readonly object _lock = new();
    [ThreadStatic] static bool InstanceCreated;
    [ThreadStatic] static WeakReference<Runtime>? _quittingRuntime;

    /// <summary>True once the application that <paramref name="runtime"/> runs has begun to quit.</summary>
    public static bool applicationIsQuitting(Runtime runtime)
        => _quittingRuntime is not null && _quittingRuntime.TryGetTarget(out var rt) && rt == runtime;

    /// <summary>True once <see cref="Of"/> has handed out an instance.</summary>
    public static bool IsInstanceCreated => InstanceCreated;

    /// <summary>
    /// The instance of <paramref name="runtime"/>: the one already known, else the one in its scenes, else a new one on
    /// an object that survives loads.
    /// </summary>
    public static T? Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (applicationIsQuitting(runtime))
        {
            Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
            return null;
        }
        lock (_lock)
        {
            if (_instance is { IsAlive: true } known && known.Runtime == runtime)
            {
                InstanceCreated = true;
                return known;
            }
            _instance = null;
            var found = runtime.ActiveScene.FindAll<T>(includeInactive: true);
            found.AddRange(runtime.PersistentScene.FindAll<T>(includeInactive: true));
            found.RemoveAll(t => !t.IsAlive || t.Object.IsDestroyPending);
            if (found.Count > 1)
            {
                Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                _instance = found[0];
                return _instance;
            }
            if (found.Count == 1)
            {
                _instance = found[0];
                Log.Info("[Singleton] Using instance already created: " + _instance.Object.Name);
            }
            else
            {
                var o = runtime.CreateObject("(singleton) " + typeof(T).Name);
                o.SurviveLoads();
                _instance = o.AddComponent<T>();
                Log.Info("[Singleton] An instance of " + typeof(T).Name + " is needed in the scene, so '" + o.Name + "' was created.");
            }
            InstanceCreated = true;
            return _instance;
        }
    }

    // Only the application's quit ends the instance for good; a scene unload or a plain destroy does not.
    protected override void OnQuit() => _quittingRuntime = new WeakReference<Runtime>(Runtime);

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }
}
