using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Navigation;

/// <summary>Which colliders a surface bakes from.</summary>
public enum NavCollectScope
{
    /// <summary>Colliders anywhere in the loaded scenes.</summary>
    Scene,
    /// <summary>Colliders on the surface's own object and its descendants (a level root).</summary>
    Children,
}

/// <summary>
/// A walkable surface baked at run time from ground colliders: the upward faces of solid box colliders and the
/// upward triangles of mesh colliders that pass the filters, eroded by the agent radius so agents keep off the
/// edges, minus the holes of active <see cref="NavObstacle"/>s. Trigger volumes and switched-off colliders are not
/// ground. The bake is a snapshot: when the ground changes (a deck made solid, a block added) call
/// <see cref="Rebake"/>; obstacles and links, by contrast, are followed without a bake.
/// </summary>
public sealed class NavSurface : Behaviour
{
    NavBakeSettings _settings = new();
    // Kept from bake to bake, with the grid itself, so baking again during play allocates nothing.
    readonly List<Triangle> _triangles = new();
    readonly List<OrientedBox> _covers = new();
    readonly List<Collider> _colliders = new();
    NavGrid? _spare;

    /// <summary>Agent and grid sizes used by the next bake.</summary>
    public NavBakeSettings Settings
    {
        get => _settings;
        set { ArgumentNullException.ThrowIfNull(value); value.Validate(); _settings = value; }
    }

    /// <summary>Layers (bit per layer index) whose colliders count as ground; all by default.</summary>
    public int LayerMask { get; set; } = ~0;

    /// <summary>When set, only colliders on objects with this tag count as ground.</summary>
    public string? GroundTag { get; set; }

    /// <summary>An extra test a collider must pass to count as ground.</summary>
    public Func<Collider, bool>? Include { get; set; }

    /// <summary>Where colliders are collected from.</summary>
    public NavCollectScope Scope { get; set; } = NavCollectScope.Scene;

    internal NavGrid? Grid { get; private set; }

    /// <summary>True once a bake found walkable ground.</summary>
    public bool IsBaked => Grid is not null;

    /// <summary>Cells of the last bake (walkable or not).</summary>
    public int CellCount => Grid?.NodeCount ?? 0;

    /// <summary>Cells an agent may stand on now (after erosion and obstacles).</summary>
    public int WalkableCellCount => Grid?.WalkableCount ?? 0;

    /// <summary>Separate walkable pieces now (links not counted).</summary>
    public int RegionCount => Grid?.RegionCount ?? 0;

    /// <summary>Duration of the last bake in milliseconds.</summary>
    public double LastBakeMilliseconds { get; private set; }

