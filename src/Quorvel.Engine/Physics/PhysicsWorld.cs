using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Quorvel.Engine.Physics.Internal;

namespace Quorvel.Engine.Physics;

/// <summary>
/// The rigid-body world of one runtime: bodies, colliders, trigger volumes, contact and trigger calls, and queries.
/// It steps once per fixed physics step of the frame loop (1/50 s), single-threaded on the main thread.
/// </summary>
/// <remarks>
/// Order inside a step: objects moved by code are followed (bodies teleport, static colliders move), queued forces and
/// moves are applied, the simulation advances, objects take their bodies' new poses, and then the contact and trigger
/// calls of the step run, on the main thread. The calls go to the enabled behaviours on the collider's object and, for a
/// collider on a descendant of its body's object, also to those on the body's object.
/// <para>Solid contacts need a dynamic body on one side; trigger volumes also notice kinematic bodies and static colliders
/// passing kinematic triggers. A pair of bodies that fall asleep while touching keeps its state without stay calls.</para>
/// <para>A collider that leaves the world (disabled, deactivated or destroyed) ends its contacts and trigger overlaps
/// silently: neither side gets an end or exit call for it, so an object destroyed inside a trigger never exits it.</para>
/// </remarks>
public sealed partial class PhysicsWorld : IRuntimeSystem
{
    readonly Runtime _runtime;
    readonly World _world;
    readonly Dictionary<RigidBodyShape, ColliderState> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    readonly List<ColliderState> _statics = new();
    readonly List<Body> _bodies = new();
    readonly List<ColliderState> _pending = new();
    readonly List<Collider> _made = new();
    // Static hosts whose collider left the world, emptied, for the next static collider: a collider switched on and
    // off in play (a coin, a passage's spot) would otherwise make a library body each time.
    readonly Stack<RigidBody> _spareHosts = new(LibraryRoom.Islands);
    // Given at the first step, not when the world is made: the level build that makes it is timed, and the room costs a
    // fresh process a millisecond or two of reflection; the level's own colliders join the world in that first step anyway.
    LibraryRoom.Spares? _spares;
    bool _disposed;

    PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World();
        _world.Gravity = new Vector3(0f, -9.81f, 0f).ToJ();
        // A seed must replay a run to the bit: the regular solver takes contacts in the order the broad phase found
        // them, which differs between processes; this mode sorts them by their creation first.
        _world.SolveMode = Jitter2.SolveMode.Deterministic;
        PairSetSize.Apply(_world.DynamicTree);
        _edgeFilter = _world.NarrowPhaseFilter;
        _world.NarrowPhaseFilter = new PairRecorder(this);
        _world.BroadPhaseFilter = new TriggerSorter(this);
        InitQueries();
    }

    /// <summary>
    /// Does ahead, on a start-up thread, what the first world costs the main thread besides the world itself: the
    /// comparers of the library's collections (made by reflection at first use) and the reflection this layer reads the
    /// library's internals with. Makes no world, body or shape: those take numbers from the library's one counter,
    /// which a seeded game's contact order depends on.
    /// </summary>
    internal static void PrepareLibrary()
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(PairSetSize).TypeHandle);
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(LibraryRoom).TypeHandle);
        _ = new PriorityQueue<int, double>();
        _ = EqualityComparer<Jitter2.Unmanaged.JHandle<ContactData>>.Default;
    }

    internal Jitter2.Collision.DynamicTree DynamicTreeForTests => _world.DynamicTree;

    /// <summary>The physics world of <paramref name="runtime"/>, created on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime) => runtime.GetOrAddSystem(static rt => new PhysicsWorld(rt));

    /// <summary>Physics runs before the other systems in each hook.</summary>
    public int Order => -100;

    /// <summary>Acceleration of bodies that use gravity; (0, −9.81, 0) by default.</summary>
    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>Bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Bodies that are awake (being simulated).</summary>
    public int AwakeBodyCount
    {
        get
        {
            int n = 0;
            foreach (var b in _bodies) if (b.Jitter is { IsActive: true }) n++;
            return n;
        }
    }

    // ---- colliders ----

    internal void AddCollider(Collider c)
    {
        if (c.State is not null || _disposed) return;
        var s = c.Kept is { } kept && kept.World == this ? kept : new ColliderState(this, c);
        c.Kept = s;
        c.State = s;
        Enqueue(s);
    }

    internal void NoteMade(Collider c)
    {
        if (!_disposed) _made.Add(c);
    }

    /// <summary>
    /// Colliders made since the last step that are still out of the world (made on a switched-off object) get their
    /// shapes ready, as if they had been placed and switched off: made at load, they join in play without making anything.
    /// </summary>
    void PrepareMade()
    {
        for (int i = 0; i < _made.Count; i++)
        {
            var c = _made[i];
            if (c.State is not null || c.Kept is not null || c.IsDestroyed || c.Object.IsDestroyed || c.Object.IsDestroyPending) continue;
            var s = new ColliderState(this, c);
            c.Kept = s;
            PrepareReturn(s);
        }
        _made.Clear();
    }

    internal void RemoveCollider(Collider c)
    {
        var s = c.State;
        if (s is null) return;
        if (!_disposed)
        {
            if (s.Host is null && s.Pending) PrepareReturn(s);
            else Detach(s);
        }
        s.Pending = false;
        c.State = null;
        ForgetPairs(c);
    }

    internal void MarkShapeDirty(Collider c)
    {
        if (c.State is { } s) Enqueue(s);
    }

    void Enqueue(ColliderState s)
    {
        if (s.Pending) return;
        s.Pending = true;
        _pending.Add(s);
    }

    /// <summary>Places every waiting collider on its host; run before each step and query so both see current structure.</summary>
    void ResolvePending()
    {
        if (_made.Count > 0) PrepareMade();
        if (_pending.Count == 0) return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var s = _pending[i];
            if (!s.Pending || s.Collider.State != s) continue;
            s.Pending = false;
            Detach(s);
            Attach(s);
        }
        _pending.Clear();
    }

    static Body? FindOwner(Collider c)
    {
        for (var o = c.Object; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Body { Jitter: not null } b) return b;
        }
        return null;
    }

    void Attach(ColliderState s)
    {
        var owner = FindOwner(s.Collider);
        var obj = s.Object;
        var world = obj.WorldMatrix;
        s.Version = obj.TransformVersion;
        if (owner is not null)
        {
            var host = owner.Jitter!;
            var bo = owner.Object;
            var hostPose = JitterMath.Pose(bo.Position, bo.Rotation);
            MathX.Invert(hostPose, out var inv);
            bool child = obj != bo;
            BuildShapes(s, ShapeFactory.LocalMatrix(s.Collider, world, inv), child, owner);
            s.Owner = owner;
            s.Host = host;
            owner.Colliders.Add(s);
            if (child) owner.HasChildColliders = true;
            foreach (var shape in s.Shapes) { host.AddShape(shape, MassInertiaUpdateMode.Preserve); _shapeOwners[shape] = s; }
            UpdateMass(owner);
            UpdateMaterial(owner);
            host.SetActivationState(true);
        }
        else
        {
            var pose = JitterMath.Pose(obj.Position, obj.Rotation);
            MathX.Invert(pose, out var inv);
            BuildShapes(s, ShapeFactory.LocalMatrix(s.Collider, world, inv), child: false, owner: null);
            var host = _spareHosts.Count > 0 ? _spareHosts.Pop() : NewStaticHost();
            host.Position = obj.Position.ToJ();
            host.Orientation = obj.Rotation.ToJ();
            host.Tag = s;
            foreach (var shape in s.Shapes) { host.AddShape(shape, MassInertiaUpdateMode.Preserve); _shapeOwners[shape] = s; }
            host.MotionType = MotionType.Static;
            host.Friction = s.Collider.Friction;
            host.Restitution = s.Collider.Restitution;
            s.Owner = null;
            s.Host = host;
            s.StaticIndex = _statics.Count;
            _statics.Add(s);
            obj.StaticColliders++;
        }
    }

    RigidBody NewStaticHost()
    {
        var host = _world.CreateRigidBody();
        LibraryRoom.ForBody(host, moving: false);
        return host;
    }

    /// <summary>
    /// Fills the collider's shapes for a host at <paramref name="local"/> (on <paramref name="owner"/>'s body, or a
    /// static host when null). The collider takes back the shapes it has in store when they were made for the same
    /// host and shape, and for the same placement on it (a shape on a child object moves on its body anyway, so any
    /// placement does): a collider switched off and on in play (a pooled coin, a passage's spot, the axe at a level's
    /// start) then costs no new shapes.
    /// </summary>
    static void BuildShapes(ColliderState s, in Matrix4x4 local, bool child, Body? owner)
    {
        var c = s.Collider;
        if (s.Spare.Count > 0 && s.SpareOwner == owner && s.SpareVersion == c.ShapeVersion
            && (s.SpareAdjustable is not null && child || s.SpareAdjustable is null && !child && JitterMath.NearlyEqual(local, s.SpareLocal)))
        {
            (s.Shapes, s.Spare) = (s.Spare, s.Shapes);
            s.Spare.Clear();
            s.Local = local;
            s.Adjustable = s.SpareAdjustable;
            s.SpareAdjustable = null;
            if (s.Adjustable is { } t)
            {
                t.Translation = local.Translation.ToJ();
                t.Transformation = JitterMath.LinearToJ(local);
            }
            return;
        }
        s.Spare.Clear();
        s.SpareAdjustable = null;
        s.Local = local;
        s.Adjustable = ShapeFactory.Build(c, local, adjustable: child, staticHost: owner is null, s.Shapes);
    }

    /// <summary>
    /// A collider switched off before it was ever placed (a passage's spot hidden until it is paid, a pooled object put
    /// away as it is made, the axe until the level starts) gets its shapes now, at load: switched on in play, it then
    /// joins the world as one that left it would (a static one takes a host that another static collider left).
    /// </summary>
    void PrepareReturn(ColliderState s)
    {
        var c = s.Collider;
        if (c is MeshCollider || s.Spare.Count > 0) return;
        var owner = FindOwner(c);
        var obj = s.Object;
        var host = owner?.Object ?? obj;
        MathX.Invert(JitterMath.Pose(host.Position, host.Rotation), out var inv);
        var local = ShapeFactory.LocalMatrix(c, obj.WorldMatrix, inv);
        s.SpareAdjustable = ShapeFactory.Build(c, local, adjustable: obj != host, staticHost: owner is null, s.Spare);
        s.SpareOwner = owner;
        s.SpareVersion = c.ShapeVersion;
        s.SpareLocal = local;
    }

    /// <summary>Takes a collider's shapes off their host and keeps them as its spare shapes; a static collider's host goes to the spare hosts.</summary>
    void Detach(ColliderState s)
    {
        var host = s.Host;
        if (host is null) { s.Shapes.Clear(); return; }
        foreach (var shape in s.Shapes) _shapeOwners.Remove(shape);
        if (s.Owner is { } owner)
        {
            if (owner.Jitter == host)
            {
                foreach (var shape in s.Shapes) host.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                host.SetActivationState(true);
                KeepAsSpare(s, owner);
            }
            owner.Colliders.Remove(s);
            owner.HasChildColliders = owner.Colliders.Exists(static x => x.Object != x.Owner!.Object);
            if (owner.Jitter is not null) { UpdateMass(owner); UpdateMaterial(owner); }
        }
        else
        {
            foreach (var shape in s.Shapes) host.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            host.Tag = null;
            _spareHosts.Push(host);
            RemoveStatic(s);
            KeepAsSpare(s, owner: null);
        }
        s.Shapes.Clear();
        s.Adjustable = null;
        s.Owner = null;
        s.Host = null;
    }

    void RemoveStatic(ColliderState s)
    {
        int at = s.StaticIndex;
        _statics.RemoveAt(at);
        for (int i = at; i < _statics.Count; i++) _statics[i].StaticIndex = i;
        s.StaticIndex = -1;
        s.Object.StaticColliders--;
    }

    /// <summary>The shapes just taken off the host become the spare ones, noted with what they were built for (a static collider's are never adjustable).</summary>
    static void KeepAsSpare(ColliderState s, Body? owner)
    {
        (s.Spare, s.Shapes) = (s.Shapes, s.Spare);
        s.SpareOwner = owner;
        s.SpareAdjustable = s.Adjustable;
        s.SpareVersion = s.Collider.ShapeVersion;
        s.SpareLocal = s.Local;
    }

    /// <summary>Replaces a collider's shapes in place on the same host after its placement relative to the host changed.</summary>
    void Rebuild(ColliderState s)
    {
        Detach(s);
        Attach(s);
    }

    // ---- bodies ----

    internal void AddBody(Body b)
    {
        if (b.Jitter is not null || _disposed) return;
        var o = b.Object;
        var rb = _world.CreateRigidBody();
        LibraryRoom.ForBody(rb, moving: true);
        rb.Tag = b;
        rb.Position = o.Position.ToJ();
        rb.Orientation = o.Rotation.ToJ();
        b.Version = o.TransformVersion;
        b.Jitter = rb;
        b.World = this;
        rb.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.AffectedByGravity = b.UseGravity;
        rb.AllowedMotion = Body.ToMotion(b.Frozen);
        rb.EnableCcd = b.ContinuousCollision;
        rb.SetMassInertia(b.Mass);
        ApplyDamping(b);
        rb.Velocity = b.StoredVelocity.ToJ();
        rb.AngularVelocity = b.StoredAngularVelocity.ToJ();
        _bodies.Add(b);
        // Colliders below that are static or belong to a farther body now belong to this one.
        foreach (var c in o.GetComponentsInChildren<Collider>())
            if (c.State is { } s) Enqueue(s);
    }

    internal void RemoveBody(Body b)
    {
        var rb = b.Jitter;
        if (rb is null) return;
        if (_disposed) { b.Jitter = null; b.World = null; b.Colliders.Clear(); return; }
        foreach (var s in b.Colliders)
        {
            foreach (var shape in s.Shapes) _shapeOwners.Remove(shape);
            // The shapes leave with the library's body and cannot join another one.
            s.Shapes.Clear();
            s.Spare.Clear();
            s.SpareAdjustable = null;
            s.Adjustable = null;
            s.Owner = null;
            s.Host = null;
            if (s.Collider.State == s && !s.Object.IsDestroyPending) Enqueue(s);
        }
        b.Colliders.Clear();
        b.HasChildColliders = false;
        _world.Remove(rb);
        _bodies.Remove(b);
        b.Jitter = null;
        b.World = null;
        b.MoveTarget = null;
        b.RotationTarget = null;
    }

    internal void UpdateMass(Body b)
    {
        if (b.Jitter is not { } rb) return;
        try { rb.SetMassInertia(b.Mass); }
        catch (ArgumentException) { rb.SetMassInertia(Jitter2.LinearMath.JSymmetricMatrix.Identity, b.Mass, false); }
    }

    void UpdateMaterial(Body b)
    {
        if (b.Jitter is not { } rb) return;
        float friction = 0f, restitution = 0f;
        bool any = false;
        foreach (var s in b.Colliders)
        {
            if (s.Collider.IsTrigger) continue;
            friction = MathF.Max(friction, s.Collider.Friction);
            restitution = MathF.Max(restitution, s.Collider.Restitution);
            any = true;
        }
        rb.Friction = any ? friction : 0.5f;
        rb.Restitution = restitution;
    }

    internal void ApplyDamping(Body b)
    {
        if (b.Jitter is not { } rb) return;
        float dt = _runtime.Time.FixedDeltaTime;
        rb.Damping = (StepLoss(b.Drag, dt), StepLoss(b.AngularDrag, dt));
    }

    static float StepLoss(float perSecond, float dt) => Math.Clamp(1f - MathF.Exp(-perSecond * dt), 0f, 1f);

    // ---- runtime hooks ----

    void IRuntimeSystem.PhysicsStep(float dt) => Step(dt);

    void IDisposable.Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }
}
