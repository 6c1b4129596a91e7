/*
 * Pins down the frame order and transition rules of AnimationController. A frame first updates the
 * current state, then tests any-state transitions, then the state's own, and a switch runs exit
 * before enter. AnimationRig builds a definition with recording states, and its log of enter,
 * update and exit lines is what many tests compare. Triggers stay set until a transition uses them
 * or they are reset, so much here concerns the exact moment a trigger is cleared. Other tests
 * cover exit times, speed, blending and controllers that share a definition.
 */
using Quorvel.Engine;
using Quorvel.Engine.Animation;

namespace Quorvel.Tests.Animation;

public class AnimationControllerTests
{
    /// <summary>
    /// A null source makes a transition start from any state, including its own target, so each
    /// trigger can also re-enter the state it names. Walk is declared first and is therefore the
    /// state entered at the start. Pass false for enterFirstState to act on the controller before
    /// its first frame.
    /// </summary>
    static AnimationRig WalkThink(float duration = 0f, bool enterFirstState = true)
    {
        var rig = new AnimationRig();
        rig.State("Walk");
        rig.State("Think");
        rig.Definition.AddTrigger("Think").AddTrigger("Walk");
        rig.Definition.AddTransition(null, "Think", AnimationCondition.Trigger("Think")).Duration = duration;
        rig.Definition.AddTransition(null, "Walk", AnimationCondition.Trigger("Walk")).Duration = duration;
        return rig.Build(enterFirstState);
    }

    /// <summary>
    /// Update runs before transitions are tested, so the old state gets one last update in the
    /// frame that leaves it. The new state is entered in that frame but has to wait a frame for its
    /// update.
    /// </summary>
    [Fact]
    public void A_trigger_runs_the_old_exit_then_the_new_enter_and_the_new_update_only_next_frame()
    {
        using var rig = WalkThink();
        Assert.Equal(new[] { "update Walk" }, rig.Frame());

        rig.Controller.SetTrigger("Think");
        Assert.Equal(new[] { "update Walk", "exit Walk", "enter Think" }, rig.Frame());
        Assert.False(rig.Controller.IsTriggerSet("Think"));
        Assert.Equal("Think", rig.Controller.CurrentState.Name);
        Assert.Equal(new[] { "update Think" }, rig.Frame());
    }

    /// <summary>
    /// Re-entry is a full switch: exit and enter both run, and the state's time returns to zero.
    /// </summary>
    [Fact]
    public void Re_entering_the_current_state_through_an_any_state_transition_exits_before_it_enters()
    {
        using var rig = WalkThink();
        rig.Controller.SetTrigger("Walk");
        Assert.Equal(new[] { "update Walk", "exit Walk", "enter Walk" }, rig.Frame());
        Assert.Equal(0f, rig.Controller.CurrentState.NormalizedTime);
    }

    [Fact]
    public void An_any_state_transition_that_may_not_reach_itself_leaves_the_current_state_alone()
    {
        using var rig = new AnimationRig();
        rig.State("Idle");
        rig.State("Eat");
        rig.Definition.AddBool("Eat_b");
        // Eat_b stays true, unlike a trigger, which is used up. If the transition could reach its
        // own target, Eat would exit and enter again on every frame.
        rig.Definition.AddTransition(null, "Eat", AnimationCondition.IsTrue("Eat_b")).CanTransitionToSelf = false;
        rig.Definition.AddTransition("Eat", "Idle", AnimationCondition.IsFalse("Eat_b"));
        rig.Build();

        rig.Controller.SetBool("Eat_b", true);
        Assert.Contains("enter Eat", rig.Frame());
        Assert.Equal(new[] { "update Eat" }, rig.Frame());
        Assert.Equal(new[] { "update Eat" }, rig.Frame());
    }

    /// <summary>
    /// The first enter has to wait until behaviours created in the same frame have started. If it
    /// ran during the controller's own start, the child's subscription would come too late and the
    /// count would be 0.
    /// </summary>
    [Fact]
    public void The_first_enter_reaches_subscriptions_made_at_start_by_behaviours_created_with_the_controller()
    {
        // A brain object with a controller and a child that hooks itself to a state's enter at its own start.
        using var rig = new AnimationRig();
        rig.State("Think");
        var o = rig.Host.Runtime.CreateObject("brain");
        var controller = AnimationController.Attach(o, rig.Definition);
        var activity = o.CreateChild("think activity").AddComponent<EnterCounter>();

        rig.Host.Step();

        Assert.Equal(1, activity.Enters);
        Assert.Equal(new[] { "enter Think" }, rig.Log);
        Assert.True(controller.HasEnteredState);
    }

