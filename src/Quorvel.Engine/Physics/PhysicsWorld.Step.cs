using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quorvel.Engine.Physics.Internal;

namespace Quorvel.Engine.Physics;

// One fixed step: follow the scene, apply queued work, simulate, write poses back, report contacts.
public sealed partial class PhysicsWorld
{
    const float SweepSkin = 0.005f;

    int _step;
    PhysicsStepStats _stats;

    /// <summary>What the steps so far cost, summed: for benchmarks and diagnostics.</summary>
    public PhysicsStepStats Stats => _stats;

    /// <summary>Advances the world by <paramref name="dt"/> seconds; the frame loop calls this once per fixed step.</summary>
    internal void Step(float dt)
    {
        if (_disposed || dt <= 0f) return;
        _step++;
        long t0 = Stopwatch.GetTimestamp();
        _spares ??= LibraryRoom.ForWorld(_world, out _);
        SyncScene();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        ApplyQueued(dt);
        _spares.TopUp();
        long t1 = Stopwatch.GetTimestamp();
        long bytes1 = GC.GetAllocatedBytesForCurrentThread();
        _world.Step(dt, multiThread: false);
        long t2 = Stopwatch.GetTimestamp();
        long bytes2 = GC.GetAllocatedBytesForCurrentThread();
        AfterSimulation();
        DetectKinematicTriggers();
        WriteBack();
        long t3 = Stopwatch.GetTimestamp();
        long calls = _stats.CallBytes;
        ReportPairs();
        long t4 = Stopwatch.GetTimestamp();
        long bytes3 = GC.GetAllocatedBytesForCurrentThread();
        _stats.Steps++;
        _stats.SyncTicks += t1 - t0;
        _stats.SimulationTicks += t2 - t1;
        _stats.WriteBackTicks += t3 - t2;
        _stats.ContactTicks += t4 - t3;
        _stats.SyncBytes += bytes1 - bytes0;
        _stats.SimulationBytes += bytes2 - bytes1;
        _stats.AfterBytes += bytes3 - bytes2 - (_stats.CallBytes - calls);
    }

