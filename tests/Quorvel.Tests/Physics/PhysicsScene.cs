/*
 * Lets a physics test put colliders and bodies into a runtime of its own, run simulated time and
 * read back what happened. The builder methods create objects in the host's runtime, the tests
 * query that runtime's physics world, and time passes when a test calls Seconds or steps the host.
 * A test that wants contact and trigger calls attaches a CallLog to the object of interest before
 * running time, then compares the recorded strings. Disposing the scene disposes the host, so
 * tests hold it in a using.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Physics;

namespace Quorvel.Tests.Physics;

/// <summary>A headless runtime with a few helpers to build small physics scenes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    /// <summary>
    /// The seed is fixed, so scenes start from the same random state on each run.
    /// </summary>
    public readonly HeadlessHost Host = new(new RuntimeOptions { Seed = 1 });

    public Runtime Runtime => Host.Runtime;
    public PhysicsWorld World => PhysicsWorld.Of(Runtime);

    /// <summary>A static box whose top face is at <paramref name="top"/>.</summary>
    public SceneObject Ground(float top = 0f, float size = 20f, int layer = Layers.Ground)
    {
        var o = Runtime.CreateObject("Ground");
        o.Layer = layer;
        // The box is 1 unit thick, so its centre goes half a unit below the wanted top: top 0
        // gives a centre at -0.5 and a slab from -1 to 0.
        o.Position = new Vector3(0, top - 0.5f, 0);
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 1, size));
        return o;
    }

    public SceneObject StaticBox(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = Layers.Default)
    {
        var o = Runtime.CreateObject(name);
        o.Layer = layer;
        o.Position = position;
        o.AddComponent<BoxCollider>(c => { c.Size = size; c.IsTrigger = trigger; });
        return o;
    }

    public SceneObject DynamicBox(string name, Vector3 position, Vector3 size, Action<Body>? configure = null)
    {
        var o = Runtime.CreateObject(name);
        o.Position = position;
        // Collider, body and the caller's settings go in as one batch; configure runs last, when
        // both components are attached, so it can set velocity or freeze axes before the batch
        // closes.
        using (Runtime.Batch())
        {
            o.AddComponent<BoxCollider>(c => c.Size = size);
            var b = o.AddComponent<Body>();
            configure?.Invoke(b);
        }
        return o;
    }

    public SceneObject DynamicSphere(string name, Vector3 position, float radius, Action<Body>? configure = null)
    {
        var o = Runtime.CreateObject(name);
        o.Position = position;
        using (Runtime.Batch())
        {
            o.AddComponent<SphereCollider>(c => c.Radius = radius);
            var b = o.AddComponent<Body>();
            configure?.Invoke(b);
        }
        return o;
    }

    public void Seconds(float s) => Host.RunSeconds(s);

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every contact and trigger call it receives, in order.</summary>
internal sealed class CallLog : Behaviour
{
    public readonly List<string> Calls = new();
    public readonly List<Contact> Begins = new();

    public int Count(string call) => Calls.Count(c => c == call);

    /// <summary>
    /// The name comes from the other side of the contact, and the contact itself is kept too, for
    /// tests that need more than the order of calls.
    /// </summary>
    protected internal override void OnContactBegin(Contact contact) { Calls.Add($"begin {contact.Other.Name}"); Begins.Add(contact); }
    protected internal override void OnContactEnd(Contact contact) => Calls.Add($"end {contact.Other.Name}");
    protected internal override void OnTriggerEnter(Collider other) => Calls.Add($"enter {other.Name}");
    protected internal override void OnTriggerExit(Collider other) => Calls.Add($"exit {other.Name}");
}
