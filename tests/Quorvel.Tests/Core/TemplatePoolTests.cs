/*
 * Exercises the engine's TemplatePool against a test host: taking, returning at once or after a
 * delay, making ahead, and losing a scene. Each test creates its own host and gets the pool from
 * that host's runtime, so waiting objects and due returns do not pass from one test to the next.
 * The template Spark is shared, and its two Marked parts count what the pool tells them. Time is
 * moved by stepping the host, so a delayed effect is checked by running to just before and just
 * after its moment.
 */
using System.Collections;
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Tests.Core;

public class TemplatePoolTests
{
    /// <summary>A pooled part that counts its uses and leaves a mark each use must not see again.</summary>
    sealed class Marked : Behaviour, IPooledComponent
    {
        /// <summary>
        /// Taken and Returned count the pool's two callbacks; Calls and RoutineSteps count work
        /// started by a use, so a number that stands still shows that the work has stopped.
        /// </summary>
        public int Taken, Returned, Calls, RoutineSteps;
        /// <summary>
        /// Set by a test during a use and cleared in OnTakenFromPool, so reading false after the
        /// next take shows that the callback ran in between.
        /// </summary>
        public bool Dirty;
        public void OnTakenFromPool() { Taken++; Dirty = false; }
        public void OnReturnedToPool() => Returned++;
        public void Later() => Calls++;
        /// <summary>
        /// The routine has no end of its own: it adds one each time it is resumed, until something
        /// outside stops it.
        /// </summary>
        public IEnumerator Ticking() { while (true) { RoutineSteps++; yield return null; } }
    }

    /// <summary>
    /// The root's scale is 2 rather than 1, so a reset must bring back what the template built and
    /// not a plain default. The second Marked sits on a child, so callbacks that reached just the
    /// root would be noticed.
    /// </summary>
    static readonly Template Spark = new("Spark", root =>
    {
        root.LocalScale = new Vector3(2f, 2f, 2f);
        root.AddComponent<Marked>();
        root.CreateChild("Glow").AddComponent<Marked>();
    });

    [Fact]
    public void A_returned_object_is_the_next_take_of_its_template_placed_anew_and_reset()
    {
        using var host = TestHost.Create();
        var pool = TemplatePool.Of(host.Runtime);
        var holder = host.Runtime.CreateObject("Holder");
        // With the holder away from the origin, a position taken as local would put the object at
        // (14, 5, 6) instead of the (4, 5, 6) expected below.
        holder.Position = new Vector3(10f, 0f, 0f);

        var first = pool.Take(Spark, new Vector3(1f, 2f, 3f), Quaternion.Identity);
        host.Step();
        // Scale, rotation and mark are all spoiled here, so that each has something to be reset
        // from at the next take.
        first.LocalScale = Vector3.One * 0.1f;
        first.Rotate(Vector3.UnitY, 90f);
        first.GetComponent<Marked>()!.Dirty = true;
        pool.Return(first);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, pool.WaitingCount(Spark));
        Assert.All(first.GetComponentsInChildren<Marked>(true), m => Assert.Equal(1, m.Returned));

        var again = pool.Take(Spark, new Vector3(4f, 5f, 6f), Quaternion.Identity, holder);
        Assert.Same(first, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Same(holder, again.Parent);
        Assert.Equal(new Vector3(4f, 5f, 6f), again.Position);
        Assert.Equal(Quaternion.Identity, again.Rotation);
        Assert.Equal(new Vector3(2f, 2f, 2f), again.LocalScale);
        // Two takes leave Taken at 1: the take that builds the object does not call
        // OnTakenFromPool, while the one that reuses it does, on the child as well as on the root.
        Assert.All(again.GetComponentsInChildren<Marked>(true), m => { Assert.Equal(1, m.Taken); Assert.False(m.Dirty); });

        // While the first is out, the template makes another.
        var second = pool.Take(Spark, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, second);
        Assert.True(second.IsPooled);
    }

    [Fact]
    public void A_use_leaves_no_routine_or_delayed_call_running_into_the_next()
    {
        using var host = TestHost.Create();
        var pool = TemplatePool.Of(host.Runtime);
        var o = pool.Take(Spark, Vector3.Zero, Quaternion.Identity);
        var m = o.GetComponent<Marked>()!;
        host.Step();
        m.StartRoutine(m.Ticking());
        // Due half a second from now, well inside the full second run after the next take, so a
        // call left over from this use would show up in Calls.
        m.Invoke(nameof(Marked.Later), 0.5f);
        host.Step(2);
        pool.Return(o);
        // Noted after the return, so any later growth could come only from a routine that outlived
        // its use.
        int steps = m.RoutineSteps;

        Assert.Same(o, pool.Take(Spark, Vector3.Zero, Quaternion.Identity));
        host.RunSeconds(1f);
        Assert.Equal(steps, m.RoutineSteps);
        Assert.Equal(0, m.Calls);
    }

