using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.Tests.Physics;

/// <summary>
/// A collider switched off and on again (a pooled coin, a passage's spot, the axe at a level's start), or made switched
/// off and switched on later, comes back as it now is, though the world keeps its shapes in store meanwhile.
/// </summary>
public class ColliderReturnTests
{
    public enum WhileOff { Nothing, Moved, Resized, Scaled, Recentred }

    /// <summary>How the collider is first out of the world: placed and switched off, or made on a switched-off object.</summary>
    public enum Start { SwitchedOff, MadeHidden }

    [Theory]
    [InlineData(Start.SwitchedOff, WhileOff.Nothing, 0f, 1f)]
    [InlineData(Start.SwitchedOff, WhileOff.Moved, 3f, 1f)]
    [InlineData(Start.SwitchedOff, WhileOff.Resized, 0f, 2f)]
    [InlineData(Start.SwitchedOff, WhileOff.Scaled, 0f, 3f)]
    [InlineData(Start.SwitchedOff, WhileOff.Recentred, 0f, 1.5f)]
    [InlineData(Start.MadeHidden, WhileOff.Nothing, 0f, 1f)]
    [InlineData(Start.MadeHidden, WhileOff.Moved, 3f, 1f)]
    [InlineData(Start.MadeHidden, WhileOff.Resized, 0f, 2f)]
    [InlineData(Start.MadeHidden, WhileOff.Scaled, 0f, 3f)]
    [InlineData(Start.MadeHidden, WhileOff.Recentred, 0f, 1.5f)]
    public void A_static_collider_back_in_the_world_has_its_current_place_and_size(Start start, WhileOff change, float x, float top)
    {
        using var s = new PhysicsScene();
        SceneObject crate;
        if (start == Start.SwitchedOff)
        {
            crate = s.StaticBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
            s.Seconds(0.1f);
            crate.GetComponent<BoxCollider>()!.Enabled = false;
        }
        else
        {
            // As a level hides a spot until it is paid: made and switched off in one build.
            using (s.Runtime.Batch())
            {
                crate = s.StaticBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
                crate.SetActive(false);
            }
        }
        var box = crate.GetComponent<BoxCollider>()!;
        s.Seconds(0.1f);
        Assert.False(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out _), "the crate is in the world while off");

        Change(change, crate, box);
        box.Enabled = true;
        crate.SetActive(true);

        Assert.True(s.World.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out var hit), "nothing where the crate is now");
        Assert.Equal("Crate", hit.Collider.Name);
        Assert.Equal(10f - top, hit.Distance, 3);
        if (x != 0f) Assert.False(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out _), "the crate is still where it was");
    }

    public enum Part { OnTheBody, OnAChild }

    [Theory]
    [InlineData(Start.SwitchedOff, Part.OnTheBody, WhileOff.Nothing, 0f, 1f)]
    [InlineData(Start.SwitchedOff, Part.OnTheBody, WhileOff.Resized, 0f, 2f)]
    [InlineData(Start.SwitchedOff, Part.OnAChild, WhileOff.Nothing, 0f, 1f)]
    [InlineData(Start.SwitchedOff, Part.OnAChild, WhileOff.Moved, 3f, 1f)]
    [InlineData(Start.SwitchedOff, Part.OnAChild, WhileOff.Scaled, 0f, 3f)]
    [InlineData(Start.MadeHidden, Part.OnTheBody, WhileOff.Nothing, 0f, 1f)]
    [InlineData(Start.MadeHidden, Part.OnTheBody, WhileOff.Recentred, 0f, 1.5f)]
    [InlineData(Start.MadeHidden, Part.OnAChild, WhileOff.Nothing, 0f, 1f)]
    [InlineData(Start.MadeHidden, Part.OnAChild, WhileOff.Moved, 3f, 1f)]
    [InlineData(Start.MadeHidden, Part.OnAChild, WhileOff.Resized, 0f, 2f)]
    public void A_bodys_collider_back_in_the_world_has_its_current_place_and_size(Start start, Part part, WhileOff change, float x, float top)
    {
        using var s = new PhysicsScene();
        var root = s.Runtime.CreateObject("Rig");
        root.Position = new Vector3(0, 0.5f, 0);
        var holder = part == Part.OnTheBody ? root : root.CreateChild("Blade");
        BoxCollider box;
        using (s.Runtime.Batch())
        {
            // The axe's way: a kinematic body whose box is switched off until play starts.
            root.AddComponent<Body>(b => { b.IsKinematic = true; b.UseGravity = false; });
            box = holder.AddComponent<BoxCollider>(c => c.Size = Vector3.One);
            if (start == Start.MadeHidden) box.Enabled = false;
        }
        s.Seconds(0.1f);
        if (start == Start.SwitchedOff)
        {
            Assert.True(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out _), "the box never joined");
            box.Enabled = false;
            s.Seconds(0.1f);
        }
        Assert.False(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out _), "the box is in the world while off");

        Change(change, holder, box);
        s.Seconds(0.1f);
        box.Enabled = true;

        Assert.True(s.World.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out var hit), "nothing where the box is now");
        Assert.Same(box, hit.Collider);
        Assert.Same(root.GetComponent<Body>(), box.AttachedBody);
        Assert.Equal(10f - top, hit.Distance, 3);
        if (x != 0f) Assert.False(s.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Layers.All, false, out _), "the box is still where it was");
    }

    /// <summary>Moves the collider's object 3 to the side, or makes its box 3 tall, its object 5 tall, or its box's centre half a unit higher.</summary>
    static void Change(WhileOff change, SceneObject o, BoxCollider box)
    {
        switch (change)
        {
            case WhileOff.Moved: o.LocalPosition += new Vector3(3, 0, 0); break;
            case WhileOff.Resized: box.Size = new Vector3(1, 3, 1); break;
            case WhileOff.Scaled: o.LocalScale = new Vector3(1, 5, 1); break;
            case WhileOff.Recentred: box.Center = new Vector3(0, 0.5f, 0); break;
        }
    }
}
