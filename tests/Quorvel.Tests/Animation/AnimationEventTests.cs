/*
 * Checks that animation events call the named methods of the behaviours beside a controller, with
 * the right count, argument, reach and order. The first three tests go through Rig, which builds a
 * one-state clip with a Listener and steps one frame to enter it; the test then plays some seconds
 * and compares Calls. The last test builds its own two states, as it weighs an event against a
 * transition.
 */
using Quorvel.Engine;
using Quorvel.Engine.Animation;

namespace Quorvel.Tests.Animation;

public class AnimationEventTests
{
    sealed class Listener : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Private, so the expected calls also show that an event finds a method that is not
        /// public.
        /// </summary>
        void CompleteBite() => Calls.Add("bite");
        public void Say(string text) => Calls.Add($"say {text}");
        public void Scale(float f) => Calls.Add($"scale {f}");
        public void Count(int n) => Calls.Add($"count {n}");
    }

    static (AnimationRig rig, Listener listener) Rig(bool loop, float length, params AnimationEventDefinition[] events)
    {
        var rig = new AnimationRig();
        var state = rig.State("Clip", length, loop);
        state.Events.AddRange(events);
        // Build creates the object, so the first frame is held back until the listener is on it
        // and can hear an event at time 0.
        rig.Build(enterFirstState: false);
        var listener = rig.Object.AddComponent<Listener>();
        rig.Host.Step();
        return (rig, listener);
    }

    // (looping, state length, event time, seconds played after the enter, calls expected)
    public static TheoryData<bool, float, float, float, int> Timings => new()
    {
        { true, 1f, 0.5f, 0.45f, 0 },
        { true, 1f, 0.5f, 0.55f, 1 },
        { true, 1f, 0.5f, 3.05f, 3 },
        { true, 1f, 0f, 0.05f, 1 },
        { true, 1f, 0f, 2.05f, 3 },
        { false, 1f, 0.5f, 3.05f, 1 },
        { false, 1f, 1f, 1.05f, 1 },
        { false, 1f, 1.5f, 3f, 0 },
    };

    /// <summary>
    /// Looping for 3.05 s, an event at 0.5 is passed at 0.5, 1.5 and 2.5, so 3 calls. Without
    /// looping the time stops at the length, so an event at 1.5 in a 1 s state is not reached.
    /// </summary>
    [Theory]
    [MemberData(nameof(Timings))]
    public void An_event_calls_its_operation_once_each_time_the_state_passes_its_time(bool loop, float length, float time, float seconds, int calls)
    {
        var (rig, listener) = Rig(loop, length, new AnimationEventDefinition { Time = time, Operation = "CompleteBite" });
        using (rig)
        {
            rig.Host.RunSeconds(seconds);
            Assert.Equal(calls, listener.Calls.Count);
        }
    }

    [Fact]
    public void An_event_passes_its_one_argument_to_the_operation_of_that_signature()
    {
        var (rig, listener) = Rig(false, 1f,
            new AnimationEventDefinition { Time = 0.1f, Operation = "Say", String = "cluck" },
            new AnimationEventDefinition { Time = 0.2f, Operation = "Scale", Float = 1.5f },
            new AnimationEventDefinition { Time = 0.3f, Operation = "Count", Int = 3 });
        using (rig)
        {
            rig.Host.RunSeconds(0.5f);
            Assert.Equal(new[] { "say cluck", "scale 1.5", "count 3" }, listener.Calls);
        }
    }

    [Fact]
    public void An_event_reaches_every_behaviour_of_the_controllers_object_but_not_its_children()
    {
        var (rig, first) = Rig(false, 1f, new AnimationEventDefinition { Time = 0.1f, Operation = "CompleteBite" });
        using (rig)
        {
            // Added after the state was entered but before the event is due, so the receivers
            // cannot be fixed at the enter.
            var second = rig.Object.AddComponent<Listener>();
            var child = rig.Object.CreateChild("part").AddComponent<Listener>();
            rig.Host.RunSeconds(0.2f);
            Assert.Single(first.Calls);
            Assert.Single(second.Calls);
            Assert.Empty(child.Calls);
        }
    }

    [Fact]
    public void Events_run_before_the_transitions_of_the_same_frame()
    {
        // A hit at the very end of a bite clip must land before the bite's exit reports the end of the attack.
        using var rig = new AnimationRig();
        // The event sits at the clip's very end, so it falls due together with the exit time.
        var bite = rig.State("Bite", 0.5f, loop: false).AddEvent(0.5f, "CompleteBite");
        rig.State("Idle");
        rig.Definition.AddTransition("Bite", "Idle").HasExitTime = true;
        rig.Build(enterFirstState: false);
        var listener = rig.Object.AddComponent<Listener>();
        // Writes into the listener's own list, so one list holds the order of both calls.
        rig.RecorderOf("Bite").OnExit = _ => listener.Calls.Add("exit");
        rig.Host.RunSeconds(1f);

        Assert.Equal(new[] { "bite", "exit" }, listener.Calls);
    }
}