    /// <summary>
    /// Finds the recorder through its parent at start, so it depends on the controller's state
    /// behaviours existing before the first state is entered.
    /// </summary>
    sealed class EnterCounter : Behaviour
    {
        public int Enters;
        protected internal override void OnStart()
        {
            var recorder = GetComponentInParent<AnimationController>()!.GetStateBehaviour<Recorder>("Think")!;
            recorder.OnEnter += _ => Enters++;
        }
    }

    [Fact]
    public void A_trigger_consumed_by_one_transition_does_not_fire_a_second_one()
    {
        using var rig = new AnimationRig();
        rig.State("A");
        rig.State("B");
        rig.State("C");
        rig.Definition.AddTrigger("Go");
        rig.Definition.AddTransition("A", "B", AnimationCondition.Trigger("Go"));
        rig.Definition.AddTransition("A", "C", AnimationCondition.Trigger("Go"));
        rig.Definition.AddTransition("B", "C", AnimationCondition.Trigger("Go"));
        rig.Build();

        rig.Controller.SetTrigger("Go");
        // The first declared match, A to B, uses up Go. Five frames give B to C every chance to
        // fire, and it must not, because nothing sets the trigger again.
        rig.Host.Step(5);

        Assert.Equal("B", rig.Controller.CurrentState.Name);
        Assert.Single(rig.Log, l => l.StartsWith("enter"));
    }

    [Fact]
    public void Any_state_transitions_are_tested_before_the_current_states_own()
    {
        using var rig = new AnimationRig();
        rig.State("Walk");
        rig.State("Jump");
        rig.State("Pushed");
        rig.Definition.AddTrigger("Jump").AddTrigger("Push");
        rig.Definition.AddTransition("Walk", "Jump", AnimationCondition.Trigger("Jump"));
        rig.Definition.AddTransition(null, "Pushed", AnimationCondition.Trigger("Push"));
        rig.Build();

        // Both transitions are ready in the same frame. The any-state one wins although it was
        // declared later, and since Jump was not used it stays set.
        rig.Controller.SetTrigger("Jump");
        rig.Controller.SetTrigger("Push");
        rig.Host.Step();

        Assert.Equal("Pushed", rig.Controller.CurrentState.Name);
        Assert.True(rig.Controller.IsTriggerSet("Jump"));
    }

    [Fact]
    public void A_trigger_no_transition_uses_stays_set_until_one_does_or_it_is_reset()
    {
        using var rig = new AnimationRig();
        rig.State("Idle");
        rig.State("Open");
        rig.State("Closed");
        rig.Definition.AddTrigger("Close").AddBool("Ready");
        rig.Definition.AddTransition("Idle", "Open", AnimationCondition.IsTrue("Ready"));
        rig.Definition.AddTransition("Open", "Closed", AnimationCondition.Trigger("Close"));
        rig.Build();

        // Idle has no transition that reads Close, so the trigger waits there for ten frames.
        rig.Controller.SetTrigger("Close");
        rig.Host.Step(10);
        Assert.True(rig.Controller.IsTriggerSet("Close"));
        Assert.Equal("Idle", rig.Controller.CurrentState.Name);

        rig.Controller.SetBool("Ready", true);
        // One frame makes one switch: Ready leads to Open, and the waiting Close leads on to
        // Closed in the frame after.
        rig.Host.Step();
        Assert.Equal("Open", rig.Controller.CurrentState.Name);
        rig.Host.Step();
        Assert.Equal("Closed", rig.Controller.CurrentState.Name);
        Assert.False(rig.Controller.IsTriggerSet("Close"));

        rig.Controller.SetTrigger("Close");
        rig.Controller.ResetTrigger("Close");
        Assert.False(rig.Controller.IsTriggerSet("Close"));
    }

    /// <summary>
    /// Transitions are tested between update and enter. A trigger set in an update is seen in the
    /// same frame, while one set in an enter has missed that frame's test.
    /// </summary>
    [Fact]
    public void A_trigger_set_in_an_enter_waits_for_the_next_evaluation_while_one_set_in_an_update_fires_at_once()
    {
        using var rig = WalkThink();
        // A walk that finds no destination asks for think from its enter; a think that is over asks for walk from its update.
        rig.RecorderOf("Walk").OnEnter = c => c.SetTrigger("Think");
        rig.RecorderOf("Think").OnUpdate = c => c.SetTrigger("Walk");

        rig.Controller.SetTrigger("Walk");
        // Entering Walk sets Think too late for this frame, so the switch to Think comes in the
        // second. In the third, Think's update sets Walk and the switch follows at once.
        Assert.Equal(new[] { "update Walk", "exit Walk", "enter Walk" }, rig.Frame());
        Assert.Equal(new[] { "update Walk", "exit Walk", "enter Think" }, rig.Frame());
        Assert.Equal(new[] { "update Think", "exit Think", "enter Walk" }, rig.Frame());
    }