    /// <summary>Bakes the surface from the colliders that count as ground now. Agents re-plan when they auto-repath.</summary>
    public void Bake()
    {
        long t0 = Stopwatch.GetTimestamp();
        var triangles = _triangles;
        var covers = _covers;
        triangles.Clear();
        covers.Clear();
        CollectColliders(_colliders);
        foreach (var c in _colliders) AddShape(c, triangles, covers);
        _colliders.Clear();
        NavGrid.Roomy(triangles);
        NavGrid.Roomy(covers);
        var reuse = Grid ?? _spare;
        Grid = NavGrid.Build(triangles, covers, _settings, reuse);
        if (Grid is null) _spare = reuse;
        if (IsBound) NavigationSystem.For(Runtime).SurfaceBaked(this);
        LastBakeMilliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Bakes again with the same settings, for ground that changed.</summary>
    public void Rebake() => Bake();

    /// <summary>Creates a surface object that bakes every ground collider of the scene on the given layers, and bakes it.</summary>
    public static NavSurface Bake(Runtime runtime, int layerMask, float agentRadius)
        => Create(runtime, s => s.LayerMask = layerMask, agentRadius);

    /// <summary>Creates a surface object that bakes every scene collider passing <paramref name="include"/>, and bakes it.</summary>
    public static NavSurface Bake(Runtime runtime, Func<Collider, bool> include, float agentRadius)
    {
        ArgumentNullException.ThrowIfNull(include);
        return Create(runtime, s => s.Include = include, agentRadius);
    }

    static NavSurface Create(Runtime runtime, Action<NavSurface> filter, float agentRadius)
    {
        var o = runtime.CreateObject("Navigation Surface");
        var surface = o.AddComponent<NavSurface>(s =>
        {
            filter(s);
            s.Settings = new NavBakeSettings { AgentRadius = agentRadius };
        });
        surface.Bake();
        return surface;
    }

    /// <summary>Adds the centre of every walkable cell to <paramref name="into"/> (for debug drawing).</summary>
    public void CopyWalkableCells(List<Vector3> into)
    {
        var g = Grid;
        if (g is null) return;
        for (int k = 0; k < g.NodeCount; k++) if (g.Walkable[k]) into.Add(g.NodePosition(k));
    }

    void CollectColliders(List<Collider> into)
    {
        into.Clear();
        if (Scope == NavCollectScope.Children && IsBound) CollectGround(Object, into);
        else
        {
            var rt = IsBound ? Runtime : throw new InvalidOperationException("a navigation surface must be on an object to bake its scene");
            // Indexed: an enumerator through the read-only list would be boxed.
            var roots = rt.ActiveScene.Roots;
            for (int i = 0; i < roots.Count; i++) CollectGround(roots[i], into);
            roots = rt.PersistentScene.Roots;
            for (int i = 0; i < roots.Count; i++) CollectGround(roots[i], into);
        }
        NavGrid.Roomy(into);
    }

    // Only the ground is gathered: the trees, animals and coins of a level in play would grow the list for nothing.
    void CollectGround(SceneObject o, List<Collider> into)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && !c.IsDestroyed && IsGround(c)) into.Add(c);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) CollectGround(children[i], into);
    }

    bool IsGround(Collider c)
    {
        if (!c.IsActiveAndEnabled || c.IsTrigger) return false;
        if ((LayerMask & (1 << c.Object.Layer)) == 0) return false;
        if (GroundTag is not null && !c.CompareTag(GroundTag)) return false;
        return Include is null || Include(c);
    }

    void AddShape(Collider c, List<Triangle> triangles, List<OrientedBox> covers)
    {
        float minUp = MathF.Cos(_settings.MaxSlope * MathF.PI / 180f);
        var world = c.Object.WorldMatrix;
        switch (c)
        {
            case BoxCollider box:
            {
                var ob = new OrientedBox(world, box.Center, box.Size);
                covers.Add(ob);
                AddBoxFaces(ob, minUp, triangles);
                break;
            }
            case MeshCollider { Mesh: { } mesh }:
                AddMeshTriangles(mesh, world, minUp, triangles);
                break;
        }
    }

    static void AddBoxFaces(in OrientedBox b, float minUp, List<Triangle> triangles)
    {
        Span<Vector3> axes = stackalloc Vector3[] { b.AxisX * b.Half.X, b.AxisY * b.Half.Y, b.AxisZ * b.Half.Z };
        for (int a = 0; a < 3; a++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = axes[a] * sign;
                float len = n.Length();
                if (len < 1e-9f || n.Y / len < minUp) continue;
                var u = axes[(a + 1) % 3];
                var v = axes[(a + 2) % 3];
                var c = b.Centre + n;
                var p0 = c - u - v; var p1 = c + u - v; var p2 = c + u + v; var p3 = c - u + v;
                triangles.Add(new Triangle(p0, p1, p2));
                triangles.Add(new Triangle(p0, p2, p3));
            }
    }

    static void AddMeshTriangles(Rendering.Mesh mesh, Matrix4x4 world, float minUp, List<Triangle> triangles)
    {
        var pos = mesh.Positions;
        var nor = mesh.Normals;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = MathX.Transform(pos[idx[i]], world);
            var b = MathX.Transform(pos[idx[i + 1]], world);
            var c = MathX.Transform(pos[idx[i + 2]], world);
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f) continue;
            n /= len;
            // The winding may go either way; the vertex normals say which side is the outside.
            var vn = MathX.TransformNormal(nor[idx[i]] + nor[idx[i + 1]] + nor[idx[i + 2]], world);
            if (Vector3.Dot(n, vn) < 0f) n = -n;
            if (n.Y < minUp) continue;
            triangles.Add(new Triangle(a, b, c));
        }
    }

    protected internal override void OnEnable() => NavigationSystem.For(Runtime).Add(this);

    protected internal override void OnDisable() => NavigationSystem.For(Runtime).Remove(this);
}
