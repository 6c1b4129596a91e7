/*
 * Tests of the fox brain's decision handler, which turns a requested activity into an animation
 * trigger and remembers the activities entered. The first three tests use the bare Brain, where
 * nothing enters a state until the host steps, so the triggers set by SwitchState can be read back
 * directly. The last test puts a whole fox in a HerdFixture to check the velocity that a push
 * gives its body.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Hosting;
using Quorvel.Game.AI;
using Quorvel.Game.Animals;

namespace Quorvel.Tests.AI;

public class DecisionHandlerTests
{
    /// <summary>A bare brain: the AI controller and a decision handler, no activities, so entries are made by hand.</summary>
    sealed class Brain : IDisposable
    {
        public readonly HeadlessHost Host = new(new RuntimeOptions { Seed = 3 });
        public readonly CommonDecisionHandler Handler;
        public readonly AnimationController Controller;

        public Brain()
        {
            var o = Host.Runtime.CreateObject("AI");
            Controller = AnimationController.Attach(o, HuntingFox.Brain);
            Handler = o.AddComponent<CommonDecisionHandler>();
        }

        /// <summary>
        /// Asks the controller about each trigger name after the table's first entry, which is
        /// skipped. The names come back in table order, and an empty array means that no trigger is
        /// waiting.
        /// </summary>
        public string[] SetTriggers() => DecisionHandler.Triggers.Skip(1).Where(t => Controller.IsTriggerSet(t!)).Select(t => t!).ToArray();

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    // Entries made, then the LastActivity they leave and the trigger SwitchState(last) sets (null: none).
    [InlineData(new ActivityTypes[0], ActivityTypes.last, null)]
    [InlineData(new[] { ActivityTypes.think }, ActivityTypes.think, "Think")]
    [InlineData(new[] { ActivityTypes.walk, ActivityTypes.think }, ActivityTypes.walk, "Walk")]
    [InlineData(new[] { ActivityTypes.walk, ActivityTypes.think, ActivityTypes.think }, ActivityTypes.think, "Think")]
    [InlineData(new[] { ActivityTypes.chase, ActivityTypes.attack, ActivityTypes.pushed }, ActivityTypes.attack, "Attack")]
    public void Going_back_to_the_last_activity_follows_the_entries_made(ActivityTypes[] entries, ActivityTypes last, string? trigger)
    {
        using var b = new Brain();
        var changes = new List<ActivityTypes>();
        b.Handler.OnActivityChange.Subscribe(changes.Add);
        // Entries are assigned directly, without the animation states. LastActivity is then the
        // entry before the current one, or the entry itself if it is alone: chase, attack, pushed
        // leaves attack.
        foreach (var e in entries) b.Handler.CurrentActivity = e;

        b.Handler.SwitchState(ActivityTypes.last);

        Assert.Equal(last, b.Handler.LastActivity);
        Assert.Equal(entries, changes);
        Assert.Equal(trigger is null ? Array.Empty<string>() : new[] { trigger }, b.SetTriggers());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(10)]
    [InlineData(99)]
    public void Values_outside_the_activities_set_no_trigger(int value)
    {
        using var b = new Brain();
        // The cast to the enum is unchecked, so -1, 10 and 99 reach SwitchState as they are and
        // must not index a trigger.
        b.Handler.SwitchState((ActivityTypes)value);
        Assert.Empty(b.SetTriggers());
    }

    [Fact]
    public void Requests_that_lost_to_a_push_are_dropped_when_the_pushed_state_is_entered()
    {
        using var b = new Brain();
        b.Host.Step(); // enters the default state
        // Three requests are made before a single step, so they compete for the same transition.
        // Pushed must win although it is neither first nor last.
        b.Handler.SwitchState(ActivityTypes.chase);
        b.Handler.SwitchState(ActivityTypes.pushed);
        b.Handler.SwitchState(ActivityTypes.walk);

        b.Host.Step();

        Assert.Equal("Pushed", b.Controller.CurrentState.Name);
        Assert.Empty(b.SetTriggers());
        // A leftover chase or walk trigger would show here by moving the controller out of Pushed.
        b.Host.Step(3);
        Assert.Equal("Pushed", b.Controller.CurrentState.Name);
    }

    [Fact]
    public void A_push_from_straight_above_goes_straight_up_and_a_second_one_before_landing_is_ignored()
    {
        using var w = new Animals.HerdFixture();
        var fox = w.Add(Game.Data.GameData.Default.Obstacles.Foxes[0], new Vector3(-3f, 0f, 0f));
        w.Host.Step(3);
        var handler = fox.GetComponentInChildren<DecisionHandler>()!;
        var body = fox.GetComponent<Engine.Physics.Body>()!;

        // The push comes from directly overhead, so it has no horizontal direction to normalise. A
        // NaN from that would fail the two zero checks below.
        handler.HandlePush(fox.Position + new Vector3(0f, 3f, 0f), 2f, 1f);
        // Read between the two pushes with no step in between, so gravity cannot change it and the
        // exact comparison below isolates the second push.
        var v = body.Velocity;
        handler.HandlePush(fox.Position + new Vector3(2f, 0f, 0f), 0.5f, 10f);

        Assert.Equal(0f, v.X, 3);
        Assert.Equal(0f, v.Z, 3);
        Assert.True(v.Y > 0f);
        Assert.Equal(v, body.Velocity);
        Assert.False(fox.GetComponent<Engine.Navigation.NavAgent>()!.Enabled);
    }
}
