using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Animation;

/// <summary>
/// A state machine over an <see cref="AnimationDefinition"/>: parameters by name, one current state, transitions,
/// state behaviours and animation events. Visible motion is left to <see cref="ProceduralMotion"/>, which reads it.
/// </summary>
/// <remarks>
/// The order rules, which tests pin down:
/// <list type="number">
/// <item>The controller evaluates once per frame, after frame calls, routines and delayed calls (the animation
/// system's AfterFrame hook), in the order controllers were enabled.</item>
/// <item>Its first evaluation, in the frame of its start call, only enters the default state (or the state given to
/// <see cref="Play"/> before that): the enter callbacks run, nothing else. Every behaviour created together with the
/// controller has started by then, so subscriptions made at start see the first enter.</item>
/// <item>Each later evaluation: the state's time advances by the frame time × <see cref="Speed"/> × the state's
/// speed; the animation events passed on the way run; then the state behaviours' update callbacks; then transitions
/// are tested and at most one fires. A state's update therefore first runs in the frame after its enter, and a
/// trigger set by an update callback is seen in the same evaluation.</item>
/// <item>Transitions are tested any-state ones first, then the current state's own, each group in definition order;
/// the first whose conditions hold (and whose exit time is reached) fires.</item>
/// <item>Firing a transition: first the triggers its conditions test are cleared (consumed), then the old state's exit
/// callbacks run, then the new state becomes current at time 0 and its enter callbacks run. Exit always precedes enter,
/// also when a state is re-entered from itself.</item>
/// <item>A trigger stays set until a transition that tests it fires or <see cref="ResetTrigger"/> clears it: a trigger
/// set while no transition uses it waits (possibly for frames) until one does. Triggers set in exit or enter
/// callbacks are first seen by the next evaluation, so one evaluation never chains two transitions.</item>
/// <item>A transition's duration only blends the procedural pose (<see cref="IsInTransition"/>,
/// <see cref="TransitionProgress"/>); the switch of state and its callbacks happen at once, and further transitions
/// may fire during a blend.</item>
/// <item>An animation event at time t runs when the state's time passes it, in (time before, time after] of the frame's
/// advance, the first advance after an enter including the start time: in a looping state once per loop, in a one-shot
/// state once (never when t lies beyond the length). It calls the named operation on every behaviour of the
/// controller's object that has one with the event's signature.</item>
/// <item>Disabling the controller pauses it where it is (no exit callbacks); enabling resumes it.</item>
/// </list>
/// There is one layer: callbacks receive layer index 0.
/// </remarks>
public sealed class AnimationController : Behaviour
{
    /// <summary>The layer index passed to state callbacks; the controller has a single layer.</summary>
    public const int LayerIndex = 0;

    static readonly Dictionary<(Type, string, Type?), System.Reflection.MethodInfo?> EventMethods = new();

    AnimationDefinition? _definition;
    CompiledAnimation? _c;
    float[] _values = Array.Empty<float>();
    StateBehaviour[][] _behaviours = Array.Empty<StateBehaviour[]>();
    int _state = -1;
    float _time;
    bool _freshTime;
    int _pendingState = -1;
    float _pendingNormalizedTime;
    int _previousState = -1;
    float _previousTime;
    float _blend, _blendDuration;
    int _version;
    bool _started;
    HashSet<string>? _warned;

    /// <summary>
    /// The definition the controller runs. Setting it builds fresh parameters and state behaviours; the default state is
    /// entered at the next evaluation.
    /// </summary>
    public AnimationDefinition? Definition
    {
        get => _definition;
        set
        {
            _definition = value;
            _c = value?.Compiled;
            _state = _pendingState = _previousState = -1;
            _time = _previousTime = _blend = _blendDuration = 0f;
            _version++;
            if (_c is null) { _values = Array.Empty<float>(); _behaviours = Array.Empty<StateBehaviour[]>(); return; }
            _values = new float[_c.Parameters.Length];
            for (int i = 0; i < _values.Length; i++)
                _values[i] = _c.Parameters[i].Type == AnimationParameterType.Trigger ? 0f : _c.Parameters[i].Default;
            _behaviours = new StateBehaviour[_c.States.Length][];
            for (int s = 0; s < _behaviours.Length; s++)
            {
                var factories = _c.States[s].Definition.Factories;
                var list = new StateBehaviour[factories.Count];
                for (int i = 0; i < list.Length; i++) list[i] = factories[i]();
                _behaviours[s] = list;
            }
        }
    }

