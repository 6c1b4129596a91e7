/*
 * Tests routines, their waits, delayed calls by name, reusable routine bodies and the Countdown
 * timer. Make supplies a host and a behaviour to own the routines; the tests then step whole
 * frames, usually of 0.1 s, and count how often a body or operation ran. Starting a routine runs
 * it to its first yield without a step, so the expected counts are usually one more than the
 * frames stepped. Waits are checked only once a frame and therefore end on frame boundaries.
 */
using System.Collections;
using Quorvel.Engine;

namespace Quorvel.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Owner for routines and target for delayed calls, which reach Op by its name; Calls shows how
    /// often it ran.
    /// </summary>
    sealed class Host : Behaviour
    {
        public void Op() => Calls++;
        public int Calls;
    }

    /// <summary>
    /// The caller has to dispose the returned host. Frames of 0.1 s are the longest that game time
    /// takes unclamped, so a larger value here would upset the expected times.
    /// </summary>
    static (Engine.Hosting.HeadlessHost host, Host b) Make(float frameTime = 0.1f)
    {
        var host = TestHost.Create(frameTime);
        var b = host.Runtime.CreateObject("R").AddComponent<Host>();
        return (host, b);
    }

    /// <summary>Steps frames until the routine marks itself done; returns the game time at which it resumed.</summary>
    static float ResumeTime(Func<Action, IEnumerator> body, float timeScale = 1f)
    {
        var (host, b) = Make();
        using var _ = host;
        host.Runtime.Time.TimeScale = timeScale;
        // Stays negative until the body calls back, which also ends the loop below. A routine that
        // has not resumed within 100 frames returns -1 and fails the comparison with the expected
        // time.
        float resumed = -1f;
        // Reads real time, not scaled game time, so the effect of a time scale shows: 0.5 game
        // seconds at scale 0.5 come back as 1.0.
        b.StartRoutine(body(() => resumed = host.Runtime.Time.RealTime));
        for (int i = 0; i < 100 && resumed < 0f; i++) host.Step();
        return resumed;
    }

    /// <summary>
    /// Each case gives a name, a body, a time scale and the real time at which the body should
    /// resume. The condition case expects 0.4 s because FrameCount is 0 in the first frame and so
    /// reaches 3 in the fourth. It asks Runtime.Current since the data is built without a host at
    /// hand.
    /// </summary>
    public static TheoryData<string, Func<Action, IEnumerator>, float, float> Waits => new()
    {
        { "one frame", done => Once(null, done), 1f, 0.1f },
        { "game seconds", done => Once(new WaitSeconds(0.5f), done), 1f, 0.5f },
        { "game seconds at half speed take twice the real time", done => Once(new WaitSeconds(0.5f), done), 0.5f, 1.0f },
        { "real seconds ignore the time scale", done => Once(new WaitRealSeconds(0.5f), done), 0.5f, 0.5f },
        { "until a condition", done => Once(new WaitUntil(() => Runtime.Current!.Time.FrameCount >= 3), done), 1f, 0.4f },
    };

    /// <summary>
    /// A null wait means the next frame; any other object decides for itself when it is over.
    /// </summary>
    static IEnumerator Once(object? wait, Action done)
    {
        yield return wait;
        done();
    }

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_kind_of_wait_resumes_on_the_first_frame_it_is_over(string name, Func<Action, IEnumerator> body, float timeScale, float expectedRealTime)
    {
        float t = ResumeTime(body, timeScale);
        // The margin covers float error from adding up frame times and is far below one frame, so
        // resuming a frame early or late still fails.
        Assert.True(MathF.Abs(t - expectedRealTime) < 1e-3f, $"{name}: resumed at {t}, expected {expectedRealTime}");
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once()
    {
        var (host, b) = Make();
        using var _ = host;
        int steps = 0;
        b.StartRoutine(Counter(() => steps++));
        // No step has run, so the single count comes from StartRoutine itself.
        Assert.Equal(1, steps);
    }

    static IEnumerator Counter(Action step)
    {
        while (true) { step(); yield return null; }
    }

    [Fact]
    public void A_stopped_routine_never_resumes()
    {
        var (host, b) = Make();
        using var _ = host;
        int steps = 0;
        var r = b.StartRoutine(Counter(() => steps++));
        host.Step(2);
        b.StopRoutine(r);
        host.Step(5);
        // One run at the start and one for each of the two frames before the stop; the five frames
        // after it add nothing.
        Assert.Equal(3, steps);
        Assert.True(r.IsStopped);
    }

    /// <summary>
    /// Starting a stopped routine by its handle goes on from the yield where it stood and drops the
    /// rest of the wait. The second entry therefore appears inside StartRoutine, although 0.05 s of
    /// the wait were left.
    /// </summary>
    [Fact]
    public void A_routine_stopped_and_started_again_resumes_at_once_after_its_interrupted_wait()
    {
        var (host, b) = Make();
        using var _ = host;
        var log = new List<string>();
        var r = b.StartRoutine(TwoStage(log));
        host.Step(); // 0.1 s of the 0.15 s wait
        b.StopRoutine(r);
        b.StartRoutine(r);
        Assert.Equal(new[] { "armed", "final test" }, log);
        // More frames than the old wait needed: a leftover wait that resumed the body again would
        // show here.
        host.Step(5);
        Assert.Equal(2, log.Count);
        Assert.True(r.IsFinished);
    }

    static IEnumerator TwoStage(List<string> log)
    {
        log.Add("armed");
        yield return new WaitSeconds(0.15f);
        log.Add("final test");
    }

    [Fact]
    public void Starting_a_running_routine_again_does_nothing()
    {
        var (host, b) = Make();
        using var _ = host;
        int steps = 0;
        var r = b.StartRoutine(Counter(() => steps++));
        // If this moved the body on, the count would be 2 at once.
        b.StartRoutine(r);
        Assert.Equal(1, steps);
    }

    [Fact]
    public void A_routine_waits_for_a_nested_routine()
    {
        var (host, b) = Make();
        using var _ = host;
        var log = new List<string>();
        b.StartRoutine(Outer(log));
        host.Step(10);
        Assert.Equal(new[] { "outer", "inner", "inner done", "outer done" }, log);
    }

    static IEnumerator Outer(List<string> log)
    {
        log.Add("outer");
        // Yields the enumerator itself, without StartRoutine: the runner plays it to its end
        // before it resumes this one.
        yield return Inner(log);
        log.Add("outer done");
    }

    static IEnumerator Inner(List<string> log)
    {
        log.Add("inner");
        yield return new WaitSeconds(0.2f);
        log.Add("inner done");
    }

    [Fact]
    public void Delayed_self_calls_run_once_after_their_delay_and_are_lost_when_destroyed_first()
    {
        var (host, b) = Make();
        using var _ = host;
        // Due at 0.25 s, between frames: two frames reach 0.2 s and the third, at 0.3 s, makes the
        // call.
        b.Invoke(nameof(Host.Op), 0.25f);
        Assert.True(b.IsInvoking(nameof(Host.Op)));
        host.Step(2);
        Assert.Equal(0, b.Calls);
        host.Step();
        Assert.Equal(1, b.Calls);
        host.Step(5);
        Assert.Equal(1, b.Calls);

        b.Invoke(nameof(Host.Op), 0.25f);
        // The object goes at the end of the next frame, at 0.1 s, before the 0.25 s delay is over;
        // the pending call goes with it and no call is made on a dead behaviour.
        host.Runtime.Destroy(b.Object);
        host.Step(10);
        Assert.Equal(1, b.Calls);
    }

    [Fact]
    public void Delayed_calls_asked_for_again_after_others_ended_keep_their_own_times_and_cancels()
    {
        // Calls that fired or were cancelled are reused for later requests: none may carry an old time or flag along.
        var (host, b) = Make();
        using var _ = host;
        var other = host.Runtime.CreateObject("Other").AddComponent<Host>();
        b.Invoke(nameof(Host.Op), 0.1f);
        other.Invoke(nameof(Host.Op), 0.1f);
        other.CancelInvoke(nameof(Host.Op));
        // Ends one call by firing and the other by cancelling, so both kinds of finished call are
        // behind the requests below.
        host.Step(2);
        Assert.Equal((1, 0), (b.Calls, other.Calls));

        // Times count from now, 0.2 s into the run: this call is due at 0.65 s and b's last one at
        // 0.45 s. Three frames reach 0.5 s, so only b's has run; two more reach 0.7 s and other's
        // has too.
        other.Invoke(nameof(Host.Op), 0.45f);
        b.Invoke(nameof(Host.Op), 0.25f);
        b.InvokeRepeating(nameof(Host.Op), 0.05f, 0.2f);
        // Cancels both the single and the repeating call of that name on b, but leaves the one on
        // other. Had the repeating call lived on, b's count would pass 2.
        b.CancelInvoke(nameof(Host.Op));
        b.Invoke(nameof(Host.Op), 0.25f);
        host.Step(3);
        Assert.Equal((2, 0), (b.Calls, other.Calls));
        Assert.True(other.IsInvoking(nameof(Host.Op)));
        host.Step(2);
        Assert.Equal((2, 1), (b.Calls, other.Calls));
        // Ten idle frames catch a repeat or a stale time that would fire late.
        host.Step(10);
        Assert.Equal((2, 1), (b.Calls, other.Calls));
    }

    /// <summary>Counts its steps: three frames, then it ends.</summary>
    sealed class Steps : RoutineBody
    {
        public int Step, Runs;
        /// <summary>
        /// Resets the count, so the same object can run again without a new allocation; Runs is
        /// left out of the reset to count the starts.
        /// </summary>
        public Steps Begin() { Step = 0; Runs++; return this; }
        /// <summary>
        /// True asks for another frame. Steps 1 and 2 return true and step 3 returns false, so a
        /// full run leaves Step at 3.
        /// </summary>
        public override bool MoveNext() => ++Step < 3;
    }

    [Fact]
    public void A_reusable_body_runs_afresh_each_start_and_keeps_its_routine_but_never_resumes_a_stopped_run()
    {
        var (host, b) = Make();
        using var _ = host;
        var body = new Steps();
        var first = b.StartRoutine(body.Begin());
        host.Step(5);
        Assert.True(first.IsFinished);
        Assert.Equal(3, body.Step);

        var second = b.StartRoutine(body.Begin());
        // Routine and body stay paired, so starting a finished body again returns the same handle.
        // A handle kept from an earlier run therefore reports on the latest one.
        Assert.Same(first, second);
        Assert.True(second.IsRunning);
        b.StopRoutine(second);
        host.Step(3);
        // Only the first step, taken at the start, was counted: the frames after the stop did not
        // move the body.
        Assert.Equal(1, body.Step);

        // Started again after a stop: from its beginning, to its end.
        var third = b.StartRoutine(body.Begin());
        Assert.Same(first, third);
        host.Step(5);
        Assert.True(third.IsFinished);
        // Three steps in the last run, and three calls of Begin so far, the stopped run included.
        Assert.Equal((3, 3), (body.Step, body.Runs));

        // Another owner's start makes its own routine.
        var other = host.Runtime.CreateObject("Other").AddComponent<Host>();
        // The routine belongs to the pair of owner and body, so another behaviour gets a different
        // one for the same body.
        Assert.NotSame(first, other.StartRoutine(body.Begin()));
    }

    /// <summary>A body made with its owner: counts the frames it runs, ending after <see cref="Frames"/>; another runs two longer.</summary>
    sealed class Owned : RoutineBody
    {
        readonly Host _owner;
        public Owned(Host owner) : base(owner) => _owner = owner;
        public int Frames = 2, Step;
        /// <summary>
        /// Free calls for this when the kept body is busy. The copy runs two frames longer, 4
        /// instead of 2, so the test can tell the two apart by when they end.
        /// </summary>
        protected override RoutineBody Another() => new Owned(_owner) { Frames = Frames + 2 };
        public Owned Begin() { Step = 0; return this; }
        public override bool MoveNext() => ++Step < Frames;
    }

    [Fact]
    public void A_body_made_with_its_owner_waits_unstarted_and_a_start_while_it_runs_gets_a_body_of_its_own()
    {
        var (host, b) = Make();
        using var _ = host;
        Owned? kept = new(b);
        // A second reference to the first body, needed because Free takes kept by reference and
        // replaces it.
        var made = kept;
        Assert.False(kept.IsRunning);

        // The kept body is idle, so Free returns it unchanged and no second one is made.
        var first = b.StartRoutine(RoutineBody.Free(ref kept).Begin());
        Assert.Same(made, kept);
        Assert.True(first.IsRunning);

        // Asked again mid-run: the running one goes on, a new body (kept from now on) runs beside it.
        var second = b.StartRoutine(RoutineBody.Free(ref kept).Begin());
        Assert.NotSame(made, kept);
        Assert.NotSame(first, second);
        // The starts count as step 1 for both. Two frames bring the first body to its limit of 2,
        // while the second stands at 3 of 4 and ends in the next frame.
        host.Step(2);
        Assert.True(first.IsFinished);
        Assert.Equal(2, made.Step);
        Assert.True(second.IsRunning);
        host.Step(3);
        Assert.True(second.IsFinished);
        Assert.Equal(4, kept!.Step);

        // Both done: the kept one is free again and keeps its routine.
        Assert.Same(second, b.StartRoutine(RoutineBody.Free(ref kept).Begin()));
    }

    public static TheoryData<string, float, int> WaitThenRunCases => new()
    {
        // Frames of 0.1 s: the action runs once, in the first frame that ends the wait (counted from 1).
        { "a wait of 0.25 s", 0.25f, 3 },
        { "no wait: the next frame", 0f, 1 },
    };

    [Theory]
    [MemberData(nameof(WaitThenRunCases))]
    public void Wait_then_run_runs_its_action_once_when_the_wait_is_over(string _, float seconds, int frame)
    {
        var (host, b) = Make();
        using var __ = host;
        // One body serves both rounds below, so the second round would reveal a time or action
        // left over from the first.
        var body = new WaitThenRun(b);
        int ran = 0, at = -1;
        Action act = () => { ran++; at = host.Runtime.Time.FrameCount; };
        for (int run = 0; run < 2; run++)
        {
            // Between steps FrameCount is the number of the coming frame. Started at 0 with a wait
            // of 0.25 s, the action runs in frame 2, and 2 - 0 + 1 gives the expected 3.
            int start = host.Runtime.Time.FrameCount;
            var r = b.StartRoutine(body.For(seconds, act));
            // Goes three frames past the expected one, so an action that ran twice would push ran
            // above run + 1.
            host.Step(frame + 3);
            Assert.True(r.IsFinished);
            Assert.Equal((run + 1, frame), (ran, at - start + 1));
        }
    }

    /// <summary>
    /// The unknown name raises no exception: the request is dropped, and IsInvoking is how a caller
    /// can tell.
    /// </summary>
    [Fact]
    public void A_delayed_call_of_an_unknown_operation_is_refused()
    {
        var (host, b) = Make();
        using var _ = host;
        b.Invoke("NoSuchOperation", 0.1f);
        Assert.False(b.IsInvoking("NoSuchOperation"));
    }

    /// <summary>
    /// With Derived it covers the ways a name can be declared twice: overridden, hidden with new,
    /// and private in both classes.
    /// </summary>
    class Base : Behaviour
    {
        public readonly List<string> Log = new();
        public virtual void Turned() => Log.Add("base turned");
        public void Hidden() => Log.Add("base hidden");
        void Own() => Log.Add("base own");
        /// <summary>
        /// Declared here alone, so a call on a Derived finds it in the base class, where it runs
        /// the private Own of Base and logs "base own".
        /// </summary>
        public void CallOwn() => Own();
    }

    sealed class Derived : Base
    {
        public override void Turned() => Log.Add("derived turned");
        public new void Hidden() => Log.Add("derived hidden");
        void Own() => Log.Add("derived own");
        /// <summary>
        /// Needs an argument, which a delayed call cannot supply, so it must not be accepted as an
        /// operation.
        /// </summary>
        public void Taking(int x) => Log.Add("taking");
    }

    // Operations looked up ahead of play (with the rest of a type's reflection) must call what a lookup on request
    // would: the most derived declaration by that name that takes nothing.
    [Theory]
    [InlineData(nameof(Derived.Turned), "derived turned")]
    [InlineData(nameof(Derived.Hidden), "derived hidden")]
    [InlineData("Own", "derived own")]
    [InlineData(nameof(Base.CallOwn), "base own")]
    public void A_delayed_call_of_a_type_looked_up_ahead_runs_the_most_derived_operation_of_its_name(string operation, string expected)
    {
        // Comes before the behaviour is made and the calls are asked for, so that they use the
        // table prepared ahead.
        Runtime.PrepareBehaviourType(typeof(Derived));
        using var host = TestHost.Create(0.1f);
        var b = host.Runtime.CreateObject("R").AddComponent<Derived>();
        b.Invoke(operation, 0.05f);
        b.Invoke(nameof(Derived.Taking), 0.05f);
        Assert.False(b.IsInvoking(nameof(Derived.Taking)));
        host.Step(2);
        // Exactly one entry: neither the base version of the same name nor Taking ran beside it.
        Assert.Equal(new[] { expected }, b.Log);
    }

    [Theory]
    [InlineData(0.3f, 0.1f, 3)]  // 0.3 - 3 × 0.1 reaches 0 (within float error) on the third frame
    [InlineData(0.25f, 0.1f, 3)] // goes below 0 on the third frame
    [InlineData(0.1f, 0.1f, 1)]
    public void A_countdown_ends_on_the_first_frame_it_is_no_longer_above_zero(float seconds, float dt, int expectedFrame)
    {
        var c = new Countdown(seconds);
        int endedAt = -1;
        // Goes on well past the end, and the check against -1 fails if Tick returns true a second
        // time: it reports the end once and then stays false.
        for (int frame = 1; frame <= 10; frame++)
            if (c.Tick(dt)) { Assert.Equal(-1, endedAt); endedAt = frame; }
        // Float error may let 0.3 - 0.1 - 0.1 - 0.1 stay a hair above zero; then it ends one frame later.
        Assert.InRange(endedAt, expectedFrame, expectedFrame + 1);
        Assert.False(c.IsRunning);
    }
}