    /// <summary>Brings the world up to date with the scene: new or rebuilt colliders, and objects moved by code.</summary>
    void SyncScene()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        ResolvePending();
        SyncStatics();
        SyncBodies();
        if (_pending.Count > 0) ResolvePending();
        _syncedEpoch = _runtime.TransformEpoch;
        _stats.SyncBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
    }

    /// <summary>The runtime's transform count when the world last matched the scene; while it holds, a query need not look again.</summary>
    int _syncedEpoch = -1;

    /// <summary>Does the world still match the scene: nothing moved and no collider is waiting since the last sync?</summary>
    bool InSync => _pending.Count == 0 && _runtime.TransformEpoch == _syncedEpoch;

    readonly List<ColliderState> _movedStatics = new(Runtime.MovedRoom);
    static readonly Comparison<ColliderState> LaterInListFirst = static (a, b) => b.StaticIndex.CompareTo(a.StaticIndex);

    void SyncStatics()
    {
        // Only the objects whose transform changed are looked at: walking all the ground each step touched a few
        // hundred objects that never move, and the frame after an idle wait finds none of them in the cache.
        var moved = _runtime.MovedStatics;
        if (moved.Count == 0) return;
        for (int i = 0; i < moved.Count; i++)
        {
            var o = moved[i];
            o.StaticMoveNoted = false;
            if (o.StaticColliders == 0) continue;
            var comps = o.ComponentList;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Collider { State: { StaticIndex: >= 0 } st } && st.World == this) _movedStatics.Add(st);
        }
        moved.Clear();
        // In the order a walk of the whole list from its end would meet them, so rebuilds queue as they always did.
        if (_movedStatics.Count > 1) _movedStatics.Sort(LaterInListFirst);
        for (int i = 0; i < _movedStatics.Count; i++)
        {
            var s = _movedStatics[i];
            var o = s.Object;
            if (o.TransformVersion == s.Version) continue;
            var world = o.WorldMatrix;
            Vector3 p = o.Position;
            Quaternion r = o.Rotation;
            s.Version = o.TransformVersion;
            MathX.Invert(JitterMath.Pose(p, r), out var inv);
            var local = ShapeFactory.LocalMatrix(s.Collider, world, inv);
            if (!JitterMath.NearlyEqual(local, s.Local)) { Enqueue(s); continue; }
            var host = s.Host!;
            host.Position = p.ToJ();
            host.Orientation = r.ToJ();
        }
        _movedStatics.Clear();
    }

    void SyncBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var rb = b.Jitter!;
            var o = b.Object;
            bool moved = o.TransformVersion != b.Version;
            if (moved)
            {
                var p = o.Position;
                var r = o.Rotation;
                b.Version = o.TransformVersion;
                if (Vector3.DistanceSquared(p, rb.Position.ToV()) > 1e-10f) rb.Position = p.ToJ();
                if (!JitterMath.NearlyEqual(r, rb.Orientation.ToQ())) rb.Orientation = r.ToJ();
            }
            if (moved || b.HasChildColliders) SyncBodyColliders(b);
        }
    }

    /// <summary>Follows colliders whose placement on the body changed: a turning child, or a rescaled object.</summary>
    void SyncBodyColliders(Body b)
    {
        var bo = b.Object;
        Matrix4x4 inv = default;
        bool haveInv = false, turned = false;
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var s = b.Colliders[i];
            var o = s.Object;
            if (o.TransformVersion == s.Version) continue;
            var world = o.WorldMatrix;
            s.Version = o.TransformVersion;
            if (!haveInv) { MathX.Invert(JitterMath.Pose(bo.Position, bo.Rotation), out inv); haveInv = true; }
            var local = ShapeFactory.LocalMatrix(s.Collider, world, inv);
            if (JitterMath.NearlyEqual(local, s.Local)) continue;
            s.Local = local;
            if (s.Adjustable is { } t)
            {
                t.Translation = local.Translation.ToJ();
                t.Transformation = JitterMath.LinearToJ(local);
                b.Jitter!.SetActivationState(true);
                turned = true;
            }
            else Enqueue(s);
        }
        if (turned) ForgetContactsIfPinned(b, b.Jitter!);
    }

    void ApplyQueued(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var rb = b.Jitter!;
            b.MovedThisStep = false;

            if (b.RotationTarget is { } rot)
            {
                b.RotationTarget = null;
                rb.Orientation = rot.ToJ();
            }

            bool dynamic = rb.MotionType == MotionType.Dynamic;
            var force = b.PendingForce + b.ConstantForce;
            var torque = b.PendingTorque + b.ConstantTorque;
            b.PendingForce = Vector3.Zero;
            b.PendingTorque = Vector3.Zero;
            if (dynamic && (force != Vector3.Zero || torque != Vector3.Zero))
            {
                // Applied here rather than through the library's force accumulator, which acts one step late.
                ref var data = ref rb.Data;
                var invMass = data.InverseMassVector.ToV();
                var dv = force * invMass * dt;
                var dw = JVector.Transform(torque.ToJ(), (JMatrix)data.InverseInertiaWorld).ToV() * dt;
                if (dv != Vector3.Zero) rb.Velocity = (rb.Velocity.ToV() + dv).ToJ();
                if (dw != Vector3.Zero) rb.AngularVelocity = (rb.AngularVelocity.ToV() + dw).ToJ();
                rb.SetActivationState(true);
            }

            if (b.MoveTarget is { } target)
            {
                b.MoveTarget = null;
                var delta = target - rb.Position.ToV();
                if (delta.LengthSquared() < 1e-12f) continue;
                if (!dynamic) delta = SweepClamp(b, delta);
                var inject = delta / dt;
                b.VelocityBeforeMove = rb.Velocity.ToV();
                b.InjectedVelocity = inject;
                b.MovedThisStep = true;
                // The solver carries the move: it meets walls and pushes what is in the way, like any motion.
                rb.Velocity = (b.VelocityBeforeMove + inject).ToJ();
                // A scripted move is swept only when it carries the body far against its own size in this step.
                if (dynamic && !b.ContinuousCollision && LargeAgainstSize(rb, (inject + b.VelocityBeforeMove).Length() * dt)) rb.EnableCcd = true;
                rb.SetActivationState(true);
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="travel"/> in one step is large against the body's thinnest extent: a quarter of it, past
    /// which a discrete step could carry it through a thin wall without the two ever overlapping.
    /// </summary>
    static bool LargeAgainstSize(RigidBody rb, float travel)
    {
        if (travel <= 0f) return false;
        float thinnest = float.MaxValue;
        foreach (var shape in rb.Shapes)
        {
            var box = shape.WorldBoundingBox;
            var size = box.Max - box.Min;
            thinnest = MathF.Min(thinnest, MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        }
        return thinnest == float.MaxValue || travel > 0.25f * thinnest;
    }

    void AfterSimulation()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.MovedThisStep) continue;
            var rb = b.Jitter!;
            if (rb.MotionType != MotionType.Dynamic) { rb.Velocity = b.VelocityBeforeMove.ToJ(); continue; }
            if (!b.ContinuousCollision) rb.EnableCcd = false;
            // Take back the part of the move's velocity that is still there; what a wall took away stays taken.
            var inject = b.InjectedVelocity;
            float len = inject.Length();
            var dir = inject / len;
            var v = rb.Velocity.ToV();
            float along = Vector3.Dot(v, dir);
            float remove = Math.Clamp(along, 0f, len);
            rb.Velocity = (v - dir * remove).ToJ();
        }
    }

    void WriteBack()
    {
        bool wasInSync = InSync;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var rb = b.Jitter!;
            b.AwakeAtStepBefore = b.AwakeAtLastStep;
            b.AwakeAtLastStep = rb.IsActive;
            if (!rb.IsActive) continue;
            var o = b.Object;
            var p = rb.Position;
            var q = rb.Orientation;
            // Writing the same pose again onto an untouched object gives it the same bits; it would only mark the
            // object and every part below it as moved (a resting kinematic animal stays awake).
            if (o.TransformVersion == b.WrittenVersion && JitterMath.SameBits(p, b.WrittenPosition) && JitterMath.SameBits(q, b.WrittenOrientation))
                continue;
            o.SetPositionAndRotation(p.ToV(), q.ToQ());
            _ = o.WorldMatrix; // clean, so the next change of this object or a parent bumps the version again
            b.Version = o.TransformVersion;
            b.WrittenVersion = b.Version;
            b.WrittenPosition = p;
            b.WrittenOrientation = q;
        }
        // Only the poses just written changed since this step's sync, and the world already has them: the queries of
        // the frame need not follow the scene again until something else moves.
        if (wasInSync) _syncedEpoch = _runtime.TransformEpoch;
    }

    // ---- kinematic moves ----

    Body? _sweepBody;
    Vector3 _sweepDir;

    /// <summary>Shortens a kinematic move so that it ends at the first static or kinematic solid in the way.</summary>
    Vector3 SweepClamp(Body b, Vector3 delta)
    {
        var rb = b.Jitter!;
        float len = delta.Length();
        _sweepBody = b;
        _sweepDir = delta / len;
        float best = 1f;
        var pos = rb.Position;
        var orient = rb.Orientation;
        var dir = delta.ToJ();
        foreach (var shape in rb.Shapes)
        {
            if (TryOwner(shape, out var own) && own.Collider.IsTrigger) continue;
            if (_world.DynamicTree.SweepCast(shape, orient, pos, dir, best, _sweepPre, _sweepPost, out _, out _, out _, out _, out float lambda))
                best = MathF.Min(best, lambda);
        }
        _sweepBody = null;
        if (best >= 1f) return delta;
        float travel = MathF.Max(0f, best * len - SweepSkin);
        return _sweepDir * travel;
    }

    bool SweepPre(Jitter2.Collision.IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape || !TryOwner(shape, out var s)) return false;
        if (s.Owner == _sweepBody || s.Collider.IsTrigger) return false;
        return shape.RigidBody is { MotionType: not MotionType.Dynamic };
    }

    bool SweepPost(Jitter2.Collision.DynamicTree.SweepCastResult r)
    {
        // Shapes already touching at the start, or met while moving away from them, do not stop the move.
        if (r.Lambda <= 0f) return false;
        return Vector3.Dot(r.Normal.ToV(), _sweepDir) > 1e-4f;
    }
}