    /// <summary>Multiplies the speed of every state; 0 freezes time (events and exit times wait), below 0 counts as 0.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>True once the first state has been entered.</summary>
    public bool HasEnteredState => _state >= 0;

    /// <summary>The current state; before the first evaluation, the state that will be entered, at time 0.</summary>
    public AnimationStateInfo CurrentState
    {
        get
        {
            if (_c is null) return default;
            if (_state >= 0) return Info(_state, _time);
            int s = _pendingState >= 0 ? _pendingState : _c.DefaultState;
            return Info(s, _pendingNormalizedTime * _c.States[s].Definition.Length);
        }
    }

    /// <summary>The state being blended away from while <see cref="IsInTransition"/>; null otherwise.</summary>
    public AnimationStateInfo? PreviousState => IsInTransition ? Info(_previousState, _previousTime) : null;

    /// <summary>True while the pose blends from the previous state after a transition with a duration.</summary>
    public bool IsInTransition => _previousState >= 0 && _blend < _blendDuration;

    /// <summary>0 to 1 through the running blend; 1 when none runs.</summary>
    public float TransitionProgress => IsInTransition ? _blend / _blendDuration : 1f;

    /// <summary>True when the definition declares a parameter of that name.</summary>
    public bool HasParameter(string name) => _c is not null && _c.ParameterIndex.ContainsKey(name);

    public void SetFloat(string name, float value) { int i = Param(name, AnimationParameterType.Float); if (i >= 0) _values[i] = value; }
    public float GetFloat(string name) { int i = Param(name, AnimationParameterType.Float); return i >= 0 ? _values[i] : 0f; }
    public void SetBool(string name, bool value) { int i = Param(name, AnimationParameterType.Bool); if (i >= 0) _values[i] = value ? 1f : 0f; }
    public bool GetBool(string name) { int i = Param(name, AnimationParameterType.Bool); return i >= 0 && _values[i] != 0f; }

    /// <summary>The compiled definition the parameter indices below belong to; null without a definition.</summary>
    internal CompiledAnimation? Compiled => _c;

    /// <summary>The value of parameter <paramref name="index"/> of <see cref="Compiled"/>: a float's value, 0 or 1 for a bool or trigger.</summary>
    internal float ValueAt(int index) => _values[index];

    /// <summary>Sets a trigger; it stays set until a transition testing it fires or it is reset.</summary>
    public void SetTrigger(string name) { int i = Param(name, AnimationParameterType.Trigger); if (i >= 0) _values[i] = 1f; }

