using Quorvel.Engine.Input;
using Quorvel.Engine.Storage;

namespace Quorvel.Engine;

/// <summary>
/// One running game: the scenes and their objects, the frame loop, time, randomness, storage and the engine systems
/// (physics, navigation, UI...) that plug into the loop. Hosts own a runtime and call <see cref="Step"/> once per frame.
/// </summary>
/// <remarks>Everything runs on the thread that steps the runtime; nothing here is thread-safe.</remarks>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] static Runtime? _current;

    readonly List<IRuntimeSystem> _systems = new();

    /// <summary>Counts changes of any scene object's world transform, so a system can tell that nothing moved since it last looked.</summary>
    internal int TransformEpoch;

    /// <summary>Objects carrying static colliders whose transform changed since the physics world last followed the scene.</summary>
    internal readonly List<SceneObject> MovedStatics = new(MovedRoom);

    /// <summary>Room for the objects the two lists here collect between two looks (a bridge raised, a build spot shown), so play adds without growing.</summary>
    internal const int MovedRoom = 64;

    /// <summary>Objects carrying navigation obstacles or links whose transform changed since the navigation last looked.</summary>
    internal readonly List<SceneObject> MovedNavItems = new(MovedRoom);

    // Systems and services by type, each type given its own index once per process: game code asks for them many
    // times a frame (X.Of(runtime)), and an array read costs less than hashing the type, above all in a step that
    // starts with cold caches after the window's wait.
    IRuntimeSystem?[] _systemsByType = new IRuntimeSystem?[64];
    object?[] _services = new object?[64];
    static int _typeSlots;

    static class Slot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref _typeSlots) - 1;
    }

    static TItem? Load<TItem>(TItem?[] slots, int index) where TItem : class
        => (uint)index < (uint)slots.Length ? slots[index] : null;

    static void Store<TItem>(ref TItem?[] slots, int index, TItem item) where TItem : class
    {
        if (index >= slots.Length) Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        slots[index] = item;
    }

    public Runtime(RuntimeOptions? options = null)
    {
        Options = options ?? new RuntimeOptions();
        Time = new GameTime();
        Random = new GameRandom(Options.Seed);
        Clock = Options.Clock ?? new SystemClock();
        Settings = Options.Settings ?? new MemorySettings();
        Files = Options.Files ?? new MemoryDataFiles();
        Screen = new ScreenInfo(Options.ScreenWidth, Options.ScreenHeight);
        Pointer = new Pointer();
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        Scenes = new SceneManager(this);
        PersistentScene = new Scene(this, "Persistent", "Persistent") { IsLoaded = true };
        ActiveScene = new Scene(this, "Untitled", "Untitled") { IsLoaded = true };
        _current = this;
    }

    /// <summary>The runtime last created or stepped on this thread; class-wide helpers such as single instances use it.</summary>
    public static Runtime? Current => _current;

    public RuntimeOptions Options { get; }
    public GameTime Time { get; }
    public GameRandom Random { get; }
    public IClock Clock { get; }
    public IStoredSettings Settings { get; }
    public IDataFiles Files { get; }
    public ScreenInfo Screen { get; }

    /// <summary>The primary pointer (the mouse, or the first finger) as the host reports it.</summary>
    public Pointer Pointer { get; }

    public SceneManager Scenes { get; }
    internal RoutineScheduler Routines { get; }
    internal DelayedCallScheduler DelayedCalls { get; }

    /// <summary>The scene that holds the level (replaced by scene loads).</summary>
    public Scene ActiveScene { get; internal set; }

    /// <summary>The scene of objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>True once the game or the host has asked to quit.</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>Asks the host to end the app after this frame. Safe from any thread (a signal handler asks from its own).</summary>
    public void RequestQuit() => _quitRequested = true;

    volatile bool _quitRequested;

    internal void MakeCurrent() => _current = this;

    /// <summary>The engine system of type T, created on first use by <paramref name="create"/>.</summary>
    public T GetOrAddSystem<T>(Func<Runtime, T> create) where T : class, IRuntimeSystem
        => GetSystem<T>() ?? AddSystem(create);

    T AddSystem<T>(Func<Runtime, T> create) where T : class, IRuntimeSystem
    {
        var sys = create(this);
        Store(ref _systemsByType, Slot<T>.Index, sys);
        _systems.Add(sys);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        return sys;
    }

    /// <summary>The engine system of type T when one has been created, else null.</summary>
    public T? GetSystem<T>() where T : class, IRuntimeSystem => (T?)Load(_systemsByType, Slot<T>.Index);

    /// <summary>Registers a host-provided service (renderer facts, audio, phone-service stand-ins) by its interface type.</summary>
    public void SetService<T>(T service) where T : class => Store(ref _services, Slot<T>.Index, service);

    public T? GetService<T>() where T : class => (T?)Load(_services, Slot<T>.Index);

    /// <summary>Tells every behaviour that the app was paused (true) or resumed (false).</summary>
    public void NotifyPause(bool paused)
    {
        MakeCurrent();
        ForEachLiveBehaviour(b => b.OnPause(paused));
    }

    /// <summary>
    /// Tells every behaviour that the app is quitting, then writes the stored settings (retrying a failed save) and
    /// every save still waiting for the background saves' thread.
    /// </summary>
    public void NotifyQuit()
    {
        MakeCurrent();
        ForEachLiveBehaviour(b => b.OnQuit());
        Settings.Flush();
        JsonDataFile.WriteWaitingSaves();
    }

    void ForEachLiveBehaviour(Action<Behaviour> call)
    {
        var list = new List<Behaviour>();
        foreach (var scene in new[] { ActiveScene, PersistentScene })
            foreach (var root in scene.Roots.ToArray())
                root.CollectInChildren(list, includeInactive: false);
        foreach (var b in list)
            if (b.IsActiveAndEnabled) SafeCall(b, call);
    }

    public void Dispose()
    {
        foreach (var s in _systems) s.Dispose();
        // A runtime ended without NotifyQuit (a host's fault) still leaves what it handed over written.
        JsonDataFile.WriteWaitingSaves();
        _systems.Clear();
        Array.Clear(_systemsByType);
        if (_current == this) _current = null;
    }

    internal static void SafeCall(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { ReportFault(b, e); }
    }

    /// <summary>
    /// How many exceptions game code has thrown into the loop so far. Each is logged and the frame goes on; soak and
    /// stress runs read this to tell a clean run from one that only survived.
    /// </summary>
    public int FaultCount { get; private set; }

    internal static void ReportFault(Behaviour b, Exception e)
    {
        if (b.IsBound) b.Object.Runtime.FaultCount++;
        Diagnostics.Log.Error($"{b.GetType().Name} on '{(b.IsBound ? b.Object.Name : "?")}': {e}");
    }
}

