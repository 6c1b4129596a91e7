using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Physics.Internal;

namespace Quorvel.Engine.Physics;

// Contact and trigger bookkeeping. The simulation reports every touching shape pair of awake bodies through the
// narrow-phase filter; we note the pairs per collider pair and, after the step, compare with the previous step to
// raise begin/enter, stay and end/exit calls. Trigger pairs are dropped from the solver there, so triggers push nothing.
public sealed partial class PhysicsWorld
{
    /// <summary>Shapes closer than this (a small gap) already count as touching for contact calls.</summary>
    const float ContactGap = 0.01f;

    readonly INarrowPhaseFilter? _edgeFilter;
    // Sized for a busy level (about 70 touching collider pairs at most in the largest), so play does not grow them.
    const int PairCapacity = 256;
    readonly Dictionary<long, Pair> _pairs = new(PairCapacity);
    readonly Stack<Pair> _pairPool = MakePairPool(PairCapacity / 2);
    readonly List<long> _endedKeys = new(PairCapacity / 4);
    readonly List<PairEvent> _events = new(PairCapacity);
    readonly List<IDynamicTreeProxy> _candidates = new(PairCapacity);

    static Stack<Pair> MakePairPool(int count)
    {
        var pool = new Stack<Pair>(count);
        for (int i = 0; i < count; i++) pool.Push(new Pair());
        return pool;
    }

    sealed class Pair
    {
        public Collider A = null!, B = null!;
        public int Seen;
        public bool Trigger;
        public bool Reported;
        public bool ReportedTrigger;
        public Vector3 Point, Normal, RelativeVelocity;
        public float Depth;
    }

    enum EventKind : byte { ContactBegin, ContactStay, ContactEnd, TriggerEnter, TriggerStay, TriggerExit }

    readonly record struct PairEvent(long Key, int Order, EventKind Kind, Collider A, Collider B, Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity);

    // The simulation finds touching pairs in an order of its own that differs between processes; calls go out in
    // collider order instead, so a seed replays the same game.
    static readonly Comparison<PairEvent> ByPair = static (x, y) => x.Key != y.Key ? x.Key.CompareTo(y.Key) : x.Order.CompareTo(y.Order);

    static long KeyOf(Collider a, Collider b) => ((long)a.Id << 32) | (uint)b.Id;

    /// <summary>
    /// Notes that two colliders touch in this step; <paramref name="normal"/> points from a to b. Of several touching
    /// shape pairs of one collider pair the deepest contact is kept (the lowest point on a tie), which does not depend
    /// on the order the simulation finds them in.
    /// </summary>
    void Record(Collider a, Collider b, bool trigger, Vector3 point, Vector3 normal, Vector3 relativeVelocity, float depth = 0f)
    {
        if (a.Id > b.Id) { (a, b) = (b, a); normal = -normal; relativeVelocity = -relativeVelocity; }
        long key = KeyOf(a, b);
        if (!_pairs.TryGetValue(key, out var p))
        {
            p = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
            p.A = a; p.B = b; p.Reported = false;
            _pairs[key] = p;
        }
        else if (p.Seen == _step && !Deeper(depth, point, p)) return;
        p.Seen = _step;
        p.Depth = depth;
        p.Trigger = trigger;
        p.Point = point;
        p.Normal = normal;
        p.RelativeVelocity = relativeVelocity;
    }

    static bool Deeper(float depth, Vector3 point, Pair kept)
    {
        if (depth != kept.Depth) return depth > kept.Depth;
        if (point.Y != kept.Point.Y) return point.Y < kept.Point.Y;
        if (point.X != kept.Point.X) return point.X < kept.Point.X;
        return point.Z < kept.Point.Z;
    }