    [Fact]
    public void A_delayed_return_puts_its_own_use_away_but_never_a_later_one()
    {
        using var host = TestHost.Create();
        var pool = TemplatePool.Of(host.Runtime);
        var o = pool.Take(Spark, Vector3.Zero, Quaternion.Identity);
        pool.Return(o, 0.5f);
        // The run stops at 0.4 s, before the return is due at 0.5 s, and the next one ends at 0.6
        // s, just past it.
        host.RunSeconds(0.4f);
        Assert.True(o.ActiveSelf);
        host.RunSeconds(0.2f);
        Assert.False(o.ActiveSelf);
        Assert.Equal(0, pool.PendingReturns);

        // Returned late, but taken again before that: the late return belongs to the finished use.
        var again = pool.Take(Spark, Vector3.Zero, Quaternion.Identity);
        pool.Return(again, 0.5f);
        pool.Return(again);
        // Returning an object that already waits must change nothing. If it were listed twice, two
        // later takes could hand the same object to two users.
        pool.Return(again);
        Assert.Equal(1, pool.WaitingCount(Spark));
        Assert.Same(o, pool.Take(Spark, Vector3.Zero, Quaternion.Identity));
        // A second takes the clock past the 0.5 s at which the overtaken return was due, and the
        // object must still be in use.
        host.RunSeconds(1f);
        Assert.True(o.ActiveSelf);
    }

    [Fact]
    public void An_object_the_pool_did_not_make_is_destroyed_and_one_destroyed_while_waiting_is_skipped()
    {
        using var host = TestHost.Create();
        var pool = TemplatePool.Of(host.Runtime);
        // Built from the same template but by the runtime directly, so the pool must tell its own
        // objects by more than their template.
        var stranger = host.Runtime.Instantiate(Spark, Vector3.Zero, Quaternion.Identity);
        pool.Return(stranger, 0.2f);
        host.RunSeconds(0.3f);
        Assert.True(stranger.IsDestroyed);
        Assert.Equal(0, pool.WaitingCount(Spark));

        // A waiting object no longer hangs under its last parent: destroying that parent leaves it in the pool.
        var parent = host.Runtime.CreateObject("Parent");
        var o = pool.Take(Spark, Vector3.Zero, Quaternion.Identity, parent);
        pool.Return(o);
        // Checked without a step in between: the return itself takes the object out from under its
        // parent, which is what saves it when the parent is destroyed.
        Assert.Empty(parent.Children);
        host.Runtime.Destroy(parent);
        host.Step();
        Assert.False(o.IsDestroyed);

        // Destroyed while it waits, it is passed over.
        host.Runtime.Destroy(o);
        host.Step();
        var fresh = pool.Take(Spark, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(o, fresh);
        Assert.False(fresh.IsDestroyed);
    }

    [Fact]
    public void Objects_made_ahead_wait_created_and_switched_off_until_taken()
    {
        using var host = TestHost.Create();
        var pool = TemplatePool.Of(host.Runtime);
        var journal = new List<string>();
        var counted = new Template("Counted", root => root.AddRecorder(journal, "c"));
        pool.Prewarm(counted, 3);
        // The number is a level to fill up to and not an amount to add: after 3, asking for 2
        // makes none, and the count stays 3 instead of 5.
        pool.Prewarm(counted, 2);
        Assert.Equal(3, pool.WaitingCount(counted));
        Assert.Equal(3, journal.Count(j => j == "c.Create"));
        host.Step();
        // Waiting objects have gone through Create, but a step gives them neither Start nor Frame
        // while they are switched off.
        Assert.DoesNotContain("c.Start", journal);
        Assert.DoesNotContain("c.Frame", journal);

        var o = pool.Take(counted, new Vector3(1f, 0f, 0f), Quaternion.Identity);
        host.Step();
        Assert.Equal(2, pool.WaitingCount(counted));
        // The take used one of the three waiting objects, so two remain and no fourth Create is
        // recorded.
        Assert.Equal(3, journal.Count(j => j == "c.Create"));
        Assert.Equal(1, journal.Count(j => j == "c.Start"));
        Assert.True(o.ActiveInHierarchy);
    }

    [Fact]
    public void Unloading_the_scene_forgets_what_waits_in_it_and_the_returns_due_there()
    {
        using var host = TestHost.Create();
        host.Runtime.Scenes.Register("Level", "Game/Scenes/Level", _ => { });
        host.Runtime.Scenes.LoadNow("Level");
        var pool = TemplatePool.Of(host.Runtime);
        var waiting = pool.Take(Spark, Vector3.Zero, Quaternion.Identity);
        // Both objects are taken before either is returned; otherwise this take would hand out the
        // first one again.
        var flying = pool.Take(Spark, Vector3.Zero, Quaternion.Identity);
        pool.Return(waiting);
        pool.Return(flying, 1f);

        // Loading the same level again replaces the scene that held both objects, so the pool must
        // drop the waiting one and the return still due for the other.
        host.Runtime.Scenes.LoadNow("Level");
        Assert.Equal(0, pool.WaitingCount(Spark));
        Assert.Equal(0, pool.PendingReturns);
        var made = pool.Take(Spark, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(waiting, made);
        Assert.NotSame(flying, made);
        Assert.Same(host.Runtime.ActiveScene, made.Scene);
    }
}