/// <summary>Options fixed when a runtime is created.</summary>
public sealed record RuntimeOptions
{
    /// <summary>Seed of the shared random generator; null draws one from the clock.</summary>
    public int? Seed { get; init; }
    public IClock? Clock { get; init; }
    public IStoredSettings? Settings { get; init; }
    public IDataFiles? Files { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    /// <summary>
    /// Collect all garbage and return freed memory to the system after each scene load (the window does; a level
    /// change then leaves the resident memory where it was). Off by default: tests and benchmarks load many scenes.
    /// </summary>
    public bool CollectOnSceneLoad { get; init; }
    /// <summary>The longest frame time the game sees, in seconds: a stall of the host must not launch bodies.</summary>
    public float MaxFrameTime { get; init; } = 0.1f;
}

/// <summary>The window or virtual screen in pixels. Screen coordinates have their origin at the bottom-left, y up.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height) { Width = width; Height = height; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Pixels per logical point (greater than 1 on high-density displays).</summary>
    public float PixelScale { get; private set; } = 1f;
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;

    public void Resize(int width, int height, float pixelScale = 1f)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        PixelScale = pixelScale <= 0 ? 1f : pixelScale;
    }
}

/// <summary>
/// An engine subsystem that runs inside the frame loop (physics, navigation, animation, effects, UI). Systems run in
/// ascending <see cref="Order"/> at each hook.
/// </summary>
public interface IRuntimeSystem : IDisposable
{
    int Order => 0;
    /// <summary>One fixed physics step, after the behaviours' physics-step calls.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>Before the behaviours' frame calls (input is fresh).</summary>
    void BeforeFrame() { }
    /// <summary>After frame calls, routines and delayed calls (animation, agents, particles advance here).</summary>
    void AfterFrame() { }
    /// <summary>After the late-frame calls; world state is final for drawing.</summary>
    void AfterLateFrame() { }
    /// <summary>A scene is about to be unloaded.</summary>
    void SceneUnloading(Scene scene) { }
    /// <summary>A scene has been loaded and its objects created.</summary>
    void SceneLoaded(Scene scene) { }
    void IDisposable.Dispose() { }
}