    /// <summary>The narrow-phase hook: runs inside the single-threaded step, so it only records.</summary>
    sealed class PairRecorder : INarrowPhaseFilter
    {
        readonly PhysicsWorld _w;
        public PairRecorder(PhysicsWorld w) => _w = w;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (!_w.TryOwner(shapeA, out var sa) || !_w.TryOwner(shapeB, out var sb)) return true;
            var ca = sa.Collider;
            var cb = sb.Collider;
            // Trigger pairs stop at the broad phase; one only gets here if a collider turned into a trigger mid-step.
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (_w._edgeFilter is { } edge && !edge.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            if (penetration >= -ContactGap)
            {
                var p = (pointA.ToV() + pointB.ToV()) * 0.5f;
                var rel = VelocityAt(shapeA.RigidBody, p) - VelocityAt(shapeB.RigidBody, p);
                _w.Record(ca, cb, false, p, normal.ToV(), rel, penetration);
            }
            return true;
        }

        static Vector3 VelocityAt(RigidBody? rb, Vector3 point)
        {
            if (rb is null || rb.MotionType == MotionType.Static) return Vector3.Zero;
            return rb.Velocity.ToV() + Vector3.Cross(rb.AngularVelocity.ToV(), point - rb.Position.ToV());
        }
    }

    /// <summary>The collider a shape in the world belongs to; a static host's own record answers without a lookup.</summary>
    bool TryOwner(RigidBodyShape shape, out ColliderState state)
    {
        if (shape.RigidBody is { Tag: ColliderState own } host && own.Host == host) { state = own; return true; }
        return _shapeOwners.TryGetValue(shape, out state!);
    }

    /// <summary>Could the shape be a trigger's? A quick answer from its host, so most solid pairs need no lookup.</summary>
    static bool MaybeTrigger(RigidBodyShape shape)
    {
        switch (shape.RigidBody?.Tag)
        {
            case ColliderState own: return own.Collider.IsTrigger;
            case Body body:
                var colliders = body.Colliders;
                for (int i = 0; i < colliders.Count; i++) if (colliders[i].Collider.IsTrigger) return true;
                return false;
            default: return true;
        }
    }

