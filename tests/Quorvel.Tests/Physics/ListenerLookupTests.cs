/*
 * Checks that a component's mask tells, from the moment it is attached, whether its type overrides
 * a contact or trigger callback. The small nested behaviours each override one callback, inherit
 * an override or merely hide one, and a table pairs each type with the expected answer. A second
 * test runs the simulation to show that the mask leads to real calls, using a component that takes
 * only the stay callbacks.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.Tests.Physics;

public class ListenerLookupTests
{
    /// <summary>
    /// Overrides only the frame callback, so it serves as the case without contact calls and as the
    /// one type that belongs in the frame lists.
    /// </summary>
    sealed class None : Behaviour { protected internal override void OnFrame() { } }
    sealed class Begin : Behaviour { protected internal override void OnContactBegin(Contact c) { } }
    sealed class Stay : Behaviour { protected internal override void OnContactStay(Contact c) { } }
    sealed class End : Behaviour { protected internal override void OnContactEnd(Contact c) { } }
    sealed class Enter : Behaviour { protected internal override void OnTriggerEnter(Collider other) { } }
    sealed class TriggerStay : Behaviour { protected internal override void OnTriggerStay(Collider other) { } }
    sealed class Exit : Behaviour { protected internal override void OnTriggerExit(Collider other) { } }
    class Listener : Behaviour { protected internal override void OnContactBegin(Contact c) { } }
    /// <summary>
    /// Declares nothing itself, so a lookup that examined only the type's own methods would miss
    /// the override in its base.
    /// </summary>
    sealed class Inherits : Listener { }
    // Same name, not an override: the physics world's virtual call still lands on the base's empty body.
    sealed class Hides : Behaviour { public new void OnContactBegin(Contact c) { } }

    public static TheoryData<Type, bool> Types => new()
    {
        { typeof(None), false },
        { typeof(Begin), true },
        { typeof(Stay), true },
        { typeof(End), true },
        { typeof(Enter), true },
        { typeof(TriggerStay), true },
        { typeof(Exit), true },
        { typeof(Inherits), true },
        { typeof(Hides), false },
    };

    // Known when the component attaches (a level's load, or a pooled object made then), so a body joining the world
    // in play has nothing left to look up.
    [Theory]
    [MemberData(nameof(Types))]
    public void Whether_a_component_takes_contact_calls_is_known_when_it_attaches(Type type, bool listens)
    {
        using var s = new PhysicsScene();
        var o = s.Runtime.CreateObject("Thing");
        // The component type is known only at run time while adding one takes a type argument, so
        // the private generic helper is closed over the type by reflection. Both binding flags are
        // needed to find a private static method.
        var add = typeof(ListenerLookupTests).GetMethod(nameof(Add), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var b = (Behaviour)add.MakeGenericMethod(type).Invoke(null, [o])!;
        Assert.Equal(listens, (b.Mask & LifecycleMask.Pairs) != 0);
        // Taking contact calls must not put a component into the frame lists as well.
        Assert.Equal(type == typeof(None), (b.Mask & LifecycleMask.Lists) != 0);
    }

    static T Add<T>(SceneObject o) where T : Behaviour, new() => o.AddComponent<T>();

    /// <summary>
    /// Has no begin or enter callback, so it gets nothing if listeners are recognised by those
    /// alone.
    /// </summary>
    sealed class StayCounter : Behaviour
    {
        public int Stays, TriggerStays;
        protected internal override void OnContactStay(Contact c) => Stays++;
        protected internal override void OnTriggerStay(Collider other) => TriggerStays++;
    }

    [Fact]
    public void A_component_taking_only_stay_calls_gets_them()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // The zone reaches from the ground up to y = 1, so the box resting at 0.25 lies inside it
        // while it touches the ground, and both counters run together.
        s.StaticBox("Zone", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), trigger: true);
        var box = s.DynamicBox("Box", new Vector3(0, 0.6f, 0), new Vector3(0.5f));
        var counter = box.AddComponent<StayCounter>();
        // The box drops 0.35 in about 0.27 s, which leaves some 36 of the 50 steps for stay calls,
        // far above the 10 required.
        s.Seconds(1f);
        Assert.True(counter.Stays > 10, $"{counter.Stays} contact stay calls");
        Assert.True(counter.TriggerStays > 10, $"{counter.TriggerStays} trigger stay calls");
    }
}
