/*
 * Checks the game's scene helpers, each on a headless host of its own: the object pool, the
 * carousel, the window with its show and hide triggers, and the integration marker. The tests call
 * a helper, step the host where the effect needs frames, then read object state and event counts.
 * Pool tests compare object identity to tell a reused object from a new one.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.UI;
using Quorvel.Game.Services;

namespace Quorvel.Tests.GameServicesKit;

public sealed class UiKitTests
{
    /// <summary>
    /// The template's name is also the name the pool counts its idle objects under, as
    /// CountOf("Crate") shows.
    /// </summary>
    static readonly Template Crate = new("Crate", root => root.CreateChild("Lid"));

    [Fact]
    public void A_reused_pooled_object_is_placed_and_parented_as_asked_and_the_second_request_makes_a_new_one()
    {
        using var host = new HeadlessHost();
        var rt = host.Runtime;
        var pool = Pool.Of(rt);
        var shelfA = rt.CreateObject("ShelfA");
        var shelfB = rt.CreateObject("ShelfB");
        // With the shelf at x = 100, a position wrongly taken as local would put the crate at x =
        // 205 instead of 105.
        shelfB.Position = new Vector3(100, 0, 0);

        var first = pool.Instantiate(Crate, new Vector3(1, 2, 3), Quaternion.Identity, shelfA);
        Assert.Equal("Crate", first.Name);
        // For an object the pool made, Destroy switches it off and keeps it for the next request.
        pool.Destroy(first);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, pool.CountOf("Crate"));

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var reused = pool.Instantiate(Crate, new Vector3(105, 0, 5), turn, shelfB);
        Assert.Same(first, reused);
        Assert.True(reused.ActiveSelf);
        Assert.Same(shelfB, reused.Parent);
        Assert.True(Vector3.Distance(new Vector3(105, 0, 5), reused.Position) < 1e-4f);
        // A quaternion and its negative are the same rotation, so the dot product is compared by
        // its absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, reused.Rotation)) > 0.9999f);

        // The only idle crate is in use again, so this request has to build another.
        var second = pool.Instantiate(Crate, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void Returning_an_object_no_pool_knows_destroys_it_and_objects_gone_with_a_scene_are_not_handed_out()
    {
        using var host = new HeadlessHost();
        var pool = Pool.Of(host.Runtime);
        var stray = host.Runtime.CreateObject("Stray");
        // The pool did not make this object, so it is destroyed for real; the step lets that take
        // effect.
        pool.Destroy(stray);
        host.Step();
        Assert.True(stray.IsDestroyed);

        var made = pool.Instantiate(Crate, Vector3.Zero, Quaternion.Identity);
        pool.Destroy(made);
        // Destroys the crate while it lies idle in the pool, as a scene's end would. The pool must
        // pass over the dead entry and build a new crate.
        host.Runtime.Destroy(made);
        host.Step();
        Assert.NotSame(made, pool.Instantiate(Crate, Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// Choosing the item already shown (0 to 0) still takes one frame and reports its end once; the
    /// longer slides have up to 8 frames.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(0, 2, 8)]
    [InlineData(3, 1, 8)]
    public void The_carousel_slides_to_the_chosen_item_and_says_when_it_is_there(int from, int to, int maxFrames)
    {
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var canvas = Ui.ScreenCanvas(host.Runtime, "Canvas");
        var content = Ui.Rect(canvas.Object, "Content");
        var selector = canvas.Object.AddComponent<HorizontalItemSelector>(s => s.ContentPanel = content);
        // Puts the content where item "from" is shown, since item n sits at n times OneItemSize;
        // from 3 to 1 therefore slides back by two sizes.
        content.Position = new Vector2(selector.OneItemSize * from, 0);
        host.Step();
        int ended = 0;
        selector.OnChangePosEndEvent.Subscribe(() => ended++);
        selector.Select(to);
        int frames = 0;
        // The limit of 100 frames keeps a carousel that never arrives from hanging the test.
        while (selector.IsChangingViewItem && frames < 100) { host.Step(); frames++; }
        Assert.Equal(1, ended);
        Assert.InRange(frames, 1, maxFrames);
        Assert.True(MathF.Abs(content.Position.X - selector.OneItemSize * to) < 1f);
    }

    [Fact]
    public void A_window_plays_its_triggers_and_turns_off_only_when_its_hide_ends()
    {
        using var host = new HeadlessHost();
        var o = host.Runtime.CreateObject("Window");
        // The definition has triggers but no transition that uses them, so a trigger once set can
        // still be read by the asserts.
        var definition = new AnimationDefinition().AddTrigger("Show").AddTrigger("Hide");
        definition.AddState("Idle");
        var animator = AnimationController.Attach(o, definition);
        var window = o.AddComponent<WindowUI>();
        int shown = 0, hidden = 0, ended = 0;
        window.OnShow.Subscribe(() => shown++);
        window.OnHide.Subscribe(() => hidden++);
        window.OnEndHiding.Subscribe(() => ended++);
        // Starts switched off, so that Show has to activate the object itself.
        o.SetActive(false);

        window.Show();
        Assert.True(o.ActiveSelf);
        Assert.True(animator.IsTriggerSet("Show"));
        window.Hide();
        Assert.True(animator.IsTriggerSet("Hide"));
        // Frames alone must not switch the window off. Only OnEndHide does, called by hand below
        // because this definition has no hide animation to end.
        host.Step(5);
        Assert.True(o.ActiveSelf);
        window.OnEndHide();
        Assert.False(o.ActiveSelf);
        Assert.Equal((1, 1, 1), (shown, hidden, ended));
    }

    [Fact]
    public void A_second_integration_marker_removes_itself()
    {
        using var host = new HeadlessHost();
        var first = host.Runtime.CreateObject("A").AddComponent<AppIntegration>();
        var second = host.Runtime.CreateObject("B").AddComponent<AppIntegration>();
        // Both markers exist before the first frame. The one created first stays the Instance, and
        // the other's whole object is destroyed.
        host.Step();
        Assert.Same(first, AppIntegration.Instance);
        Assert.True(second.Object.IsDestroyed);
    }
}
