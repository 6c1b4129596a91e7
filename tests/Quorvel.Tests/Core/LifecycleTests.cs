/*
 * Pins down when the runtime calls its behaviours and how time drives them. Most tests add
 * Recorder components that share one journal, step a headless host by hand and compare the journal
 * with the expected calls. The rest check destruction, routines cut off by deactivation, and the
 * clamping and scaling of time. The frame time given to each host matters, since it decides
 * whether physics calls mix into the journal and when delays fall due.
 */
using Quorvel.Engine;

namespace Quorvel.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Each case holds a name for the failure message, an action and the full expected journal. The
    /// action runs after the recorder was added and before the first step, so every list begins
    /// with Create and Enable from the adding itself.
    /// </summary>
    public static TheoryData<string, Action<Runtime, SceneObject>, string[]> Cases => new()
    {
        {
            "created active: create and enable at once, start and frame calls on the next frame",
            (rt, o) => { },
            new[] { "a.Create", "a.Enable", "a.Start", "a.Frame", "a.Late" }
        },
        {
            "deactivated then reactivated: disable, enable, no second create or start",
            (rt, o) => { o.SetActive(false); o.SetActive(true); },
            new[] { "a.Create", "a.Enable", "a.Disable", "a.Enable", "a.Start", "a.Frame", "a.Late" }
        },
        {
            "disabled before its first frame: no start until enabled",
            (rt, o) => o.GetComponent<Recorder>()!.Enabled = false,
            new[] { "a.Create", "a.Enable", "a.Disable" }
        },
        {
            "destroyed before its first frame: that frame still runs, then disable and destroy at its end",
            (rt, o) => rt.Destroy(o),
            new[] { "a.Create", "a.Enable", "a.Start", "a.Frame", "a.Late", "a.Disable", "a.Destroy" }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Lifecycle_calls_follow_the_order_rules(string name, Action<Runtime, SceneObject> act, string[] expected)
    {
        using var host = TestHost.Create(frameTime: 0.01f); // under one physics step: no physics call this frame
        var journal = new List<string>();
        var o = host.Runtime.CreateObject("A");
        // The recorder gets its journal and label before its create call, which is why "a.Create"
        // lands in this list.
        o.AddRecorder(journal, "a");
        act(host.Runtime, o);
        host.Step();
        Assert.True(expected.SequenceEqual(journal), $"{name}: got {string.Join(", ", journal)}");
    }

    [Fact]
    public void Object_created_inactive_gets_create_only_when_activated()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var o = host.Runtime.CreateObject("A");
        // Must come before the recorder is added: on an active object, create and enable would
        // already run inside AddRecorder.
        o.SetActive(false);
        o.AddRecorder(journal, "a");
        host.Step();
        Assert.Empty(journal);
        o.SetActive(true);
        // No step lies between activation and this check, so both calls are made within SetActive;
        // start still waits for a frame.
        Assert.Equal(new[] { "a.Create", "a.Enable" }, journal);
    }

    [Fact]
    public void Object_created_during_a_frame_starts_before_its_first_frame_call()
    {
        using var host = TestHost.Create(frameTime: 0.01f);
        var journal = new List<string>();
        var spawner = host.Runtime.CreateObject("Spawner");
        // FrameCount is 0 in the first step, so B is made in the second of the three steps and the
        // third gives it a whole frame of its own.
        spawner.AddRecorder(journal, "s").OnFrameAction = r =>
        {
            if (r.Time.FrameCount == 1) r.Runtime.CreateObject("B").AddRecorder(journal, "b");
        };
        host.Step(3);
        var b = journal.Where(j => j.StartsWith("b.")).ToList();
        Assert.Equal(new[] { "b.Create", "b.Enable", "b.Start", "b.Frame", "b.Late" }, b.Take(5));
        // B was created in frame 1's frame calls: no late call reached it before it started.
        Assert.True(journal.IndexOf("b.Start") > journal.IndexOf("s.Late"));
    }

    /// <summary>
    /// Physics keeps its own clock: sixty frames hold only about fifty physics steps, so some
    /// frames have none. The range admits one step still pending when the second ends, while frame
    /// calls must match exactly.
    /// </summary>
    [Fact]
    public void Physics_step_runs_at_fixed_rate_against_frame_time()
    {
        using var host = TestHost.Create(frameTime: 1f / 60f);
        var journal = new List<string>();
        host.Runtime.CreateObject("A").AddRecorder(journal, "a");
        host.RunSeconds(1f);
        Assert.InRange(journal.Count(j => j == "a.Physics"), 49, 50);
        Assert.Equal(60, journal.Count(j => j == "a.Frame"));
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_children_first_and_only_once()
    {
        using var host = TestHost.Create(frameTime: 0.01f);
        var journal = new List<string>();
        var parent = host.Runtime.CreateObject("P");
        var child = parent.CreateChild("C");
        parent.AddRecorder(journal, "p");
        child.AddRecorder(journal, "c");
        host.Step();
        // Drops the create, enable, start and first-frame entries, so the journal holds only what
        // follows the destroy request.
        journal.Clear();
        host.Runtime.Destroy(parent);
        // The repeated request must add nothing: the expected list has one disable and one destroy
        // for each object.
        host.Runtime.Destroy(parent);
        Assert.True(parent.IsAlive); // not before the end of the frame
        host.Step();
        // Frame and late calls go parent first, but teardown goes child first, with each object's
        // disable directly before its destroy. Physics entries are filtered out because two 0.01 s
        // frames may add up to a physics step.
        Assert.Equal(new[] { "p.Frame", "c.Frame", "p.Late", "c.Late", "c.Disable", "c.Destroy", "p.Disable", "p.Destroy" },
            journal.Where(j => !j.EndsWith(".Physics")));
        // The C# references remain after destruction, so liveness is asked through Alive and not
        // by comparing with null.
        Assert.False(SceneObject.Alive(parent));
        Assert.False(SceneObject.Alive(child));
        Assert.False(Component.Alive(parent.GetComponent<Recorder>()));
        int calls = journal.Count;
        host.Step();
        Assert.Equal(calls, journal.Count);
    }

    /// <summary>
    /// After three frames game time is 0.3 s, short of 0.35; the fourth brings it to 0.4 and the
    /// object goes at the end of that frame.
    /// </summary>
    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        using var host = TestHost.Create(frameTime: 0.1f);
        var o = host.Runtime.CreateObject("A");
        host.Runtime.Destroy(o, 0.35f);
        host.Step(3);
        Assert.True(o.IsAlive);
        host.Step();
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_stops_their_routines_for_good()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        var parent = host.Runtime.CreateObject("P");
        var child = parent.CreateChild("C");
        var rec = child.AddRecorder(journal, "c");
        int ticks = 0;
        var routine = rec.StartRoutine(Ticker(() => ticks++));
        host.Step(2);
        // One tick comes from StartRoutine itself, which runs to the first yield, and one from
        // each of the two steps.
        Assert.Equal(3, ticks);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.Contains("c.Disable", journal);
        Assert.True(routine.IsStopped);
        // Brings the child back but not its routine: the count is still 3 two frames later. A
        // behaviour that needs its routine again has to start it anew.
        parent.SetActive(true);
        host.Step(2);
        Assert.Equal(3, ticks);
    }

    /// <summary>
    /// Never ends by itself; each null yield waits one frame, so the tick count equals the number
    /// of resumes plus the first run.
    /// </summary>
    static System.Collections.IEnumerator Ticker(Action tick)
    {
        while (true) { tick(); yield return null; }
    }

    /// <summary>
    /// A single 2 s frame advances game time by only 0.1 s, while real time takes the full 2 s.
    /// Tests that use longer frames must not expect game time to follow them.
    /// </summary>
    [Fact]
    public void Frame_time_is_clamped_so_a_stall_cannot_launch_bodies()
    {
        using var host = TestHost.Create(frameTime: 2f);
        host.Step();
        Assert.Equal(0.1f, host.Runtime.Time.DeltaTime, 5);
        Assert.Equal(2f, host.Runtime.Time.RealTime, 5);
    }

    /// <summary>
    /// Four frames of 0.05 s make 0.2 s of real time and, at half scale, 0.1 s of game time.
    /// </summary>
    [Fact]
    public void Time_scale_slows_game_time_but_not_real_time()
    {
        using var host = TestHost.Create(frameTime: 0.05f);
        host.Runtime.Time.TimeScale = 0.5f;
        host.Step(4);
        Assert.Equal(0.1f, host.Runtime.Time.Time, 4);
        Assert.Equal(0.2f, host.Runtime.Time.RealTime, 4);
    }

    [Fact]
    public void A_failing_behaviour_does_not_stop_the_others()
    {
        using var host = TestHost.Create();
        var journal = new List<string>();
        // Throws in both frames, after Recorder has noted the call. The good object must still get
        // its frame call each time, so the exception may neither leave Step nor end the round of
        // calls.
        host.Runtime.CreateObject("Bad").AddRecorder(journal, "bad").OnFrameAction = _ => throw new InvalidOperationException("boom");
        host.Runtime.CreateObject("Good").AddRecorder(journal, "good");
        host.Step(2);
        Assert.Equal(2, journal.Count(j => j == "good.Frame"));
    }
}
