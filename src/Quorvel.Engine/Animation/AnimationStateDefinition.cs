using System.Text.Json.Serialization;

namespace Quorvel.Engine.Animation;

/// <summary>One state of an animation definition: its timing, its events and the kinds of state behaviours it carries.</summary>
public sealed class AnimationStateDefinition
{
    readonly List<Func<StateBehaviour>> _factories = new();

    public string Name { get; set; } = "";

    /// <summary>Seconds of one play of the state; must be above 0 for a looping state.</summary>
    public float Length { get; set; } = 1f;

    public bool Loop { get; set; } = true;

    /// <summary>Multiplies the state's time, on top of the controller's speed.</summary>
    public float Speed { get; set; } = 1f;

    public List<AnimationEventDefinition> Events { get; set; } = new();

    /// <summary>
    /// Names of state behaviour kinds, resolved when the definition is read from JSON. Behaviours added in code with
    /// <see cref="AddBehaviour{T}"/> are listed here too.
    /// </summary>
    public List<string> Behaviours { get; set; } = new();

    /// <summary>Attaches a state behaviour kind: every controller built from the definition gets its own instance.</summary>
    public AnimationStateDefinition AddBehaviour<T>() where T : StateBehaviour, new()
        => AddBehaviour(typeof(T).Name, static () => new T());

    /// <summary>Attaches a state behaviour kind made by <paramref name="create"/>, listed under <paramref name="name"/>.</summary>
    public AnimationStateDefinition AddBehaviour(string name, Func<StateBehaviour> create)
    {
        Behaviours.Add(name);
        _factories.Add(create);
        return this;
    }

    /// <summary>Adds an event at <paramref name="time"/> seconds into the state.</summary>
    public AnimationStateDefinition AddEvent(float time, string operation)
    {
        Events.Add(new AnimationEventDefinition { Time = time, Operation = operation });
        return this;
    }

    [JsonIgnore] internal IReadOnlyList<Func<StateBehaviour>> Factories => _factories;

    internal void BindFactory(Func<StateBehaviour> create) => _factories.Add(create);
}
