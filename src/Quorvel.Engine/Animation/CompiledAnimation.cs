/*
 * Turns a definition with names into arrays whose positions serve as identities, so a transition
 * or condition refers to its state or parameter by integer. Build makes one pass over parameters,
 * then states, then transitions, because each later step resolves names through the dictionaries
 * filled earlier. The first broken rule stops it with an exception, so no partly built result gets
 * out. AnimationDefinition keeps the finished object and hands the same one to later callers, so
 * per-controller values must not be stored here.
 */
namespace Quorvel.Engine.Animation;

/// <summary>A checked, index-based copy of a definition, so evaluation looks nothing up by name.</summary>
internal sealed class CompiledAnimation
{
    internal sealed class State
    {
        public required AnimationStateDefinition Definition;
        public required int Index;
        public required int Hash;
        public required AnimationEventDefinition[] Events;
        /// <summary>
        /// Starts empty and is filled at the end of Build, once the transitions have been sorted by
        /// source state.
        /// </summary>
        public Transition[] Transitions = Array.Empty<Transition>();
    }

    /// <summary>
    /// Parameter is a position in Parameters, already checked to exist and to have a type that
    /// suits Mode.
    /// </summary>
    internal readonly record struct Condition(int Parameter, AnimationConditionMode Mode, float Threshold);

    internal sealed class Transition
    {
        /// <summary>
        /// Position of the source state in States, or -1 for a transition from any state.
        /// </summary>
        public required int From;
        public required int To;
        public required Condition[] Conditions;
        public required bool HasExitTime;
        public required float ExitTime;
        public required float Duration;
        public required bool CanTransitionToSelf;
    }

    public required State[] States;
    public required Transition[] AnyState;
    public required AnimationParameterDefinition[] Parameters;
    /// <summary>
    /// Maps a name to its position in Parameters; ProceduralMotion caches that position per channel
    /// and passes it to the controller's ValueAt.
    /// </summary>
    public required Dictionary<string, int> ParameterIndex;
    public required Dictionary<string, int> StateIndex;
    public required int DefaultState;

    /// <summary>
    /// Throws InvalidOperationException with source at the front of the message; FromJson catches
    /// that type and rethrows it as FormatException.
    /// </summary>
    public static CompiledAnimation Build(AnimationDefinition def, string source)
    {
        if (def.States.Count == 0) throw Fail(source, "has no states");
        var paramIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < def.Parameters.Count; i++)
        {
            var p = def.Parameters[i];
            if (string.IsNullOrEmpty(p.Name)) throw Fail(source, $"parameter {i} has no name");
            if (!paramIndex.TryAdd(p.Name, i)) throw Fail(source, $"parameter '{p.Name}' is declared twice");
        }
        var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var states = new State[def.States.Count];
        for (int i = 0; i < states.Length; i++)
        {
            var s = def.States[i];
            if (string.IsNullOrEmpty(s.Name)) throw Fail(source, $"state {i} has no name");
            if (!stateIndex.TryAdd(s.Name, i)) throw Fail(source, $"state '{s.Name}' is declared twice");
            // Zero length is accepted only without looping: length 0 with Loop false passes, with
            // Loop true it fails.
            if (s.Length < 0f || (s.Loop && s.Length <= 0f)) throw Fail(source, $"state '{s.Name}' has length {s.Length}; a looping state needs a length above 0");
            // AddBehaviour grows both lists and FromJson binds one factory per listed name, so
            // unequal counts mean a name has no factory.
            if (s.Factories.Count != s.Behaviours.Count) throw Fail(source, $"state '{s.Name}' lists behaviours that were never bound; add them with AddBehaviour or read the definition with FromJson");
            foreach (var e in s.Events)
            {
                if (string.IsNullOrEmpty(e.Operation)) throw Fail(source, $"an event of state '{s.Name}' names no operation");
                // Only null counts as absent, so Int = 0 is one argument, and String = "a" with
                // Int = 0 makes two and is rejected.
                int args = (e.String is null ? 0 : 1) + (e.Float is null ? 0 : 1) + (e.Int is null ? 0 : 1);
                if (args > 1) throw Fail(source, $"event '{e.Operation}' of state '{s.Name}' has more than one argument");
            }
            // OrderBy is stable, so events with equal times keep the order in which they were
            // listed.
            var events = s.Events.OrderBy(e => e.Time).ToArray();
            states[i] = new State { Definition = s, Index = i, Hash = AnimationController.NameToHash(s.Name), Events = events };
        }

        // A null DefaultState skips the lookup and leaves 0, the first state.
        int defaultState = 0;
        if (def.DefaultState is not null && !stateIndex.TryGetValue(def.DefaultState, out defaultState))
            throw Fail(source, $"the default state '{def.DefaultState}' is not a state");

        var any = new List<Transition>();
        var perState = new List<Transition>[states.Length];
        for (int i = 0; i < perState.Length; i++) perState[i] = new();
        foreach (var t in def.Transitions)
        {
            string label = $"the transition {(t.From ?? "(any state)")} -> {t.To}";
            // The null test comes first, so the lookup cannot overwrite -1 when From is null.
            int from = -1;
            if (t.From is not null && !stateIndex.TryGetValue(t.From, out from)) throw Fail(source, $"{label} starts at an unknown state");
            if (!stateIndex.TryGetValue(t.To, out int to)) throw Fail(source, $"{label} leads to an unknown state");
            if (t.Conditions.Count == 0 && !t.HasExitTime) throw Fail(source, $"{label} has neither a condition nor an exit time, so it would fire every frame");
            if (t.Duration < 0f) throw Fail(source, $"{label} has a negative duration");
            var conds = new Condition[t.Conditions.Count];
            for (int c = 0; c < conds.Length; c++)
            {
                var cond = t.Conditions[c];
                if (!paramIndex.TryGetValue(cond.Parameter, out int p)) throw Fail(source, $"{label} tests the unknown parameter '{cond.Parameter}'");
                var type = def.Parameters[p].Type;
                // The last arm takes the modes not named above it, so a newly added mode would be
                // accepted for triggers only.
                bool fits = cond.Mode switch
                {
                    AnimationConditionMode.Greater or AnimationConditionMode.Less => type == AnimationParameterType.Float,
                    AnimationConditionMode.True or AnimationConditionMode.False => type == AnimationParameterType.Bool,
                    _ => type == AnimationParameterType.Trigger,
                };
                if (!fits) throw Fail(source, $"{label} tests the {type} parameter '{cond.Parameter}' with {cond.Mode}");
                conds[c] = new Condition(p, cond.Mode, cond.Threshold);
            }
            var ct = new Transition
            {
                From = from, To = to, Conditions = conds, HasExitTime = t.HasExitTime, ExitTime = t.ExitTime,
                Duration = t.Duration, CanTransitionToSelf = t.CanTransitionToSelf,
            };
            // Both lists keep the definition's order among their own transitions.
            if (from < 0) any.Add(ct); else perState[from].Add(ct);
        }
        for (int i = 0; i < states.Length; i++) states[i].Transitions = perState[i].ToArray();

        return new CompiledAnimation
        {
            States = states, AnyState = any.ToArray(), Parameters = def.Parameters.ToArray(),
            ParameterIndex = paramIndex, StateIndex = stateIndex, DefaultState = defaultState,
        };
    }

    static InvalidOperationException Fail(string source, string what) => new($"{source}: {what}");
}