    public void ResetTrigger(string name) { int i = Param(name, AnimationParameterType.Trigger); if (i >= 0) _values[i] = 0f; }

    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) { int i = Param(name, AnimationParameterType.Trigger); return i >= 0 && _values[i] != 0f; }

    /// <summary>
    /// Switches to <paramref name="stateName"/> now (exit of the current state, then enter of the new one), at
    /// <paramref name="normalizedTime"/>; no trigger is consumed. Before the first evaluation it picks the state that
    /// will be entered first. An unknown state is ignored with a warning.
    /// </summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (_c is null || !_c.StateIndex.TryGetValue(stateName, out int s)) { Warn($"has no state '{stateName}' to play"); return; }
        if (_state < 0) { _pendingState = s; _pendingNormalizedTime = normalizedTime; return; }
        Switch(s, normalizedTime, 0f);
    }

    /// <summary>The first state behaviour of type T, over the states in definition order.</summary>
    public T? GetStateBehaviour<T>() where T : class
    {
        foreach (var list in _behaviours)
            foreach (var b in list)
                if (b is T t) return t;
        return null;
    }

    /// <summary>The first state behaviour of type T on the state called <paramref name="stateName"/>.</summary>
    public T? GetStateBehaviour<T>(string stateName) where T : class
    {
        if (_c is null || !_c.StateIndex.TryGetValue(stateName, out int s)) return null;
        foreach (var b in _behaviours[s]) if (b is T t) return t;
        return null;
    }

    /// <summary>Every state behaviour of type T, over the states in definition order.</summary>
    public List<T> GetStateBehaviours<T>() where T : class
    {
        var found = new List<T>();
        foreach (var list in _behaviours)
            foreach (var b in list)
                if (b is T t) found.Add(t);
        return found;
    }

    /// <summary>The stable hash of a state name, as given in <see cref="AnimationStateInfo.NameHash"/>.</summary>
    public static int NameToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name) { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }

    /// <summary>Adds a controller running <paramref name="definition"/> to <paramref name="o"/>.</summary>
    public static AnimationController Attach(SceneObject o, AnimationDefinition definition)
        => o.AddComponent<AnimationController>(c => c.Definition = definition);

    protected internal override void OnEnable() => AnimationSystem.Of(Runtime).Add(this);
    protected internal override void OnDisable() => AnimationSystem.Of(Runtime).Remove(this);
    protected internal override void OnStart() => _started = true;

    internal void Evaluate(float dt)
    {
        if (_c is null || !_started) return;
        if (_state < 0)
        {
            int first = _pendingState >= 0 ? _pendingState : _c.DefaultState;
            float at = _pendingNormalizedTime;
            _pendingState = -1;
            _pendingNormalizedTime = 0f;
            Switch(first, at, 0f);
            return;
        }

        int version = _version;
        float step = dt * MathF.Max(0f, Speed);
        var state = _c.States[_state];
        float from = _time;
        _time += step * MathF.Max(0f, state.Definition.Speed);
        if (_previousState >= 0)
        {
            _previousTime += step * MathF.Max(0f, _c.States[_previousState].Definition.Speed);
            _blend += step;
            if (_blend >= _blendDuration) _previousState = -1;
        }

        bool inclusive = _freshTime;
        _freshTime = false;
        if (state.Events.Length > 0 && !FireEvents(state, from, _time, inclusive, version)) return;

        var behaviours = _behaviours[_state];
        if (behaviours.Length > 0)
        {
            var info = Info(_state, _time);
            for (int i = 0; i < behaviours.Length; i++)
            {
                Call(behaviours[i], info, StatePhase.Update);
                if (version != _version || !IsActiveAndEnabled) return;
            }
        }

        var any = _c.AnyState;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            if (t.To == _state && !t.CanTransitionToSelf) continue;
            if (Ready(t)) { Fire(t); return; }
        }
        var own = state.Transitions;
        for (int i = 0; i < own.Length; i++)
            if (Ready(own[i])) { Fire(own[i]); return; }
    }

    bool Ready(CompiledAnimation.Transition t)
    {
        if (t.HasExitTime && Normalized(_state, _time) < t.ExitTime) return false;
        foreach (var cond in t.Conditions)
        {
            float v = _values[cond.Parameter];
            bool holds = cond.Mode switch
            {
                AnimationConditionMode.Greater => v > cond.Threshold,
                AnimationConditionMode.Less => v < cond.Threshold,
                AnimationConditionMode.False => v == 0f,
                _ => v != 0f,
            };
            if (!holds) return false;
        }
        return true;
    }

    void Fire(CompiledAnimation.Transition t)
    {
        // Consumed before the exit callbacks, so a callback that asks for the same trigger again keeps its request.
        foreach (var cond in t.Conditions)
            if (cond.Mode == AnimationConditionMode.Trigger) _values[cond.Parameter] = 0f;
        Switch(t.To, 0f, t.Duration);
    }

    void Switch(int to, float normalizedTime, float duration)
    {
        int version = ++_version;
        int old = _state;
        if (old >= 0)
        {
            var oldInfo = Info(old, _time);
            foreach (var b in _behaviours[old])
            {
                Call(b, oldInfo, StatePhase.Exit);
                if (version != _version) return;
            }
        }

        _previousState = duration > 0f && old >= 0 ? old : -1;
        _previousTime = _time;
        _blend = 0f;
        _blendDuration = duration;
        _state = to;
        _time = MathF.Max(0f, normalizedTime) * _c!.States[to].Definition.Length;
        _freshTime = true;

        var info = Info(to, _time);
        foreach (var b in _behaviours[to])
        {
            Call(b, info, StatePhase.Enter);
            if (version != _version) return;
        }
    }

    /// <summary>Runs the events whose time lies in (from, to] (or [from, to] right after an enter); false when a callback switched state.</summary>
    bool FireEvents(CompiledAnimation.State state, float from, float to, bool inclusive, int version)
    {
        float length = state.Definition.Length;
        bool loop = state.Definition.Loop;
        foreach (var e in state.Events)
        {
            if (!loop)
            {
                if (e.Time > length) continue;
                if ((e.Time > from || (inclusive && e.Time == from)) && e.Time <= to && !Raise(e, version)) return false;
                continue;
            }
            // Occurrences of the event lie at e.Time + k × length; run each one the frame passed (once per loop).
            float k = MathF.Ceiling((from - e.Time) / length);
            float at = e.Time + MathF.Max(0f, k) * length;
            if (at < from || (at == from && !inclusive)) at += length;
            for (; at <= to; at += length)
                if (!Raise(e, version)) return false;
        }
        return true;
    }

    bool Raise(AnimationEventDefinition e, int version)
    {
        object? arg = e.String ?? (object?)e.Float ?? e.Int;
        Type? argType = arg?.GetType();
        object[]? args = arg is null ? null : new[] { arg };
        bool handled = false;
        var components = Object.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.IsDestroyed || b == this) continue;
            var method = LookupEvent(b.GetType(), e.Operation, argType);
            if (method is null) continue;
            handled = true;
            try { method.Invoke(b, args); }
            catch (System.Reflection.TargetInvocationException ex) { Runtime.ReportFault(b, ex.InnerException ?? ex); }
        }
        if (!handled) Warn($"has no behaviour with an operation '{e.Operation}' for the animation event of state '{CurrentState.Name}'");
        return version == _version && IsActiveAndEnabled;
    }

    static System.Reflection.MethodInfo? LookupEvent(Type type, string name, Type? argType)
    {
        lock (EventMethods)
        {
            if (EventMethods.TryGetValue((type, name, argType), out var mi)) return mi;
            var sig = argType is null ? Type.EmptyTypes : new[] { argType };
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
            for (var t = type; t is not null && mi is null; t = t.BaseType)
                mi = t.GetMethod(name, flags, null, sig, null);
            EventMethods[(type, name, argType)] = mi;
            return mi;
        }
    }

    // A phase rather than a lambda per call: a static lambda's delegate is made the first time it runs, which for a
    // state's first exit or enter came in play.
    enum StatePhase { Enter, Update, Exit }

    void Call(StateBehaviour b, AnimationStateInfo info, StatePhase phase)
    {
        try
        {
            switch (phase)
            {
                case StatePhase.Enter: b.OnStateEnter(this, info, LayerIndex); break;
                case StatePhase.Update: b.OnStateUpdate(this, info, LayerIndex); break;
                default: b.OnStateExit(this, info, LayerIndex); break;
            }
        }
        catch (Exception e) { Runtime.ReportFault(this, e); }
    }

    AnimationStateInfo Info(int s, float time)
    {
        var st = _c!.States[s];
        return new AnimationStateInfo(st.Definition.Name, st.Hash, Normalized(s, time), st.Definition.Length, st.Definition.Loop);
    }

    float Normalized(int s, float time)
    {
        float length = _c!.States[s].Definition.Length;
        return length > 0f ? time / length : 1f;
    }

    int Param(string name, AnimationParameterType type)
    {
        if (_c is null || !_c.ParameterIndex.TryGetValue(name, out int i)) { Warn($"has no parameter '{name}'"); return -1; }
        if (_c.Parameters[i].Type != type) { Warn($"parameter '{name}' is a {_c.Parameters[i].Type}, not a {type}"); return -1; }
        return i;
    }

    void Warn(string what)
    {
        _warned ??= new HashSet<string>();
        if (_warned.Add(what)) Log.Warning($"Animation controller on '{(IsBound ? Object.Name : "?")}' {what}");
    }
}
