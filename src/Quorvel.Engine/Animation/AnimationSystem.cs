namespace Quorvel.Engine.Animation;

/// <summary>
/// Steps every live animation controller once per frame, in the order they were enabled, then applies the procedural
/// motions that read them. Runs in the frame's AfterFrame hook, after frame calls, routines and delayed calls.
/// </summary>
public sealed class AnimationSystem : IRuntimeSystem
{
    readonly Runtime _runtime;
    readonly List<AnimationController?> _controllers = new();
    readonly List<ProceduralMotion?> _motions = new();
    bool _controllerHoles, _motionHoles;

    // Made with the system, not at the first animal removed in play.
    static readonly Predicate<AnimationController?> NoController = static c => c is null;
    static readonly Predicate<ProceduralMotion?> NoMotion = static m => m is null;

    AnimationSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The runtime's animation system, created on first use.</summary>
    public static AnimationSystem Of(Runtime rt) => rt.GetOrAddSystem(static r => new AnimationSystem(r));

    public int Order => 100;

    internal void Add(AnimationController c) => _controllers.Add(c);

    internal void Remove(AnimationController c)
    {
        int i = _controllers.IndexOf(c);
        if (i >= 0) { _controllers[i] = null; _controllerHoles = true; }
    }

    internal void Add(ProceduralMotion m) => _motions.Add(m);

    internal void Remove(ProceduralMotion m)
    {
        int i = _motions.IndexOf(m);
        if (i >= 0) { _motions[i] = null; _motionHoles = true; }
    }

    void IRuntimeSystem.AfterFrame()
    {
        float dt = _runtime.Time.DeltaTime;
        // Callbacks may enable new controllers; those join the list but have not started, so the bound can stay fixed.
        int n = _controllers.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _controllers[i];
            if (c is not null && c.IsActiveAndEnabled) c.Evaluate(dt);
        }
        n = _motions.Count;
        for (int i = 0; i < n; i++)
        {
            var m = _motions[i];
            if (m is not null && m.IsActiveAndEnabled) m.Apply(dt);
        }
        if (_controllerHoles) { _controllers.RemoveAll(NoController); _controllerHoles = false; }
        if (_motionHoles) { _motions.RemoveAll(NoMotion); _motionHoles = false; }
    }
}