    /// <summary>
    /// The broad-phase hook: takes trigger pairs out of the simulation before its contact test. The simulation would
    /// measure each such overlap in depth, which costs up to a hundred times a yes-or-no overlap test when a shape sits
    /// deep inside a large volume (a fox's detector sphere over the ground), only for the contact to be thrown away;
    /// the overlap test here is all a trigger needs. Pairs the simulation would skip anyway (no dynamic body, or both
    /// asleep) are left to <see cref="DetectKinematicTriggers"/> as before.
    /// </summary>
    sealed class TriggerSorter : IBroadPhaseFilter
    {
        readonly PhysicsWorld _w;
        public TriggerSorter(PhysicsWorld w) => _w = w;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape shapeA || proxyB is not RigidBodyShape shapeB) return true;
            var ra = shapeA.RigidBody;
            var rb = shapeB.RigidBody;
            // Most pairs the broad phase offers have no awake dynamic body (a walking animal over the ground): the library
            // drops those right after this call, so they are dropped here before any lookup. A trigger among them is
            // DetectKinematicTriggers' to test.
            if (ra is not null && rb is not null
                && (!ra.IsActive && !rb.IsActive || ra.MotionType != MotionType.Dynamic && rb.MotionType != MotionType.Dynamic))
                return false;
            if (!MaybeTrigger(shapeA) && !MaybeTrigger(shapeB)) return true;
            if (!_w.TryOwner(shapeA, out var sa) || !_w.TryOwner(shapeB, out var sb)) return true;
            if (!sa.Collider.IsTrigger && !sb.Collider.IsTrigger) return true;
            if (ra is null || rb is null) return false;
            var pa = ra.Position; var qa = ra.Orientation;
            var pb = rb.Position; var qb = rb.Orientation;
            if (NarrowPhase.Overlap(shapeA, shapeB, qa, qb, pa, pb))
                _w.Record(sa.Collider, sb.Collider, true, default, default, default);
            return false;
        }
    }

    /// <summary>
    /// The simulation skips pairs without a dynamic body, but a kinematic body still enters trigger volumes (and a
    /// kinematic trigger still notices static colliders); awake kinematic bodies are tested here.
    /// </summary>
    void DetectKinematicTriggers()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i].Jitter!;
            if (rb.MotionType != MotionType.Kinematic || !rb.IsActive) continue;
            foreach (var shape in rb.Shapes)
            {
                if (!TryOwner(shape, out var own)) continue;
                _candidates.Clear();
                var box = shape.WorldBoundingBox;
                _world.DynamicTree.Query(_candidates, box);
                bool sphere = AsSphere(shape, rb, out var center, out float radius);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not RigidBodyShape other || other.RigidBody is not { } orb || orb == rb) continue;
                    if (orb.MotionType == MotionType.Dynamic) continue; // the simulation tested this pair
                    if (!own.Collider.IsTrigger && !MaybeTrigger(other)) continue;
                    if (!TryOwner(other, out var os)) continue;
                    if (!own.Collider.IsTrigger && !os.Collider.IsTrigger) continue;
                    // The tree answers with its loose boxes; most candidates are already apart by their tight ones.
                    if (Apart(box, other.WorldBoundingBox)) continue;
                    var pa = rb.Position; var qa = rb.Orientation;
                    var pb = orb.Position; var qb = orb.Orientation;
                    int quick = orb.MotionType == MotionType.Static && sphere ? SphereAgainstBox(center, radius, other.WorldBoundingBox) : 0;
                    if (quick > 0 || (quick == 0 && NarrowPhase.Overlap(shape, other, qa, qb, pa, pb)))
                        Record(own.Collider, os.Collider, true, default, default, default);
                }
            }
        }
    }

    /// <summary>The world centre and radius of a sphere shape (plain, or moved, turned and evenly scaled).</summary>
    static bool AsSphere(RigidBodyShape shape, RigidBody body, out Vector3 center, out float radius)
    {
        switch (shape)
        {
            case SphereShape sphere:
                center = body.Position.ToV();
                radius = sphere.Radius;
                return true;
            case TransformedShape { OriginalShape: SphereShape sphere } t:
                var m = t.Transformation;
                var a = m.GetColumn(0).ToV();
                var b = m.GetColumn(1).ToV();
                var c = m.GetColumn(2).ToV();
                float la = a.Length();
                float tol = 1e-4f * la;
                if (MathF.Abs(b.Length() - la) > tol || MathF.Abs(c.Length() - la) > tol
                    || MathF.Abs(Vector3.Dot(a, b)) > tol * la || MathF.Abs(Vector3.Dot(a, c)) > tol * la || MathF.Abs(Vector3.Dot(b, c)) > tol * la)
                    break;
                center = body.Position.ToV() + MathX.Transform(t.Translation.ToV(), body.Orientation.ToQ());
                radius = sphere.Radius * la;
                return true;
        }
        center = default;
        radius = 0f;
        return false;
    }

    /// <summary>
    /// Settles a sphere against a shape from the shape's tight box alone where the box decides it: 1 when the whole box
    /// lies inside the sphere (the shape does too), -1 when the box lies outside it (so does the shape), 0 otherwise.
    /// A margin on each side leaves the knife edges to the exact test.
    /// </summary>
    static int SphereAgainstBox(Vector3 center, float radius, in JBoundingBox box)
    {
        var min = box.Min.ToV();
        var max = box.Max.ToV();
        var nearest = Vector3.Clamp(center, min, max);
        float margin = 1e-3f * MathF.Max(1f, radius);
        float r = radius + margin;
        if (Vector3.DistanceSquared(center, nearest) > r * r) return -1;
        var far = Vector3.Max(Vector3.Abs(center - min), Vector3.Abs(max - center));
        float inner = radius - margin;
        return inner > 0f && far.LengthSquared() < inner * inner ? 1 : 0;
    }

    static bool Apart(in JBoundingBox a, in JBoundingBox b)
        => a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z;

    /// <summary>
    /// Could the simulation have seen this pair in the step just run? Only bodies that were awake when the step began
    /// are tested (a body woken by a push is tested from the step after); a pair of resting bodies still holds.
    /// </summary>
    static bool WasTested(Pair p)
    {
        var ha = p.A.State?.Host;
        var hb = p.B.State?.Host;
        if (ha is null || hb is null) return false;
        if (TestedDynamic(ha) || TestedDynamic(hb)) return true;
        return p.Trigger && (TestedKinematic(ha) || TestedKinematic(hb));
    }

    static bool TestedDynamic(RigidBody rb) => rb.MotionType == MotionType.Dynamic && rb.Tag is Body { AwakeAtStepBefore: true };

    static bool TestedKinematic(RigidBody rb) => rb.MotionType == MotionType.Kinematic && rb.IsActive;

    void ReportPairs()
    {
        _events.Clear();
        _endedKeys.Clear();
        foreach (var (key, p) in _pairs)
        {
            if (p.Seen == _step)
            {
                if (p.Reported && p.ReportedTrigger != p.Trigger)
                {
                    // The collider switched between solid and trigger while touching: end the old kind, begin the new.
                    _events.Add(Event(key, p.ReportedTrigger ? EventKind.TriggerExit : EventKind.ContactEnd, p));
                    p.Reported = false;
                }
                _events.Add(Event(key, p.Reported
                    ? (p.Trigger ? EventKind.TriggerStay : EventKind.ContactStay)
                    : (p.Trigger ? EventKind.TriggerEnter : EventKind.ContactBegin), p));
                p.Reported = true;
                p.ReportedTrigger = p.Trigger;
            }
            else if (WasTested(p))
            {
                if (p.Reported) _events.Add(Event(key, p.ReportedTrigger ? EventKind.TriggerExit : EventKind.ContactEnd, p));
                _endedKeys.Add(key);
            }
        }
        foreach (var key in _endedKeys) Release(key);
        _events.Sort(ByPair);
        Dispatch();
    }

    PairEvent Event(long key, EventKind kind, Pair p) => new(key, _events.Count, kind, p.A, p.B, p.Point, p.Normal, p.RelativeVelocity);

    void Release(long key)
    {
        if (_pairs.Remove(key, out var p))
        {
            p.A = null!; p.B = null!;
            _pairPool.Push(p);
        }
    }

    /// <summary>Drops every pair of a collider that leaves the world, without end or exit calls.</summary>
    void ForgetPairs(Collider c)
    {
        if (_pairs.Count == 0) return;
        _endedKeys.Clear();
        foreach (var (key, p) in _pairs)
            if (p.A == c || p.B == c) _endedKeys.Add(key);
        foreach (var key in _endedKeys) Release(key);
        _endedKeys.Clear();
    }

    void Dispatch()
    {
        // Calls may add components, move or disable colliders, or start more work; the event list is ours alone.
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.A.State is null || e.B.State is null) continue; // one side left the world during an earlier call
            Deliver(e.Kind, e.A, e.B, e.Point, -e.Normal, e.RelativeVelocity);
            if (e.A.State is null || e.B.State is null) continue;
            Deliver(e.Kind, e.B, e.A, e.Point, e.Normal, -e.RelativeVelocity);
        }
        _events.Clear();
    }

    void Deliver(EventKind kind, Collider self, Collider other, Vector3 point, Vector3 normal, Vector3 rel)
    {
        var contact = new Contact(self, other, point, normal, rel);
        var obj = self.Object;
        DeliverTo(obj, kind, contact);
        if (self.State?.Owner is { } body && body.Object != obj && !body.Object.IsDestroyed) DeliverTo(body.Object, kind, contact);
    }

    void DeliverTo(SceneObject obj, EventKind kind, in Contact contact)
    {
        var comps = obj.Components;
        int n = comps.Count; // components added by a call get calls from the next step on
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled || !Listens(b)) continue;
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                switch (kind)
                {
                    case EventKind.ContactBegin: b.OnContactBegin(contact); break;
                    case EventKind.ContactStay: b.OnContactStay(contact); break;
                    case EventKind.ContactEnd: b.OnContactEnd(contact); break;
                    case EventKind.TriggerEnter: b.OnTriggerEnter(contact.Other); break;
                    case EventKind.TriggerStay: b.OnTriggerStay(contact.Other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(contact.Other); break;
                }
            }
            catch (Exception ex) { Runtime.ReportFault(b, ex); }
            _stats.CallBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    // Whether a component's type overrides a contact or trigger call is worked out with the rest of what the runtime
    // reads about the type when it first attaches (or on a start-up thread before that), never in play; most
    // components do not, and are skipped.
    static bool Listens(Behaviour b) => (b.Mask & LifecycleMask.Pairs) != 0;
}
