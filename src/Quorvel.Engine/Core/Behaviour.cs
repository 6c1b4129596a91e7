using System.Collections;
using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// A script component with lifecycle calls. The order rules, which tests pin down:
/// <list type="number">
/// <item><see cref="OnCreate"/> runs once, when the component exists on an object that is active in the hierarchy
/// (at attachment, after the surrounding build batch and injection; or later, when the object is first activated).</item>
/// <item><see cref="OnEnable"/> follows <see cref="OnCreate"/> and runs again each time the behaviour becomes active and enabled;
/// <see cref="OnDisable"/> mirrors it (also on deactivation of any ancestor, and before destroy).</item>
/// <item><see cref="OnStart"/> runs once, at the beginning of the first frame after the behaviour was first enabled and
/// before any of its <see cref="OnPhysicsStep"/>, <see cref="OnFrame"/> or <see cref="OnLateFrame"/> calls; a behaviour
/// created during a frame therefore starts at the beginning of the next frame.</item>
/// <item>Each frame: physics steps (<see cref="OnPhysicsStep"/>, then the world step and its contact and trigger calls),
/// then <see cref="OnFrame"/>, then timed routines and delayed self-calls, then <see cref="OnLateFrame"/>, then destroys.</item>
/// <item>A destroy takes effect at the end of the frame (or of the first frame after its delay): <see cref="OnDisable"/>
/// (when enabled) and <see cref="OnDestroyed"/> run once, children before parents; routines, delayed calls and event
/// subscriptions of the behaviour are dropped.</item>
/// <item>Deactivating an object (or an ancestor) disables its behaviours and stops their routines for good.</item>
/// </list>
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool Live;
    internal bool InUpdateLists;
    internal int RoutineCount;
    internal LifecycleMask Mask;

    /// <summary>The behaviour's own enabled flag. Changing it runs <see cref="OnEnable"/> or <see cref="OnDisable"/> when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsBound && Created) Runtime.RefreshLive(this);
        }
    }

    /// <summary>True while enabled on an object active in the hierarchy and not destroyed.</summary>
    public bool IsActiveAndEnabled => Live;

    public GameTime Time => Runtime.Time;
    public GameRandom Random => Runtime.Random;

    // Lifecycle calls; the default bodies are empty. Only overridden frame calls cost anything per frame.
    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>The app lost (true) or regained (false) focus or foreground.</summary>
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnQuit() { }

    // Physics callbacks, raised by the physics world during its step.
    protected internal virtual void OnContactBegin(Physics.Contact contact) { }
    protected internal virtual void OnContactStay(Physics.Contact contact) { }
    protected internal virtual void OnContactEnd(Physics.Contact contact) { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    /// <summary>Starts a timed routine. It runs at once up to its first wait; later steps run after the frame calls.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>
    /// Starts a stopped routine again: it resumes at once after the wait it was stopped in (the rest of that wait is
    /// skipped). Starting a running or finished routine does nothing.
    /// </summary>
    public Routine StartRoutine(Routine routine) => Runtime.Routines.Restart(this, routine);

    /// <summary>Stops a routine; it never resumes unless started again by <see cref="StartRoutine(Routine)"/>.</summary>
    public void StopRoutine(Routine? routine) { if (routine is not null) Runtime.Routines.Stop(routine); }

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Calls this behaviour's parameterless operation <paramref name="operation"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string operation, float delay) => Runtime.DelayedCalls.Schedule(this, operation, delay, -1f);

    /// <summary>Calls the operation after <paramref name="delay"/> seconds and then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string operation, float delay, float interval) => Runtime.DelayedCalls.Schedule(this, operation, delay, interval);

    /// <summary>Cancels pending delayed calls of <paramref name="operation"/> (all of them when null).</summary>
    public void CancelInvoke(string? operation = null) => Runtime.DelayedCalls.Cancel(this, operation);

    public bool IsInvoking(string operation) => Runtime.DelayedCalls.IsPending(this, operation);

    /// <summary>Destroys an object at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(SceneObject? target, float delay = 0f) { if (target is not null) Runtime.Destroy(target, delay); }

    /// <summary>Destroys a single component at the end of this frame.</summary>
    public void Destroy(Component? target, float delay = 0f) { if (target is not null) Runtime.Destroy(target, delay); }

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
        => Runtime.Instantiate(template, position, rotation, parent);

    public SceneObject Instantiate(Template template, SceneObject? parent = null)
        => Runtime.Instantiate(template, parent);
}

[Flags]
internal enum LifecycleMask
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    LateFrame = 4,
    /// <summary>The calls that put a behaviour on the runtime's per-step lists.</summary>
    Lists = PhysicsStep | Frame | LateFrame,
    /// <summary>Overrides a contact or trigger call, so the physics world delivers them.</summary>
    Pairs = 8,
}
