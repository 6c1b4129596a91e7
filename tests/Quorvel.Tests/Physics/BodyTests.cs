/*
 * Checks how bodies and scene objects drive each other: contacts, forces, frozen axes, kinematic
 * switching, compound colliders and layer masks. Most tests build a small physics scene, change a
 * body or its object, let simulated time pass and compare the result with a value worked out by
 * hand. Changes take effect only when the scene steps, so every read of a moved object comes after
 * a step. The expected numbers rest on a physics step of 1/50 s, gravity of 9.81 and a default
 * mass of 1, with tolerances for stepwise integration.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_landing_begins_one_contact_on_both_sides_with_the_first_point_normal_and_impact_velocity()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.AddComponent<CallLog>();
        var ball = s.DynamicSphere("Ball", new Vector3(1, 2, 0), 0.5f);
        var ballLog = ball.AddComponent<CallLog>();

        // The centre drops 1.5, from 2 to 0.5, in about 0.55 s. The rest of the time the ball lies
        // on the ground, where a second begin call would show up in the logs.
        s.Seconds(1.5f);

        Assert.Equal(new[] { "begin Ground" }, ballLog.Calls);
        Assert.Equal(new[] { "begin Ball" }, groundLog.Calls);
        var c = ballLog.Begins[0];
        // The ball's centre is at x = 1, so it touches the ground straight below, at (1, 0, 0).
        Assert.Equal(new Vector3(1, 0, 0), c.Point, new Vec3Near(0.05f));
        Assert.Equal(Vector3.UnitY, c.Normal, new Vec3Near(0.01f));
        // A free fall of 1.5 ends at √(2 · 9.81 · 1.5) ≈ 5.4 downwards. A value near zero would
        // mean the velocity was read after the contact had stopped the ball.
        Assert.True(c.RelativeVelocity.Y < -3f, $"impact velocity {c.RelativeVelocity}");
        Assert.Same(ground.GetComponent<BoxCollider>(), c.Other);
        var g = groundLog.Begins[0];
        // Each side gets the contact from its own point of view, so the normal and the relative
        // velocity both change sign for the ground.
        Assert.Equal(-Vector3.UnitY, g.Normal, new Vec3Near(0.01f));
        Assert.Equal(-c.RelativeVelocity, g.RelativeVelocity, new Vec3Near(1e-4f));

        ball.Position = new Vector3(1, 3, 0); // lifted off by code
        // In 0.1 s the ball falls only about 0.05 from its new height, so it cannot land again and
        // add another begin.
        s.Seconds(0.1f);
        Assert.Equal(new[] { "begin Ground", "end Ground" }, ballLog.Calls);
        Assert.Equal(new[] { "begin Ball", "end Ball" }, groundLog.Calls);
    }

    [Fact]
    public void The_object_follows_the_simulation_and_a_move_by_code_teleports_the_body()
    {
        using var s = new PhysicsScene();
        var o = s.DynamicBox("Faller", new Vector3(0, 10, 0), Vector3.One);
        s.Seconds(0.5f);
        // Free fall for 0.5 s covers ½ · 9.81 · 0.25 ≈ 1.23, giving a height near 8.77.
        Assert.InRange(o.Position.Y, 10f - 0.5f * 9.81f * 0.25f - 0.15f, 10f - 0.5f * 9.81f * 0.25f + 0.15f);

        o.Position = new Vector3(5, 20, 0);
        s.Host.Step(2);
        // Had the body kept its old pose, the step would have written x = 0 back over the move.
        // The lower limit for y leaves room for the fall during the two frames.
        Assert.InRange(o.Position.X, 4.99f, 5.01f);
        Assert.InRange(o.Position.Y, 19.5f, 20f);
    }

    [Fact]
    public void An_awake_body_left_in_place_leaves_its_object_unmarked_until_something_moves_either()
    {
        using var s = new PhysicsScene();
        var o = s.DynamicBox("Held", new Vector3(0, 3, 0), Vector3.One, b => b.IsKinematic = true);
        var body = o.GetComponent<Body>()!;
        s.Host.Step(3);
        // A sleeping body would leave its object alone anyway, so the version check means
        // something only while the body is awake.
        Assert.False(body.IsSleeping);
        // The version stands for writes to the transform: if it is unchanged after three more
        // steps, the unchanged pose was not written again.
        int version = o.TransformVersion;
        s.Host.Step(3);
        Assert.Equal(version, o.TransformVersion);

        // A nudge too small to move the body is still undone by the body's pose, as every step writes it back.
        o.Position = new Vector3(0, 3.000001f, 0);
        // Floats near 3 lie about 0.00000024 apart, so 3.000001 really differs from 3, and the
        // exact comparison proves that the body's height was written back.
        s.Host.Step(2);
        Assert.Equal(3f, o.Position.Y);

        // A kinematic body still follows a velocity set by code: five steps of 1/50 s at 1 per
        // second give 0.1, the middle of the range.
        body.Velocity = new Vector3(1, 0, 0);
        s.Host.Step(5);
        Assert.InRange(o.Position.X, 0.05f, 0.15f);
    }

    [Fact]
    public void Impulses_change_velocity_by_their_size_over_the_mass_and_kinematic_bodies_ignore_them()
    {
        using var s = new PhysicsScene();
        var heavy = s.DynamicBox("Heavy", Vector3.Zero, Vector3.One, b => { b.Mass = 4f; b.UseGravity = false; });
        var kin = s.DynamicBox("Kin", new Vector3(5, 0, 0), Vector3.One, b => b.IsKinematic = true);
        var hb = heavy.GetComponent<Body>()!;
        var kb = kin.GetComponent<Body>()!;

        // An impulse of 8 on a mass of 4 changes the velocity by 2. Gravity is off for this body,
        // so its speed has no other part.
        hb.AddImpulse(new Vector3(8, 0, 0));
        kb.AddImpulse(new Vector3(8, 0, 0));
        kb.AddForce(new Vector3(100, 0, 0));
        s.Seconds(1f);

        Assert.Equal(2f, hb.Velocity.X, 2);
        Assert.Equal(2f, hb.Speed, 2);
        Assert.Equal(new Vector3(5, 0, 0), kin.Position, new Vec3Near(1e-4f)); // no gravity, no push
    }

    [Fact]
    public void A_force_acts_for_one_step_while_a_constant_force_acts_on_every_step()
    {
        using var s = new PhysicsScene();
        var once = s.DynamicBox("Once", Vector3.Zero, Vector3.One, b => b.UseGravity = false);
        // The constant force is set once and never renewed, whereas the other body's forces are
        // gone after the step that uses them.
        var always = s.DynamicBox("Always", new Vector3(0, 0, 5), Vector3.One, b => { b.UseGravity = false; b.ConstantForce = new Vector3(0, 0, 10); });
        var ob = once.GetComponent<Body>()!;
        var ab = always.GetComponent<Body>()!;

        ob.AddForce(new Vector3(10, 0, 0));
        ob.AddForce(new Vector3(10, 0, 0)); // two calls before one step add up
        s.Seconds(1f);

        Assert.Equal(20f * 0.02f, ob.Velocity.X, 3);                 // 20 N on 1 kg for one 1/50 s step
        Assert.InRange(ab.Velocity.Z, 9.5f, 10.5f);                  // 10 N for about a second
    }

    [Fact]
    public void Frozen_axes_hold_until_released()
    {
        using var s = new PhysicsScene();
        var o = s.DynamicBox("Axe", Vector3.Zero, new Vector3(2, 0.2f, 0.2f), b => { b.UseGravity = false; b.Frozen = BodyAxes.Rotation | BodyAxes.PositionX; });
        var b = o.GetComponent<Body>()!;

        // About the centre the turning part is (1, 0, 0) × (1, 0, 1) = (0, −1, 0). The x part of
        // the push is held by the frozen position and the turn by the frozen rotation, which
        // leaves only the movement along z.
        b.AddImpulseAtPosition(new Vector3(1, 0, 1), new Vector3(1, 0, 0)); // off-centre: would spin about y
        s.Seconds(0.5f);
        Assert.Equal(0f, o.Position.X, 4);
        Assert.True(o.Position.Z > 0.2f);
        Assert.True(MathX.Angle(o.Rotation, Quaternion.Identity) < 0.1f);

        // Releasing the axes must reach the live body: the same push now has to move it along x
        // and turn it.
        b.Frozen = BodyAxes.None;
        b.AddImpulseAtPosition(new Vector3(1, 0, 1), new Vector3(1, 0, 0));
        s.Seconds(0.5f);
        Assert.True(o.Position.X > 0.2f);
        Assert.True(MathX.Angle(o.Rotation, Quaternion.Identity) > 10f);
    }

    [Fact]
    public void A_torque_sets_a_free_body_spinning_about_its_axis()
    {
        using var s = new PhysicsScene();
        // Without angular drag the spin gained in the first step is still whole when it is read
        // half a second later.
        var o = s.DynamicSphere("Blade", Vector3.Zero, 0.5f, b => { b.UseGravity = false; b.AngularDrag = 0f; });
        var b = o.GetComponent<Body>()!;

        b.AddTorque(new Vector3(0, 5, 0));
        s.Seconds(0.5f);

        Assert.InRange(b.AngularVelocity.Y, 0.95f, 1.05f); // 5 N m for 1/50 s on 2/5 · 1 kg · 0.25 m²
        Assert.Equal(0f, b.AngularVelocity.X, 3);
        // About 1 rad/s for half a second turns the body 0.5 rad, or 29°, well over the limit.
        Assert.True(MathX.Angle(o.Rotation, Quaternion.Identity) > 20f);
    }

    [Fact]
    public void Switching_to_dynamic_with_gravity_makes_a_waiting_body_fall()
    {
        using var s = new PhysicsScene();
        var o = s.DynamicBox("Waiting", new Vector3(0, 5, 0), Vector3.One, b => { b.IsKinematic = true; b.UseGravity = false; });
        s.Seconds(1f);
        Assert.Equal(5f, o.Position.Y, 4);

        var body = o.GetComponent<Body>()!;
        // Both switches are needed: a dynamic body without gravity would go on hanging where it
        // is.
        body.IsKinematic = false;
        body.UseGravity = true;
        s.Seconds(0.5f);

        // Half a second of free fall brings it from 5 to about 3.77. A body that was switched but
        // not woken would still be at 5.
        Assert.True(o.Position.Y < 4.2f, $"still at {o.Position.Y}");
    }

    [Fact]
    public void Colliders_on_children_make_one_compound_body_that_turns_with_its_parts()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var root = s.Runtime.CreateObject("Dumbbell");
        root.Position = new Vector3(0, 2, 0);
        var left = root.CreateChild("Left");
        var right = root.CreateChild("Right");
        left.LocalPosition = new Vector3(-1, 0, 0);
        right.LocalPosition = new Vector3(1, 0, 0);
        // Batching makes the two colliders and the body join as one build. Without a body above
        // them the spheres would be static and hang in the air.
        using (s.Runtime.Batch())
        {
            left.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
            right.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
            root.AddComponent<Body>();
        }

        s.Seconds(2f);

        // Each sphere rests at its radius of 0.3, and checking both sides shows that the pair
        // landed level and neither part was left out.
        Assert.InRange(left.Position.Y, 0.25f, 0.32f);
        Assert.InRange(right.Position.Y, 0.25f, 0.32f);
        Assert.Same(root.GetComponent<Body>(), left.GetComponent<SphereCollider>()!.AttachedBody);
        // A ray down at x = 1 meets only the right sphere. The hit names the part that was struck
        // as its collider, and the root's body as the body that would move.
        Assert.True(s.World.Raycast(new Vector3(1, 3, 0), -Vector3.UnitY, 5f, Layers.All, false, out var h));
        Assert.Equal("Right", h.Collider.Name);
        Assert.Same(root.GetComponent<Body>(), h.Body);
    }

    [Fact]
    public void A_turning_child_collider_is_followed_by_the_world()
    {
        using var s = new PhysicsScene();
        var root = s.Runtime.CreateObject("Axe");
        var blade = root.CreateChild("Blade");
        blade.LocalPosition = new Vector3(1, 0, 0);
        using (s.Runtime.Batch())
        {
            blade.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f, 0.4f, 0.4f));
            root.AddComponent<Body>(b => { b.IsKinematic = true; });
        }
        // The first check needs the blade in the world at its starting place, or its absence there
        // after the turn would prove nothing.
        s.Host.Step(2);
        Assert.True(s.World.CheckSphere(new Vector3(1, 0, 0), 0.1f, Layers.All, false));

        root.Rotate(Vector3.UnitY, 90f); // the blade swings from +x to −z
        s.Host.Step(2);

        Assert.False(s.World.CheckSphere(new Vector3(1, 0, 0), 0.1f, Layers.All, false));
        // After the turn the blade is near (0, 0, −1), about 1.4 from its old place, so a probe of
        // radius 0.1 cannot touch both.
        Assert.True(s.World.CheckSphere(blade.Position, 0.1f, Layers.All, false));
    }

    [Fact]
    public void A_disabled_body_leaves_its_colliders_behind_as_static_ground()
    {
        using var s = new PhysicsScene();
        var o = s.DynamicBox("Crate", new Vector3(0, 5, 0), Vector3.One);
        s.Seconds(0.2f);
        var body = o.GetComponent<Body>()!;

        body.Enabled = false;
        // The height is taken after the body is disabled, so any fall that continues afterwards
        // shows as a difference.
        float y = o.Position.Y;
        s.Seconds(0.5f);

        Assert.Equal(y, o.Position.Y, 4);
        Assert.Null(o.GetComponent<BoxCollider>()!.AttachedBody);
        Assert.True(s.World.CheckSphere(o.Position, 0.1f, Layers.All, false));

        // Enabling the body has to take the collider back from the static world, and the crate
        // then falls about 1.23 in half a second.
        body.Enabled = true;
        s.Seconds(0.5f);
        Assert.True(o.Position.Y < y - 0.5f);
    }

    [Fact]
    public void Layer_names_map_to_indices_and_masks()
    {
        Assert.Equal(0, Layers.IndexOf("Default"));
        Assert.Equal((1 << Layers.Ground) | (1 << Layers.Default), Layers.Mask("Ground", "Default"));
        // Layer names are registered statically, so this name stays defined after the test ends.
        Layers.Define("Coins", 12);
        Assert.Equal(1 << 12, Layers.Mask("Coins"));
        Assert.Equal("Coins", Layers.NameOf(12));
        Assert.Throws<ArgumentException>(() => Layers.Mask("Nope"));
        // A name that is already taken cannot be given a second index, since masks built earlier
        // would no longer match it.
        Assert.Throws<InvalidOperationException>(() => Layers.Define("Ground", 13));
        // A layer is one bit of a 32-bit mask, so the indices end at 31. In C#, 1 << 32 is 1
        // again, which would make layer 32 the same as layer 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Define("Far", 32));
    }
}
