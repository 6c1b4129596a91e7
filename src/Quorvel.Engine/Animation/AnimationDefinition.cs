using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorvel.Engine.Animation;

/// <summary>
/// The shared data of an animation controller: parameters, states, transitions and events. Build it in code or read it
/// from JSON; many controllers may share one definition. It is checked and frozen when the first controller uses it:
/// later changes are not seen.
/// </summary>
public sealed class AnimationDefinition
{
    static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    CompiledAnimation? _compiled;

    public string Name { get; set; } = "";

    public List<AnimationParameterDefinition> Parameters { get; set; } = new();

    public List<AnimationStateDefinition> States { get; set; } = new();

    public List<AnimationTransitionDefinition> Transitions { get; set; } = new();

    /// <summary>The state entered first; null means the first of <see cref="States"/>.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Adds a float parameter.</summary>
    public AnimationDefinition AddFloat(string name, float value = 0f) => AddParameter(name, AnimationParameterType.Float, value);

    /// <summary>Adds a bool parameter.</summary>
    public AnimationDefinition AddBool(string name, bool value = false) => AddParameter(name, AnimationParameterType.Bool, value ? 1f : 0f);

    /// <summary>Adds a trigger parameter.</summary>
    public AnimationDefinition AddTrigger(string name) => AddParameter(name, AnimationParameterType.Trigger, 0f);

    AnimationDefinition AddParameter(string name, AnimationParameterType type, float value)
    {
        Parameters.Add(new AnimationParameterDefinition { Name = name, Type = type, Default = value });
        return this;
    }

    /// <summary>Adds a state and returns it for further set-up.</summary>
    public AnimationStateDefinition AddState(string name, float length = 1f, bool loop = true)
    {
        var s = new AnimationStateDefinition { Name = name, Length = length, Loop = loop };
        States.Add(s);
        return s;
    }

    /// <summary>The state called <paramref name="name"/>, or null.</summary>
    public AnimationStateDefinition? FindState(string name) => States.Find(s => s.Name == name);

    /// <summary>Adds a transition from <paramref name="from"/> (null: any state) to <paramref name="to"/>.</summary>
    public AnimationTransitionDefinition AddTransition(string? from, string to, params AnimationCondition[] conditions)
    {
        var t = new AnimationTransitionDefinition { From = from, To = to, Conditions = conditions.ToList() };
        Transitions.Add(t);
        return t;
    }

    /// <summary>
    /// Reads a definition from JSON. State behaviour names listed under a state's "Behaviours" are made by
    /// <paramref name="behaviours"/>; a name it does not know is an error.
    /// </summary>
    public static AnimationDefinition FromJson(string json, IReadOnlyDictionary<string, Func<StateBehaviour>>? behaviours = null, string source = "animation")
    {
        AnimationDefinition def;
        try
        {
            def = JsonSerializer.Deserialize<AnimationDefinition>(json, JsonOptions)
                ?? throw new FormatException($"{source}: the document is empty");
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: {e.Message}", e);
        }
        foreach (var state in def.States)
            foreach (var name in state.Behaviours)
            {
                if (behaviours is null || !behaviours.TryGetValue(name, out var create))
                    throw new FormatException($"{source}: state '{state.Name}' names the state behaviour '{name}', which is not registered");
                state.BindFactory(create);
            }
        try { def.Compile(source); }
        catch (InvalidOperationException e) { throw new FormatException(e.Message, e); }
        return def;
    }

    /// <summary>Checks the definition; throws <see cref="InvalidOperationException"/> naming what is wrong.</summary>
    public void Validate() => _ = Compile(string.IsNullOrEmpty(Name) ? "animation" : Name);

    [JsonIgnore] internal CompiledAnimation Compiled => _compiled ?? Compile(string.IsNullOrEmpty(Name) ? "animation" : Name);

    CompiledAnimation Compile(string source) => _compiled ??= CompiledAnimation.Build(this, source);
}
