using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Quorvel.Engine.Physics.Internal;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Physics;

// Ray casts and sphere overlaps. Queries see the scene as it is at the call: bodies where the last step left them,
// and objects moved or colliders switched by code since then. A collider whose shape contains a ray's origin is not
// hit by that ray.
public sealed partial class PhysicsWorld
{
    DynamicTree.RayCastFilterPre _rayPre = null!;
    DynamicTree.RayCastFilterPost _rayPost = null!;
    DynamicTree.RayCastFilterPost _rayCollect = null!;
    DynamicTree.SweepCastFilterPre _sweepPre = null!;
    DynamicTree.SweepCastFilterPost _sweepPost = null!;
    int _queryMask;
    bool _queryIgnoreTriggers;
    Vector3 _queryOrigin, _queryDir;
    List<RaycastHit>? _collectInto;
    /// <summary>Shapes this close to a query sphere count as touching it.</summary>
    const float TouchTolerance = 1e-3f;

    readonly SphereShape _probe = new(1f);
    readonly List<Collider> _overlapScratch = new();

    void InitQueries()
    {
        _rayPre = RayPre;
        _rayPost = RayPost;
        _rayCollect = RayCollect;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
    }

    /// <summary>
    /// Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> (any length) up to
    /// <paramref name="maxDistance"/> and returns the nearest collider on a layer in <paramref name="layerMask"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool ignoreTriggers, out RaycastHit hit)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        bool found = RaycastNearest(origin, direction, maxDistance, layerMask, ignoreTriggers, out hit);
        _stats.QueryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return found;
    }

    bool RaycastNearest(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool ignoreTriggers, out RaycastHit hit)
    {
        hit = default;
        if (!BeginRay(origin, direction, maxDistance, layerMask, ignoreTriggers)) return false;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), _queryDir.ToJ(), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not RigidBodyShape shape || !TryOwner(shape, out var s)) return false;
        hit = new RaycastHit(origin + _queryDir * lambda, normal.ToV(), lambda, s.Collider);
        return true;
    }

    /// <summary>Casts <paramref name="ray"/>; see <see cref="Raycast(Vector3, Vector3, float, int, bool, out RaycastHit)"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, bool ignoreTriggers, out RaycastHit hit)
        => Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, ignoreTriggers, out hit);

    /// <summary>Every collider the ray meets (one hit per collider, the nearest), nearest first, added to <paramref name="results"/>; returns how many.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool ignoreTriggers, List<RaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int n = RaycastEvery(origin, direction, maxDistance, layerMask, ignoreTriggers, results);
        _stats.QueryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return n;
    }

    int RaycastEvery(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool ignoreTriggers, List<RaycastHit> results)
    {
        int start = results.Count;
        if (!BeginRay(origin, direction, maxDistance, layerMask, ignoreTriggers)) return 0;
        _collectInto = results;
        try { _world.DynamicTree.RayCast(origin.ToJ(), _queryDir.ToJ(), maxDistance, _rayPre, _rayCollect, out _, out _, out _); }
        finally { _collectInto = null; }
        // A mesh collider is many triangles: keep each collider's nearest hit only.
        results.Sort(start, results.Count - start, HitByDistance.Instance);
        for (int i = results.Count - 1; i > start; i--)
            for (int j = start; j < i; j++)
                if (results[j].Collider == results[i].Collider) { results.RemoveAt(i); break; }
        return results.Count - start;
    }

    /// <summary>Adds to <paramref name="results"/> every collider on a layer in the mask that overlaps the sphere (touching counts); returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, bool ignoreTriggers, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        return Overlap(center, radius, layerMask, ignoreTriggers, results, stopAtFirst: false);
    }

    /// <summary>Does any collider on a layer in the mask overlap the sphere?</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask, bool ignoreTriggers)
    {
        _overlapScratch.Clear();
        bool any = Overlap(center, radius, layerMask, ignoreTriggers, _overlapScratch, stopAtFirst: true) > 0;
        _overlapScratch.Clear();
        return any;
    }

    int Overlap(Vector3 center, float radius, int layerMask, bool ignoreTriggers, List<Collider> results, bool stopAtFirst)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int n = OverlapAll(center, radius, layerMask, ignoreTriggers, results, stopAtFirst);
        _stats.QueryTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        return n;
    }

    int OverlapAll(Vector3 center, float radius, int layerMask, bool ignoreTriggers, List<Collider> results, bool stopAtFirst)
    {
        if (_disposed || !(radius > 0f)) return 0;
        PrepareQuery();
        var c = center.ToJ();
        var reach = new Vector3(radius + TouchTolerance);
        var box = new JBoundingBox((center - reach).ToJ(), (center + reach).ToJ());
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        _probe.Radius = radius + TouchTolerance; // exact touching is a knife edge in floating point; count it in
        var identity = JQuaternion.Identity;
        int start = results.Count;
        foreach (var proxy in _candidates)
        {
            if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } rb) continue;
            if (!TryOwner(shape, out var s) || !Accepts(s.Collider, layerMask, ignoreTriggers)) continue;
            if (results.Contains(s.Collider)) continue;
            var p = rb.Position; var q = rb.Orientation;
            if (!NarrowPhase.Overlap(_probe, shape, identity, q, c, p)) continue;
            results.Add(s.Collider);
            if (stopAtFirst) break;
        }
        _candidates.Clear();
        return results.Count - start;
    }

    bool BeginRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool ignoreTriggers)
    {
        if (_disposed || !(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        PrepareQuery();
        _queryDir = direction / len;
        _queryOrigin = origin;
        _queryMask = layerMask;
        _queryIgnoreTriggers = ignoreTriggers;
        return true;
    }

    /// <summary>Queries see the scene as it is now: colliders switched on or off and objects moved by code since the last step.</summary>
    void PrepareQuery()
    {
        if (!InSync) SyncScene();
    }

    static bool Accepts(Collider c, int mask, bool ignoreTriggers)
        => !(ignoreTriggers && c.IsTrigger) && (mask & (1 << (c.Object.Layer & 31))) != 0;

    bool RayPre(IDynamicTreeProxy proxy)
        => proxy is RigidBodyShape shape && TryOwner(shape, out var s) && Accepts(s.Collider, _queryMask, _queryIgnoreTriggers);

    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0f;

    bool RayCollect(DynamicTree.RayCastResult r)
    {
        if (r.Lambda > 0f && r.Entity is RigidBodyShape shape && TryOwner(shape, out var s))
            _collectInto!.Add(new RaycastHit(_queryOrigin + _queryDir * r.Lambda, r.Normal.ToV(), r.Lambda, s.Collider));
        return false; // keep searching: every hit is wanted
    }

    sealed class HitByDistance : IComparer<RaycastHit>
    {
        public static readonly HitByDistance Instance = new();
        public int Compare(RaycastHit a, RaycastHit b) => a.Distance.CompareTo(b.Distance);
    }
}
