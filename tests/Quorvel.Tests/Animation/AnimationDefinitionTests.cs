/*
 * Checks how an AnimationDefinition is read from JSON and how Validate refuses a faulty one. The
 * JSON names its state behaviours as text, and a dictionary passed to FromJson turns each name
 * into an instance through a factory. A definition built in code is not refused while it is being
 * put together; its faults surface when Validate runs. The error tests look for text in the
 * message that tells an author what to correct and where.
 */
using Quorvel.Engine.Animation;

namespace Quorvel.Tests.Animation;

public class AnimationDefinitionTests
{
    /// <summary>
    /// Has no behaviour of its own; a test needs just its type, to see that the factory's instance
    /// reached the state.
    /// </summary>
    sealed class Marker : StateBehaviour { }

    [Fact]
    public void A_definition_read_from_json_runs_like_one_built_in_code()
    {
        const string json = """
        {
          "Name": "heart",
          "Parameters": [ { "Name": "LoseHeart", "Type": "Trigger" }, { "Name": "Speed_f", "Type": "Float", "Default": 0.5 } ],
          "DefaultState": "Full",
          "States": [
            { "Name": "Lost", "Length": 0.4, "Loop": false, "Events": [ { "Time": 0.4, "Operation": "Done" } ] },
            { "Name": "Full", "Behaviours": [ "Marker" ] }
          ],
          "Transitions": [ { "From": "Full", "To": "Lost", "Conditions": [ { "Parameter": "LoseHeart", "Mode": "Trigger" } ] } ]
        }
        """;
        var def = AnimationDefinition.FromJson(json, new Dictionary<string, Func<StateBehaviour>> { ["Marker"] = () => new Marker() });

        using var rig = new AnimationRig();
        var o = rig.Host.Runtime.CreateObject("heart");
        var c = AnimationController.Attach(o, def);
        rig.Host.Step();
        // Full is listed second, so starting there proves that DefaultState is used and not the
        // order of the states.
        Assert.Equal("Full", c.CurrentState.Name);
        Assert.Equal(0.5f, c.GetFloat("Speed_f"));
        Assert.NotNull(c.GetStateBehaviour<Marker>("Full"));

        c.SetTrigger("LoseHeart");
        rig.Host.Step();
        Assert.Equal("Lost", c.CurrentState.Name);
        Assert.False(c.CurrentState.Loop);
    }

    [Fact]
    public void Json_naming_an_unregistered_state_behaviour_is_an_error_naming_it()
    {
        const string json = """{ "States": [ { "Name": "Walk", "Behaviours": [ "WalkState" ] } ] }""";
        // No factories are passed, so the name cannot be resolved. The source text appears in the
        // message to tell which file holds the bad name.
        var e = Assert.Throws<FormatException>(() => AnimationDefinition.FromJson(json, source: "fox.json"));
        Assert.Contains("fox.json", e.Message);
        Assert.Contains("WalkState", e.Message);
    }

    /// <summary>
    /// Pairs a fragment of the expected message with a change that spoils a valid definition of
    /// states A and B and trigger Go. For example, A to B with neither a condition nor an exit time
    /// would fire every frame, and Greater cannot read Go because it is a trigger.
    /// </summary>
    public static TheoryData<string, Action<AnimationDefinition>> Faults => new()
    {
        { "has no states", d => d.States.Clear() },
        { "declared twice", d => d.AddState("A") },
        { "default state 'Nope'", d => d.DefaultState = "Nope" },
        { "unknown state", d => d.AddTransition("A", "Nope", AnimationCondition.Trigger("Go")) },
        { "fire every frame", d => d.AddTransition("A", "B") },
        { "unknown parameter 'Gone'", d => d.AddTransition("A", "B", AnimationCondition.Trigger("Gone")) },
        { "with Greater", d => d.AddTransition("A", "B", AnimationCondition.Greater("Go", 1f)) },
        { "looping state needs a length", d => d.AddState("Zero", 0f, loop: true) },
        { "more than one argument", d => d.States[0].Events.Add(new AnimationEventDefinition { Operation = "X", Int = 1, Float = 2f }) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_definition_is_refused_with_what_is_wrong(string expected, Action<AnimationDefinition> spoil)
    {
        var def = new AnimationDefinition { Name = "pig" };
        def.AddState("A");
        def.AddState("B");
        def.AddTrigger("Go");
        // Runs outside Assert.Throws, so adding the fault must itself succeed; an exception here
        // would fail the test.
        spoil(def);

        var e = Assert.Throws<InvalidOperationException>(def.Validate);
        Assert.Contains("pig", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
