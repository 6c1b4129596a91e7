using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// Moves its object over the walkable surface towards a destination, along the corners of a computed path, keeping
/// its feet (the object's position minus <see cref="BaseOffset"/>) on the surface height. It moves after the frame
/// calls, routines and delayed calls of each frame.
/// </summary>
/// <remarks>
/// An agent only ever moves across walkable cells, so it never walks off an edge by itself. It stops at the start of
/// a <see cref="NavLink"/> on its path and reports it (<see cref="IsOnLink"/>); unless <see cref="AutoTraverseLinks"/>
/// is on, the game carries it across and calls <see cref="CompleteLink"/>. Disabling the component hands the object
/// to the game (a push by physics): the path and link are dropped, and once enabled again the agent picks up from
/// wherever the object is, provided that is on the surface.
/// </remarks>
public sealed class NavAgent : Behaviour
{
    readonly NavPath _path = new();
    NavGrid? _grid;
    int _node = -1;
    int _placedVersion = -1;
    int _next;
    Vector3 _destination;
    bool _hasDestination;
    bool _replan;
    int _pathVersion;
    float _speed;
    Vector3 _velocity;
    Vector3? _velocityOverride;
    bool _onLink;
    NavLinkInfo _link;
    int _linkCorner;
    float _linkProgress;

    /// <summary>Top walking speed in units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>How fast the agent gains and (with <see cref="AutoBraking"/>) sheds speed, in units per second squared.</summary>
    public float Acceleration { get; set; } = 12f;

    /// <summary>How fast the object turns to face its movement, in degrees per second.</summary>
    public float AngularSpeed { get; set; } = 540f;

    /// <summary>The agent stops this far (along the path) before its destination.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down before the destination and before links instead of arriving at full speed.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>While true the agent keeps its path but does not move along it.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Re-plan to the destination when the surface changes (a bake, an obstacle or a link).</summary>
    public bool AutoRepath { get; set; } = true;

    /// <summary>Cross links by itself in a straight line at <see cref="Speed"/>; when false the game carries the agent across.</summary>
    public bool AutoTraverseLinks { get; set; } = true;

    /// <summary>Turn the object to face its horizontal movement.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>Height of the object's origin above the agent's feet.</summary>
    public float BaseOffset { get; set; }