    /// <summary>
    /// The trigger is cleared before exit runs, so a request made by the exit survives. Clearing it
    /// after the exit would lose that request.
    /// </summary>
    [Fact]
    public void A_trigger_asked_for_again_by_the_exit_it_causes_stays_set_for_the_next_evaluation()
    {
        using var rig = WalkThink();
        rig.RecorderOf("Walk").OnExit = c => c.SetTrigger("Think");

        rig.Controller.SetTrigger("Think");
        Assert.Equal(new[] { "update Walk", "exit Walk", "enter Think" }, rig.Frame());
        Assert.True(rig.Controller.IsTriggerSet("Think"));
        // The surviving trigger makes Think re-enter itself. Think has no exit hook to set it
        // again, so this time it ends up cleared.
        Assert.Equal(new[] { "update Think", "exit Think", "enter Think" }, rig.Frame());
        Assert.False(rig.Controller.IsTriggerSet("Think"));
    }

    /// <summary>
    /// Columns are mode, threshold, value and whether the transition fires. The rows where value
    /// equals threshold show that Greater and Less are strict. For True and False, the value 1
    /// stands for true and 0 for false.
    /// </summary>
    public static TheoryData<AnimationConditionMode, float, float, bool> Conditions => new()
    {
        { AnimationConditionMode.Greater, 0.5f, 0.6f, true },
        { AnimationConditionMode.Greater, 0.5f, 0.5f, false },
        { AnimationConditionMode.Less, 0.1f, 0.05f, true },
        { AnimationConditionMode.Less, 0.1f, 0.1f, false },
        { AnimationConditionMode.True, 0f, 1f, true },
        { AnimationConditionMode.True, 0f, 0f, false },
        { AnimationConditionMode.False, 0f, 0f, true },
        { AnimationConditionMode.False, 0f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Float_and_bool_conditions(AnimationConditionMode mode, float threshold, float value, bool fires)
    {
        using var rig = new AnimationRig();
        rig.State("Stand");
        rig.State("Move");
        // The parameter has to be declared with the kind its condition reads, so the mode decides
        // between a float and a bool.
        bool isFloat = mode is AnimationConditionMode.Greater or AnimationConditionMode.Less;
        if (isFloat) rig.Definition.AddFloat("P"); else rig.Definition.AddBool("P");
        rig.Definition.AddTransition("Stand", "Move", new AnimationCondition { Parameter = "P", Mode = mode, Threshold = threshold });
        rig.Build();

        if (isFloat) rig.Controller.SetFloat("P", value); else rig.Controller.SetBool("P", value != 0f);
        rig.Host.Step();

        Assert.Equal(fires ? "Move" : "Stand", rig.Controller.CurrentState.Name);
    }

    /// <summary>
    /// The transition has no condition, so time alone releases it. After 0.45 of 0.5 seconds the
    /// state has played about 0.9 and holds; by 0.55 seconds it has passed its end and moves on.
    /// </summary>
    [Fact]
    public void An_exit_time_holds_a_transition_until_the_state_has_played_that_much()
    {
        using var rig = new AnimationRig();
        rig.State("Bite", length: 0.5f, loop: false);
        rig.State("Idle");
        rig.Definition.AddTransition("Bite", "Idle").HasExitTime = true;
        rig.Build();

        rig.Host.RunSeconds(0.45f);
        Assert.Equal("Bite", rig.Controller.CurrentState.Name);
        Assert.InRange(rig.Controller.CurrentState.NormalizedTime, 0.85f, 0.95f);
        rig.Host.RunSeconds(0.1f);
        Assert.Equal("Idle", rig.Controller.CurrentState.Name);
    }

    [Fact]
    public void The_speed_multiplier_scales_state_time_and_zero_freezes_it()
    {
        using var rig = new AnimationRig();
        rig.State("Bite", length: 1f, loop: false);
        rig.State("Idle");
        rig.Definition.AddTransition("Bite", "Idle").HasExitTime = true;
        rig.Build();

        rig.Controller.Speed = 0f;
        rig.Host.RunSeconds(2f);
        Assert.Equal(0f, rig.Controller.CurrentState.NormalizedTime);

        // At double speed, 0.4 seconds play 0.8 of the one second state, which is not enough to
        // leave. Another 0.15 seconds bring it to 1.1 and release it.
        rig.Controller.Speed = 2f;
        rig.Host.RunSeconds(0.4f);
        Assert.Equal("Bite", rig.Controller.CurrentState.Name);
        rig.Host.RunSeconds(0.15f);
        Assert.Equal("Idle", rig.Controller.CurrentState.Name);
    }

    /// <summary>
    /// Play before the first frame replaces the default state, so Walk is never entered or exited.
    /// Afterwards it runs exit and enter inside the call, with no frame needed.
    /// </summary>
    [Fact]
    public void Play_switches_at_once_without_consuming_triggers_and_before_the_first_frame_picks_the_first_state()
    {
        using var rig = WalkThink(enterFirstState: false);
        rig.Controller.Play("Think");
        rig.Host.Step();
        Assert.Equal(new[] { "enter Think" }, rig.Log);

        rig.Log.Clear();
        rig.Controller.SetTrigger("Think");
        rig.Controller.Play("Walk");
        Assert.Equal(new[] { "exit Think", "enter Walk" }, rig.Log);
        // Play does not go through the transitions, so a trigger that was waiting is still there
        // for the next frame.
        Assert.True(rig.Controller.IsTriggerSet("Think"));
    }

    [Fact]
    public void A_duration_blends_the_pose_while_the_state_switch_and_further_transitions_happen_at_once()
    {
        // The blend lasts 0.25 seconds, but CurrentState already names the new state after one
        // frame. PreviousState has a value only while the blend runs, and progress rests at 1
        // afterwards.
        using var rig = WalkThink(duration: 0.25f);

        rig.Controller.SetTrigger("Think");
        rig.Host.Step();
        Assert.Equal("Think", rig.Controller.CurrentState.Name);
        Assert.True(rig.Controller.IsInTransition);
        Assert.Equal("Walk", rig.Controller.PreviousState!.Value.Name);

        rig.Host.RunSeconds(0.3f);
        Assert.False(rig.Controller.IsInTransition);
        Assert.Null(rig.Controller.PreviousState);
        Assert.Equal(1f, rig.Controller.TransitionProgress);

        // The second trigger arrives one frame into a 0.25 second blend and must still switch at
        // once, without waiting for the blend to end.
        rig.Controller.SetTrigger("Walk");
        rig.Host.Step();
        rig.Controller.SetTrigger("Think");
        rig.Host.Step();
        Assert.Equal("Think", rig.Controller.CurrentState.Name);
    }

    /// <summary>
    /// The definition is shared, but the state behaviours must be separate instances. With a shared
    /// one, a hook set for one controller would also run for the other.
    /// </summary>
    [Fact]
    public void Controllers_sharing_a_definition_keep_their_own_state_parameters_and_state_behaviours()
    {
        using var rig = WalkThink();
        var other = AnimationController.Attach(rig.Host.Runtime.CreateObject("other"), rig.Definition);
        rig.Host.Step();

        rig.Controller.SetTrigger("Think");
        rig.Host.Step();

        Assert.Equal("Think", rig.Controller.CurrentState.Name);
        Assert.Equal("Walk", other.CurrentState.Name);
        Assert.NotSame(rig.Controller.GetStateBehaviour<Recorder>(), other.GetStateBehaviour<Recorder>());
    }

    [Fact]
    public void Unknown_parameters_and_wrong_kinds_are_ignored()
    {
        using var rig = WalkThink();
        rig.Controller.SetFloat("Nope", 1f);
        // Think is declared as a trigger. If setting it as a bool had any effect, the any-state
        // transition would leave Walk.
        rig.Controller.SetBool("Think", true);
        rig.Host.Step();
        Assert.Equal("Walk", rig.Controller.CurrentState.Name);
        Assert.False(rig.Controller.GetBool("Nope"));
    }

    [Fact]
    public void State_info_carries_name_hash_time_and_length()
    {
        using var rig = new AnimationRig();
        rig.State("Peck", length: 2f);
        rig.Build();
        // One second of a two second state gives a normalised time of 0.5, with a little room for
        // frame rounding.
        rig.Host.RunSeconds(1f);

        var info = rig.Controller.CurrentState;
        Assert.True(info.IsName("Peck"));
        Assert.Equal(AnimationController.NameToHash("Peck"), info.NameHash);
        Assert.NotEqual(AnimationController.NameToHash("Walk"), info.NameHash);
        Assert.Equal(2f, info.Length);
        Assert.InRange(info.NormalizedTime, 0.49f, 0.51f);
    }
}