    /// <summary>The last destination asked for.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>
    /// The movement of the last frame in units per second. Setting it moves the agent at that velocity (over the
    /// surface) for the next frame instead of following the path; set it every frame to steer by hand. The path is
    /// re-planned from the new place once the agent follows it again.
    /// </summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set { _velocityOverride = value; _velocity = value; }
    }

    /// <summary>True when the agent is switched on and its feet stand on walkable ground (or it is on a link).</summary>
    public bool IsOnSurface
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            if (_onLink) return true;
            var nav = NavigationSystem.For(Runtime);
            nav.Refresh();
            return nav.Locate(Feet, out _) is not null;
        }
    }

    /// <summary>True while a path (complete or partial) is held.</summary>
    public bool HasPath => _path.CornerCount >= 2;

    /// <summary>True while a re-plan has been asked for and not yet made (it is made in the agent's next update).</summary>
    public bool PathPending => _hasDestination && (_replan || (AutoRepath && _pathVersion != NavigationSystem.For(Runtime).Version && !_onLink));

    /// <summary>Status of the held path; invalid without one.</summary>
    public NavPathStatus PathStatus => _path.Status;

    /// <summary>The corners of the held path, start first.</summary>
    public IReadOnlyList<Vector3> PathCorners => _path.Corners;

    /// <summary>The corner the agent is heading for, or its feet when it has no path.</summary>
    public Vector3 SteeringTarget => HasPath && _next < _path.CornerCount ? _path.Corners[_next] : Feet;

    /// <summary>Distance along the held path from the agent's feet to its end; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0f;
            if (_next >= _path.CornerCount) return 0f;
            float sum = Vector3.Distance(Feet, _path.Corners[_next]);
            for (int i = _next + 1; i < _path.CornerCount; i++) sum += Vector3.Distance(_path.Corners[i - 1], _path.Corners[i]);
            return sum;
        }
    }

    /// <summary>True while the agent stands at the start of a link on its path, waiting to be carried across.</summary>
    public bool IsOnLink => _onLink;

    /// <summary>The link the agent stands on; not valid while <see cref="IsOnLink"/> is false.</summary>
    public NavLinkInfo CurrentLink => _onLink ? _link : default;

    Vector3 Feet => Object.Position - new Vector3(0f, BaseOffset, 0f);

    /// <summary>
    /// Plans a path from the agent to <paramref name="target"/> and follows it. Returns false when the agent is
    /// switched off or off the surface. Asked for while on a link, the plan is made once the link is completed.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        bool same = _hasDestination && target == _destination;
        _destination = target;
        _hasDestination = true;
        if (!IsActiveAndEnabled) return false;
        if (_onLink) { _replan = true; return true; }
        var nav = NavigationSystem.For(Runtime);
        nav.Refresh();
        // Asking again for the same point keeps the path, so callers may set the destination every frame cheaply.
        if (same && HasPath && !_replan && _pathVersion == nav.Version) return true;
        return Replan(nav);
    }

    /// <summary>Computes a path from the agent's feet to <paramref name="target"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!IsActiveAndEnabled) { path.ClearCorners(); return false; }
        return NavigationSystem.For(Runtime).CalculatePath(Feet, target, path);
    }

    /// <summary>Drops the path and the destination; the agent stands still until it gets a new one.</summary>
    public void ResetPath()
    {
        _path.ClearCorners();
        _hasDestination = false;
        _replan = false;
        _next = 0;
        _speed = 0f;
        _velocity = Vector3.Zero;
        _velocityOverride = null;
    }

    /// <summary>
    /// Finishes the link the agent stands on: the agent is put at the link's far end and follows the rest of its
    /// path. Does nothing when it is not on a link.
    /// </summary>
    public void CompleteLink()
    {
        if (!_onLink) return;
        _onLink = false;
        var end = _link.EndPosition;
        Object.Position = end + new Vector3(0f, BaseOffset, 0f);
        _node = -1;
        _next = _linkCorner + 2;
        _speed = 0f;
        _velocity = Vector3.Zero;
        _link = default;
    }

    /// <summary>
    /// Puts the agent at the surface point nearest to <paramref name="position"/>, dropping its path and any link.
    /// Returns false (and leaves the object where it is) when the point is not near the surface.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        if (!IsActiveAndEnabled) return false;
        var nav = NavigationSystem.For(Runtime);
        nav.Refresh();
        var grid = nav.Locate(position, out int node);
        if (grid is null) return false;
        _onLink = false;
        _link = default;
        ResetPath();
        _grid = grid;
        _node = node;
        _placedVersion = nav.Version;
        Object.Position = grid.ProjectInto(node, position) + new Vector3(0f, BaseOffset, 0f);
        return true;
    }

    bool Replan(NavigationSystem nav)
    {
        _replan = false;
        _pathVersion = nav.Version;
        _next = 1;
        bool ok = nav.CalculatePath(Feet, _destination, _path);
        if (!ok) _speed = 0f;
        return ok;
    }

    protected internal override void OnEnable() => NavigationSystem.For(Runtime).Add(this);

    protected internal override void OnDisable()
    {
        NavigationSystem.For(Runtime).Remove(this);
        ResetPath();
        _onLink = false;
        _link = default;
        _grid = null;
        _node = -1;
    }

    /// <summary>One frame of movement.</summary>
    internal void Tick(float dt)
    {
        if (dt <= 0f) return;
        var nav = NavigationSystem.For(Runtime);
        var before = Feet;
        if (_onLink)
        {
            if (AutoTraverseLinks) TraverseLink(dt);
            else _velocity = Vector3.Zero;
            return;
        }
        if (!Place(nav, before, out var pos))
        {
            _speed = 0f;
            _velocity = _velocityOverride ?? Vector3.Zero;
            _velocityOverride = null;
            return;
        }

        if (_velocityOverride is { } v)
        {
            _velocityOverride = null;
            pos = MoveOnSurface(pos, pos + new Vector3(v.X, 0f, v.Z) * dt);
            _speed = new Vector2(v.X, v.Z).Length();
            if (_hasDestination) _replan = true;
        }
        else
        {
            if (_hasDestination && (_replan || (AutoRepath && _pathVersion != nav.Version)))
            {
                Replan(nav);
                if (!Place(nav, Feet, out pos)) return;
            }
            if (IsStopped || !HasPath) _speed = 0f;
            else pos = FollowPath(pos, dt);
        }

        if (Vector3.DistanceSquared(pos, before) > 1e-12f)
        {
            Object.Position = pos + new Vector3(0f, BaseOffset, 0f);
            Turn(pos - before, dt);
        }
        _velocity = (pos - before) / dt;
    }

    /// <summary>Finds the agent's cell; a foot beside the walkable cells is drawn onto the nearest one.</summary>
    bool Place(NavigationSystem nav, Vector3 feet, out Vector3 pos)
    {
        pos = feet;
        var g = _grid;
        // The remembered cell holds only while the surface is unchanged; otherwise look it up again.
        if (g is not null && _node >= 0 && _placedVersion == nav.Version && g.Walkable[_node])
        {
            int cx = (int)MathF.Floor((feet.X - g.OriginX) / g.CellSize), cz = (int)MathF.Floor((feet.Z - g.OriginZ) / g.CellSize);
            if (cx == g.NodeX[_node] && cz == g.NodeZ[_node] && MathF.Abs(feet.Y - g.NodeY[_node]) <= g.Settings.StepHeight)
            {
                pos = new Vector3(feet.X, g.NodeY[_node], feet.Z);
                return true;
            }
        }
        _grid = nav.Locate(feet, out _node);
        _placedVersion = nav.Version;
        if (_grid is null) { _node = -1; return false; }
        pos = _grid.ProjectInto(_node, feet);
        return true;
    }

    Vector3 FollowPath(Vector3 pos, float dt)
    {
        var corners = _path.Corners;
        int count = corners.Count;
        if (_next >= count) { _speed = 0f; return pos; }

        // The agent heads for the next stop: the start of an upcoming link, or the end of the path.
        int stop = _next;
        while (stop < count - 1 && _path.LinkAfterCorner(stop) is null) stop++;
        bool stopIsLink = _path.LinkAfterCorner(stop) is not null;
        float toStop = Vector3.Distance(pos, corners[_next]);
        for (int i = _next + 1; i <= stop; i++) toStop += Vector3.Distance(corners[i - 1], corners[i]);
        float toGo = toStop - (stopIsLink ? 0f : StoppingDistance);

        if (toGo <= 1e-4f)
        {
            _speed = 0f;
            if (stopIsLink && toStop <= 1e-3f) EnterLink(stop);
            return pos;
        }

        float desired = Speed;
        if (AutoBraking) desired = MathF.Min(desired, MathF.Sqrt(2f * Acceleration * toGo));
        _speed = MathF.Abs(_speed - desired) <= Acceleration * dt ? desired : _speed + MathF.Sign(desired - _speed) * Acceleration * dt;
        float budget = MathF.Min(MathF.Max(_speed, 0f) * dt, toGo);

        while (budget > 1e-6f && _next < count)
        {
            var c = corners[_next];
            float d = Vector3.Distance(pos, c);
            if (d <= budget)
            {
                var moved = MoveOnSurface(pos, c);
                // The surface gives the height: a corner that only differs in height (cells of a slope meet at a
                // step) counts as reached, or the agent would re-plan onto it for ever.
                if (FlatDistanceSquared(moved, c) > 1e-6f) { pos = moved; _replan = _hasDestination; break; }
                pos = c;
                budget -= d;
                if (_path.LinkAfterCorner(_next) is not null) { EnterLink(_next); break; }
                _next++;
            }
            else
            {
                var target = pos + (c - pos) * (budget / d);
                var moved = MoveOnSurface(pos, target);
                if (FlatDistanceSquared(moved, target) > 1e-6f) _replan = _hasDestination;
                pos = moved;
                budget = 0f;
            }
        }
        if (_next >= count) _speed = 0f;
        return pos;
    }

    static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>Moves from <paramref name="from"/> towards <paramref name="to"/> over walkable cells, sliding along an edge that is in the way.</summary>
    Vector3 MoveOnSurface(Vector3 from, Vector3 to)
    {
        if (TryMove(_node, from, to, out var moved)) return moved;
        // Path corners lie on cell borders, so an agent often stands exactly on the border between its cell and a
        // neighbour; a move along that border may be free only when traced from the neighbour's side.
        var g = _grid!;
        const float eps = 1e-3f;
        float minX = g.OriginX + g.NodeX[_node] * g.CellSize, minZ = g.OriginZ + g.NodeZ[_node] * g.CellSize;
        float maxX = minX + g.CellSize, maxZ = minZ + g.CellSize;
        for (int dir = 0; dir < 4; dir++)
        {
            bool onBorder = dir switch
            {
                0 => maxX - from.X < eps,
                1 => maxZ - from.Z < eps,
                2 => from.X - minX < eps,
                _ => from.Z - minZ < eps,
            };
            if (!onBorder) continue;
            int side = g.Step(_node, dir);
            if (side >= 0 && TryMove(side, from, to, out moved)) return moved;
        }
        return from;
    }

    bool TryMove(int start, Vector3 from, Vector3 to, out Vector3 moved)
    {
        var g = _grid!;
        moved = from;
        if (g.Trace(start, from, to, out int end)) { _node = end; moved = new Vector3(to.X, g.NodeY[end], to.Z); return true; }
        var alongX = new Vector3(to.X, from.Y, from.Z);
        if (alongX != from && g.Trace(start, from, alongX, out end)) { _node = end; moved = alongX with { Y = g.NodeY[end] }; return true; }
        var alongZ = new Vector3(from.X, from.Y, to.Z);
        if (alongZ != from && g.Trace(start, from, alongZ, out end)) { _node = end; moved = alongZ with { Y = g.NodeY[end] }; return true; }
        return false;
    }

    void EnterLink(int corner)
    {
        _onLink = true;
        _linkCorner = corner;
        _linkProgress = 0f;
        _link = new NavLinkInfo(_path.LinkAfterCorner(corner), _path.Corners[corner], _path.Corners[corner + 1]);
        _speed = 0f;
    }

    void TraverseLink(float dt)
    {
        var a = _link.StartPosition;
        var b = _link.EndPosition;
        float length = Vector3.Distance(a, b);
        var before = Feet;
        _linkProgress = length < 1e-5f ? 1f : MathF.Min(1f, _linkProgress + Speed * dt / length);
        if (_linkProgress >= 1f) { CompleteLink(); _velocity = (b - before) / dt; return; }
        var p = Vector3.Lerp(a, b, _linkProgress);
        Object.Position = p + new Vector3(0f, BaseOffset, 0f);
        Turn(p - before, dt);
        _velocity = (p - before) / dt;
    }

    void Turn(Vector3 movement, float dt)
    {
        if (!UpdateRotation) return;
        var flat = new Vector3(movement.X, 0f, movement.Z);
        if (flat.LengthSquared() < 1e-10f) return;
        var look = MathX.LookRotation(flat);
        Object.Rotation = MathX.RotateTowards(Object.Rotation, look, AngularSpeed * dt);
    }
}
